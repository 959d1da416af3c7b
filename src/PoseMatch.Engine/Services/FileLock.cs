using System.Runtime.InteropServices;

namespace PoseMatch.Engine.Services;

/// <summary>
/// An advisory whole-file lock (flock) between the processes that share a journal: appenders share it, the tail
/// check at a journal's first open takes it alone, so the check never cuts a line another process is writing. Where
/// the system has no flock (Windows, whose appends lock by themselves), it is a no-op.
/// </summary>
internal readonly struct FileLock : IDisposable
{
    private const int LockShared = 1;
    private const int LockExclusive = 2;
    private const int Unlock = 8;

    private readonly SafeHandle? handle;

    private FileLock(SafeHandle? handle) => this.handle = handle;

    public static FileLock Shared(Stream stream) => Take(stream, LockShared);

    public static FileLock Exclusive(Stream stream) => Take(stream, LockExclusive);

    public void Dispose()
    {
        if (handle is { IsClosed: false })
        {
            _ = Native.Flock(handle, Unlock);
        }
    }

    private static FileLock Take(Stream stream, int operation)
    {
        if (stream is not FileStream fs || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            return default;
        }

        // A file system without locks (some network mounts) still gets its lines, unguarded.
        return Native.Flock(fs.SafeFileHandle, operation) == 0 ? new FileLock(fs.SafeFileHandle) : default;
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        public static extern int Flock(SafeHandle fd, int operation);
    }
}
