using System.Buffers.Binary;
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
    /// <param name="path">The file.</param>
    /// <param name="maxBytes">The size bound.</param>
    /// <param name="followLink">
    /// Whether a link at that name is followed (a file the player names, such as a replay); its target must still be
    /// a plain file. The game's own files are never read through a link.
    /// </param>
    /// <exception cref="FileNotFoundException">There is no such file.</exception>
    /// <exception cref="IOException">It is a link, not a plain file, or larger than the bound.</exception>
    /// <exception cref="UnauthorizedAccessException">It cannot be read.</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes, bool followLink = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using FileStream stream = Open(path, FileAccess.Read, create: false, followLink);

        // A plain file's length is known: refuse a large one before reading it, and read the rest into one array of
        // its size (a growing buffer would take twice and thrice the file's size on the way).
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }

        byte[] bytes = new byte[length];
        int filled = 0;
        while (filled < bytes.Length)
        {
            int read = stream.Read(bytes, filled, bytes.Length - filled);
            if (read == 0)
            {
                return bytes.AsSpan(0, filled).ToArray();
            }

            filled += read;
        }

        // It grew while being read (a file still being written): the rest, within the bound.
        var more = new MemoryStream();
        more.Write(bytes);
        byte[] block = new byte[Math.Min(81920, maxBytes + 1)];
        while (true)
        {
            int want = (int)Math.Min(block.Length, maxBytes + 1L - more.Length);
            int read = want == 0 ? 0 : stream.Read(block, 0, want);
            if (read == 0)
            {
                if (more.Length > maxBytes)
                {
                    throw TooLarge(path, maxBytes);
                }

                return more.ToArray();
            }

            more.Write(block, 0, read);
            if (more.Length > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for <paramref name="access"/>, creating it user-only when <paramref name="create"/>
    /// is set and it is missing. A link at that name, or anything but a plain file, is refused.
    /// </summary>
    public static FileStream Open(string path, FileAccess access, bool create) => Open(path, access, create, followLink: false);

    /// <summary>What is at <paramref name="path"/>: nothing, a plain file, a folder, a link, a pipe, a device, ...</summary>
    /// <param name="path">The name.</param>
    /// <param name="followLink">Whether a link is followed to what it names (a dangling one is then <see cref="FileKind.Missing"/>).</param>
    public static FileKind KindOf(string path, bool followLink)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Status.Of(path, followLink) is { } status)
        {
            return status.Kind;
        }

        try
        {
            var info = new FileInfo(path);
            if (!followLink && info.LinkTarget != null)
            {
                return FileKind.Link;
            }

            return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Plain : FileKind.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return FileKind.Missing;
        }
    }

    /// <summary>
    /// The file's identity on this system (its device and number, links followed), so two names of one file, through
    /// links or hard links, are seen to be one; null when there is nothing there or the system does not say.
    /// </summary>
    public static (ulong Device, ulong Number)? IdentityOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Status.Of(path, followLink: true) is { Kind: not FileKind.Missing } status ? (status.Device, status.Number) : null;
    }

    private static FileStream Open(string path, FileAccess access, bool create, bool followLink)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        if (OpenFlags.ForThisSystem() is { } flags)
        {
            return OpenNative(path, access, create, followLink, flags);
        }

        // Elsewhere the library cannot refuse a link while opening: look first.
        if (!followLink && new FileInfo(path).LinkTarget != null)
        {
            throw LinkRefused(path);
        }

        FileStream managed = new(path, DataFolder.FileOptions(create ? FileMode.OpenOrCreate : FileMode.Open, access));
        return RequirePlain(managed, path);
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
            return OpenNative(path, FileAccess.Write, create: true, followLink: false, flags with { Extra = LinuxAppendFlag });
        }

        if (new FileInfo(path).LinkTarget != null)
        {
            throw LinkRefused(path);
        }

        // FileMode.Append opens with O_APPEND on Unix; Windows appends through its own append access.
        var managed = new FileStream(path, DataFolder.FileOptions(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        return RequirePlain(managed, path);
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

    private static FileStream OpenNative(string path, FileAccess access, bool create, bool followLink, OpenFlags flags)
    {
        int mode = access switch
        {
            FileAccess.Read => 0,
            FileAccess.Write => 1,
            _ => 2,
        };
        int f = mode | (followLink ? 0 : flags.NoFollow) | flags.NonBlock | flags.CloseOnExec | (create ? flags.Create : 0) | flags.Extra;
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

        return RequirePlain(stream, path);
    }

    // Pipes, sockets and terminals cannot seek; a device such as /dev/zero can, but the system says what it is.
    private static FileStream RequirePlain(FileStream stream, string path)
    {
        FileKind kind = Status.Of(stream.SafeFileHandle) is { } status ? status.Kind : stream.CanSeek ? FileKind.Plain : FileKind.Other;
        if (kind != FileKind.Plain)
        {
            stream.Dispose();
            throw new IOException($"\"{path}\" is not a plain file{Describe(kind)}");
        }

        return stream;
    }

    // O_APPEND: the same on every Linux processor.
    private const int LinuxAppendFlag = 0x400;

    private static string Describe(FileKind kind) => kind switch
    {
        FileKind.Pipe => " but a pipe",
        FileKind.Device => " but a device",
        FileKind.Socket => " but a socket",
        FileKind.Folder => " but a folder",
        _ => string.Empty,
    };

    private static IOException TooLarge(string path, int maxBytes) => new(string.Create(CultureInfo.InvariantCulture, $"\"{path}\" is larger than {maxBytes} bytes"));

    private static IOException LinkRefused(string path) => new($"\"{path}\" is a symbolic link; the game only opens its own files");

    /// <summary>What statx(2) says of a file: its kind and identity. Linux only; null elsewhere or when it cannot say.</summary>
    private readonly record struct Status(FileKind Kind, ulong Device, ulong Number)
    {
        private const int EmptyPath = 0x1000;
        private const int NoFollowLink = 0x100;
        private const uint TypeAndNumber = 0x1 | 0x100;

        public static Status? Of(string path, bool followLink) =>
            OperatingSystem.IsLinux() ? Call(-100, path, followLink ? 0 : NoFollowLink) : null;

        public static Status? Of(SafeFileHandle handle)
        {
            if (!OperatingSystem.IsLinux())
            {
                return null;
            }

            bool added = false;
            try
            {
                handle.DangerousAddRef(ref added);
                return Call((int)handle.DangerousGetHandle(), string.Empty, EmptyPath);
            }
            finally
            {
                if (added)
                {
                    handle.DangerousRelease();
                }
            }
        }

        private static Status? Call(int dirFd, string path, int flags)
        {
            // struct statx: u16 stx_mode at 28, u64 stx_ino at 32, u32 stx_dev_major at 136 and minor at 140; 256 bytes.
            byte[] buffer = new byte[256];
            int result;
            try
            {
                result = Native.StatX(dirFd, path, flags, TypeAndNumber, buffer);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                return null;
            }

            if (result != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno is 2 or 20 ? new Status(FileKind.Missing, 0, 0) : null;
            }

            int type = BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(28)) & 0xF000;
            FileKind kind = type switch
            {
                0x8000 => FileKind.Plain,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Other,
            };
            ulong device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(136)) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(buffer.AsSpan(140));
            return new Status(kind, device, BinaryPrimitives.ReadUInt64LittleEndian(buffer.AsSpan(32)));
        }
    }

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

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        public static extern int StatX(int dirFd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
    }
}

/// <summary>What a name in the file system is.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A plain file.</summary>
    Plain,

    Folder,

    /// <summary>A symbolic link (when links are not followed).</summary>
    Link,

    /// <summary>A named pipe (FIFO): opening or reading it may wait for a writer.</summary>
    Pipe,

    /// <summary>A character or block device, such as /dev/zero.</summary>
    Device,

    Socket,

    /// <summary>Something else the system knows.</summary>
    Other,
}
