using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Ui;

/// <summary>
/// The game's icon for the window and the desktop: a yellow taxi roof sign with a checker band on a teal tile.
/// Drawn from shapes in unit coordinates with sixteen samples a pixel, so every size from 16 to 1024 has clean edges.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes a desktop asks for (the freedesktop hicolor theme's, and the largest a Mac wants).</summary>
    public static readonly int[] DesktopSizes = [16, 22, 24, 32, 48, 64, 128, 256, 512];

    private const int SamplesPerAxis = 4;

    private static readonly Color32 Tile = new(28, 128, 140);
    private static readonly Color32 TileRim = new(20, 96, 108);
    private static readonly Color32 Yellow = new(255, 196, 24);
    private static readonly Color32 Dark = new(30, 30, 36);
    private static readonly Color32 Lamp = new(255, 244, 210);

    public static TextureData Paint(int size = 64)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 4096);
        var img = new TextureData("GameIcon", size, size);
        var px = img.Pixels;
        const float step = 1f / SamplesPerAxis;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // premultiplied sums of the samples that hit a shape; the rest stay clear
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < SamplesPerAxis; sy++)
                    for (var sx = 0; sx < SamplesPerAxis; sx++)
                    {
                        var u = (x + (sx + 0.5f) * step) / size;
                        var v = (y + (sy + 0.5f) * step) / size;
                        if (Sample(u, v, size) is not { } c) continue;
                        r += c.R; g += c.G; b += c.B; a += 1;
                    }
                var i = (y * size + x) * 4;
                if (a == 0) continue;
                px[i] = (byte)MathF.Round(r / a);
                px[i + 1] = (byte)MathF.Round(g / a);
                px[i + 2] = (byte)MathF.Round(b / a);
                px[i + 3] = (byte)MathF.Round(255f * a / (SamplesPerAxis * SamplesPerAxis));
            }
        img.MarkModified();
        return img;
    }

    /// <summary>The colour at a point of the unit square, topmost shape first; null where the icon is clear.</summary>
    private static Color32? Sample(float u, float v, int size)
    {
        // the lamp on top of the sign
        if (Disc(u, v, 0.5f, 0.22f, 0.075f)) return Lamp;
        // the sign: a rounded box with a raised middle under the lamp
        var inSign = RoundRect(u, v, 0.17f, 0.32f, 0.83f, 0.68f, 0.1f) || RoundRect(u, v, 0.36f, 0.25f, 0.64f, 0.36f, 0.04f);
        if (inSign)
        {
            // checks across the sign's lower part: two rows, or one row of bigger checks where pixels are few
            if (v >= 0.5f && v < 0.62f && u >= 0.2f && u < 0.8f)
            {
                var cell = size <= 24 ? 0.12f : size <= 48 ? 0.075f : 0.06f;
                var col = (int)((u - 0.2f) / cell);
                var row = size <= 24 || v < 0.56f ? 0 : 1;
                if ((col + row) % 2 == 0) return Dark;
            }
            return Yellow;
        }
        // the car's roof under the sign
        if (RoundRect(u, v, 0.1f, 0.68f, 0.9f, 0.8f, 0.05f)) return Dark;
        // the tile, with a darker rim so it reads on a light desktop too
        if (RoundRect(u, v, 0.06f, 0.06f, 0.94f, 0.94f, 0.18f)) return Tile;
        if (RoundRect(u, v, 0.03f, 0.03f, 0.97f, 0.97f, 0.21f)) return TileRim;
        return null;
    }

    private static bool Disc(float u, float v, float cx, float cy, float r) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;

    private static bool RoundRect(float u, float v, float x0, float y0, float x1, float y1, float radius)
    {
        if (u < x0 || u > x1 || v < y0 || v > y1) return false;
        // distance past the inner rectangle whose corners are the arcs' centres
        var dx = MathF.Max(MathF.Max(x0 + radius - u, u - (x1 - radius)), 0);
        var dy = MathF.Max(MathF.Max(y0 + radius - v, v - (y1 - radius)), 0);
        return dx * dx + dy * dy <= radius * radius;
    }
}
