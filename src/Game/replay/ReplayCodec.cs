/*
 * Turns a Replay into bytes and back. Write appends the fields to a growing Writer buffer and
 * closes with a short SHA-256 check of all that precedes it; Read tests size, magic, version and
 * check in that order, then walks the same fields through a Reader. Both sides must keep one field
 * order, because nothing in the bytes labels a field. Bytes that Read refuses surface as
 * ReplayFormatException.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Dadur;

/// <summary>A replay's bytes that cannot be read, with the reason in words.</summary>
public sealed class ReplayFormatException(string reason) : Exception(reason)
{
    public string Reason => Message;
}

/// <summary>
/// The byte format of a replay (docs/replay.md): a header, the events as variable-length
/// frame deltas, the end of the run and a check of the whole. A tap costs one byte when it comes
/// less than 64 frames after the event before it, so a run to 100 takes a few hundred bytes.
/// Reading refuses anything that is not exactly such a replay, saying why.
/// </summary>
public static class ReplayCodec
{
    public static ReadOnlySpan<byte> Magic => "DDRP"u8;

    /// <summary>
    /// GameBuild cuts its SHA-256 hash to this length, and Read takes exactly this many bytes, so a
    /// change here alters the layout and the hash together.
    /// </summary>
    public const int BuildHashLength = 16;
    public const int CheckLength = 4;

    /// <summary>The largest replay read: far above a long run (a run to 100 is about 400 bytes).</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The longest run read, in frames: 30 minutes at 60 a second.</summary>
    public const int MaxFrames = 60 * 60 * 30;

    /// <summary>
    /// Magic, version, build hash and mode: 4 + 1 + 16 + 1 = 22 bytes. With the 4 check bytes, Read
    /// turns away anything under 26 before it slices.
    /// </summary>
    private const int HeaderLength = 4 + 1 + BuildHashLength + 1;

    /// <summary>
    /// Events must be in frame order, starting at 0 or later, with the crash no earlier than the
    /// last event and the end no earlier than the crash; otherwise a checked subtraction throws
    /// OverflowException.
    /// </summary>
    public static byte[] Write(Replay replay)
    {
        if (replay.BuildHash.Length != BuildHashLength) throw new ArgumentException("a build hash has " + BuildHashLength + " bytes", nameof(replay));
        var w = new Writer(64 + replay.Events.Count * 2);
        w.Bytes(Magic);
        w.Byte(Replay.FormatVersion);
        w.Bytes(replay.BuildHash);
        w.Byte((byte)replay.Mode);
        w.VarUInt((uint)replay.Character);
        w.Int32(replay.Seed);
        // The float travels as its raw bits, so play-back gets exactly the recorded timer, with no
        // rounding.
        w.Int32(BitConverter.SingleToInt32Bits(replay.BubbleTimer));
        w.VarUInt((uint)replay.Events.Count);
        int last = 0;
        foreach (ReplayEvent e in replay.Events)
        {
            uint delta = checked((uint)(e.Frame - last));
            last = e.Frame;
            if (e.Kind == ReplayEventKind.Tap && e.Phase == ReplayPhase.Input)
            {
                // A low bit of 0 marks a tap in the input phase, with no second byte. A delta of
                // 63 becomes 126 and fits one byte; 64 becomes 128 and needs two.
                w.VarUInt(delta << 1);
            }
            else
            {
                w.VarUInt((delta << 1) | 1);
                // Phase takes the low two bits and kind the rest: MenuByButton (7) in Input (1)
                // gives 7 * 4 + 1 = 29.
                w.Byte((byte)(((int)e.Kind << 2) | (int)e.Phase));
            }
        }
        w.VarUInt(checked((uint)(replay.CrashFrame - last)));
        w.VarUInt(checked((uint)(replay.EndFrame - replay.CrashFrame)));
        w.VarUInt((uint)replay.Score);
        // The check covers what has been written so far, so it has to be the last thing appended.
        w.Bytes(Check(w.Written));
        return w.ToArray();
    }

    /// <summary>Reads a replay; <see cref="ReplayFormatException"/> says what is wrong with bytes that are not one.</summary>
    public static Replay Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new ReplayFormatException("the replay has " + bytes.Length + " bytes, more than the " + MaxBytes + " a replay may have");
        if (bytes.Length < HeaderLength + CheckLength) throw new ReplayFormatException("the replay is cut short (" + bytes.Length + " bytes)");
        if (!bytes[..4].SequenceEqual(Magic)) throw new ReplayFormatException("these bytes are not a replay (no \"DDRP\" at the start)");
        int version = bytes[4];
        // Tested before the check and the fields, so a replay of another format version is
        // reported as that and not as damaged.
        if (version != Replay.FormatVersion) throw new ReplayFormatException("the replay has format version " + version + "; this build reads version " + Replay.FormatVersion);
        ReadOnlySpan<byte> body = bytes[..^CheckLength];
        if (!Check(body).SequenceEqual(bytes[^CheckLength..])) throw new ReplayFormatException("the replay's check does not match its bytes (changed or cut short)");

        // Starts at 5, past the magic and version already tested; the body leaves out the check,
        // so AtEnd means the end of the fields.
        var r = new Reader(body, 5);
        byte[] hash = r.Bytes(BuildHashLength).ToArray();
        int mode = r.Byte();
        if (mode is not ((int)MainGame.PlayMode.Mode_Noraml or (int)MainGame.PlayMode.Mode_Hard)) throw new ReplayFormatException("the replay names an unknown mode " + mode);
        int character = r.Count("character", 1 << 16);
        int seed = r.Int32();
        float bubbleTimer = BitConverter.Int32BitsToSingle(r.Int32());
        if (!float.IsFinite(bubbleTimer) || bubbleTimer < 0) throw new ReplayFormatException("the replay's bubble timer is not a time");
        // An event takes at least one byte, so a count above the body's length cannot be true;
        // refusing it here also bounds the array allocated next.
        int count = r.Count("event count", body.Length);
        var events = new ReplayEvent[count];
        int frame = 0;
        for (int i = 0; i < count; i++)
        {
            uint v = r.VarUInt();
            frame = r.Frame(frame, v >> 1);
            if ((v & 1) == 0)
            {
                events[i] = new ReplayEvent(frame, ReplayEventKind.Tap, ReplayPhase.Input);
                continue;
            }
            int b = r.Byte();
            int kind = b >> 2;
            if (kind > (int)ReplayEventKind.ResumeByBackKey) throw new ReplayFormatException("event " + i + " has an unknown kind " + kind);
            // The two phase bits can only give 0 to 3, all of them defined phases, so only the
            // kind needs a range test.
            events[i] = new ReplayEvent(frame, (ReplayEventKind)kind, (ReplayPhase)(b & 3));
        }
        int crash = r.Frame(frame, r.VarUInt());
        int end = r.Frame(crash, r.VarUInt());
        int score = r.Count("score", MaxFrames);
        if (!r.AtEnd) throw new ReplayFormatException("the replay has " + r.Left + " bytes after its end");
        return new Replay
        {
            BuildHash = hash,
            Mode = (MainGame.PlayMode)mode,
            Character = character,
            Seed = seed,
            BubbleTimer = bubbleTimer,
            Events = events,
            CrashFrame = crash,
            EndFrame = end,
            Score = score,
        };
    }

    private static byte[] Check(ReadOnlySpan<byte> body)
    {
        Span<byte> digest = stackalloc byte[32];
        SHA256.HashData(body, digest);
        return digest[..CheckLength].ToArray();
    }

    private sealed class Writer(int capacity)
    {
        private byte[] _buffer = new byte[capacity];
        private int _length;

        public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

        /// <summary>
        /// The span points into the current buffer, which a later Take may replace when it grows,
        /// so fill it before calling Take again.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (_length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + n));
            Span<byte> s = _buffer.AsSpan(_length, n);
            _length += n;
            return s;
        }

        public void Byte(int b) => Take(1)[0] = (byte)b;
        public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));
        public void Int32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

        /// <summary>
        /// Seven bits a byte, lowest first, with the high bit set while more follow: 300 becomes
        /// 0xAC 0x02.
        /// </summary>
        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                Byte((int)(v & 0x7F) | 0x80);
                v >>= 7;
            }
            Byte((int)v);
        }

        public byte[] ToArray() => _buffer.AsSpan(0, _length).ToArray();
    }

    /// <summary>
    /// The position lives in the struct itself, so a copy would advance on its own; Read keeps to
    /// one variable.
    /// </summary>
    private ref struct Reader(ReadOnlySpan<byte> bytes, int position)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _position = position;

        public readonly bool AtEnd => _position == _bytes.Length;
        public readonly int Left => _bytes.Length - _position;

        private ReadOnlySpan<byte> Take(int n)
        {
            if (_bytes.Length - _position < n) throw new ReplayFormatException("the replay is cut short");
            ReadOnlySpan<byte> s = _bytes.Slice(_position, n);
            _position += n;
            return s;
        }

        public byte Byte() => Take(1)[0];
        public ReadOnlySpan<byte> Bytes(int n) => Take(n);
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public uint VarUInt()
        {
            uint v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                // Four bytes carry 28 bits, leaving 4 for the fifth. A larger fifth byte,
                // including one with the continue bit, would not fit 32 bits.
                if (shift == 28 && b > 0x0F) throw new ReplayFormatException("the replay holds a number too large to be one");
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return v;
            }
            throw new ReplayFormatException("the replay holds a number too large to be one");
        }

        public int Count(string what, int max)
        {
            uint v = VarUInt();
            // Compared while still unsigned, so a value above int.MaxValue is refused instead of
            // turning negative in the cast; max itself is allowed.
            if (v > (uint)max) throw new ReplayFormatException("the replay's " + what + " " + v + " is out of range");
            return (int)v;
        }

        /// <summary>A frame after <paramref name="from"/>; past <see cref="MaxFrames"/> the replay is refused.</summary>
        public readonly int Frame(int from, uint delta)
        {
            // Added as long because a delta can reach 4294967295, which would wrap an int and slip
            // under the limit.
            long frame = from + (long)delta;
            if (frame > MaxFrames) throw new ReplayFormatException("the replay runs past frame " + MaxFrames + ", longer than a replay may be");
            return (int)frame;
        }
    }
}
