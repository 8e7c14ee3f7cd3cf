using System.IO.Compression;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;

namespace Curbside.Runtime.Hosting;

/// <summary>A run-length block of identical frames as the simulation consumed them.</summary>
public struct ReplayFrame : IEquatable<ReplayFrame>
{
    public float FrameTime;
    public InputFrame Input;
    /// <summary>The built-in driver had the wheel this frame (it drives by itself again on playback).</summary>
    public bool Driver;
    /// <summary>The window had the focus.</summary>
    public bool Focused;

    public readonly bool Equals(ReplayFrame o) =>
        BitConverter.SingleToInt32Bits(FrameTime) == BitConverter.SingleToInt32Bits(o.FrameTime) && Driver == o.Driver && Focused == o.Focused &&
        Input.Pointer == o.Input.Pointer && Input.PointerHeld == o.Input.PointerHeld && Input.PointerPressed == o.Input.PointerPressed &&
        Input.PointerReleased == o.Input.PointerReleased && Input.KeysHeld == o.Input.KeysHeld && Input.KeysPressed == o.Input.KeysPressed &&
        Input.Stick == o.Input.Stick && BitConverter.SingleToInt32Bits(Input.Throttle) == BitConverter.SingleToInt32Bits(o.Input.Throttle) &&
        BitConverter.SingleToInt32Bits(Input.Brake) == BitConverter.SingleToInt32Bits(o.Input.Brake) &&
        Input.GamepadConnected == o.Input.GamepadConnected && Input.PadButtonsPressed == o.Input.PadButtonsPressed &&
        Input.PadButtonsHeld == o.Input.PadButtonsHeld;

    public override readonly bool Equals(object? obj) => obj is ReplayFrame f && Equals(f);
    public override readonly int GetHashCode() => HashCode.Combine(FrameTime, Input.KeysHeld, Input.Pointer);
}

/// <summary>
/// Everything a run needs to be played again exactly: the version that recorded it, the arguments that shape the
/// simulation, the seed, the save as it was at the start, every frame's time and input, and how the run ended.
/// On disk: a magic word, a deflated body, and a SHA-256 of the body, so a cut or changed file is refused.
/// </summary>
public sealed class Replay
{
    public const string Extension = ".crp";
    private static readonly byte[] Magic = "CURBRPL1"u8.ToArray();
    /// <summary>Files larger than this are not replays this game wrote.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// What a body may inflate to, and how many blocks of frames it may hold: far above a day of play changing its
    /// input every frame, far below what would take the game's memory. A small file can inflate a thousandfold.
    /// </summary>
    public const long MaxBodyBytes = 128L << 20;
    public const int MaxBlocks = 4_000_000;

    public string Version = "";
    /// <summary>How this build does its floating point (vector width, AVX2): builds that differ play a run differently.</summary>
    public string Compute = ThisCompute;

    public static readonly string ThisCompute =
        "v" + (System.Numerics.Vector<byte>.Count * 8) + (System.Runtime.Intrinsics.X86.Avx2.IsSupported ? "+avx2" : "");
    public int Seed;
    public string[] Arguments = Array.Empty<string>();
    public DateTime RecordedUtc;
    /// <summary>The save as the run found it, key by key.</summary>
    public List<(string Key, byte Kind, int Int, float Float, string? Text)> Save = new();
    /// <summary>Run-length blocks: a frame and how many frames in a row were just like it.</summary>
    public List<(ReplayFrame Frame, int Count)> Blocks = new();
    /// <summary>What the run showed: mode, vehicle, score and the like, for lists and bests.</summary>
    public Dictionary<string, string> Tags = new(StringComparer.Ordinal);
    /// <summary>The closing line the run printed, to check a playback against.</summary>
    public string Closing = "";
    /// <summary>The driven vehicle's way through the last drive, a few times a second, for a ghost.</summary>
    public List<Services.GhostPose> Path = new();

    public long FrameCount
    {
        get
        {
            long n = 0;
            foreach (var b in Blocks) n += b.Count;
            return n;
        }
    }

    /// <summary>A store in memory holding the save as the run found it: watching changes no save data.</summary>
    public PrefsStore RestoreSave()
    {
        var s = PrefsStore.InMemory();
        foreach (var (key, kind, i, f, text) in Save)
        {
            if (kind == 0) s.SetInt(key, i);
            else if (kind == 1) s.SetFloat(key, f);
            else s.SetString(key, text ?? "");
        }
        return s;
    }

