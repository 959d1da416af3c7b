/*
 * Turns a clip's float samples into the bytes of a WAV file: a fixed 44-byte header, then two
 * little-endian bytes per sample. Write saves what Encode builds in memory, so a clip that fails
 * to encode leaves the file at the path untouched.
 */
using System.Buffers.Binary;

namespace PoseMatch.Engine.Audio;

/// <summary>Writes a clip as a mono 16-bit PCM WAV file (what any player opens).</summary>
public static class WavFile
{
    /// <summary>The whole file in memory.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        float[] samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte start, so it is 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.SampleRate);
        // Bytes per second: one channel of two bytes per sample, so 48000 Hz gives 96000.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamp passes NaN through, so non-finite samples become silence first; the clamp then
            // keeps the cast to short from overflowing.
            float s = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
            // Scaling by 32767 keeps both ends symmetric: 1 gives 32767 and -1 gives -32767.
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + (i * 2))..], (short)MathF.Round(s * short.MaxValue));
        }

        return bytes;
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/>, replacing a file there.</summary>
    public static void Write(string path, SoundClip clip) => File.WriteAllBytes(path, Encode(clip));
}
