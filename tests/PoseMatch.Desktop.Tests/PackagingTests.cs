/*
 * Reads the packaged files at byte level and compares them with what the game's own code says they
 * should hold. The Windows exe and the pdbs come from PublishedBuilds; the macOS bundle comes from
 * an archive named in an environment variable, or else from running the packaging script on a few
 * small files. Resources and Entries walk the exe's resource tree, AssertIcns walks an .icns, and
 * ReadPng and Rgba turn embedded images into pixels. LinuxX64Fact skips the tests that need
 * published builds on other systems.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// What the downloads hold, read from the files: the Windows exe's header and resources, the macOS bundle, the pdbs'
/// paths, the icon files. macOS cannot be run here, so its bundle is checked file by file.
/// </summary>
public class PackagingTests
{
    /// <summary>
    /// Windows' own resource type numbers. An icon is split in two: one group resource lists the
    /// sizes, and each image is a separate resource of the icon type.
    /// </summary>
    private const ushort IconType = 3;
    private const ushort IconGroupType = 14;
    private const ushort VersionType = 16;

    [LinuxX64Fact]
    public void The_windows_exe_is_a_window_program_with_the_games_icon_and_version()
    {
        string exe = Path.Combine(PublishedBuilds.Folder("win-x64", PublishedBuilds.WindowsVariable), "PoseMatch.exe");
        using var pe = new PEReader(File.OpenRead(exe));
        // A program of the GUI subsystem gets no console window when it is started from the
        // desktop.
        Assert.Equal(Subsystem.WindowsGui, pe.PEHeaders.PEHeader!.Subsystem);
        Assert.Equal(Machine.Amd64, pe.PEHeaders.CoffHeader.Machine);

        Dictionary<ushort, List<byte[]>> resources = Resources(pe);
        Assert.True(resources.ContainsKey(IconType), "no icon images in the exe");

        // The group lists the .ico's sizes, each an image of the exe (a side of 256 is written 0).
        byte[] group = Assert.Single(resources[IconGroupType]);
        // The group opens with three 16-bit fields, reserved, type and count, so the count is at
        // byte 4 and the entries start at byte 6.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(group.AsSpan(4));
        var sides = new List<int>();
        for (int i = 0; i < count; i++)
        {
            // A group entry takes 14 bytes, two fewer than in an .ico file, as it ends in a 2-byte
            // resource id instead of a 4-byte offset. Its first byte is the width: entry 2 is read
            // at 6 + 28 = 34.
            int side = group[6 + (14 * i)];
            sides.Add(side == 0 ? 256 : side);
        }

        Assert.Equal(IconFiles.IcoSizes, sides);
        Assert.Equal(count, resources[IconType].Count);

        // The version resource names the game and its version.
        string version = Encoding.Unicode.GetString(Assert.Single(resources[VersionType]));
        Assert.Contains("VS_VERSION_INFO", version, StringComparison.Ordinal);
        Assert.Matches("ProductName\0+PoseMatch\0", version);
        // No closing null is asked for after the number, so a longer value that starts with it,
        // such as one with a build suffix, also matches.
        Assert.Matches("ProductVersion\0+" + Regex.Escape(GameVersion.Number), version);
        Assert.Matches("FileVersion\0+" + Regex.Escape(GameVersion.Number), version);
    }

    [LinuxX64Fact]
    public void No_build_machine_path_is_in_the_published_pdbs()
    {
        string folder = PublishedBuilds.Folder("linux-x64", PublishedBuilds.LinuxVariable);
        string repo = PublishedBuilds.RepoRoot();
        string[] pdbs = Directory.GetFiles(folder, "PoseMatch*.pdb");
        // Without this, a folder holding no pdbs would pass, as the loop would have nothing to
        // check.
        Assert.NotEmpty(pdbs);
        foreach (string pdb in pdbs)
        {
            using var provider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdb));
            MetadataReader reader = provider.GetMetadataReader();
            foreach (DocumentHandle handle in reader.Documents)
            {
                // A document's name is the source path the compiler recorded. A build that maps
                // its paths records something else in place of the repository's folder.
                string name = reader.GetString(reader.GetDocument(handle).Name);
                Assert.False(name.StartsWith(repo, StringComparison.Ordinal), $"{Path.GetFileName(pdb)} names {name}");
            }
        }
    }

    [LinuxFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_macOS_bundle_holds_the_program_its_icon_and_a_plist_with_every_key_macOS_reads()
    {
        using var temp = new TempFolder();
        // An unset or empty variable means no archive was handed over. Both ways give the same
        // keys, paths starting with PoseMatch.app/, so the checks below need not know which one
        // ran.
        Dictionary<string, (UnixFileMode Mode, byte[] Bytes)> files = Environment.GetEnvironmentVariable(PublishedBuilds.MacArchiveVariable) is { Length: > 0 } archive
            ? ReadArchive(archive)
            : MakeFixtureBundle(temp);

        XElement plist = XDocument.Parse(Encoding.UTF8.GetString(files["PoseMatch.app/Contents/Info.plist"].Bytes)).Root!.Element("dict")!;
        var keys = new Dictionary<string, XElement>();
        foreach (XElement key in plist.Elements("key"))
        {
            // A plist dictionary is a flat run of key, value, key, value. XDocument.Parse drops
            // the white space between elements by default, so the node after a key is its value; a
            // comment between them would break the cast.
            keys[key.Value] = (XElement)key.NextNode!;
        }

        Assert.Equal("PoseMatch", keys["CFBundleName"].Value);
        Assert.Equal("PoseMatch", keys["CFBundleExecutable"].Value);
        Assert.Matches(@"^[a-z]+\.[a-z]+\.PoseMatch$", keys["CFBundleIdentifier"].Value);
        Assert.Equal(GameVersion.Number, keys["CFBundleShortVersionString"].Value);
        Assert.Equal(GameVersion.Number, keys["CFBundleVersion"].Value);
        Assert.Equal("APPL", keys["CFBundlePackageType"].Value);
        Assert.Matches(@"^\d+\.\d+$", keys["LSMinimumSystemVersion"].Value);
        // A plist boolean is an empty element named true or false, so its name is compared and not
        // its text.
        Assert.Equal("true", keys["NSHighResolutionCapable"].Name.LocalName);
        Assert.Equal("posematch", keys["CFBundleIconFile"].Value);

        // The executable keeps its run bit in the archive; the icon is an .icns with every slot a PNG.
        Assert.True(files["PoseMatch.app/Contents/MacOS/PoseMatch"].Mode.HasFlag(UnixFileMode.UserExecute), "the executable lost its run bit");
        AssertIcns(files["PoseMatch.app/Contents/Resources/posematch.icns"].Bytes);
        Assert.Contains("PoseMatch.app/Contents/MacOS/Data/Levels/A.json", files.Keys);
        // The icon starts out beside the program in the publish folder, so this checks that it was
        // not also left among the program's files.
        Assert.DoesNotContain("PoseMatch.app/Contents/MacOS/posematch.icns", files.Keys);
    }

    [Fact]
    public void The_ico_holds_each_size_drawn_by_the_games_icon_code()
    {
        byte[] ico = IconFiles.Ico();
        // Two little-endian 16-bit numbers: 0, reserved, and 1, the type of an icon file.
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(IconFiles.IcoSizes.Length, count);
        for (int i = 0; i < count; i++)
        {
            int side = IconFiles.IcoSizes[i];
            // An .ico entry takes 16 bytes: the side in byte 0, the image's length at byte 8 and
            // its offset from the start of the file at byte 12.
            ReadOnlySpan<byte> entry = ico.AsSpan(6 + (16 * i), 16);
            int size = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(side >= 256 ? 0 : side, entry[0]);
            Assert.True(offset + size <= ico.Length, $"the {side}-pixel image runs past the file");
            ReadOnlySpan<byte> image = ico.AsSpan(offset, size);
            if (side >= 256)
            {
                // The largest images are stored as PNG, which loses nothing, so each pixel can be
                // compared with the drawing code's output.
                Assert.Equal(GameIcon.Pixels(side), Rgba(ReadPng(image.ToArray())));
                continue;
            }

            // A bitmap, bottom row first in BGRA: the figure's head at (32, 17) of 64 is skin.
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
            // A bitmap inside an icon gives twice its real height, because the rows of its
            // transparency mask are counted with the colour rows.
            Assert.Equal(side * 2, BinaryPrimitives.ReadInt32LittleEndian(image[8..]));
            int x = side / 2;
            // Turns the row counted from the top into one counted from the bottom. For a side of
            // 32, 17 / 64 * 32 = 8.5 is cut to 8, so y = 31 - 8 = 23; with x = 16 the pixel starts
            // at 40 + (23 * 32 + 16) * 4 = 3048.
            int y = side - 1 - (int)(17f / 64f * side);
            ReadOnlySpan<byte> pixel = image.Slice(40 + (((y * side) + x) * 4), 4);
            Assert.Equal((GameIcon.Skin.B, GameIcon.Skin.G, GameIcon.Skin.R), (pixel[0], pixel[1], pixel[2]));
        }
    }

    [Fact]
    public void The_icns_lists_every_slot_as_a_png_of_its_size()
    {
        AssertIcns(IconFiles.Icns());
    }

    /// <summary>
    /// Walks the file chunk by chunk, collecting each type with the width of its PNG, then compares
    /// the list, order included, with IconFiles.IcnsSlots. It serves both freshly made bytes and
    /// the icon taken from the bundle.
    /// </summary>
    private static void AssertIcns(byte[] icns)
    {
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        // Numbers in an .icns are big-endian, and this total includes the 8-byte header itself.
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var slots = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // A chunk's length includes its own 8 bytes of type and length, so 9 is the least that
            // holds any data. The bounds also keep the read inside the file and make sure the loop
            // moves forward.
            Assert.InRange(length, 9, icns.Length - at);
            PngPixels png = ReadPng(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(png.Width, png.Height);
            slots.Add((type, png.Width));
            at += length;
        }

        Assert.Equal(IconFiles.IcnsSlots, slots);
    }

    // Read back by the window library's loader: a decoder other than the writer's.
    private static PngPixels ReadPng(byte[] png)
    {
        // The loader takes a path, so the bytes go through a file. PngPixels copies the pixels in
        // its constructor, so the folder can be disposed of on return.
        using var temp = new TempFolder();
        File.WriteAllBytes(temp.File("icon.png"), png);
        return new PngPixels(temp.File("icon.png"));
    }

    /// <summary>
    /// Flattens the picture row by row from the top-left, four bytes a pixel, the layout
    /// GameIcon.Pixels is compared in. At a width of 16, pixel (2, 1) starts at (16 + 2) * 4 = 72.
    /// </summary>
    private static byte[] Rgba(PngPixels png)
    {
        var rgba = new byte[png.Width * png.Height * 4];
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                Raylib_cs.Color c = png.At(x, y);
                int i = ((y * png.Width) + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, c.A);
            }
        }

        return rgba;
    }

    // The bundle as packaging/macos/make-app.sh lays it out from a publish folder's few files.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static Dictionary<string, (UnixFileMode, byte[])> MakeFixtureBundle(TempFolder temp)
    {
        string from = temp.File("publish");
        Directory.CreateDirectory(Path.Combine(from, "Data", "Levels"));
        File.WriteAllText(Path.Combine(from, "PoseMatch"), "a program");
        // The program has no run bit here, so the bundle test passes only if the script sets it.
        File.SetUnixFileMode(Path.Combine(from, "PoseMatch"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.WriteAllText(Path.Combine(from, "Data", "Levels", "A.json"), "{}");
        File.WriteAllBytes(Path.Combine(from, "posematch.icns"), IconFiles.Icns());
        string app = temp.File("out/PoseMatch.app");
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(PublishedBuilds.RepoRoot(), "packaging", "macos", "make-app.sh"), from, GameVersion.Number, app })
        {
            // ArgumentList passes each value as one argument, so a path with spaces needs no
            // quoting.
            start.ArgumentList.Add(a);
        }

        using (Process make = Process.Start(start)!)
        {
            // Read to the end before waiting: a script that filled the error pipe with nobody
            // reading would block, and WaitForExit would never return.
            string error = make.StandardError.ReadToEnd();
            make.WaitForExit();
            Assert.True(make.ExitCode == 0, error);
        }

        var files = new Dictionary<string, (UnixFileMode, byte[])>();
        foreach (string file in Directory.GetFiles(app, "*", SearchOption.AllDirectories))
        {
            // The prefix gives these keys the same form as the archive's entry names.
            files["PoseMatch.app/" + Path.GetRelativePath(app, file).Replace('\\', '/')] = (File.GetUnixFileMode(file), File.ReadAllBytes(file));
        }

        return files;
    }

    private static Dictionary<string, (UnixFileMode, byte[])> ReadArchive(string archive)
    {
        var files = new Dictionary<string, (UnixFileMode, byte[])>();
        using var gz = new GZipStream(File.OpenRead(archive), CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is TarEntry entry)
        {
            // Folders and links are left out, so the result lists plain files only.
            if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
            {
                // Only the files the test reads are kept whole.
                bool read = entry.Name.EndsWith(".plist", StringComparison.Ordinal) || entry.Name.EndsWith(".icns", StringComparison.Ordinal);
                // The bytes are copied now because the decompressed stream cannot go back once the
                // next entry is read. A file not read keeps its name and mode, with an empty
                // array.
                using var bytes = new MemoryStream();
                if (read)
                {
                    entry.DataStream!.CopyTo(bytes);
                }

                // Strips the leading "./" some archives write:
                // "./PoseMatch.app/Contents/Info.plist" becomes
                // "PoseMatch.app/Contents/Info.plist".
                files[entry.Name.TrimStart('.', '/')] = (entry.Mode, bytes.ToArray());
            }
        }

        return files;
    }

    /// <summary>Every resource of the PE's resource section by type: the data of each (name, language) leaf.</summary>
    private static Dictionary<ushort, List<byte[]>> Resources(PEReader pe)
    {
        DirectoryEntry table = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(table.Size > 0, "the exe has no resource section");
        PEMemoryBlock block = pe.GetSectionData(table.RelativeVirtualAddress);
        // Offsets inside the tree count from the start of the resource directory, so with the copy
        // starting there they serve directly as indexes.
        byte[] section = block.GetContent(0, table.Size).ToArray();
        var found = new Dictionary<ushort, List<byte[]>>();
        // The tree has three levels, type, name and language. Only the type is kept; the leaves
        // below it are pooled in one list in tree order.
        foreach ((uint typeId, uint typeAt) in Entries(section, 0))
        {
            var list = new List<byte[]>();
            found[(ushort)typeId] = list;
            foreach ((_, uint nameAt) in Entries(section, typeAt))
            {
                foreach ((_, uint leafAt) in Entries(section, nameAt))
                {
                    // Unlike the offsets above it, a leaf's address is relative to the loaded
                    // image, so the data is fetched through the PE reader and not from the copy.
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan((int)leafAt));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan((int)leafAt + 4));
                    list.Add(pe.GetSectionData(rva).GetContent(0, size).ToArray());
                }
            }
        }

        return found;
    }

    // A resource directory's entries: (id, offset of what it points at, its high bit, "a directory", cleared).
    private static List<(uint Id, uint At)> Entries(byte[] section, uint directory)
    {
        // A directory has a 16-byte header whose last two fields count the entries with names and
        // those with numbers. Both kinds follow in one run, so the counts are added.
        int named = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan((int)directory + 12));
        int ids = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan((int)directory + 14));
        var entries = new List<(uint, uint)>();
        for (int i = 0; i < named + ids; i++)
        {
            int at = (int)directory + 16 + (8 * i);
            // An offset stored as 0x80000030 comes back as 0x30. The flag can be dropped because
            // the caller knows from its level whether a directory or a leaf follows.
            entries.Add((BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at)), BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at + 4)) & 0x7FFFFFFFu));
        }

        return entries;
    }
}

/// <summary>A test of the linux-x64 or win-x64 download: it publishes (or is handed) builds made on linux-x64.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class LinuxX64FactAttribute : FactAttribute
{
    public LinuxX64FactAttribute()
    {
        // xUnit reports a test as skipped when Skip is set. The architecture asked for is the
        // machine's, not the running process's.
        if (!OperatingSystem.IsLinux() || System.Runtime.InteropServices.RuntimeInformation.OSArchitecture != System.Runtime.InteropServices.Architecture.X64)
        {
            Skip = "the downloads are built and checked on linux-x64";
        }
    }
}
