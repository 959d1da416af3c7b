using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using PoseMatch.Desktop.Authoring;

namespace PoseMatch.Desktop.Tests.Authoring;

public class ImGuiNativeLoaderTests
{
    /// <summary>Newest C library the shipped native library may ask for: older systems still in use have no more.</summary>
    private const int NewestGlibcMinor = 31;

    [Fact]
    public void The_native_library_loads_as_shipped_and_answers()
    {
        Assert.True(ImGuiNativeLoader.TryLoad(), ImGuiNativeLoader.Problem);
        Assert.StartsWith("1.89.1", ImGuiNET.ImGui.GetVersion(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_linux_library_needs_no_recent_c_library()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so");
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || !File.Exists(shipped))
        {
            Console.WriteLine($"Skipped: no Linux x64 library at {shipped}");
            return;
        }

        // The version needs are plain names in the library's string table.
        string text = Encoding.Latin1.GetString(File.ReadAllBytes(shipped));
        int[] minors = Regex.Matches(text, @"GLIBC_2\.(\d+)").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).ToArray();

        Assert.NotEmpty(minors);
        Assert.True(minors.Max() <= NewestGlibcMinor, $"libcimgui.so asks for GLIBC_2.{minors.Max()}");
    }
}
