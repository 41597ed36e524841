/*
 * Turns a Replay into the bytes of a file and back. Encode packs the body first, through
 * WriteBody, then writes the header around it, because the header carries the packed body's length
 * and checksum. The public decoding methods meet in one private Decode, which reads the header and
 * then either stops there or checks, unpacks and reads the body through ReadBody. The body has no
 * field names or tags, so WriteBody and ReadBody must list the same fields in the same order and
 * sizes. Reading goes through SpanReader, which holds the position and refuses to run past the
 * end.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Furrow.Engine;

namespace Furrow.Runtime.Replays;

/// <summary>
/// The replay file: a fixed header (magic, format version, game version, content hash, level, outcome, frame
/// count, start time, game seconds, driving seconds (from format 3), ads, scheme, body length and checksum) and a Brotli-compressed body: the
/// starting preferences, then each frame as a mask of what changed since the one before and only those
/// values, then the events (frame given as a step from the last), then the checkpoints. Little-endian.
/// </summary>
public static class ReplayFile
{
    /// <summary>
    /// Encode stamps this number on what it writes. ReadBody is not told the version, so a change
    /// to the body's layout needs the version passed down as well as a branch there, or older files
    /// would be misread.
    /// </summary>
    public const int FormatVersion = 3;
    /// <summary>The oldest format read: format 2 lacks the driving time, which is then taken as the whole play's.</summary>
    public const int OldestFormatVersion = 2;
    /// <summary>The largest file read: far above a day-long play.</summary>
    public const long MaxFileBytes = 32L << 20;
    /// <summary>The most frames a replay may hold: a day at 60 frames a second.</summary>
    public const int MaxFrames = 60 * 60 * 60 * 24;
    /// <summary>
    /// Limits the unpacked body, 268,435,456 bytes, not the file: a small compressed body can
    /// expand enormously.
    /// </summary>
    private const int MaxBodyBytes = 256 << 20;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters. HeaderBytesMax is built from it, so raising it also
    /// raises how much of a file's start a header reader needs.
    /// </summary>
    private const int MaxString = 4096;
    private static ReadOnlySpan<byte> Magic => "FURROWRP"u8;

    /// <summary>
    /// One bit for each group of input values, in the order the values follow the mask. The eight
    /// bits fill the byte, so another group needs a wider mask and a new format version.
    /// </summary>
    private const byte DtBit = 1, KeysBit = 2, PadBit = 4, MouseBit = 8, FlagsBit = 16, OffsetBit = 32, StickBit = 64, TriggerBit = 128;

    public static byte[] Encode(Replay r)
    {
        var body = new MemoryStream();
        // The writer closes first, then the Brotli stream, which only then writes its last
        // compressed bytes. Taking the array inside these blocks would lose the end of the body.
        using (var brotli = new BrotliStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(brotli, Encoding.UTF8, leaveOpen: true))
            WriteBody(w, r);
        byte[] packed = body.ToArray();

        var file = new MemoryStream();
        using (var w = new BinaryWriter(file, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((ushort)FormatVersion);
            WriteString(w, r.GameVersion);
            // Sixteen bytes with no length before them, so a shorter array throws here.
            w.Write(r.ContentHash, 0, 16);
            w.Write((byte)r.Level);
            w.Write((byte)r.Outcome);
            // The body writes Frames.Count, and Decode refuses a file where the two differ. Encode
            // therefore needs a replay with its frames loaded, not one from DecodeHeader, whose
            // count comes from the header while its list is empty.
            w.Write(r.FrameCount);
            w.Write(r.StartedAt);
            w.Write(r.GameSeconds);
            w.Write(r.DrivingSeconds);
            w.Write(r.Ads);
            w.Write((byte)r.Scheme);
            w.Write(packed.Length);
            // Taken over the compressed bytes, so a reader can find damage before unpacking
            // anything. It does not cover the header.
            w.Write(XxHash64.HashToUInt64(packed));
            w.Write(packed);
        }
        return file.ToArray();
    }

    /// <summary>Reads a replay from its bytes; a damaged one throws <see cref="ReplayFormatException"/> saying how.</summary>
    public static Replay Decode(ReadOnlySpan<byte> bytes) => Decode(bytes, headerOnly: false);

    /// <summary>The header alone (the frames, events and checkpoints stay empty): for listing and pruning.</summary>
    public static Replay DecodeHeader(ReadOnlySpan<byte> bytes) => Decode(bytes, headerOnly: true);

    /// <summary>The most bytes a header takes: a file's first this many always hold all of it.</summary>
    public const int HeaderBytesMax = 8 + 2 + 5 + MaxString + 16 + 1 + 1 + 4 + 8 + 4 + 4 + 1 + 1 + 4 + 8;

    /// <summary>
    /// The header from a file's first bytes (<see cref="HeaderBytesMax"/> or the whole file), checked against the
    /// file's length so that a file cut short is refused too. Null, with the one-line reason, for a damaged file;
    /// never throws.
    /// </summary>
    public static Replay? TryDecodeHeader(ReadOnlySpan<byte> start, long fileLength, out string? problem)
    {
        problem = null;
        try { return Decode(start, headerOnly: true, fileLength); }
        catch (ReplayFormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    /// <summary>
    /// A fileLength of -1 means the length is unknown, and a header-only read then leaves the body
    /// length unchecked.
    /// </summary>
    private static Replay Decode(ReadOnlySpan<byte> bytes, bool headerOnly, long fileLength = -1)
    {
        if (bytes.Length == 0) throw new ReplayFormatException("the file is empty");
        var r = new Replay();
        var h = new SpanReader(bytes, "the header is cut short");
        if (!h.Bytes(Magic.Length).SequenceEqual(Magic)) throw new ReplayFormatException("this is not a replay file");
        int version = h.UInt16();
        if (version < OldestFormatVersion || version > FormatVersion)
            throw new ReplayFormatException($"format version {version} is not one this game reads (it reads {OldestFormatVersion} to {FormatVersion})");
        r.GameVersion = h.String();
        r.ContentHash = h.Bytes(16).ToArray();
        r.Level = h.Byte();
        if (r.Level >= Furrow.Game.GameState.LevelCount) throw new ReplayFormatException($"level {r.Level} does not exist");
        int outcome = h.Byte();
        if (outcome > (int)ReplayOutcome.Left) throw new ReplayFormatException($"outcome {outcome} is not known");
        r.Outcome = (ReplayOutcome)outcome;
        int frames = h.Int32();
        // Checked before use because ReadBody takes this count as the upper limit for event and
        // checkpoint frames.
        if (frames < 0 || frames > MaxFrames) throw new ReplayFormatException($"the header's frame count {frames} is out of range (0 to {MaxFrames})");
        r.StartedAt = h.Int64();
        r.GameSeconds = h.Single();
        // Format 2 has no such field, so nothing may be read for it, or the fields after it would
        // shift by four bytes. Equal times also make ReplayCommand skip its driving-time
        // comparison.
        r.DrivingSeconds = version >= 3 ? h.Single() : r.GameSeconds;
        r.Ads = h.Byte() != 0;
        r.Scheme = h.Byte();
        if (r.Scheme > ControlScheme.SteeringWheel) throw new ReplayFormatException($"control scheme {r.Scheme} is not known");
        int length = h.Int32();
        ulong sum = h.UInt64();
        if (headerOnly)
        {
            // Bytes consumed so far plus the body length give the expected file size: a 68-byte
            // header with a length of 1000 needs a file of 1068 bytes. The sum is a long so that a
            // huge length cannot overflow.
            long end = bytes.Length - h.Remaining + (long)length;
            if (fileLength >= 0 && (length < 0 || end != fileLength))
                throw new ReplayFormatException(length < 0 || end > fileLength ? "the body is cut short" : "the body's length does not match the file");
            // A full decode leaves this null, so FrameCount then counts the frames really held.
            r.FrameCountFromHeader = frames;
            return r;
        }
        if (length < 0 || length != h.Remaining)
            throw new ReplayFormatException(length > h.Remaining ? "the body is cut short" : "the body's length does not match the file");
        var packed = h.Bytes(length);
        if (XxHash64.HashToUInt64(packed) != sum) throw new ReplayFormatException("the body is damaged (its checksum does not match)");
        byte[] body = Unpack(packed);
        var b = new SpanReader(body, "the body is cut short");
        ReadBody(ref b, r, frames);
        // Leftover bytes mean the body does not follow the layout ReadBody expects, even though
        // its checksum matched.
        if (b.Remaining != 0) throw new ReplayFormatException("the body has bytes past its end");
        return r;
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed)
    {
        using var input = new MemoryStream(packed.ToArray());
        using var brotli = new BrotliStream(input, CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        try
        {
            int n;
            while ((n = brotli.Read(buffer, 0, buffer.Length)) > 0)
            {
                // Tested before the chunk is stored, so the output stays within the limit however
                // far the input would expand.
                if (output.Length + n > MaxBodyBytes) throw new ReplayFormatException("the body unpacks to more than a replay can hold");
                output.Write(buffer, 0, n);
            }
        }
        catch (InvalidDataException) { throw new ReplayFormatException("the body is not readable (bad compressed data)"); }
        return output.ToArray();
    }

    private static void WriteBody(BinaryWriter w, Replay r)
    {
        w.Write7BitEncodedInt(r.PrefInts.Count);
        foreach (var (k, v) in r.PrefInts) { WriteString(w, k); w.Write(v); }
        w.Write7BitEncodedInt(r.PrefFloats.Count);
        foreach (var (k, v) in r.PrefFloats) { WriteString(w, k); w.Write(v); }
        var clocks = r.StartClocks;
        // 32 bytes as ReadBody takes them: two doubles, a long and two floats. Write picks its
        // overload from the property's type, so changing a type in EngineClocks changes the
        // format.
        w.Write(clocks.Clock); w.Write(clocks.UnscaledClock); w.Write(clocks.Frame); w.Write(clocks.TimeScale); w.Write(clocks.FixedRemainder);

        w.Write7BitEncodedInt(r.Frames.Count);
        // NaN is no valid time step, so the first frame's step counts as changed and is stored.
        // Its other values are compared with a default input, and those equal to it are left out.
        var last = new ReplayFrame(float.NaN, default);
        foreach (var f in r.Frames)
        {
            var a = f.Input; var p = last.Input;
            byte mask = 0;
            // Compared by bits, so even a change from 0 to -0 is kept exactly.
            if (BitConverter.SingleToInt32Bits(f.Seconds) != BitConverter.SingleToInt32Bits(last.Seconds)) mask |= DtBit;
            if (a.Keys != p.Keys) mask |= KeysBit;
            if (a.Pad != p.Pad) mask |= PadBit;
            if (a.Mouse != p.Mouse) mask |= MouseBit;
            if (a.MouseDown != p.MouseDown || a.GamepadConnected != p.GamepadConnected) mask |= FlagsBit;
            if (a.MouseOffsetX != p.MouseOffsetX) mask |= OffsetBit;
            if (a.LeftStick != p.LeftStick) mask |= StickBit;
            if (a.LeftTrigger != p.LeftTrigger || a.RightTrigger != p.RightTrigger) mask |= TriggerBit;
            // A frame equal to the one before costs this single zero byte. One where only the step
            // and the left stick changed has mask 1 + 64 = 65 and takes 13 bytes: the mask, 4 for
            // the step and 8 for the stick.
            w.Write(mask);
            if ((mask & DtBit) != 0) w.Write(f.Seconds);
            if ((mask & KeysBit) != 0) { w.Write((ulong)a.Keys); w.Write((ulong)(a.Keys >> 64)); }
            if ((mask & PadBit) != 0) w.Write(a.Pad);
            if ((mask & MouseBit) != 0) { w.Write(a.Mouse.X); w.Write(a.Mouse.Y); }
            if ((mask & FlagsBit) != 0) w.Write((byte)((a.MouseDown ? 1 : 0) | (a.GamepadConnected ? 2 : 0)));
            if ((mask & OffsetBit) != 0) w.Write(a.MouseOffsetX);
            if ((mask & StickBit) != 0) { w.Write(a.LeftStick.X); w.Write(a.LeftStick.Y); }
            if ((mask & TriggerBit) != 0) { w.Write(a.LeftTrigger); w.Write(a.RightTrigger); }
            last = f;
        }

        w.Write7BitEncodedInt(r.Events.Count);
        int at = 0;
        foreach (var e in r.Events)
        {
            // Events at frames 10, 10 and 25 are stored as 10, 0 and 15. The list must be in frame
            // order: a step backwards writes a negative number, which SpanReader.Count refuses on
            // reading.
            w.Write7BitEncodedInt(e.Frame - at);
            at = e.Frame;
            w.Write((byte)e.Kind);
            // Pause and CloseCard carry nothing beyond the frame and the kind. A new kind with
            // values needs a case here and a matching one in ReadBody.
            switch (e.Kind)
            {
                case ReplayEventKind.ButtonPress or ReplayEventKind.ButtonClick or ReplayEventKind.ButtonRelease:
                    WriteString(w, e.Path ?? "");
                    break;
                case ReplayEventKind.Drive:
                    w.Write(e.Throttle); w.Write(e.Steer); w.Write(e.Brake); w.Write(e.Handbrake);
                    break;
            }
        }

        w.Write7BitEncodedInt(r.Checkpoints.Count);
        // Checkpoints count their steps from frame 0 again, not from the last event.
        at = 0;
        foreach (var c in r.Checkpoints)
        {
            w.Write7BitEncodedInt(c.Frame - at);
            at = c.Frame;
            w.Write(c.Hash);
        }
    }

    /// <summary>
    /// The reader is a struct passed by reference, so the position moves on for Decode too, which
    /// checks afterwards that nothing remains.
    /// </summary>
    private static void ReadBody(ref SpanReader b, Replay r, int frames)
    {
        int n = b.Count(1 << 16, "preferences");
        for (int i = 0; i < n; i++) r.PrefInts.Add(new(b.String(), b.Int32()));
        n = b.Count(1 << 16, "preferences");
        for (int i = 0; i < n; i++) r.PrefFloats.Add(new(b.String(), b.Single()));
        // C# evaluates arguments from left to right, so their order here is the order of the
        // bytes. The same holds for the vectors and events below.
        var clocks = new EngineClocks(b.Double(), b.Double(), b.Int64(), b.Single(), b.Single());
        // The ranges are written as a negated "inside" test because NaN fails every comparison and
        // so is refused as well.
        if (!double.IsFinite(clocks.Clock) || !double.IsFinite(clocks.UnscaledClock) || clocks.Frame < 0 || !(clocks.TimeScale >= 0 && clocks.TimeScale <= 100)
            || !(clocks.FixedRemainder >= 0 && clocks.FixedRemainder < 1))
            throw new ReplayFormatException("the starting clocks are out of range");
        r.StartClocks = clocks;

        n = b.Count(MaxFrames, "frames");
        // The header lies outside the checksum, so this comparison is what catches a frame count
        // altered there.
        if (n != frames) throw new ReplayFormatException($"the header says {frames} frames, the body holds {n}");
        var last = new ReplayFrame(float.NaN, default);
        for (int i = 0; i < n; i++)
        {
            byte mask = b.Byte();
            float dt = (mask & DtBit) != 0 ? b.Single() : last.Seconds;
            // Also refuses NaN, including the one a first frame would inherit if its mask lacked
            // DtBit.
            if (!(dt >= 0 && dt <= 10)) throw new ReplayFormatException($"frame {i} has a time step of {dt} s");
            // Starts from the previous frame's input, so a group whose bit is clear keeps its
            // earlier values.
            var a = last.Input;
            // The low 64 bits come first, as WriteBody wrote them.
            if ((mask & KeysBit) != 0) { ulong low = b.UInt64(), high = b.UInt64(); a.Keys = ((UInt128)high << 64) | low; }
            if ((mask & PadBit) != 0) a.Pad = b.UInt16();
            if ((mask & MouseBit) != 0) a.Mouse = new Vector2(b.Single(), b.Single());
            if ((mask & FlagsBit) != 0) { byte f = b.Byte(); a.MouseDown = (f & 1) != 0; a.GamepadConnected = (f & 2) != 0; }
            if ((mask & OffsetBit) != 0) a.MouseOffsetX = b.Single();
            if ((mask & StickBit) != 0) a.LeftStick = new Vector2(b.Single(), b.Single());
            if ((mask & TriggerBit) != 0) { a.LeftTrigger = b.Single(); a.RightTrigger = b.Single(); }
            last = new ReplayFrame(dt, a);
            r.Frames.Add(last);
        }

        n = b.Count(MaxFrames * 4, "events");
        int at = 0;
        for (int i = 0; i < n; i++)
        {
            at += b.Count(frames, "event frames");
            // A frame equal to the count is allowed: in a 100-frame replay, whose frames run from
            // 0 to 99, an event at 100 falls after the last one. Both the step and the earlier
            // total are at most the frame count, so the addition cannot overflow.
            if (at > frames) throw new ReplayFormatException($"event {i} is past the last frame");
            int kind = b.Byte();
            switch ((ReplayEventKind)kind)
            {
                case ReplayEventKind.ButtonPress or ReplayEventKind.ButtonClick or ReplayEventKind.ButtonRelease:
                    r.Events.Add(new ReplayEvent(at, (ReplayEventKind)kind, b.String()));
                    break;
                case ReplayEventKind.Drive:
                    r.Events.Add(new ReplayEvent(at, ReplayEventKind.Drive, null, b.Single(), b.Single(), b.Single(), b.Byte() != 0));
                    break;
                case ReplayEventKind.Pause or ReplayEventKind.CloseCard:
                    r.Events.Add(new ReplayEvent(at, (ReplayEventKind)kind));
                    break;
                default: throw new ReplayFormatException($"event {i} is of unknown kind {kind}");
            }
        }

        n = b.Count(MaxFrames, "checkpoints");
        at = 0;
        for (int i = 0; i < n; i++)
        {
            at += b.Count(frames, "checkpoint frames");
            if (at > frames) throw new ReplayFormatException($"checkpoint {i} is past the last frame");
            r.Checkpoints.Add(new ReplayCheckpoint(at, b.UInt64()));
        }
    }

    private static void WriteString(BinaryWriter w, string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        // The length is in bytes, as SpanReader.String expects: "é" is one character but is
        // written with length 2.
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads from a span; running off its end throws with the message given (header or body cut short).</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data, string shortMessage)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly int Remaining => _data.Length - _at;

        public ReadOnlySpan<byte> Bytes(int n)
        {
            // The other reads come through here, so this is the one bounds check. Comparing with
            // Remaining, not with a sum of position and n, avoids overflow for a huge n.
            if (n < 0 || n > Remaining) throw new ReplayFormatException(shortMessage);
            // A view into the data, not a copy; a caller that keeps the bytes must copy them, as
            // Decode does for the content hash.
            var s = _data.Slice(_at, n);
            _at += n;
            return s;
        }

        public byte Byte() => Bytes(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Bytes(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Bytes(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Bytes(4));
        public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Bytes(8));
        public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Bytes(8));
        public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Bytes(4));
        public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Bytes(8));

        /// <summary>A 7-bit encoded count from 0 to <paramref name="max"/>.</summary>
        public int Count(int max, string what)
        {
            int value = 0;
            // Five bytes at most, lowest seven bits first, the top bit saying that another
            // follows. AC 02 gives 44 + (2 << 7) = 300.
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (b & 0x7f) << shift;
                if ((b & 0x80) == 0)
                {
                    // The fifth byte can reach the sign bit, so a negative value is possible and
                    // is refused too.
                    if (value < 0 || value > max) throw new ReplayFormatException($"the count of {what} ({value}) is out of range");
                    return value;
                }
            }
            throw new ReplayFormatException($"the count of {what} is malformed");
        }

        public string String()
        {
            int n = Count(MaxString, "a name's bytes");
            // The strict decoder throws on invalid bytes where the default one would quietly put
            // replacement characters into a name.
            try { return new UTF8Encoding(false, true).GetString(Bytes(n)); }
            catch (DecoderFallbackException) { throw new ReplayFormatException("a name is not valid UTF-8"); }
        }
    }
}
