using System.Runtime.InteropServices;
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The files the command line asks the game to write (--log, --record, --screenshot): never one of the game's own
/// files (the preferences and their backups, the lock, the analytics, its own log, the levels, the replay being played), however
/// they are named (through a link, a hard link, a folder link), never each other, and never a pipe or socket, which
/// would stop the game until something reads it.
/// </summary>
internal static class OutputPaths
{
    /// <summary>The first problem with the outputs <paramref name="options"/> names, or null.</summary>
    public static string? Problem(DesktopOptions options, string dataFolder, string levelsFolder)
    {
        var own = new OwnFiles(dataFolder, levelsFolder, options.ReplayPath);
        var outputs = new List<(string Option, string Path)>();
        Add(outputs, "--log", options.LogPath);
        Add(outputs, "--record", options.RecordPath);
        Add(outputs, "--screenshot", options.ScreenshotPath);
        for (int i = 0; i < outputs.Count; i++)
        {
            (string option, string path) = outputs[i];
            if (KindProblem(option, path, allowDevice: option == "--log") is string kind)
            {
                return kind;
            }

            if (own.Names(path) is string what)
            {
                return $"{option} {path} is {what}; give another file";
            }

            for (int j = 0; j < i; j++)
            {
                if (Canonical(outputs[j].Path) == Canonical(path) || SameFile(outputs[j].Path, path))
                {
                    return $"{option} and {outputs[j].Option} name the same file {path}; give each its own";
                }
            }
        }

        return null;
    }

    /// <summary>What is in the way of writing a file at <paramref name="path"/>, or null (nothing there, or a plain file).</summary>
    internal static string? KindProblem(string option, string path, bool allowDevice) => PlainFile.KindOf(path, followLink: true) switch
    {
        FileKind.Pipe => $"{option} {path} is a pipe, not a file: the game would wait for it to be read; give a file name",
        FileKind.Socket => $"{option} {path} is a socket, not a file; give a file name",
        FileKind.Device when !allowDevice => $"{option} {path} is a device, not a file; give a file name",
        FileKind.Other => $"{option} {path} is not a file; give a file name",
        _ => null,
    };

    private static void Add(List<(string, string)> outputs, string option, string? path)
    {
        if (path != null)
        {
            outputs.Add((option, path));
        }
    }

    private static bool SameFile(string a, string b) => PlainFile.IdentityOf(a) is { } ida && PlainFile.IdentityOf(b) == ida;

    /// <summary>
    /// The path with every folder link above it resolved, and the name itself resolved if it is a link: two names of
    /// one place compare equal, whether the file is there yet or not.
    /// </summary>
    internal static string Canonical(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true) is FileSystemInfo target)
            {
                full = Path.GetFullPath(target.FullName);
            }
        }
        catch (IOException)
        {
            // A loop of links: compare the name as given.
        }

        string? folder = Path.GetDirectoryName(full);
        return folder == null ? full : Path.Combine(RealFolder(folder), Path.GetFileName(full));
    }

    /// <summary>The folder with its links resolved; its nearest existing folder above when it is not there yet.</summary>
    private static string RealFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return folder;
        }

        string? missing = null;
        for (string? f = folder; f != null; f = Path.GetDirectoryName(f))
        {
            IntPtr real = Native.RealPath(f, IntPtr.Zero);
            if (real != IntPtr.Zero)
            {
                string resolved = Marshal.PtrToStringUTF8(real)!;
                Native.Free(real);
                return missing == null ? resolved : Path.Combine(resolved, Path.GetRelativePath(f, folder));
            }

            missing = f;
        }

        return folder;
    }

    /// <summary>The game's own files in one data folder, and the replay being played.</summary>
    private sealed class OwnFiles(string dataFolder, string levelsFolder, string? replayPath)
    {
        private readonly string data = Canonical(dataFolder);
        private readonly string analytics = Canonical(Path.Combine(dataFolder, AnalyticsServices.FolderName));
        private readonly string logs = Canonical(Path.Combine(dataFolder, RotatingLogFile.FolderName));
        private readonly string levels = Canonical(levelsFolder);
        private readonly string? replay = replayPath == null ? null : Canonical(replayPath);
        private readonly string prefs = Path.Combine(dataFolder, KeyValueStore.FileName);

        /// <summary>What the path is of the game's own, or null when it is none of them.</summary>
        public string? Names(string path)
        {
            string c = Canonical(path);
            string name = Path.GetFileName(c);
            if (Path.GetDirectoryName(c) == data && (name.StartsWith(KeyValueStore.FileName, StringComparison.Ordinal) || name == DataFolderLock.FileName))
            {
                return "one of the game's own files (its preferences, their backups, its lock)";
            }

            if (Within(c, analytics))
            {
                return "in the game's analytics folder";
            }

            if (Within(c, logs))
            {
                return "in the game's own log folder";
            }

            if (Within(c, levels))
            {
                return "in the levels folder";
            }

            if (replay != null && (c == replay || SameFile(path, replay)))
            {
                return "the replay being played";
            }

            return SameFile(path, prefs) || SameFile(path, prefs + ".bak") ? "one of the game's own files (its preferences, their backups, its lock)" : null;
        }

        private static bool Within(string path, string folder) =>
            path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "realpath", SetLastError = true)]
        public static extern IntPtr RealPath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

        [DllImport("libc", EntryPoint = "free")]
        public static extern void Free(IntPtr pointer);
    }
}
