using System.Runtime.InteropServices;
using PoseMatch.Desktop.Authoring;

namespace PoseMatch.Desktop.Tests.Authoring;

public class ImGuiNativeLoaderTests
{
    [Fact]
    public void The_native_library_loads_and_answers()
    {
        Assert.True(ImGuiNativeLoader.TryLoad(), ImGuiNativeLoader.Problem);
        Assert.Equal("1.91.6", ImGuiNET.ImGui.GetVersion());
    }

    [Fact]
    public void Patching_rewrites_new_glibc_needs_once_and_only_those()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libcimgui.so");
        if (!RuntimeInformation.IsOSPlatform(OSPlatform.Linux) || !File.Exists(shipped))
        {
            Console.WriteLine($"Skipped: no Linux x64 library at {shipped}");
            return;
        }

        byte[] image = File.ReadAllBytes(shipped);

        // On a C library that has 2.38 there is nothing to adapt.
        Assert.Equal(0, ElfVersionPatch.Apply((byte[])image.Clone(), newestMinor: 38));

        // On 2.36: two version needs (libc and libm) and the name; a second pass finds nothing left to do.
        Assert.Equal(3, ElfVersionPatch.Apply(image, newestMinor: 36));
        Assert.Equal(0, ElfVersionPatch.Apply(image, newestMinor: 36));
        Assert.Equal(File.ReadAllBytes(shipped).Length, image.Length);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F', 1, 1, 0, 0 })]
    public void Patching_refuses_what_is_not_a_64_bit_library(byte[] start)
    {
        byte[] image = new byte[Math.Max(start.Length, 80)];
        start.CopyTo(image, 0);
        Assert.Throws<InvalidDataException>(() => ElfVersionPatch.Apply(image));
    }

    [Fact]
    public void Elf_hash_matches_the_known_value_of_the_baseline_version() =>
        Assert.Equal(0x09691a75u, ElfVersionPatch.ElfHash("GLIBC_2.2.5"));
}
