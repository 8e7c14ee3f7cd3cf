using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>The window's icon, painted in memory: a yellow taxi roof sign with a checker band.</summary>
internal static class WindowIcon
{
    public static Image Make(int size = 64)
    {
        var img = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var u = size / 64f;
        int S(float v) => (int)MathF.Round(v * u);
        var yellow = new Color(255, 196, 24, 255);
        var dark = new Color(30, 30, 36, 255);
        // roof of the car
        Raylib.ImageDrawRectangle(ref img, S(4), S(48), S(56), S(10), dark);
        // the sign: a rounded box
        Raylib.ImageDrawRectangle(ref img, S(8), S(20), S(48), S(28), yellow);
        Raylib.ImageDrawRectangle(ref img, S(14), S(14), S(36), S(8), yellow);
        Raylib.ImageDrawCircle(ref img, S(14), S(20), S(6), yellow);
        Raylib.ImageDrawCircle(ref img, S(50), S(20), S(6), yellow);
        // checker band
        for (var i = 0; i < 6; i++)
        {
            Raylib.ImageDrawRectangle(ref img, S(8 + i * 8), S(36), S(4), S(4), dark);
            Raylib.ImageDrawRectangle(ref img, S(12 + i * 8), S(40), S(4), S(4), dark);
        }
        // a lit lamp on top
        Raylib.ImageDrawCircle(ref img, S(32), S(12), S(4), new Color(255, 240, 200, 255));
        return img;
    }
}
