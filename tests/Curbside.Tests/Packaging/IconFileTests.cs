/*
 * Follows the game's icon from painted pixels to packed files, reading the bytes by hand instead
 * of trusting the encoder's own view of them. BitwiseCrc recomputes the checksum of each PNG
 * chunk, and PngSize reads a picture's size from its header for both container tests. Those tests
 * paint and encode every size, then walk the container's entries and require the lengths to end
 * exactly at the end of the file.
 */
using System.Buffers.Binary;
using System.Text;
using Curbside.Game.Content.Ui;
using Curbside.Pack;
using Curbside.Runtime.Rendering;
using Raylib_cs;

namespace Curbside.Tests.Packaging;

/// <summary>The icon files the archives carry: PNGs a real decoder reads back exactly, and the .ico and .icns around them.</summary>
public class IconFileTests
{
    /// <summary>
    /// Width and height are big-endian at bytes 16 and 20: 8 bytes of signature, 4 of chunk length
    /// and 4 of chunk type come before them. IHDR has to be the first chunk for these offsets to
    /// hold.
    /// </summary>
    private static (int Width, int Height) PngSize(ReadOnlySpan<byte> png)
    {
        Assert.True(png[..8].SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG signature");
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png.Slice(12, 4)));
        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(256)]
    public unsafe void A_png_decodes_to_exactly_the_painted_pixels(int size)
    {
        var painted = GameIcon.Paint(size);
        var png = PngFile.Encode(painted);
        // stb_image skips the checksums that libpng insists on, so they are checked here, bit by bit
        for (var at = 8; at < png.Length;)
        {
            // A chunk is a length, a type, the data and a checksum, and the checksum covers type
            // and data but not the length. For IHDR at 8 with length 13, the sum covers 17 bytes
            // from 12, is stored at 29, and the next chunk starts at 33.
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            Assert.Equal(BitwiseCrc(png.AsSpan(at + 4, 4 + length)), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            at += 12 + length;
        }
        // raylib's own decoder (stb_image), needing no window
        var img = Raylib.LoadImageFromMemory(".png", png);
        // The decoded pixels are native memory, so they are copied to an array for comparing and
        // released even when an assertion throws.
        try
        {
            Assert.Equal((size, size), (img.Width, img.Height));
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var decoded = new ReadOnlySpan<byte>(img.Data, size * size * 4).ToArray();
            Assert.Equal(painted.Pixels, decoded);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    private static uint BitwiseCrc(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Negating the low bit makes a mask: 1 becomes all ones and lets the polynomial
            // through, 0 stays 0 and leaves only the shift.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    [Fact]
    public void The_icon_is_the_same_picture_at_every_size()
    {
        double? firstYellow = null;
        foreach (var size in GameIcon.DesktopSizes)
        {
            var icon = GameIcon.Paint(size);
            // Opposite corners must be fully transparent and the middle fully opaque, at each
            // size.
            Assert.Equal(0, icon.GetPixel(0, 0).A);
            Assert.Equal(0, icon.GetPixel(size - 1, size - 1).A);
            Assert.Equal(255, icon.GetPixel(size / 2, size / 2).A);
            // the sign's share of the picture stays put however many pixels there are
            var yellow = 0;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    if (icon.GetPixel(x, y) is { R: > 200, G: > 150, B: < 100, A: 255 }) yellow++;
            var share = yellow / (double)(size * size);
            // The first size sets the measure and later ones may differ by a quarter of it: a
            // first share of 0.20 allows 0.15 to 0.25.
            firstYellow ??= share;
            Assert.InRange(share, firstYellow.Value * 0.75, firstYellow.Value * 1.25);
        }
    }

    [Fact]
    public void The_ico_directory_points_at_one_png_of_each_size()
    {
        var sizes = IconNames.IcoSizes;
        var ico = IconFiles.Ico([.. sizes.Select(s => (s, PngFile.Encode(GameIcon.Paint(s))))]);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // The first picture starts after the 6-byte header and one 16-byte entry per size, so
        // three sizes would put it at 54.
        var end = 6 + 16 * sizes.Length;
        for (var i = 0; i < sizes.Length; i++)
        {
            var e = ico.AsSpan(6 + 16 * i, 16);
            // The width has a single byte, so 256 does not fit and is stored as 0.
            var stated = e[0] == 0 ? 256 : e[0];
            Assert.Equal(sizes[i], stated);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            var length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            // the pictures follow one another with no gap or overlap
            Assert.Equal(end, offset);
            end = offset + length;
            Assert.Equal((sizes[i], sizes[i]), PngSize(ico.AsSpan(offset, length)));
        }
        Assert.Equal(ico.Length, end);
        // 512 cannot be told in that byte even with the 0 rule, so it must be refused rather than
        // written with a wrong size.
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Ico([(512, PngFile.Encode(GameIcon.Paint(512)))]));
    }

    [Fact]
    public void The_icns_holds_typed_entries_whose_lengths_add_up()
    {
        // Sorted, because the sizes read back are compared with this list in order.
        var sizes = IconFiles.IcnsTypes.Keys.Order().ToArray();
        var icns = IconFiles.Icns([.. sizes.Select(s => (s, PngFile.Encode(GameIcon.Paint(s))))]);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var at = 8;
        var seen = new List<int>();
        while (at < icns.Length)
        {
            var type = Encoding.ASCII.GetString(icns, at, 4);
            var length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
            // An entry's length includes its own 8 bytes of type and length, so the PNG is 8
            // shorter, while the step to the next entry uses the whole length.
            var (w, h) = PngSize(icns.AsSpan(at + 8, length - 8));
            Assert.Equal(w, h);
            Assert.Equal(IconFiles.IcnsTypes[w], type);
            seen.Add(w);
            at += length;
        }
        Assert.Equal(icns.Length, at);
        Assert.Equal(sizes, seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => IconFiles.Icns([(48, PngFile.Encode(GameIcon.Paint(48)))]));
    }
}
