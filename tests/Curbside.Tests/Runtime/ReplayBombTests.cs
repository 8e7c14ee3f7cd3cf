using System.Text;
using Curbside.Runtime.Hosting;

namespace Curbside.Tests.Runtime;

/// <summary>
/// A replay file is outside input (a shared replays/ folder, --replay): a small file that inflates a thousandfold must
/// be refused with a reason, not read into gigabytes. The game reads the kept replays at the end of every run.
/// </summary>
public class ReplayBombTests
{
    /// <summary>A body as the writer lays it out, with blocks of frames that changed nothing (two bytes each).</summary>
    private static byte[] Body(int blocks, string closing = "")
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("1.0.0");
            w.Write(Replay.ThisCompute);
            w.Write(7); // seed
            w.Write(0L); // recorded
            w.Write(0); // arguments
            w.Write(0); // save
            w.Write(0); // tags
            w.Write(closing);
            w.Write(blocks);
            for (var i = 0; i < blocks; i++) { w.Write((byte)0); w.Write7BitEncodedInt(1); }
            w.Write(0); // the path of poses
        }
        return ms.ToArray();
    }

    [Fact]
    public void The_layout_here_is_the_writers()
    {
        var written = new Replay { Version = "1.0.0", Seed = 7, RecordedUtc = new DateTime(0, DateTimeKind.Utc) };
        for (var i = 0; i < 3; i++) written.Blocks.Add((default, 1 + i % 2 * 0)); // three alike frames, one block each
        Assert.Equal(Inflate(written.ToBytes()), Body(3));
    }

    private static byte[] Inflate(byte[] file)
    {
        var length = BitConverter.ToInt32(file, 8);
        using var z = new System.IO.Compression.DeflateStream(new MemoryStream(file, 12, length), System.IO.Compression.CompressionMode.Decompress);
        using var ms = new MemoryStream();
        z.CopyTo(ms);
        return ms.ToArray();
    }

    [Fact]
    public void A_body_of_millions_of_blocks_is_refused()
    {
        var ok = Replay.FromBytes(Curbside.Fuzz.Targets.Seal(Body(1000)), out var error);
        Assert.True(ok != null, error);
        Assert.Equal(1000, ok!.FrameCount);
        // about 20 KB on disk, and each block would be kept in memory
        var bomb = Curbside.Fuzz.Targets.Seal(Body(Replay.MaxBlocks + 1));
        Assert.InRange(bomb.Length, 1, 100_000);
        Assert.Null(Replay.FromBytes(bomb, out error));
        Assert.Contains("damaged", error);
    }

    [Fact]
    public void A_body_that_inflates_past_the_bound_is_refused()
    {
        var body = Body(10, new string('a', 1 << 20));
        Assert.NotNull(Replay.FromBytes(Curbside.Fuzz.Targets.Seal(body), out _, maxBodyBytes: 2 << 20));
        Assert.Null(Replay.FromBytes(Curbside.Fuzz.Targets.Seal(body), out var error, maxBodyBytes: 1 << 20));
        Assert.Contains("inflates past", error);
    }
}
