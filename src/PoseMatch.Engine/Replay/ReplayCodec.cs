using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;
using PoseMatch.Engine.Input;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// The replay file format. All numbers little-endian.
/// <code>
/// file   = mark "PMRP", u16 version, header record, frame record*, [end record]
/// header = u32 length, bytes, u32 CRC-32 of the bytes
/// frame  = 'F', varint length, payload, u32 CRC-32 of the payload
///          payload = [f32 frame time, only without a fixed frame time], varint event count, event*
///          event   = u8 kind, then: pointer f32 x, f32 y | key u8 key | screen varint w, varint h, 4 x f32 safe area
///                    | axis u8 axis, f32 value
/// end    = 'E', u32 frame count
/// </code>
/// Each record is written whole and flushed, so a run cut short (a crash, a kill) leaves every frame before the
/// last intact; a last frame cut in the middle is a torn tail, and the frames before it still play.
/// </summary>
internal static class ReplayCodec
{
    public const ushort Version = 1;
    public const byte FrameTag = (byte)'F';
    public const byte EndTag = (byte)'E';

    /// <summary>No header or frame is longer: a length beyond it is damage, not data.</summary>
    public const int MaxRecordBytes = 1 << 20;

    public static ReadOnlySpan<byte> Mark => "PMRP"u8;

    public static byte[] EncodeHeader(ReplayHeader h)
    {
        var body = new ByteBuffer(256);
        body.String(h.GameVersion);
        body.I32(h.Seed);
        body.F32(h.FixedFrameTime ?? 0f);
        body.String(h.Scene);
        body.VarInt(h.ScreenWidth);
        body.VarInt(h.ScreenHeight);
        body.Rect(h.SafeArea);
        body.String(h.Levels);
        body.VarInt(h.Preferences.Count);
        foreach (KeyValuePair<string, string> p in h.Preferences)
        {
            body.String(p.Key);
            body.String(p.Value);
        }

        var file = new ByteBuffer(body.Length + 14);
        file.Bytes(Mark);
        file.U16(Version);
        file.U32((uint)body.Length);
        file.Bytes(body.Span);
        file.U32(Crc32.HashToUInt32(body.Span));
        return file.Span.ToArray();
    }

    /// <summary>Encodes one frame record into <paramref name="into"/> (cleared first).</summary>
    public static void EncodeFrame(ByteBuffer into, bool withFrameTime, float frameTime, List<ReplayEvent> events, ByteBuffer payload)
    {
        payload.Clear();
        if (withFrameTime)
        {
            payload.F32(frameTime);
        }

        payload.VarInt(events.Count);
        foreach (ReplayEvent e in events)
        {
            payload.U8((byte)e.Kind);
            switch (e.Kind)
            {
                case ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp:
                    payload.F32(e.Position.X);
                    payload.F32(e.Position.Y);
                    break;
                case ReplayEventKind.KeyDown or ReplayEventKind.KeyUp:
                    payload.U8((byte)e.Key);
                    break;
                case ReplayEventKind.ScreenSize:
                    payload.VarInt(e.Width);
                    payload.VarInt(e.Height);
                    payload.Rect(e.SafeArea);
                    break;
                case ReplayEventKind.Axis:
                    payload.U8((byte)e.Width);
                    payload.F32(e.Position.X);
                    break;
            }
        }

        into.Clear();
        into.U8(FrameTag);
        into.VarInt(payload.Length);
        into.Bytes(payload.Span);
        into.U32(Crc32.HashToUInt32(payload.Span));
    }

    public static byte[] EncodeEnd(int frames)
    {
        var b = new ByteBuffer(5);
        b.U8(EndTag);
        b.U32((uint)frames);
        return b.Span.ToArray();
    }

    /// <summary>Reads a whole replay file; every problem is a <see cref="ReplayFormatException"/> naming <paramref name="name"/>.</summary>
    public static ReplayFile Decode(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < Mark.Length || !data[..Mark.Length].SequenceEqual(Mark))
        {
            throw new ReplayFormatException($"{name} is not a replay file: it does not start with the replay mark");
        }

        var r = new SpanReader(data, Mark.Length);
        if (!r.TryU16(out ushort version))
        {
            throw new ReplayFormatException($"{name} is not a replay file: it ends before its format version");
        }

        if (version > Version)
        {
            throw new ReplayFormatException($"{name} is a replay of format version {version}; this game plays versions up to {Version}. Play it with a newer game");
        }

