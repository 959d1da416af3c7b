using System.Reflection;
using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// Loads the Dear ImGui native library that ships in the ImGui.NET package. The Linux build in that package asks
/// for two glibc 2.38 symbol versions (<c>__isoc23_sscanf</c>, and <c>fmodf</c> from libm) that older systems,
/// Debian 12 among them, lack, so loading it fails there. When it does, a copy is loaded whose needs are
/// rewritten to the baseline versions of the same functions (<c>sscanf</c>, <c>fmodf</c> of glibc 2.2.5, which
/// every x86-64 glibc provides and which behave the same for what the library parses). The copy lives in a
/// user-only temp file only as long as it takes to load it.
/// </summary>
internal static class ImGuiNativeLoader
{
    public const string LibraryName = "cimgui";

    private static readonly object Gate = new();
    private static bool installed;
    private static IntPtr handle;
    private static string? problem;

    /// <summary>Why the library could not be loaded, or null once it has been (or before the first try).</summary>
    public static string? Problem => problem;

    /// <summary>Points ImGui.NET's native calls at a library that loads here. Safe to call more than once.</summary>
    public static void Install()
    {
        lock (Gate)
        {
            if (installed)
            {
                return;
            }

            installed = true;
            NativeLibrary.SetDllImportResolver(typeof(ImGuiNET.ImGui).Assembly, Resolve);
        }
    }

    /// <summary>Loads the library now; false (with <see cref="Problem"/>) when neither the shipped file nor a patched copy loads.</summary>
    public static bool TryLoad()
    {
        Install();
        return Load(typeof(ImGuiNET.ImGui).Assembly) != IntPtr.Zero;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == LibraryName ? Load(assembly) : IntPtr.Zero;

    private static IntPtr Load(Assembly assembly)
    {
        lock (Gate)
        {
            if (handle != IntPtr.Zero)
            {
                return handle;
            }

            string? shipped = ShippedPath();
            if (shipped != null && NativeLibrary.TryLoad(shipped, out handle))
            {
                problem = null;
                return handle;
            }

            if (shipped == null && NativeLibrary.TryLoad(LibraryName, assembly, DllImportSearchPath.AssemblyDirectory, out handle))
            {
                problem = null;
                return handle;
            }

            if (shipped == null || !OperatingSystem.IsLinux())
            {
                problem = $"the {LibraryName} native library was not found next to the program";
                return IntPtr.Zero;
            }

            handle = LoadPatchedCopy(shipped);
            return handle;
        }
    }

    private static string? ShippedPath()
    {
        string file = OperatingSystem.IsWindows() ? "cimgui.dll" : OperatingSystem.IsMacOS() ? "libcimgui.dylib" : "libcimgui.so";
        string rid = RuntimeInformation.RuntimeIdentifier;
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "runtimes", PortableRid(), "native", file),
            Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file),
            Path.Combine(AppContext.BaseDirectory, file),
        ];
        foreach (string c in candidates)
        {
            if (File.Exists(c))
            {
                return c;
            }
        }

        return null;
    }

    private static string PortableRid()
    {
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string arch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x64",
            Architecture.X86 => "x86",
            Architecture.Arm64 => "arm64",
            _ => RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant(),
        };
        return $"{os}-{arch}";
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private static IntPtr LoadPatchedCopy(string shipped)
    {
        byte[] image;
        int changes;
        try
        {
            image = File.ReadAllBytes(shipped);
            changes = ElfVersionPatch.Apply(image);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            problem = $"{shipped} did not load and could not be adapted: {ex.Message}";
            return IntPtr.Zero;
        }

        if (changes == 0)
        {
            problem = $"{shipped} did not load on this system";
            return IntPtr.Zero;
        }

        string temp = Path.Combine(Path.GetTempPath(), $"posematch-cimgui-{Environment.ProcessId}-{Path.GetRandomFileName()}.so");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute };
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(image);
            }

            if (NativeLibrary.TryLoad(temp, out IntPtr loaded))
            {
                problem = null;
                return loaded;
            }

            problem = $"{shipped} needs a newer C library than this system has, and the adapted copy did not load either";
            return IntPtr.Zero;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"the adapted copy of {shipped} could not be written: {ex.Message}";
            return IntPtr.Zero;
        }
        finally
        {
            // Once mapped, the file is no longer needed.
            try
            {
                File.Delete(temp);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Left in the temp folder, which the system clears.
            }
        }
    }
}
