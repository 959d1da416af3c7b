using System.Reflection;
using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// Loads the Dear ImGui native library that ships in the ImGui.NET package, from the program's own folder. The
/// package version is held where its Linux build needs no C library newer than glibc 2.29, so it loads as shipped
/// on the systems the game runs on; nothing is copied, adapted or written anywhere.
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

    /// <summary>Loads the library now; false (with <see cref="Problem"/>) when the shipped file does not load.</summary>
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

            problem = shipped == null
                ? $"the {LibraryName} native library was not found next to the program"
                : $"{shipped} did not load on this system";
            return IntPtr.Zero;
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
}