        if (version == 0)
        {
            throw new ReplayFormatException($"{name} has format version 0, which no game writes: the file is damaged");
        }

        if (!r.TryU32(out uint headerLength) || headerLength > MaxRecordBytes || !r.TrySlice((int)headerLength, out ReadOnlySpan<byte> body) || !r.TryU32(out uint headerCrc))
        {
            throw new ReplayFormatException($"{name} is damaged: its header is cut short");
        }

        if (Crc32.HashToUInt32(body) != headerCrc)
        {
            throw new ReplayFormatException($"{name} is damaged: its header does not match its checksum");
        }

        ReplayHeader header = DecodeHeader(body, name);
        var frames = new List<ReplayFrame>();
        var events = new List<ReplayEvent>();
        bool withFrameTime = header.FixedFrameTime == null;
        while (!r.AtEnd)
        {
            int at = r.Position;
            byte tag = r.U8();
            if (tag == EndTag)
            {
                if (!r.TryU32(out uint count))
                {
                    return new ReplayFile(header, frames, events, Complete: false, TornTail: true);
                }

                if (count != frames.Count || !r.AtEnd)
                {
                    throw new ReplayFormatException($"{name} is damaged: its end record does not close its {frames.Count} frames");
                }

                return new ReplayFile(header, frames, events, Complete: true, TornTail: false);
            }

            if (tag != FrameTag)
            {
                throw new ReplayFormatException($"{name} is damaged at byte {at}: frame {frames.Count + 1} does not start with a frame mark");
            }

            if (!r.TryVarInt(out int length) || length > MaxRecordBytes)
            {
                if (r.AtEnd)
                {
                    return new ReplayFile(header, frames, events, Complete: false, TornTail: true);
                }

                throw new ReplayFormatException($"{name} is damaged at byte {at}: frame {frames.Count + 1} has no sound length");
            }

            if (!r.TrySlice(length, out ReadOnlySpan<byte> payload) || !r.TryU32(out uint crc))
            {
                // Cut in the middle of its last frame: a run that was killed while writing. The frames before it play.
                return new ReplayFile(header, frames, events, Complete: false, TornTail: true);
            }

            if (Crc32.HashToUInt32(payload) != crc)
            {
                throw new ReplayFormatException($"{name} is damaged: frame {frames.Count + 1} does not match its checksum");
            }

            frames.Add(DecodeFrame(payload, withFrameTime, events, frames.Count + 1, name));
        }

