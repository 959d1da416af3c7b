using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// One loop's data folder (see <see cref="DataFolder"/> for where it is by default and how files in it are made)
/// and the preferences kept in it.
/// </summary>
public sealed class DataFiles(LogBook log)
{
    private string? path;
    private KeyValueStore? preferences;

    /// <summary>The data folder's full path (it may not exist yet; <see cref="Ensure"/> creates it).</summary>
    public string Path => path ??= DataFolder.DefaultPath();

    /// <summary>The game's preferences, <see cref="KeyValueStore.FileName"/> in this folder; opened on first use.</summary>
    public KeyValueStore Preferences => preferences ??= new KeyValueStore(System.IO.Path.Combine(Path, KeyValueStore.FileName), log);

    /// <summary>
    /// Host side (<c>--data-dir</c>): use <paramref name="folder"/> as the data folder. The path is resolved once to a
    /// full path. Its parent must exist and it must not be a file; nothing is written until something is saved.
    /// </summary>
    /// <exception cref="ArgumentException">The path is empty, names an existing file, or its parent folder is missing.</exception>
    public void Set(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"Data folder \"{folder}\" is not a usable path: {ex.Message}", ex);
        }

        if (File.Exists(full))
        {
            throw new ArgumentException($"Data folder \"{full}\" is a file, not a folder");
        }

        string? parent = System.IO.Path.GetDirectoryName(full.TrimEnd(System.IO.Path.DirectorySeparatorChar, System.IO.Path.AltDirectorySeparatorChar));
        if (!Directory.Exists(full) && parent != null && !Directory.Exists(parent))
        {
            throw new ArgumentException($"Data folder \"{full}\" cannot be created: its parent folder \"{parent}\" does not exist");
        }

        if (path == full)
        {
            return;
        }

        // A store opened on the old folder saves what it holds there and reopens here.
        preferences?.TrySave(out _);
        preferences = null;
        path = full;
    }

    /// <summary>Creates the data folder if it is missing (user-only) and returns its path.</summary>
    public string Ensure() => DataFolder.EnsureFolder(Path);

    /// <summary>Creates a sub-folder of the data folder if it is missing (user-only) and returns its path.</summary>
    /// <param name="name">A plain folder name (no separators, not "." or "..").</param>
    public string EnsureSubfolder(string name) => DataFolder.EnsureFolder(System.IO.Path.Combine(Ensure(), DataFolder.CheckPlainName(name)));

    /// <summary>The path of a file directly in the data folder (the folder is created if missing).</summary>
    /// <param name="fileName">A plain file name (no separators, not "." or "..").</param>
    public string FilePath(string fileName) => System.IO.Path.Combine(Ensure(), DataFolder.CheckPlainName(fileName));

    /// <summary>End of frame: the preferences' changes are saved (a failure is logged, never thrown).</summary>
    internal void AutoSave() => preferences?.AutoSave();

    /// <summary>Host shutdown: one more attempt to save the preferences' changes.</summary>
    internal void SaveOnShutdown() => preferences?.TrySave(out _);
}
