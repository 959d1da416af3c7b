using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// Opens the game's own files safely: never through a symbolic link, only when they are plain files (a pipe or
/// a device would hang the game or feed it without end), and reads them with a size bound. Every refusal is an
/// <see cref="IOException"/> whose message says what is wrong with the file.
/// </summary>
public static class PlainFile
{
    /// <summary>Reads the whole of <paramref name="path"/>, which must be a plain file of at most <paramref name="maxBytes"/> bytes.</summary>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is a link, not a plain file, or larger than the bound.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using FileStream stream = Open(path, FileAccess.Read, create: false);
        var buffer = new MemoryStream();
        byte[] block = new byte[Math.Min(81920, maxBytes + 1)];
        while (true)
        {
            int want = (int)Math.Min(block.Length, maxBytes + 1L - buffer.Length);
            int read = stream.Read(block, 0, want);
            if (read == 0)
            {
                return buffer.ToArray();
            }

            buffer.Write(block, 0, read);
            if (buffer.Length > maxBytes)
            {
                throw new IOException(string.Create(CultureInfo.InvariantCulture, $"\"{path}\" is larger than {maxBytes} bytes"));
            }
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for <paramref name="access"/>, creating it user-only when <paramref name="create"/>
    /// is set and it is missing. A link at that name, or anything but a plain file, is refused.
    /// </summary>
    public static FileStream Open(string path, FileAccess access, bool create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (OpenFlags.ForThisSystem() is { } flags)
        {
            return OpenNative(path, access, create, flags);
        }

        // Elsewhere the library cannot refuse a link while opening: look first.
        if (new FileInfo(path).LinkTarget != null)
        {
            throw LinkRefused(path);
        }

        FileStream managed = new(path, DataFolder.FileOptions(create ? FileMode.OpenOrCreate : FileMode.Open, access));
        return RequireSeekable(managed, path);
    }

    /// <summary>
    /// Opens <paramref name="path"/> to append, creating it user-only when missing: every write goes to the end of the
    /// file (O_APPEND), so writers in several processes never write over each other's lines. A link is refused.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (OpenFlags.ForThisSystem() is { } flags)
        {
            return OpenNative(path, FileAccess.Write, create: true, flags with { Extra = LinuxAppendFlag });
        }

        if (new FileInfo(path).LinkTarget != null)
        {
            throw LinkRefused(path);
        }

        // FileMode.Append opens with O_APPEND on Unix; Windows appends through its own append access.
        var managed = new FileStream(path, DataFolder.FileOptions(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        return RequireSeekable(managed, path);
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (to anything, or dangling).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static FileStream OpenNative(string path, FileAccess access, bool create, OpenFlags flags)
    {
        int mode = access switch
        {
            FileAccess.Read => 0,
            FileAccess.Write => 1,
            _ => 2,
        };
        int f = mode | flags.NoFollow | flags.NonBlock | flags.CloseOnExec | (create ? flags.Create : 0) | flags.Extra;
        int fd = Native.Open(path, f, 0x180);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno == flags.LinkLoopError)
            {
                throw LinkRefused(path);
            }

            if (errno == 2)
            {
                throw new FileNotFoundException($"\"{path}\" does not exist", path);
            }

            if (errno == 13 || errno == 1)
            {
                throw new UnauthorizedAccessException($"\"{path}\" cannot be opened: permission denied");
            }

            if (errno == 21)
            {
                throw new IOException($"\"{path}\" is a folder, not a file");
            }

            throw new IOException(string.Create(CultureInfo.InvariantCulture, $"\"{path}\" cannot be opened (error {errno})"));
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        FileStream stream;
        try
        {
            stream = new FileStream(handle, access, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }

        return RequireSeekable(stream, path);
    }

    // Pipes, sockets and terminals cannot seek; a plain file always can.
    private static FileStream RequireSeekable(FileStream stream, string path)
    {
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new IOException($"\"{path}\" is not a plain file");
        }

        return stream;
    }

    // O_APPEND: the same on every Linux processor.
    private const int LinuxAppendFlag = 0x400;

    private static IOException LinkRefused(string path) => new($"\"{path}\" is a symbolic link; the game only opens its own files");

    /// <summary>The open(2) flags of Linux, which differ between processors; null on other systems.</summary>
    private sealed record OpenFlags(int NoFollow, int NonBlock, int CloseOnExec, int Create, int LinkLoopError)
    {
        /// <summary>Further flags for one open (O_APPEND).</summary>
        public int Extra { get; init; }

        public static OpenFlags? ForThisSystem()
        {
            if (OperatingSystem.IsLinux())
            {
                bool armLike = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64;
                return new OpenFlags(armLike ? 0x8000 : 0x20000, 0x800, 0x80000, 0x40, 40);
            }

            return null;
        }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    }
}
