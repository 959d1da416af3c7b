namespace PoseMatch.Engine.Storage;

/// <summary>
/// One game at a time per data folder: each run rewrites the whole preferences file, so two at once would lose each
/// other's records. The lock is the system's advisory lock on <see cref="FileName"/> in the folder, held while this
/// object lives; it dies with the process, however it ends, so a killed game never leaves the folder locked. The file
/// itself stays (removing it would let a third game lock a new file while a second still holds the old one).
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = ".lock";

    /// <summary>The one line a second game on the same folder says before it exits.</summary>
    public const string HeldMessage = "PoseMatch is already running with this data folder";

    private readonly FileStream file;

    private DataFolderLock(FileStream file) => this.file = file;

    /// <summary>Takes the lock of <paramref name="dataFolder"/>, which exists; null when another process holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made or opened (a read-only folder, a link in its place).</exception>
    public static DataFolderLock? TryTake(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        if (PlainFile.KindOf(path, followLink: false) is not (FileKind.Missing or FileKind.Plain))
        {
            throw new IOException($"\"{path}\" is not the game's lock file (a link, a folder or a device is in its place); remove it");
        }

        try
        {
            // FileShare.None is the whole-file exclusive lock: flock(2) on Unix, a sharing mode on Windows.
            return new DataFolderLock(new FileStream(path, DataFolder.FileOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)));
        }
        catch (IOException ex) when (IsHeld(ex))
        {
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The data folder \"{dataFolder}\" cannot be written: its lock file \"{path}\" cannot be made ({ex.Message})", ex);
        }
    }

    /// <summary>
    /// Lets go of the lock; with <paramref name="removeFile"/> the file goes first, while still held (for a folder
    /// this run made and leaves empty: a game starting meanwhile finds it held and stops, rather than locking a file
    /// about to vanish).
    /// </summary>
    public void Release(bool removeFile)
    {
        if (removeFile)
        {
            try
            {
                File.Delete(file.Name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The folder then stays, with the file; nothing else is lost.
            }
        }

        file.Dispose();
    }

    public void Dispose() => Release(removeFile: false);

    // EWOULDBLOCK from flock (Linux, macOS), or Windows' sharing and lock violations.
    private static bool IsHeld(IOException ex) => ex.HResult is 11 or 35 || (ex.HResult & 0xFFFF) is 32 or 33;
}
