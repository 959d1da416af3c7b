using System.Globalization;
using System.Text;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// The game's own log in its data folder: <c>logs/posematch.log</c>, appended to by each run. When a line would take
/// it past <see cref="MaxBytes"/> it becomes posematch.1.log (the older ones move up one, the oldest of
/// <see cref="KeptOld"/> goes), so the logs never hold more than a few megabytes. Lines are flushed as written: a crash
/// keeps all but the line it interrupts.
/// </summary>
internal sealed class RotatingLogFile : IDisposable
{
    /// <summary>The folder under the data folder.</summary>
    public const string FolderName = "logs";

    public const string FileName = "posematch.log";

    /// <summary>A file's largest size in bytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>How many rotated files are kept beside the current one.</summary>
    public const int KeptOld = 3;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly string folder;
    private readonly long maxBytes;
    private FileStream? stream;

    private RotatingLogFile(string folder, long maxBytes)
    {
        this.folder = folder;
        this.maxBytes = maxBytes;
    }

    /// <summary>The file written now.</summary>
    public string Path => System.IO.Path.Combine(folder, FileName);

    /// <summary>Opens (or starts) the log in <paramref name="logsFolder"/>, made user-only if missing.</summary>
    /// <exception cref="IOException">The folder or file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file is not the user's to write.</exception>
    public static RotatingLogFile Open(string logsFolder, long maxBytes = MaxBytes)
    {
        var log = new RotatingLogFile(DataFolder.EnsureFolder(logsFolder), maxBytes);
        log.OpenCurrent();
        return log;
    }

    /// <summary>The path of the n-th rotated file (1 is the newest).</summary>
    public static string OldPath(string logsFolder, int n) =>
        System.IO.Path.Combine(logsFolder, string.Create(CultureInfo.InvariantCulture, $"posematch.{n}.log"));

    /// <summary>Writes one line (a newline is added), rotating first if it would not fit.</summary>
    public void WriteLine(string line)
    {
        byte[] bytes = Utf8.GetBytes(line + "\n");
        if (stream!.Length > 0 && stream.Length + bytes.Length > maxBytes)
        {
            Rotate();
        }

        stream!.Write(bytes);
        stream.Flush();
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private void OpenCurrent() =>
        stream = new FileStream(Path, DataFolder.FileOptions(FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));

    private void Rotate()
    {
        stream!.Dispose();
        stream = null;
        bool moved = false;
        try
        {
            File.Delete(OldPath(folder, KeptOld));
            for (int n = KeptOld - 1; n >= 1; n--)
            {
                if (File.Exists(OldPath(folder, n)))
                {
                    File.Move(OldPath(folder, n), OldPath(folder, n + 1));
                }
            }

            File.Move(Path, OldPath(folder, 1));
            moved = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Another program holds an old file: the current one starts over rather than outgrow its limit.
        }

        stream = new FileStream(Path, DataFolder.FileOptions(moved ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete));
    }
}
