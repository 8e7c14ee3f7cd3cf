/*
 * Stores an RGBA8 image as one byte array, four bytes per pixel, row after row. SetPixel and Fill
 * raise Version themselves, but code that writes into Pixels directly must call MarkModified
 * afterwards, or a reader comparing Version sees no change. Single-pixel access goes through
 * Offset, which checks the bounds.
 */
namespace Curbside.Runtime.Rendering;

/// <summary>RGBA8 image made in code. Row 0 is the top row, matching raylib images (uv v = 0 at the top).</summary>
public sealed class TextureData
{
    /// <summary>
    /// Negative sizes count as 0 here, so the range checks of the other constructor report them
    /// instead of the array allocation.
    /// </summary>
    public TextureData(string name, int width, int height)
        : this(name, width, height, new byte[checked(Math.Max(width, 0) * Math.Max(height, 0) * 4)])
    {
    }

    /// <summary>
    /// Keeps the given array without copying it, so later writes by the caller show in this image.
    /// </summary>
    public TextureData(string name, int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Changes whenever the pixels change, so the renderer knows to re-upload.</summary>
    public int Version { get; private set; }

    public void MarkModified() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        int i = Offset(x, y);
        return new Color32(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        int i = Offset(x, y);
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
        Version++;
    }

    public void Fill(Color32 c)
    {
        for (int i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
            Pixels[i + 3] = c.A;
        }
        Version++;
    }

    private int Offset(int x, int y)
    {
        // The cast turns a negative coordinate into a huge one, so one comparison covers both
        // ends. In a 4-wide image (1, 2) gives (2 * 4 + 1) * 4 = 36.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width + x) * 4;
    }
}
