using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>
/// Shadows of the buildings on the street by day: each building's footprint swept along the sun to the ground, a
/// faint dark layer just over the pavement. Baked for the day's sun, so drawn only by day, and only at High.
/// </summary>
internal static class BuildingShadows
{
    /// <summary>The day's sun, as <see cref="CityBuilder.AddSun"/> sets it.</summary>
    public static readonly Vector3 Sun = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
    // just over the kerb stones (0.17 m), which it would otherwise fight for depth
    public const float Lift = 0.185f;
    public const byte Opacity = 64;
    public const int Quality = 2;

    /// <summary>The ground outline of the shadow of a box standing on the ground, counter-clockwise from above.</summary>
    public static int Outline(Vector2 min, Vector2 max, float height, Vector3 sun, Span<Vector2> hull)
    {
        var o = new Vector2(sun.X, sun.Z) * (height / Math.Max(-sun.Y, 0.05f));
        Span<Vector2> pts = stackalloc Vector2[8];
        pts[0] = min;
        pts[1] = new Vector2(max.X, min.Y);
        pts[2] = max;
        pts[3] = new Vector2(min.X, max.Y);
        for (int i = 0; i < 4; i++) pts[i + 4] = pts[i] + o;
        return ConvexHull(pts, hull);
    }

    /// <summary>Andrew's monotone chain; <paramref name="hull"/> needs room for every point. Returns the hull's count.</summary>
    private static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // insertion sort by x then y: eight points
        for (int i = 1; i < pts.Length; i++)
        {
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || pts[j].X == p.X && pts[j].Y > p.Y))
            {
                pts[j + 1] = pts[j];
                j--;
            }
            pts[j + 1] = p;
        }
        static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return k - 1;
    }

    /// <summary>Adds the shadow of a box standing on the ground as a fan facing up.</summary>
    public static void Add(ChunkedMeshBuilder cb, Vector3 foot, Vector3 size)
    {
        Span<Vector2> hull = stackalloc Vector2[10];
        var half = new Vector2(size.X / 2, size.Z / 2);
        var c = new Vector2(foot.X, foot.Z);
        int n = Outline(c - half, c + half, size.Y, Sun, hull);
        var col = new Color32(0, 0, 0, Opacity);
        // counter-clockwise in x and z is clockwise seen from above (z points south), so the fan goes backwards
        var a = new Vector3(hull[0].X, Lift, hull[0].Y);
        for (int i = n - 1; i >= 2; i--)
            cb.AddTriangle(a, new Vector3(hull[i].X, Lift, hull[i].Y), new Vector3(hull[i - 1].X, Lift, hull[i - 1].Y), col);
    }
}
