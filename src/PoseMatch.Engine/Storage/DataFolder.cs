using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// The per-user folder the game writes to: the preferences, the local analytics records, the logs. By default it is
/// the system's place for an application's data (<see cref="DefaultPath"/>); the host may point it elsewhere
/// (<c>--data-dir</c>). The folder is created user-only (0700) on first use and files in it are created 0600.
/// Nothing is ever written into the install folder. Each loop has its own (<see cref="DataFiles"/>); the static
/// members here use the one of the loop running in the calling flow.
/// </summary>
public static class DataFolder
{
    /// <summary>The folder name under the user's data directory.</summary>
    public const string AppFolderName = "PoseMatch";

    /// <summary>rwx for the user only.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>rw for the user only.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The data folder's full path of the loop running in the calling flow (it may not exist yet; <see cref="Ensure"/> creates it).</summary>
    public static string Path => Files.Path;

    /// <summary>
    /// The user's default data folder on this system: <c>$XDG_DATA_HOME/PoseMatch</c> when that variable holds an
    /// absolute path, else <c>~/.local/share/PoseMatch</c>; on Windows <c>%LOCALAPPDATA%\PoseMatch</c>; on macOS
    /// <c>~/Library/Application Support/PoseMatch</c>.
    /// </summary>
    public static string DefaultPath()
    {
        DataFolderSystem system = OperatingSystem.IsWindows() ? DataFolderSystem.Windows : OperatingSystem.IsMacOS() ? DataFolderSystem.MacOS : DataFolderSystem.Unix;
        return DefaultPathFor(
            system,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            system == DataFolderSystem.Windows ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null);
    }

    /// <summary>The default data folder of <paramref name="system"/> for a user with these folders.</summary>
    /// <exception cref="InvalidOperationException">The folder the system's default is made from is not known.</exception>
    public static string DefaultPathFor(DataFolderSystem system, string? home, string? xdgDataHome, string? localAppData)
    {
        if (system == DataFolderSystem.Windows)
        {
            // Wine hands a Windows program the Unix variables too: only the Windows folder counts there.
            return !string.IsNullOrEmpty(localAppData)
                ? System.IO.Path.Combine(localAppData, AppFolderName)
                : throw new InvalidOperationException("Cannot find the local application data folder for the data folder; pass --data-dir");
        }

        if (system == DataFolderSystem.Unix && !string.IsNullOrEmpty(xdgDataHome) && System.IO.Path.IsPathFullyQualified(xdgDataHome))
        {
            // A relative XDG_DATA_HOME is invalid and must be ignored.
            return System.IO.Path.Combine(xdgDataHome, AppFolderName);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Cannot find the user's home folder for the data folder; set XDG_DATA_HOME or pass --data-dir");
        }

        return system == DataFolderSystem.MacOS
            ? System.IO.Path.Combine(home, "Library", "Application Support", AppFolderName)
            : System.IO.Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>
    /// Where the game kept its data on macOS before it used the system's own place: the Unix default for the same
    /// user. Null when that is not known.
    /// </summary>
    public static string? EarlierMacPath(string? home, string? xdgDataHome)
    {
        try
        {
            return DefaultPathFor(DataFolderSystem.Unix, home, xdgDataHome, null);
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Moves the folder <paramref name="from"/> to <paramref name="to"/> once: only when <paramref name="from"/> is a
    /// real folder and <paramref name="to"/> does not exist yet. Returns the folder to use: <paramref name="to"/>, or
    /// <paramref name="from"/> when the move failed (it is left as it was), with the line for the log (null when
    /// nothing was to be moved).
    /// </summary>
    public static (string Folder, string? Said) MoveOnce(string from, string to)
    {
        var old = new DirectoryInfo(from);
        if (!old.Exists || old.LinkTarget != null || Directory.Exists(to) || File.Exists(to))
        {
            return (to, null);
        }

        try
        {
            if (System.IO.Path.GetDirectoryName(to) is string parent && parent.Length > 0)
            {
                EnsureFolder(parent);
            }

            Directory.Move(from, to);
            return (to, $"The data folder moved from {from} to {to}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (from, $"The data folder could not be moved from {from} to {to} ({ex.Message}); it is used where it is");
        }
    }

    /// <inheritdoc cref="DataFiles.Set"/>
    public static void Set(string folder) => Files.Set(folder);

    /// <summary>Creates the data folder if it is missing (user-only) and returns its path.</summary>
    public static string Ensure() => Files.Ensure();

    /// <summary>Creates a sub-folder of the data folder if it is missing (user-only) and returns its path.</summary>
    /// <param name="name">A plain folder name (no separators, not "." or "..").</param>
    public static string EnsureSubfolder(string name) => Files.EnsureSubfolder(name);

    /// <summary>The path of a file directly in the data folder (the folder is created if missing).</summary>
    /// <param name="fileName">A plain file name (no separators, not "." or "..").</param>
    public static string FilePath(string fileName) => Files.FilePath(fileName);

    private static DataFiles Files => EngineState.Ambient.Data;

    /// <summary>Options for a <see cref="FileStream"/> that creates files user-only (0600) on Unix.</summary>
    public static FileStreamOptions FileOptions(System.IO.FileMode mode, FileAccess access, FileShare share = FileShare.Read)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != System.IO.FileMode.Open && mode != System.IO.FileMode.Truncate)
        {
            options.UnixCreateMode = FileMode;
        }

        return options;
    }

    /// <summary>Creates <paramref name="folder"/> (and what is missing above it) if it is missing, user-only on Unix.</summary>
    public static string EnsureFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return folder;
        }

        // The library's own messages name a "file" or nothing useful; the player reads this one.
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                // The library gives the mode to the last folder only and makes the ones above it open to all:
                // make each missing one here, top down, user-only.
                var missing = new Stack<string>();
                for (string? f = System.IO.Path.GetFullPath(folder); f != null && !Directory.Exists(f); f = System.IO.Path.GetDirectoryName(f))
                {
                    missing.Push(f);
                }

                while (missing.Count > 0)
                {
                    Directory.CreateDirectory(missing.Pop(), FolderMode);
                }
            }
        }
        catch (IOException ex)
        {
            throw new IOException($"Folder \"{folder}\" cannot be created: {ex.Message}", ex);
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new UnauthorizedAccessException($"Folder \"{folder}\" cannot be created: {ex.Message}", ex);
        }

        return folder;
    }

    internal static string CheckPlainName(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (name is "." or ".." || name.AsSpan().IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 ||
            name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{name}\" is not a plain file name", nameof(name));
        }

        return name;
    }
}

/// <summary>The kinds of system whose default data folders differ.</summary>
public enum DataFolderSystem
{
    /// <summary>Linux and other Unix desktops: the XDG data folder.</summary>
    Unix,
    Windows,
    MacOS,
}
