using Curbside.Desktop;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>Colour read from a frame the window drew.</summary>
internal static class Pixels
{
    /// <summary>The mean colour of a rectangle in window pixels.</summary>
    public static (double R, double G, double B) Mean(ScreenPixels px, UiRect r)
    {
        double sr = 0, sg = 0, sb = 0;
        var n = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.H); y++)
        for (var x = (int)r.X; x < (int)(r.X + r.W); x++)
        {
            var c = px.At(x, y);
            sr += c.R;
            sg += c.G;
            sb += c.B;
            n++;
        }
        return (sr / n, sg / n, sb / n);
    }
}
