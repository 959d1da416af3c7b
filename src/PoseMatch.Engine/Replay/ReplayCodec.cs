/*
 * Turns a recorded run into replay bytes and such bytes back into a checked `ReplayFile`. A writer
 * takes `EncodeHeader` first, then `EncodeFrame` per frame with two buffers the caller owns and
 * reuses, then `EncodeEnd` with the number of frames written. `Decode` walks the array front to
 * back, matches each record against its checksum before parsing it, and keeps only where a frame's
 * events start. `ReadEvent` later parses those events again from the same array without repeating
 * the checks. The layout of an event is therefore spelled out in `EncodeFrame`, `DecodeFrame` and
 * `ReadEvent`, and the three must change together.
 */
using System.Buffers.Binary;
using System.Globalization;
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
    /// <summary>
    /// Written into each file and also the highest version `Decode` accepts. Versions from 1 up to
    /// this one go through the same parsing code, so a new layout needs a branch on the version
    /// there as well as a higher number here.
    /// </summary>
    public const ushort Version = 1;
    public const byte FrameTag = (byte)'F';
    public const byte EndTag = (byte)'E';

    /// <summary>No header or frame is longer: a length beyond it is damage, not data.</summary>
    public const int MaxRecordBytes = 1 << 20;

    public static ReadOnlySpan<byte> Mark => "PMRP"u8;

    /// <summary>
    /// The order of the writes is the format: `DecodeHeader` reads the same fields in the same
    /// order, with no names or tags between them. The body is built in its own buffer because its
    /// length goes before it and its checksum after it.
    /// </summary>
    public static byte[] EncodeHeader(ReplayHeader h)
    {
        var body = new ByteBuffer(256);
        body.String(h.GameVersion);
        body.I32(h.Seed);
        // No fixed frame time is stored as 0. `DecodeHeader` turns 0 back into null, and `Decode`
        // then expects a frame time in each frame.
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

        // The 14 bytes around the body are 4 for the mark, 2 for the version, 4 for the length and
        // 4 for the checksum, so this buffer never has to grow.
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
        // `payload` is scratch space and must be a different buffer from `into`: it is filled
        // first, since the record needs its length and checksum, and copied after `into` is
        // cleared.
        payload.Clear();
        // Nothing in the frame says whether a time is present. The flag must be true exactly when
        // the header holds no fixed frame time; otherwise the reader takes time bytes for the
        // event count, or the reverse.
        if (withFrameTime)
        {
            payload.F32(frameTime);
        }

        payload.VarInt(events.Count);
        foreach (ReplayEvent e in events)
        {
            payload.U8((byte)e.Kind);
            // Pause and Resume have no case because their kind byte is all they store. With a
            // fixed frame time, a frame holding one Pause has the payload 01 05, and its record is
            // 8 bytes: tag, length 2, those two bytes and the checksum.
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
                    // Axis events borrow fields: `ReplayEvent.OfAxis` puts the axis in `Width` and
                    // its value in `Position.X`.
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

    /// <summary>
    /// `frames` must equal the number of frame records written before it, because `Decode` rejects
    /// the file when the two differ.
    /// </summary>
    public static byte[] EncodeEnd(int frames)
    {
        var b = new ByteBuffer(5);
        b.U8(EndTag);
        b.U32((uint)frames);
        return b.Span.ToArray();
    }

    /// <summary>
    /// Reads a whole replay file; every problem is a <see cref="ReplayFormatException"/> naming <paramref name="name"/>.
    /// Every value is checked against <paramref name="limits"/>. The events stay in <paramref name="data"/> as the
    /// file holds them (a pause is one byte there, and one byte here): the file keeps its array, and each frame costs
    /// its frame time, its event count and where its events start.
    /// </summary>
    public static ReplayFile Decode(byte[] data, string name, ReplayLimits limits)
    {
        // The length is tested first because `AsSpan` throws on an array shorter than the mark.
        if (data.Length < Mark.Length || !data.AsSpan(0, Mark.Length).SequenceEqual(Mark))
        {
            throw new ReplayFormatException($"{name} is not a replay file: it does not start with the replay mark");
        }

        var r = new SpanReader(data, Mark.Length);
        if (!r.TryU16(out ushort version))
        {
            throw new ReplayFormatException($"{name} is not a replay file: it ends before its format version");
        }

        // Refused before anything else is read, since the layout after a higher version number is
        // unknown here.
        if (version > Version)
        {
            throw new ReplayFormatException($"{name} is a replay of format version {version}; this game plays versions up to {Version}. Play it with a newer game");
        }

        if (version == 0)
        {
            throw new ReplayFormatException($"{name} has format version 0, which no game writes: the file is damaged");
        }

        // The order matters: the length is held to `MaxRecordBytes` before the cast, so 0xFFFFFFFF
        // cannot become -1. A header cut short is an error, unlike a frame cut short, because no
        // frame can be read without it.
        if (!r.TryU32(out uint headerLength) || headerLength > MaxRecordBytes || !r.TrySlice((int)headerLength, out ReadOnlySpan<byte> body) || !r.TryU32(out uint headerCrc))
        {
            throw new ReplayFormatException($"{name} is damaged: its header is cut short");
        }

        if (Crc32.HashToUInt32(body) != headerCrc)
        {
            throw new ReplayFormatException($"{name} is damaged: its header does not match its checksum");
        }

        ReplayHeader header = DecodeHeader(body, name, limits);

        // Sized once: a list that doubles as it goes would take three times the frames' share at its last growth.
        var frames = new List<ReplayFrame>(Math.Min(CountFrames(data, r.Position), limits.MaxFrames));
        long events = 0;
        bool withFrameTime = header.FixedFrameTime == null;
        // The loop ends in one of three good ways: an end record (complete), a record cut off by
        // the end of the file (torn tail), or the file stopping exactly between records (neither).
        // Anything else throws.
        while (!r.AtEnd)
        {
            int at = r.Position;
            byte tag = r.U8();
            if (tag == EndTag)
            {
                if (!r.TryU32(out uint count))
                {
                    return new ReplayFile(header, frames, data, events, complete: false, tornTail: true);
                }

                // The end record must be the last thing in the file, so bytes after it are damage
                // even when the count agrees.
                if (count != frames.Count || !r.AtEnd)
                {
                    throw new ReplayFormatException($"{name} is damaged: its end record does not close its {frames.Count} frames");
                }

                return new ReplayFile(header, frames, data, events, complete: true, tornTail: false);
            }

            if (tag != FrameTag)
            {
                throw new ReplayFormatException($"{name} is damaged at byte {at}: frame {frames.Count + 1} does not start with a frame mark");
            }

            // `TryVarInt` fails both when bytes run out and when the number is malformed, so the
            // position decides. A file ending in 'F' 80 is a torn tail; 'F' followed by FF five
            // times and further bytes is damage.
            if (!r.TryVarInt(out int length) || length > MaxRecordBytes)
            {
                if (r.AtEnd)
                {
                    return new ReplayFile(header, frames, data, events, complete: false, tornTail: true);
                }

                throw new ReplayFormatException($"{name} is damaged at byte {at}: frame {frames.Count + 1} has no sound length");
            }

            // Taken before `TrySlice` moves the position. `DecodeFrame` sees only the payload and
            // needs this to express offsets within the whole file.
            int payloadAt = r.Position;
            if (!r.TrySlice(length, out ReadOnlySpan<byte> payload) || !r.TryU32(out uint crc))
            {
                // Cut in the middle of its last frame: a run that was killed while writing. The frames before it play.
                return new ReplayFile(header, frames, data, events, complete: false, tornTail: true);
            }

            // The record is whole at this point, so a mismatch is damage and not a torn tail, even
            // in the last frame.
            if (Crc32.HashToUInt32(payload) != crc)
            {
                throw new ReplayFormatException($"{name} is damaged: frame {frames.Count + 1} does not match its checksum");
            }

            // Tested before the frame is added, so a file with exactly `MaxFrames` frames still
            // plays.
            if (frames.Count == limits.MaxFrames)
            {
                throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture, $"{name} holds more than {limits.MaxFrames} frames, more than any replay this game plays"));
            }

            ReplayFrame frame = DecodeFrame(payload, payloadAt, withFrameTime, header, limits, frames.Count + 1, name);
            events += frame.EventCount;
            frames.Add(frame);
        }

        return new ReplayFile(header, frames, data, events, complete: false, tornTail: false);
    }

    /// <summary>How many frame records follow <paramref name="at"/>, by their lengths alone (the checks come after).</summary>
    private static int CountFrames(byte[] data, int at)
    {
        // Stops at the first record that is not a whole frame. `Decode` asks at least as much of
        // each frame it adds, so the count is never too low and the list sized from it does not
        // grow.
        var r = new SpanReader(data, at);
        int count = 0;
        while (!r.AtEnd && r.U8() == FrameTag && r.TryVarInt(out int length) && r.TrySlice(length, out _) && r.TryU32(out _))
        {
            count++;
        }

        return count;
    }

    /// <summary>The event at <paramref name="at"/> in a file <see cref="Decode"/> checked; moves past it.</summary>
    internal static ReplayEvent ReadEvent(byte[] data, ref int at)
    {
        // Start with `at` at the frame's `EventsAt` and call no more than `EventCount` times; one
        // call further would read the frame's checksum as an event.
        var r = new SpanReader(data, at);
        var kind = (ReplayEventKind)r.U8();
        // Arguments are evaluated left to right, which keeps the reads in file order. The last arm
        // serves Pause and Resume, as `DecodeFrame` has already refused unknown kinds.
        ReplayEvent e = kind switch
        {
            ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp =>
                new ReplayEvent(kind, new Vec2(r.F32(), r.F32()), Key.None, 0, 0, default),
            ReplayEventKind.KeyDown or ReplayEventKind.KeyUp => new ReplayEvent(kind, default, (Key)r.U8(), 0, 0, default),
            ReplayEventKind.ScreenSize => ReplayEvent.Screen(r.VarInt(), r.VarInt(), r.Rect()),
            ReplayEventKind.Axis => ReplayEvent.OfAxis((PadAxis)r.U8(), r.F32()),
            _ => new ReplayEvent(kind, default, Key.None, 0, 0, default),
        };
        at = r.Position;
        return e;
    }

    private static ReplayHeader DecodeHeader(ReadOnlySpan<byte> body, string name, ReplayLimits limits)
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
            // The count comes from the file and could be huge, so it reserves room for at most
            // 1024 pairs. The list grows past that only as pairs are really read.
            var prefs = new List<KeyValuePair<string, string>>(Math.Min(count, 1024));
            for (int i = 0; i < count; i++)
            {
                prefs.Add(new(r.String(), r.String()));
            }

            if (!r.AtEnd)
            {
                throw new ReplayFormatException($"{name} is damaged: its header holds values no game writes");
            }

            // Written as a negated range so that NaN, which fails both comparisons, is refused
            // too. Zero is let through because it means each frame has its own time.
            if (fixedDt != 0f && !(fixedDt >= limits.MinFixedFrameTime && fixedDt <= limits.MaxFrameTime))
            {
                throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{name} is damaged: its header's frame time {fixedDt} s is not between {limits.MinFixedFrameTime} and {limits.MaxFrameTime} s"));
            }

            if (ScreenProblem(w, h, safe, limits) is string problem)
            {
                throw new ReplayFormatException($"{name} is damaged: its header's {problem}");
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
            // The reader's throwing methods signal missing bytes this way. Only that exception is
            // caught, so the more exact messages thrown above pass through unchanged.
            throw new ReplayFormatException($"{name} is damaged: its header ends too soon");
        }
    }

    /// <summary>Checks one frame's payload, which starts at <paramref name="payloadAt"/> in the file.</summary>
    private static ReplayFrame DecodeFrame(ReadOnlySpan<byte> payload, int payloadAt, bool withFrameTime, ReplayHeader header, ReplayLimits limits, int number, string name)
    {
        var r = new SpanReader(payload, 0);
        try
        {
            // Under a fixed frame time the frame stores none and gets 0 here; the real value stays
            // in the header.
            float dt = withFrameTime ? r.F32() : 0f;
            if (!(dt >= 0f && dt <= limits.MaxFrameTime))
            {
                throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{name} is damaged: frame {number} has a frame time of {dt} s, not between 0 and {limits.MaxFrameTime} s"));
            }

            int count = r.VarInt();
            if (count > limits.MaxEventsPerFrame)
            {
                throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture,
                    $"{name} is damaged: frame {number} holds {count} events, more than the {limits.MaxEventsPerFrame} a frame can have"));
            }

            // For a record at byte 100 with a one-byte length, the payload starts at 102. A
            // one-byte event count puts the events at 103, or at 107 when a four-byte frame time
            // comes first.
            int eventsAt = payloadAt + r.Position;
            // Events are read only to be checked and are then dropped. This pass is what lets
            // `ReadEvent` do without checks, so a new kind needs a case here as well.
            for (int i = 0; i < count; i++)
            {
                var kind = (ReplayEventKind)r.U8();
                switch (kind)
                {
                    case ReplayEventKind.PointerDown or ReplayEventKind.PointerMove or ReplayEventKind.PointerUp:
                        float x = r.F32();
                        float y = r.F32();
                        // Negative positions are allowed up to the same reach. The negated form
                        // also refuses NaN.
                        if (!(Math.Abs(x) <= limits.MaxPointerReach && Math.Abs(y) <= limits.MaxPointerReach))
                        {
                            throw new ReplayFormatException(string.Create(CultureInfo.InvariantCulture, $"{name} is damaged: frame {number} has a pointer at ({x}, {y})"));
                        }

                        break;
                    case ReplayEventKind.KeyDown or ReplayEventKind.KeyUp:
                        _ = CheckedKey(r.U8(), number, name);
                        break;
                    case ReplayEventKind.Pause or ReplayEventKind.Resume:
                        break;
                    case ReplayEventKind.Axis:
                        CheckAxis(r.U8(), r.F32(), number, name);
                        break;
                    case ReplayEventKind.ScreenSize:
                        if (ScreenProblem(r.VarInt(), r.VarInt(), r.Rect(), limits) is string problem)
                        {
                            throw new ReplayFormatException($"{name} is damaged: frame {number} has a {problem}");
                        }

                        break;
                    default:
                        throw new ReplayFormatException($"{name} is damaged: frame {number} holds an event of unknown kind {(byte)kind}");
                }
            }

            // The events must use up the payload exactly; leftover bytes mean the count and the
            // contents disagree.
            if (!r.AtEnd)
            {
                throw new ReplayFormatException($"{name} is damaged: frame {number} holds values no game writes");
            }

            return new ReplayFrame(dt, count) { EventsAt = eventsAt };
        }
        catch (EndOfStreamException)
        {
            throw new ReplayFormatException($"{name} is damaged: frame {number} ends inside an event");
        }
    }

    private static void CheckAxis(byte axis, float value, int number, string name)
    {
        if (!(axis < PlatformInput.AxisCount && value >= -1f && value <= 1f))
        {
            throw new ReplayFormatException($"{name} is damaged: frame {number} holds an axis event no game writes");
        }
    }

    /// <summary>
    /// What is wrong with a recorded screen, or null: its size must be one a window can be given, its safe area
    /// finite, at least a pixel each way, and inside it (a hair of rounding allowed).
    /// </summary>
    private static string? ScreenProblem(int w, int h, Rect safe, ReplayLimits limits)
    {
        if (w < limits.MinScreenWidth || w > limits.MaxScreenWidth || h < limits.MinScreenHeight || h > limits.MaxScreenHeight)
        {
            return string.Create(CultureInfo.InvariantCulture,
                $"screen of {w}x{h} pixels, outside {limits.MinScreenWidth}x{limits.MinScreenHeight} to {limits.MaxScreenWidth}x{limits.MaxScreenHeight}");
        }

        // Applies to the right and top edges only. On a 1920-pixel-wide screen, an area ending at
        // 1920.005 passes and one ending at 1920.02 does not; a negative X or Y is refused however
        // small.
        const float rounding = 0.01f;
        bool inside = float.IsFinite(safe.X) && float.IsFinite(safe.Y) && float.IsFinite(safe.Width) && float.IsFinite(safe.Height)
            && safe.X >= 0f && safe.Y >= 0f && safe.Width >= 1f && safe.Height >= 1f
            && safe.X + safe.Width <= w + rounding && safe.Y + safe.Height <= h + rounding;
        return inside
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"safe area {safe.X},{safe.Y},{safe.Width},{safe.Height}, which does not lie inside its {w}x{h} screen");
    }

    /// <summary>
    /// The numbers of `Key` members are part of the format: removing a member makes replays that
    /// use it unreadable, and renumbering changes what they press.
    /// </summary>
    private static Key CheckedKey(byte value, int number, string name) =>
        Enum.IsDefined((Key)value) ? (Key)value : throw new ReplayFormatException($"{name} is damaged: frame {number} names key {value}, which this game does not have");

    /// <summary>A growable byte buffer reused frame after frame.</summary>
    internal sealed class ByteBuffer(int capacity)
    {
        private byte[] bytes = new byte[Math.Max(16, capacity)];

        public int Length { get; private set; }

        /// <summary>
        /// A view of the live array, not a copy. Use it before the next write or `Clear`, since
        /// later writes may overwrite those bytes or move the buffer to a new array.
        /// </summary>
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

        /// <summary>
        /// Seven bits per byte, lowest first, with the high bit set on all but the last byte: 300
        /// becomes AC 02. Negative values throw.
        /// </summary>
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

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters, because the reader slices by bytes.
        /// </summary>
        public void String(string s)
        {
            int n = Encoding.UTF8.GetByteCount(s);
            VarInt(n);
            Encoding.UTF8.GetBytes(s, Take(n));
        }

        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

        /// <summary>
        /// Reserves the next `n` bytes and counts them as written, so the caller must fill them
        /// all. Growth at least doubles: 256 bytes with 250 used, asked for 300 more, becomes 550.
        /// </summary>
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

    /// <summary>
    /// Reads come in two styles. The `Try` methods return false so that `Decode` can tell a torn
    /// tail from damage; the others throw `EndOfStreamException`, which the header and frame
    /// decoders turn into a format error.
    /// </summary>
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

        /// <summary>
        /// Reverses `ByteBuffer.VarInt`: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. At most five bytes
        /// are taken, and on failure the position stays after the bytes read, which `Decode` relies
        /// on.
        /// </summary>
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
                    // A fifth byte can set the sign bit (08 shifted by 28 does), and such a value
                    // is refused, so callers never see a negative length or count.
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
            // Compares with the bytes left instead of adding `n` to the position, which could
            // overflow for a large `n`. The position moves only once the check has passed.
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
