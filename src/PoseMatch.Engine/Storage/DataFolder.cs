using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// The per-user folder the game writes to: the preferences, the local analytics records. By default it is
/// <c>$XDG_DATA_HOME/PoseMatch</c> (or <c>~/.local/share/PoseMatch</c>); the host may point it elsewhere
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
    /// The user's default data folder: <c>$XDG_DATA_HOME/PoseMatch</c> when that variable holds an absolute path,
    /// else <c>~/.local/share/PoseMatch</c> (on Windows, the local application data folder).
    /// </summary>
    public static string DefaultPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

        // A relative XDG_DATA_HOME is invalid and must be ignored.
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathFullyQualified(xdg))
        {
            return System.IO.Path.Combine(xdg, AppFolderName);
        }

        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), AppFolderName);
        }

        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException("Cannot find the user's home folder for the data folder; set XDG_DATA_HOME or pass --data-dir");
        }

        return System.IO.Path.Combine(home, ".local", "share", AppFolderName);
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