        return new ReplayFile(header, frames, events, Complete: false, TornTail: false);
    }

    private static ReplayHeader DecodeHeader(ReadOnlySpan<byte> body, string name)
    {
        var r = new SpanReader(body, 0);
        try
        {
            string gameVersion = r.String();
            int seed = r.I32();
            float fixedDt = r.F32();
            string scene = r.String();
            int w = r.VarInt();
            int h = r.VarInt();
            Rect safe = r.Rect();
            string levels = r.String();
            int count = r.VarInt();
            var prefs = new List<KeyValuePair<string, string>>(Math.Min(count, 1024));
            for (int i = 0; i < count; i++)
            {
                prefs.Add(new(r.String(), r.String()));
            }

            if (!r.AtEnd || w <= 0 || h <= 0 || !(fixedDt >= 0f && fixedDt <= 1f))
            {
                throw new ReplayFormatException($"{name} is damaged: its header holds values no game writes");
            }

            return new ReplayHeader
            {
                GameVersion = gameVersion,
                Seed = seed,
                FixedFrameTime = fixedDt > 0f ? fixedDt : null,
                Scene = scene,
                ScreenWidth = w,
                ScreenHeight = h,
                SafeArea = safe,
                Levels = levels,
                Preferences = prefs,
            };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException($"{name} is damaged: its header ends too soon");
        }
    }

    private static ReplayFrame DecodeFrame(ReadOnlySpan<byte> payload, bool withFrameTime, List<ReplayEvent> events, int number, string name)
    {
        var r = new SpanReader(payload, 0);
        int first = events.Count;
        try
        {
            float dt = withFrameTime ? r.F32() : 0f;
            int count = r.VarInt();
            for (int i = 0; i < count; i++)
            {
                var kind = (ReplayEventKind)r.U8();
                events.Add(kind switch
                {
                    ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp =>
                        new ReplayEvent(kind, new Vec2(r.F32(), r.F32()), Key.None, 0, 0, default),
                    ReplayEventKind.KeyDown or ReplayEventKind.KeyUp => new ReplayEvent(kind, default, CheckedKey(r.U8(), number, name), 0, 0, default),
                    ReplayEventKind.Pause or ReplayEventKind.Resume => new ReplayEvent(kind, default, Key.None, 0, 0, default),
                    ReplayEventKind.ScreenSize => ReplayEvent.Screen(r.VarInt(), r.VarInt(), r.Rect()),
                    ReplayEventKind.Axis => CheckedAxis(r.U8(), r.F32(), number, name),
                    _ => throw new ReplayFormatException($"{name} is damaged: frame {number} holds an event of unknown kind {(byte)kind}"),
                });
            }

            if (!r.AtEnd || !(dt >= 0f && dt <= 1f))
            {
                throw new ReplayFormatException($"{name} is damaged: frame {number} holds values no game writes");
            }

            return new ReplayFrame(dt, first, count);
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException($"{name} is damaged: frame {number} ends inside an event");
        }
    }

    private static ReplayEvent CheckedAxis(byte axis, float value, int number, string name) =>
        axis < PlatformInput.AxisCount && value >= -1f && value <= 1f
            ? ReplayEvent.OfAxis((PadAxis)axis, value)
            : throw new ReplayFormatException($"{name} is damaged: frame {number} holds an axis event no game writes");

    private static Key CheckedKey(byte value, int number, string name) =>
        Enum.IsDefined((Key)value) ? (Key)value : throw new ReplayFormatException($"{name} is damaged: frame {number} names key {value}, which this game does not have");

    /// <summary>A growable byte buffer reused frame after frame.</summary>
    internal sealed class ByteBuffer(int capacity)
    {
        private byte[] bytes = new byte[Math.Max(16, capacity)];

        public int Length { get; private set; }

        public ReadOnlySpan<byte> Span => bytes.AsSpan(0, Length);

        public void Clear() => Length = 0;

        public void U8(byte v) => Take(1)[0] = v;

        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);

        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

        public void Rect(Rect r)
        {
            F32(r.X);
            F32(r.Y);
            F32(r.Width);
            F32(r.Height);
        }

        public void VarInt(int v)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(v);
            uint u = (uint)v;
            while (u >= 0x80)
            {
                U8((byte)(u | 0x80));
                u >>= 7;
            }

            U8((byte)u);
        }

        public void String(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            VarInt(n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        private Span<byte> Take(int n)
        {
            if (Length + n > bytes.Length)
            {
                Array.Resize(ref bytes, Math.Max(bytes.Length * 2, Length + n));
            }

            Span<byte> s = bytes.AsSpan(Length, n);
            Length += n;
            return s;
        }
    }

    private ref struct SpanReader(ReadOnlySpan<byte> data, int position)
    {
        private readonly ReadOnlySpan<byte> data = data;

        public int Position { get; private set; } = position;

        public readonly bool AtEnd => Position >= data.Length;

        public byte U8() => Need(1)[0];

        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Need(4));

        public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Need(4));

        public Rect Rect() => new(F32(), F32(), F32(), F32());

        public bool TryU16(out ushort v)
        {
            v = 0;
            if (data.Length - Position < 2)
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt16LittleEndian(Need(2));
            return true;
        }

        public bool TryU32(out uint v)
        {
            v = 0;
            if (data.Length - Position < 4)
            {
                return false;
            }

            v = BinaryPrimitives.ReadUInt32LittleEndian(Need(4));
            return true;
        }

        public bool TrySlice(int n, out ReadOnlySpan<byte> slice)
        {
            slice = default;
            if (n < 0 || data.Length - Position < n)
            {
                return false;
            }

            slice = Need(n);
            return true;
        }

        public bool TryVarInt(out int v)
        {
            v = 0;
            int shift = 0;
            while (shift < 35)
            {
                if (AtEnd)
                {
                    return false;
                }

                byte b = U8();
                v |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    return v >= 0;
                }

                shift += 7;
            }

            return false;
        }

        public int VarInt() => TryVarInt(out int v) ? v : throw new EndOfStreamException();

        public string String()
        {
            int n = VarInt();
            return Encoding.UTF8.GetString(Need(n));
        }

        private ReadOnlySpan<byte> Need(int n)
        {
            if (n < 0 || data.Length - Position < n)
            {
                throw new EndOfStreamException();
            }

            ReadOnlySpan<byte> s = data.Slice(Position, n);
            Position += n;
            return s;
        }
    }
}
