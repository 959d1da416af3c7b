/*
 * Edits an ELF image in place so that a loader with an older glibc can resolve its imports. Apply
 * validates the header, then walks the section headers twice: first to redirect version needs to
 * the baseline, then, only if any were redirected, to shorten the prefixed import names. Both
 * edits point at text already in the image's string table, so nothing is inserted and no offset or
 * size elsewhere changes. All state lives in the byte array; if a later table proves malformed,
 * the exception leaves earlier edits in it.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// Rewrites, in an x86-64 ELF shared library held in memory, every glibc symbol-version need newer than the
/// baseline into the baseline, and every <c>__isoc23_</c> function it imports into its classic name.
/// </summary>
internal static class ElfVersionPatch
{
    /// <summary>
    /// Section types as the ELF format numbers them: the dynamic symbol table, and the GNU table of
    /// versions needed from other libraries.
    /// </summary>
    private const uint ShtDynsym = 11;
    private const uint ShtGnuVerneed = 0x6ffffffe;
    /// <summary>
    /// The oldest symbol version glibc offers on x86-64, so every glibc there has it. The image
    /// must already contain this text, as no string is added.
    /// </summary>
    private const string Baseline = "GLIBC_2.2.5";
    private const string C23Prefix = "__isoc23_";

    /// <summary>Patches <paramref name="image"/> in place; returns how many entries it changed.</summary>
    /// <exception cref="InvalidDataException">Not a little-endian 64-bit ELF file, or a table lies outside it.</exception>
    public static int Apply(byte[] image) => Apply(image, RunningGlibcMinor());

    /// <summary>Patches needs of glibc versions newer than 2.<paramref name="newestMinor"/>.</summary>
    public static int Apply(byte[] image, int newestMinor)
    {
        ArgumentNullException.ThrowIfNull(image);
        // 64 bytes is the size of the ELF64 header. After the magic, byte 4 being 2 means 64-bit
        // and byte 5 being 1 means little-endian.
        if (image.Length < 64 || image[0] != 0x7f || image[1] != (byte)'E' || image[2] != (byte)'L' || image[3] != (byte)'F' || image[4] != 2 || image[5] != 1)
        {
            throw new InvalidDataException("not a little-endian 64-bit ELF file");
        }

        // The header gives the section table's file offset, the size of one entry and the number
        // of entries.
        ulong shoff = U64(image, 0x28);
        int shentsize = U16(image, 0x3A);
        int shnum = U16(image, 0x3C);
        // An entry of at least 64 bytes holds every field read below. With zero sections the loops
        // do nothing and the result is 0.
        if (shentsize < 64 || shoff + ((ulong)shnum * (ulong)shentsize) > (ulong)image.Length)
        {
            throw new InvalidDataException("section headers lie outside the file");
        }

        // The version needs first: the C23 names are renamed only where their newer version need was rewritten too.
        int needs = 0;
        int names = 0;
        // Two walks are used because the symbol table may come before the version needs in the
        // section list.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < shnum; i++)
            {
                int sh = checked((int)shoff + (i * shentsize));
                uint type = U32(image, sh + 4);
                if (type != (pass == 0 ? ShtGnuVerneed : ShtDynsym))
                {
                    continue;
                }

                // Offsets and sizes are 64-bit in the file but index an array here; a value too
                // large for int throws OverflowException instead of wrapping.
                int offset = checked((int)U64(image, sh + 0x18));
                int size = checked((int)U64(image, sh + 0x20));
                // For both section types, link is the index of the string table section that their
                // name offsets refer to.
                int link = (int)U32(image, sh + 0x28);
                int strSh = checked((int)shoff + (link * shentsize));
                int strOffset = checked((int)U64(image, strSh + 0x18));
                int strSize = checked((int)U64(image, strSh + 0x20));
                Check(image, offset, size);
                Check(image, strOffset, strSize);
                if (pass == 0)
                {
                    needs += PatchVersionNeeds(image, offset, size, strOffset, strSize, newestMinor);
                }
                else if (needs > 0)
                {
                    names += PatchSymbolNames(image, offset, size, checked((int)U64(image, sh + 0x38)), strOffset, strSize);
                }
            }
        }

        int changes = needs + names;
        return changes;
    }

    /// <summary>
    /// Walks a chain of 16-byte records, one per needed library, each with its own chain of 16-byte
    /// version entries. Links are byte distances from the current record: at 0x500, a next of 0x20
    /// leads to 0x520.
    /// </summary>
    private static int PatchVersionNeeds(byte[] image, int offset, int size, int strOffset, int strSize, int newestMinor)
    {
        // Without the baseline text there is nothing to point at, so zero is returned, and Apply
        // then leaves the symbol names alone too.
        int baselineName = FindString(image, strOffset, strSize, Baseline);
        if (baselineName < 0)
        {
            return 0;
        }

        uint baselineHash = ElfHash(Baseline);
        int changes = 0;
        int need = offset;
        while (need + 16 <= offset + size)
        {
            int count = U16(image, need + 2);
            int aux = need + (int)U32(image, need + 8);
            // Bounded both by the stated count and by the end of the section, so a count that is
            // too large cannot run past the table.
            for (int a = 0; a < count && aux + 16 <= offset + size; a++)
            {
                string name = ReadString(image, strOffset + (int)U32(image, aux + 8), strOffset + strSize);
                if (IsNewerGlibc(name, newestMinor))
                {
                    // The loader matches a version by hash and name, so both must change together.
                    // The entry's version index stays as it was, so symbols bound to it now ask
                    // for the baseline.
                    BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(aux), baselineHash);
                    BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(aux + 8), (uint)baselineName);
                    changes++;
                }

                uint nextAux = U32(image, aux + 12);
                // A zero distance marks the last entry; following it would visit the same entry
                // again.
                if (nextAux == 0)
                {
                    break;
                }

                aux += (int)nextAux;
            }

            uint next = U32(image, need + 12);
            if (next == 0)
            {
                break;
            }

            need += (int)next;
        }

        return changes;
    }

    private static int PatchSymbolNames(byte[] image, int offset, int size, int entrySize, int strOffset, int strSize)
    {
        // A 64-bit symbol takes 24 bytes; a smaller stated size, zero included, would misread the
        // table or never advance.
        if (entrySize < 24)
        {
            return 0;
        }

        int changes = 0;
        for (int sym = offset; sym + entrySize <= offset + size; sym += entrySize)
        {
            uint nameOffset = U32(image, sym);
            ushort section = U16(image, sym + 6);
            // Section 0 means undefined, that is, imported. Symbols the library defines itself
            // keep their names.
            if (section != 0 || nameOffset == 0)
            {
                continue;
            }

            string name = ReadString(image, strOffset + (int)nameOffset, strOffset + strSize);
            // The length test keeps a bare prefix from becoming an empty name. The prefix has 9
            // characters, so "__isoc23_strtol" at offset 100 becomes "strtol" at 109.
            if (name.StartsWith(C23Prefix, StringComparison.Ordinal) && name.Length > C23Prefix.Length)
            {
                // The classic name is the tail of the same string, so only the offset moves.
                BinaryPrimitives.WriteUInt32LittleEndian(image.AsSpan(sym), nameOffset + (uint)C23Prefix.Length);
                changes++;
            }
        }

        return changes;
    }

    /// <summary>
    /// Compares only the number after "GLIBC_2.": with newestMinor 36, "GLIBC_2.38" is newer,
    /// "GLIBC_2.36" is not, and "GLIBC_2.2.5" counts as 2. Names without that start or without a
    /// number there, such as "GLIBC_PRIVATE", are left alone.
    /// </summary>
    private static bool IsNewerGlibc(string version, int newestMinor)
    {
        if (!version.StartsWith("GLIBC_2.", StringComparison.Ordinal))
        {
            return false;
        }

        string minor = version["GLIBC_2.".Length..];
        int dot = minor.IndexOf('.', StringComparison.Ordinal);
        string major = dot < 0 ? minor : minor[..dot];
        return int.TryParse(major, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > newestMinor;
    }

    /// <summary>The minor version of the C library this process runs on (2.x), or 36 when it cannot be told.</summary>
    internal static int RunningGlibcMinor()
    {
        // Takes the part after the first dot. A missing library or function, or text that does not
        // parse, ends at the fallback below.
        try
        {
            // "2.36"
            string[] parts = (Marshal.PtrToStringAnsi(GnuGetLibcVersion()) ?? string.Empty).Split('.');
            if (parts.Length >= 2 && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int minor))
            {
                return minor;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: nothing newer than a baseline system's is assumed.
        }

        return 36;
    }

    /// <summary>
    /// A C library without this function raises EntryPointNotFoundException at the call, which
    /// RunningGlibcMinor catches.
    /// </summary>
    [DllImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static extern IntPtr GnuGetLibcVersion();

    /// <summary>
    /// The standard ELF hash, which must match the loader's own. Each byte is added after a 4-bit
    /// shift, and the top four bits are folded back in and cleared, so the result fits 28 bits.
    /// "AB" gives 0x41, then 0x410 + 0x42 = 0x452.
    /// </summary>
    internal static uint ElfHash(string name)
    {
        uint h = 0;
        foreach (byte b in Encoding.ASCII.GetBytes(name))
        {
            h = (h << 4) + b;
            uint g = h & 0xf0000000;
            if (g != 0)
            {
                h ^= g >> 24;
            }

            h &= ~g;
        }

        return h;
    }

    private static int FindString(byte[] image, int strOffset, int strSize, string value)
    {
        // The terminator is part of the search, so a longer name that merely begins with the value
        // does not match. The result is relative to the string table, the form the version entries
        // store.
        byte[] needle = Encoding.ASCII.GetBytes(value + "\0");
        int at = image.AsSpan(strOffset, strSize).IndexOf(needle);
        // Must start a string (or be a tail of one, which names the same bytes).
        return at < 0 ? -1 : at;
    }

    /// <summary>
    /// Reads up to the zero byte, which must lie before limit. A name that starts on a zero byte is
    /// returned as an empty string.
    /// </summary>
    private static string ReadString(byte[] image, int start, int limit)
    {
        if (start < 0 || start >= limit)
        {
            throw new InvalidDataException("a name lies outside the string table");
        }

        int end = Array.IndexOf(image, (byte)0, start, limit - start);
        if (end < 0)
        {
            throw new InvalidDataException("an unterminated name in the string table");
        }

        return Encoding.ASCII.GetString(image, start, end - start);
    }

    private static void Check(byte[] image, int offset, int size)
    {
        // The sum is made in long, since two large int values could wrap to a negative number and
        // pass the test.
        if (offset < 0 || size < 0 || (long)offset + size > image.Length)
        {
            throw new InvalidDataException("a table lies outside the file");
        }
    }

    /// <summary>
    /// These readers take absolute positions in the image; one too near the end throws from the
    /// span code instead of returning partial data.
    /// </summary>
    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at));

    private static ulong U64(byte[] b, int at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan(at));
}
