using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Audio;

/// <summary>
/// Points the process's standard error at /dev/null for the length of a native call. The sound system's Linux
/// back end writes a screenful of lines straight to descriptor 2 when there is no sound card, past any log
/// setting; the game says what happened in one line of its own instead.
/// </summary>
internal static partial class StderrSilencer
{
    private const int StderrFd = 2;
    private const int WriteOnly = 1;

    public static T Run<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux())
        {
            return call();
        }

        int saved = -1;
        int devNull = -1;
        try
        {
            Console.Error.Flush();
            saved = Dup(StderrFd);
            devNull = Open("/dev/null", WriteOnly);
            if (saved >= 0 && devNull >= 0)
            {
                _ = Dup2(devNull, StderrFd);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            saved = -1;
        }

        try
        {
            return call();
        }
        finally
        {
            if (saved >= 0)
            {
                _ = Dup2(saved, StderrFd);
                _ = Close(saved);
            }

            if (devNull >= 0)
            {
                _ = Close(devNull);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int from, int to);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