    public void TakeSave(PrefsStore store)
    {
        Save.Clear();
        foreach (var (key, kind, i, f, text) in store.Entries()) Save.Add((key, kind, i, f, text));
    }

    // ---- file -------------------------------------------------------------------------------------

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var z = new DeflateStream(body, CompressionLevel.SmallestSize, leaveOpen: true))
        using (var w = new BinaryWriter(z, Encoding.UTF8))
        {
            w.Write(Version);
            w.Write(Compute);
            w.Write(Seed);
            w.Write(RecordedUtc.Ticks);
            w.Write(Arguments.Length);
            foreach (var a in Arguments) w.Write(a);
            w.Write(Save.Count);
            foreach (var (key, kind, i, f, text) in Save)
            {
                w.Write(key);
                w.Write(kind);
                if (kind == 0) w.Write(i);
                else if (kind == 1) w.Write(f);
                else w.Write(text ?? "");
            }
            w.Write(Tags.Count);
            foreach (var (k, v) in Tags.OrderBy(t => t.Key, StringComparer.Ordinal)) { w.Write(k); w.Write(v); }
            w.Write(Closing);
            w.Write(Blocks.Count);
            var prev = default(ReplayFrame);
            foreach (var (f, count) in Blocks)
            {
                WriteFrame(w, f, prev);
                w.Write7BitEncodedInt(count);
                prev = f;
            }
            // centimetres, hundredths of a second and of a radian, each as the change since the point before
            w.Write(Path.Count);
            long pt = 0, px = 0, py = 0, pz = 0, ph = 0;
            foreach (var p in Path)
            {
                long t = Q(p.Time), x = Q(p.X), y = Q(p.Y), zz = Q(p.Z), h = Q(p.Heading);
                w.Write7BitEncodedInt64(Zig(t - pt));
                w.Write7BitEncodedInt64(Zig(x - px));
                w.Write7BitEncodedInt64(Zig(y - py));
                w.Write7BitEncodedInt64(Zig(zz - pz));
                w.Write7BitEncodedInt64(Zig(h - ph));
                (pt, px, py, pz, ph) = (t, x, y, zz, h);
            }
        }
        var payload = body.ToArray();
        var hash = SHA256.HashData(payload);
        var all = new byte[Magic.Length + 4 + payload.Length + hash.Length];
        Magic.CopyTo(all, 0);
        BitConverter.TryWriteBytes(all.AsSpan(Magic.Length), payload.Length);
        payload.CopyTo(all, Magic.Length + 4);
        hash.CopyTo(all, Magic.Length + 4 + payload.Length);
        return all;
    }

    /// <summary>Reads a replay; a file that is cut, changed or not a replay at all gives the reason instead.</summary>
    public static Replay? FromBytes(ReadOnlySpan<byte> data, out string? error) => FromBytes(data, out error, MaxBodyBytes);

    internal static Replay? FromBytes(ReadOnlySpan<byte> data, out string? error, long maxBodyBytes)
    {
        error = null;
        if (data.Length < Magic.Length + 4 + 32 || !data[..Magic.Length].SequenceEqual(Magic))
        {
            error = "it is not a replay of this game";
            return null;
        }
        var length = BitConverter.ToInt32(data.Slice(Magic.Length, 4));
        if (length < 0 || Magic.Length + 4L + length + 32 != data.Length)
        {
            error = "it is cut short or has bytes added";
            return null;
        }
        var payload = data.Slice(Magic.Length + 4, length);
        if (!SHA256.HashData(payload).AsSpan().SequenceEqual(data.Slice(Magic.Length + 4 + length, 32)))
        {
            error = "it is damaged (its checksum does not match)";
            return null;
        }
        try
        {
            using var z = new DeflateStream(new MemoryStream(payload.ToArray()), CompressionMode.Decompress);
            using var r = new BinaryReader(new BoundedReadStream(z, maxBodyBytes), Encoding.UTF8);
            var rp = new Replay { Version = r.ReadString(), Compute = r.ReadString(), Seed = r.ReadInt32() };
            var ticks = r.ReadInt64();
            // a time no calendar holds threw out of the reader (found by fuzzing)
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) throw new InvalidDataException("a recording time out of range");
            rp.RecordedUtc = new DateTime(ticks, DateTimeKind.Utc);
            var n = Count(r.ReadInt32(), 256);
            rp.Arguments = new string[n];
            for (var i = 0; i < n; i++) rp.Arguments[i] = r.ReadString();
            n = Count(r.ReadInt32(), 1 << 20);
            for (var i = 0; i < n; i++)
            {
                var key = r.ReadString();
                var kind = r.ReadByte();
                if (kind == 0) rp.Save.Add((key, 0, r.ReadInt32(), 0, null));
                else if (kind == 1) rp.Save.Add((key, 1, 0, r.ReadSingle(), null));
                else if (kind == 2) rp.Save.Add((key, 2, 0, 0, r.ReadString()));
                else throw new InvalidDataException("a saved value of no known kind");
            }
            n = Count(r.ReadInt32(), 1024);
            for (var i = 0; i < n; i++) rp.Tags[r.ReadString()] = r.ReadString();
            rp.Closing = r.ReadString();
            n = Count(r.ReadInt32(), MaxBlocks);
            var prev = default(ReplayFrame);
            for (var i = 0; i < n; i++)
            {
                var f = ReadFrame(r, prev);
                var count = r.Read7BitEncodedInt();
                if (count <= 0) throw new InvalidDataException("an empty run of frames");
                rp.Blocks.Add((f, count));
                prev = f;
            }
            n = Count(r.ReadInt32(), 1 << 22);
            long qt = 0, qx = 0, qy = 0, qz = 0, qh = 0;
            for (var i = 0; i < n; i++)
            {
                qt += Unzig(r.Read7BitEncodedInt64());
                qx += Unzig(r.Read7BitEncodedInt64());
                qy += Unzig(r.Read7BitEncodedInt64());
                qz += Unzig(r.Read7BitEncodedInt64());
                qh += Unzig(r.Read7BitEncodedInt64());
                rp.Path.Add(new Services.GhostPose(qt / 100f, qx / 100f, qy / 100f, qz / 100f, qh / 100f));
            }
            return rp;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or IOException or FormatException or OverflowException)
        {
            error = "it is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Reads on until a bound, then says the body is too large instead of filling memory.</summary>
    private sealed class BoundedReadStream(Stream inner, long limit) : Stream
    {
        private long _read;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            var n = inner.Read(buffer);
            _read += n;
            if (_read > limit) throw new InvalidDataException("it inflates past any replay's size");
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => _read; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static long Q(float v) => float.IsFinite(v) ? (long)MathF.Round(Math.Clamp(v, -1e7f, 1e7f) * 100f) : 0;
    private static long Zig(long v) => (v << 1) ^ (v >> 63);
    private static long Unzig(long v) => (long)((ulong)v >> 1) ^ -(v & 1);

    private static int Count(int n, int max) => n >= 0 && n <= max ? n : throw new InvalidDataException("a count out of range");

    // a frame is written as the groups that changed since the one before
    [Flags]
    private enum Parts : byte { Time = 1, Pointer = 2, Keys = 4, Pad = 8, Flags = 16 }

    private static void WriteFrame(BinaryWriter w, in ReplayFrame f, in ReplayFrame p)
    {
        Parts parts = 0;
        if (BitConverter.SingleToInt32Bits(f.FrameTime) != BitConverter.SingleToInt32Bits(p.FrameTime)) parts |= Parts.Time;
        if (f.Input.Pointer != p.Input.Pointer || f.Input.PointerHeld != p.Input.PointerHeld || f.Input.PointerPressed != p.Input.PointerPressed ||
            f.Input.PointerReleased != p.Input.PointerReleased) parts |= Parts.Pointer;
        if (f.Input.KeysHeld != p.Input.KeysHeld || f.Input.KeysPressed != p.Input.KeysPressed) parts |= Parts.Keys;
        if (f.Input.Stick != p.Input.Stick || BitConverter.SingleToInt32Bits(f.Input.Throttle) != BitConverter.SingleToInt32Bits(p.Input.Throttle) ||
            BitConverter.SingleToInt32Bits(f.Input.Brake) != BitConverter.SingleToInt32Bits(p.Input.Brake) ||
            f.Input.GamepadConnected != p.Input.GamepadConnected || f.Input.PadButtonsPressed != p.Input.PadButtonsPressed ||
            f.Input.PadButtonsHeld != p.Input.PadButtonsHeld) parts |= Parts.Pad;
        if (f.Driver != p.Driver || f.Focused != p.Focused) parts |= Parts.Flags;
        w.Write((byte)parts);
        if ((parts & Parts.Time) != 0) w.Write(f.FrameTime);
        if ((parts & Parts.Pointer) != 0)
        {
            w.Write(f.Input.Pointer.X);
            w.Write(f.Input.Pointer.Y);
            w.Write((byte)((f.Input.PointerHeld ? 1 : 0) | (f.Input.PointerPressed ? 2 : 0) | (f.Input.PointerReleased ? 4 : 0)));
        }
        if ((parts & Parts.Keys) != 0)
        {
            w.Write(f.Input.KeysHeld);
            w.Write(f.Input.KeysPressed);
        }
        if ((parts & Parts.Pad) != 0)
        {
            w.Write(f.Input.Stick.X);
            w.Write(f.Input.Stick.Y);
            w.Write(f.Input.Throttle);
            w.Write(f.Input.Brake);
            w.Write(f.Input.GamepadConnected);
            w.Write(f.Input.PadButtonsPressed);
            w.Write(f.Input.PadButtonsHeld);
        }
        if ((parts & Parts.Flags) != 0) w.Write((byte)((f.Driver ? 1 : 0) | (f.Focused ? 2 : 0)));
    }

    private static ReplayFrame ReadFrame(BinaryReader r, in ReplayFrame p)
    {
        var f = p;
        var parts = (Parts)r.ReadByte();
        if ((byte)parts > 31) throw new InvalidDataException("a frame of unknown parts");
        if ((parts & Parts.Time) != 0) f.FrameTime = r.ReadSingle();
        if ((parts & Parts.Pointer) != 0)
        {
            f.Input.Pointer = new Vector2(r.ReadSingle(), r.ReadSingle());
            var b = r.ReadByte();
            f.Input.PointerHeld = (b & 1) != 0;
            f.Input.PointerPressed = (b & 2) != 0;
            f.Input.PointerReleased = (b & 4) != 0;
        }
        if ((parts & Parts.Keys) != 0)
        {
            f.Input.KeysHeld = r.ReadUInt64();
            f.Input.KeysPressed = r.ReadUInt64();
        }
        if ((parts & Parts.Pad) != 0)
        {
            f.Input.Stick = new Vector2(r.ReadSingle(), r.ReadSingle());
            f.Input.Throttle = r.ReadSingle();
            f.Input.Brake = r.ReadSingle();
            f.Input.GamepadConnected = r.ReadBoolean();
            f.Input.PadButtonsPressed = r.ReadUInt64();
            f.Input.PadButtonsHeld = r.ReadUInt64();
        }
        if ((parts & Parts.Flags) != 0)
        {
            var b = r.ReadByte();
            f.Driver = (b & 1) != 0;
            f.Focused = (b & 2) != 0;
        }
        if (!float.IsFinite(f.FrameTime) || f.FrameTime < 0 || f.FrameTime > 1) throw new InvalidDataException("a frame time out of range");
        return f;
    }
}

/// <summary>Keeps each frame the host runs, run-length coded as it goes: a steady frame costs a comparison.</summary>
public sealed class ReplayRecorder
{
    private readonly Replay _replay;
    private ReplayFrame _last;
    private int _count;

    public ReplayRecorder(Replay replay) => _replay = replay;

    public Replay Replay => _replay;
    /// <summary>Set by the host's loop while the built-in driver has the wheel.</summary>
    public bool Driver { get; set; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    public void Add(float frameTime, in InputFrame input, bool focused)
    {
        Frames++;
        var f = new ReplayFrame { FrameTime = frameTime, Input = input, Driver = Driver, Focused = focused };
        if (_count > 0 && f.Equals(_last)) { _count++; return; }
        Flush();
        _last = f;
        _count = 1;
    }

    /// <summary>The frames so far go into the replay (before it is written).</summary>
    public void Flush()
    {
        if (_count > 0) _replay.Blocks.Add((_last, _count));
        _count = 0;
    }
}

/// <summary>Hands a replay's frames back to a host one at a time, in order.</summary>
public sealed class ReplayPlayer
{
    private readonly Replay _replay;
    private int _block, _left;

    public ReplayPlayer(Replay replay)
    {
        _replay = replay;
        _left = replay.Blocks.Count > 0 ? replay.Blocks[0].Count : 0;
    }

    public bool Finished => _block >= _replay.Blocks.Count;

    /// <summary>The frame to run next; call <see cref="Advance"/> after running it.</summary>
    public ref readonly ReplayFrame Next => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_replay.Blocks)[_block].Frame;

    public void Advance()
    {
        if (Finished) return;
        if (--_left > 0) return;
        _block++;
        if (!Finished) _left = _replay.Blocks[_block].Count;
    }
}
