/*
 * Encode builds a PNG in memory: the signature, then the IHDR, IDAT and IEND chunks, an order the
 * format requires. Chunk frames each with its length and checksum, which Crc computes from a table
 * built once per process.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Curbside.Runtime.Rendering;

/// <summary>Writes a picture as a PNG (8-bit RGBA, no filtering): the icons the game hands a desktop, made without a window.</summary>
public static class PngFile
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(TextureData picture)
    {
        var w = picture.Width;
        var h = picture.Height;
        using var png = new MemoryStream();
        png.Write(Signature);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);

        using (var raw = new MemoryStream())
        {
            // Disposing this stream writes the last compressed bytes, so it must close before raw
            // is read; leaveOpen keeps raw usable.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
                for (var y = 0; y < h; y++)
                {
                    z.WriteByte(0); // each row unfiltered
                    // Rows are tightly packed, four bytes a pixel: at width 2, row 1 starts at
                    // byte 8.
                    z.Write(picture.Pixels, y * w * 4, w * 4);
                }
            Chunk(png, "IDAT", raw.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts data alone, while the checksum also covers the type.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        var crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    /// <summary>
    /// Returns the running value without the final inversion, so calls can be chained across
    /// arrays.
    /// </summary>
    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (var b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Entry 128 shifts down to 1 in seven rounds, and the eighth makes it 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
