using System.Buffers.Binary;
using System.IO.Compression;

namespace PoseMatch.Desktop.Host;

/// <summary>
/// The icon files the systems' builds carry, made from <see cref="GameIcon"/>'s drawing: PNG images, a Windows .ico
/// (bitmaps for the small sizes, which every version of the shell reads, PNG for 256) and a macOS .icns (PNG in each
/// slot). Plain byte writing, no image library, so the build's icon writer runs it before the game is compiled.
/// </summary>
internal static class IconFiles
{
    /// <summary>The sizes in the .ico: the shell's small, medium, large and jumbo views.</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>The .icns slots (type code, pixel size): 1x and 2x of 16 to 512.</summary>
    public static readonly (string Type, int Size)[] IcnsSlots =
    [
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("ic07", 128), ("ic13", 256),
        ("ic08", 256), ("ic14", 512), ("ic09", 512), ("ic10", 1024),
    ];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>Writes posematch.ico and posematch.icns into <paramref name="folder"/> (made if missing).</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "posematch.ico"), Ico());
        File.WriteAllBytes(Path.Combine(folder, "posematch.icns"), Icns());
    }

    /// <summary>The icon at <paramref name="size"/> pixels as a PNG file (RGBA, 8 bits a channel).</summary>
    public static byte[] Png(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        var raw = new byte[size * ((size * 4) + 1)];
        for (int y = 0; y < size; y++)
        {
            // Each row starts with its filter byte: 0, none.
            Buffer.BlockCopy(rgba, y * size * 4, raw, (y * ((size * 4) + 1)) + 1, size * 4);
        }

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            z.Write(raw);
        }

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), size);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        PngChunk(png, "IHDR", header);
        PngChunk(png, "IDAT", packed.ToArray());
        PngChunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>The .ico: a directory of <see cref="IcoSizes"/>, then each image.</summary>
    public static byte[] Ico()
    {
        var images = new byte[IcoSizes.Length][];
        for (int i = 0; i < images.Length; i++)
        {
            images[i] = IcoSizes[i] >= 256 ? Png(IcoSizes[i]) : Bitmap(IcoSizes[i]);
        }

        using var ico = new MemoryStream();
        using var w = new BinaryWriter(ico);
        w.Write((ushort)0);
        w.Write((ushort)1);
        w.Write((ushort)images.Length);
        int offset = 6 + (16 * images.Length);
        for (int i = 0; i < images.Length; i++)
        {
            int size = IcoSizes[i];

            // A side of 256 is written as 0: the field is one byte.
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0);
            w.Write((byte)0);
            w.Write((ushort)1);
            w.Write((ushort)32);
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (byte[] image in images)
        {
            w.Write(image);
        }

        w.Flush();
        return ico.ToArray();
    }

    /// <summary>The .icns: "icns", the file's length, then each slot's type, length and PNG (all big-endian).</summary>
    public static byte[] Icns()
    {
        using var body = new MemoryStream();
        var cache = new Dictionary<int, byte[]>();
        Span<byte> head = stackalloc byte[8];
        foreach ((string type, int size) in IcnsSlots)
        {
            if (!cache.TryGetValue(size, out byte[]? png))
            {
                png = Png(size);
                cache[size] = png;
            }

            WriteTag(head, type, 8 + png.Length);
            body.Write(head);
            body.Write(png);
        }

        using var icns = new MemoryStream();
        WriteTag(head, "icns", 8 + (int)body.Length);
        icns.Write(head);
        body.WriteTo(icns);
        return icns.ToArray();
    }

    // A device-independent bitmap as an .ico holds it: the header says twice the height (colour rows, then the
    // transparency mask's), rows bottom up in BGRA, then the 1-bit mask, left clear since the alpha channel rules.
    private static byte[] Bitmap(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        int maskRow = ((size + 31) / 32) * 4;
        using var bmp = new MemoryStream();
        using var w = new BinaryWriter(bmp);
        w.Write(40);
        w.Write(size);
        w.Write(size * 2);
        w.Write((ushort)1);
        w.Write((ushort)32);
        w.Write(0);
        w.Write((size * size * 4) + (maskRow * size));
        w.Write(0);
        w.Write(0);
        w.Write(0);
        w.Write(0);
        for (int y = size - 1; y >= 0; y--)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                w.Write(rgba[i + 2]);
                w.Write(rgba[i + 1]);
                w.Write(rgba[i]);
                w.Write(rgba[i + 3]);
            }
        }

        w.Write(new byte[maskRow * size]);
        w.Flush();
        return bmp.ToArray();
    }

    private static void WriteTag(Span<byte> head, string type, int length)
    {
        for (int i = 0; i < 4; i++)
        {
            head[i] = (byte)type[i];
        }

        BinaryPrimitives.WriteInt32BigEndian(head[4..], length);
    }

    private static void PngChunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++)
        {
            typed[i] = (byte)type[i];
        }

        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    private static uint Crc(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
