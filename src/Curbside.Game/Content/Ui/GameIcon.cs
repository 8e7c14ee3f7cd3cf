using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.Ui;

/// <summary>The game's icon for the window and the desktop: a yellow taxi roof sign with a checker band, on clear ground.</summary>
public static class GameIcon
{
    public static TextureData Paint(int size = 64)
    {
        var img = new TextureData("GameIcon", size, size);
        var u = size / 64f;
        int S(float v) => (int)MathF.Round(v * u);
        var yellow = new Color32(255, 196, 24);
        var dark = new Color32(30, 30, 36);
        // roof of the car
        Rect(img, S(4), S(48), S(56), S(10), dark);
        // the sign: a rounded box
        Rect(img, S(8), S(20), S(48), S(28), yellow);
        Rect(img, S(14), S(14), S(36), S(8), yellow);
        Disc(img, S(14), S(20), S(6), yellow);
        Disc(img, S(50), S(20), S(6), yellow);
        // checker band
        for (var i = 0; i < 6; i++)
        {
            Rect(img, S(8 + i * 8), S(36), S(4), S(4), dark);
            Rect(img, S(12 + i * 8), S(40), S(4), S(4), dark);
        }
        // a lit lamp on top
        Disc(img, S(32), S(12), S(4), new Color32(255, 240, 200));
        return img;
    }

    private static void Rect(TextureData img, int x, int y, int w, int h, Color32 c)
    {
        for (var py = Math.Max(0, y); py < Math.Min(img.Height, y + h); py++)
            for (var px = Math.Max(0, x); px < Math.Min(img.Width, x + w); px++)
                img.SetPixel(px, py, c);
    }

    private static void Disc(TextureData img, int cx, int cy, int r, Color32 c)
    {
        for (var py = Math.Max(0, cy - r); py <= Math.Min(img.Height - 1, cy + r); py++)
            for (var px = Math.Max(0, cx - r); px <= Math.Min(img.Width - 1, cx + r); px++)
                if ((px - cx) * (px - cx) + (py - cy) * (py - cy) <= r * r) img.SetPixel(px, py, c);
    }
}
