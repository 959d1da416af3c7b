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

/// <summary>
/// One line to the end of a file opened to append (<see cref="PoseMatch.Engine.Storage.PlainFile.OpenAppend"/>). On Unix it goes through write(2), which appends at the end the
/// system keeps for every process (the library's own writes name an offset, which some systems honour over
/// O_APPEND); elsewhere through the stream.
/// </summary>
internal static class AppendWrite
{
    public static void Line(Stream stream, byte[] data, int length)
    {
        if (stream is not FileStream fs || OperatingSystem.IsWindows() || !(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()))
        {
            stream.Write(data, 0, length);
            return;
        }

        int done = 0;
        while (done < length)
        {
            nint n = Write(fs.SafeFileHandle, data, done, length - done);
            if (n < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno == 4)
                {
                    // Interrupted before anything was written: try again.
                    continue;
                }

                throw new IOException($"write failed (error {errno.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
            }

            done += (int)n;
        }
    }

    // The byte passed by reference is pinned for the call: the write reads on from it.
    private static nint Write(SafeHandle fd, byte[] data, int offset, int count) => Native.Write(fd, ref data[offset], count);

    private static class Native
    {
        [DllImport("libc", EntryPoint = "write", SetLastError = true)]
        public static extern nint Write(SafeHandle fd, ref byte buffer, nint count);
    }
}
