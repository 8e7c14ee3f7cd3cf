/*
 * Draws the UI's basic shapes in screen pixels, with y growing downwards, and adjusts their
 * colours. Plain and rounded rectangles, borders and triangles go through raylib's own calls, with
 * Roundness and Segments translating a pixel radius into raylib's terms. Shadow and
 * RoundedGradient instead send coloured quads straight to rlgl, because they need a colour per
 * vertex. Those two reserve batch space, bind the shapes texture, emit between Begin and End and
 * then unbind it, so keep that order.
 */
using System.Numerics;
using Curbside.Runtime.Rendering;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Rounded rectangles, gradients, rings and colour helpers for the UI (screen pixels).</summary>
internal static class Draw2D
{
    public static Color ToColor(Color32 c, float alpha)
    {
        // Alpha is rounded and clamped rather than wrapped: 255 at 0.5 gives 128, and an alpha
        // factor above 1 stops at 255.
        var a = c.A * alpha;
        return new Color(c.R, c.G, c.B, (byte)Math.Clamp((int)(a + 0.5f), 0, 255));
    }

    public static Color WithAlpha(Color c, float alpha) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha + 0.5f), 0, 255));

    /// <summary>
    /// Moves each channel the fraction t of the way to 255 and drops the decimals: 100 at 0.5 gives
    /// 177. Keep t within 0..1, since the result is not clamped.
    /// </summary>
    public static Color32 Lighten(Color32 c, float t) => new(
        (byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    public static Color32 Darken(Color32 c, float t) => new(
        (byte)(c.R * (1 - t)), (byte)(c.G * (1 - t)), (byte)(c.B * (1 - t)), c.A);

    public static Color Darken(Color c, float t) => new(
        (byte)(c.R * (1 - t)), (byte)(c.G * (1 - t)), (byte)(c.B * (1 - t)), c.A);

    public static Color Lighten(Color c, float t) => new(
        (byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    public static Color32 Desaturate(Color32 c, float t)
    {
        // The weights add up to 1, so greys keep their value; pure red at t = 1 becomes 76, 76,
        // 76.
        var l = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        return new((byte)(c.R + (l - c.R) * t), (byte)(c.G + (l - c.G) * t), (byte)(c.B + (l - c.B) * t), c.A);
    }

    /// <summary>
    /// Steps per quarter circle, about one for each 2.5 pixels of radius: 20 gives 8, 5 is raised
    /// to 4 and 100 is capped at 24.
    /// </summary>
    public static int Segments(float radius) => Math.Clamp((int)MathF.Ceiling(radius / 2.5f), 4, 24);

    /// <summary>
    /// raylib takes the radius as a fraction of half the shorter side: 10 pixels on a 100 by 40
    /// rectangle is 0.5. A larger radius stops at 1, and an empty rectangle gives 0 instead of
    /// dividing by zero.
    /// </summary>
    public static float Roundness(float w, float h, float radius)
    {
        var m = MathF.Min(w, h);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    public static void RoundedRect(Rectangle r, float radius, Color c)
    {
        if (c.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        if (radius < 0.5f) { Raylib.DrawRectangleRec(r, c); return; }
        Raylib.DrawRectangleRounded(r, Roundness(r.Width, r.Height, radius), Segments(radius), c);
    }

    /// <summary>An outline of thickness t drawn inside the rectangle's edge.</summary>
    public static void RoundedBorder(Rectangle r, float radius, float t, Color c)
    {
        if (c.A == 0 || r.Width <= 2 * t || r.Height <= 2 * t) return;
        // raylib's rounded outline grows outwards from the rectangle it is given, so that one is
        // inset by t first; the square outline grows inwards and takes r itself.
        var inner = new Rectangle(r.X + t, r.Y + t, r.Width - 2 * t, r.Height - 2 * t);
        var ir = MathF.Max(radius - t, 0);
        if (ir < 0.5f && radius < 0.5f) { Raylib.DrawRectangleLinesEx(r, t, c); return; }
        Raylib.DrawRectangleRoundedLinesEx(inner, Roundness(inner.Width, inner.Height, ir), Segments(radius), t, c);
    }

    /// <summary>
    /// A soft shadow around a rounded rectangle: one band outside its edge fading to nothing, deeper
    /// below than above. Only the band is filled, which keeps software rendering cheap.
    /// </summary>
    public static void Shadow(Rectangle r, float radius, float scale, float strength)
    {
        if (strength <= 0.01f || r.Width <= 0 || r.Height <= 0) return;
        // Beyond half the shorter side the corner centres would pass each other and the contour
        // would cross itself.
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        // At scale 1 the band is 11 pixels wide and its outer edge drops by 4, so it reaches 7
        // above the rectangle and 15 below.
        var g = 11 * scale;
        var dy = 4 * scale;
        var seg = Segments(radius + g);
        // Each of the four corners has seg + 1 points, and each point starts one quad: seg = 8
        // gives 36 quads and 144 vertices.
        var n = 4 * (seg + 1);
        var a = (byte)Math.Clamp((int)(255 * 0.30f * strength), 0, 255);
        var tex = Raylib.GetShapesTexture();
        var tr = Raylib.GetShapesTextureRectangle();
        // Has to come before Begin: when the batch lacks room it is flushed here, not halfway
        // through the ring.
        Rlgl.CheckRenderBatchLimit(4 * n);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        // One texture coordinate serves all the vertices, so the fill varies only with the vertex
        // colours.
        Rlgl.TexCoord2f((tr.X + tr.Width / 2) / tex.Width, (tr.Y + tr.Height / 2) / tex.Height);
        ContourPoint(0, seg, r, radius, g, dy, out var i0, out var o0);
        for (var k = 0; k < n; k++)
        {
            // The modulo joins the last point to the first and closes the ring; the quads between
            // one corner's end and the next one's start form the straight sides.
            ContourPoint((k + 1) % n, seg, r, radius, g, dy, out var i1, out var o1);
            Rlgl.Color4ub(0, 0, 10, a);
            Rlgl.Vertex2f(i0.X, i0.Y);
            Rlgl.Vertex2f(i1.X, i1.Y);
            // The outer edge has alpha 0, so interpolation across the quad makes the fade.
            Rlgl.Color4ub(0, 0, 10, 0);
            Rlgl.Vertex2f(o1.X, o1.Y);
            Rlgl.Vertex2f(o0.X, o0.Y);
            i0 = i1;
            o0 = o1;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void ContourPoint(int k, int seg, Rectangle r, float radius, float g, float dy, out Vector2 inner, out Vector2 outer)
    {
        // Corners run top left, top right, bottom right, bottom left, starting at angle pi (left).
        // With seg = 8, k = 10 is corner 1, step 1: just past straight up on the top right arc.
        var corner = k / (seg + 1);
        var j = k % (seg + 1);
        var theta = MathF.PI * (1 + 0.5f * corner) + j * (MathF.PI / 2 / seg);
        var cx = corner is 1 or 2 ? r.X + r.Width - radius : r.X + radius;
        var cy = corner >= 2 ? r.Y + r.Height - radius : r.Y + radius;
        var dx = MathF.Cos(theta);
        var dyn = MathF.Sin(theta);
        inner = new Vector2(cx + dx * radius, cy + dyn * radius);
        outer = new Vector2(inner.X + dx * g, inner.Y + dyn * g + dy);
    }

    /// <summary>A rounded rectangle shaded from top colour to bottom colour (raylib has no rounded gradient).</summary>
    public static void RoundedGradient(Rectangle r, float radius, Color top, Color bottom)
    {
        if (r.Width <= 0 || r.Height <= 0 || top.A == 0 && bottom.A == 0) return;
        radius = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        var seg = radius < 0.5f ? 0 : Segments(radius);
        var tex = Raylib.GetShapesTexture();
        var tr = Raylib.GetShapesTextureRectangle();
        // Three bands of 4 vertices plus four corners of seg quads each: seg = 4 needs 12 + 64 =
        // 76.
        Rlgl.CheckRenderBatchLimit(12 + seg * 16);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.TexCoord2f((tr.X + tr.Width / 2) / tex.Width, (tr.Y + tr.Height / 2) / tex.Height);
        var y0 = r.Y;
        var y1 = r.Y + radius;
        var y2 = r.Y + r.Height - radius;
        var y3 = r.Y + r.Height;
        var x0 = r.X;
        var x1 = r.X + radius;
        var x2 = r.X + r.Width - radius;
        var x3 = r.X + r.Width;
        // middle band full width, then the top and bottom bands between the corners
        Quad(x0, y1, x3, y2, At(top, bottom, r, y1), At(top, bottom, r, y2));
        if (radius >= 0.5f)
        {
            Quad(x1, y0, x2, y1, top, At(top, bottom, r, y1));
            Quad(x1, y2, x2, y3, At(top, bottom, r, y2), bottom);
            Corner(x1, y1, radius, MathF.PI, seg, top, bottom, r);
            Corner(x2, y1, radius, 1.5f * MathF.PI, seg, top, bottom, r);
            Corner(x2, y2, radius, 0, seg, top, bottom, r);
            Corner(x1, y2, radius, 0.5f * MathF.PI, seg, top, bottom, r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour depends only on the height within r, so bands and corners that meet at the same y
    /// match without a seam. From 200 to 100 over 100 pixels, 25 down gives 175.
    /// </summary>
    private static Color At(Color top, Color bottom, Rectangle r, float y)
    {
        var t = r.Height <= 0 ? 0 : Math.Clamp((y - r.Y) / r.Height, 0, 1);
        return new Color(
            (byte)(top.R + (bottom.R - top.R) * t), (byte)(top.G + (bottom.G - top.G) * t),
            (byte)(top.B + (bottom.B - top.B) * t), (byte)(top.A + (bottom.A - top.A) * t));
    }

    /// <summary>
    /// The current colour sticks to later vertices, so it is set again only where the edge changes
    /// between ct at y0 and cb at y1.
    /// </summary>
    private static void Quad(float x0, float y0, float x1, float y1, Color ct, Color cb)
    {
        Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
        Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>
    /// Fans a quarter circle from its centre in seg slices, from angle start. Rim points take the
    /// gradient colour at their own height, so the shading follows the curve.
    /// </summary>
    private static void Corner(float cx, float cy, float radius, float start, int seg, Color top, Color bottom, Rectangle r)
    {
        var step = MathF.PI / 2 / seg;
        var cc = At(top, bottom, r, cy);
        for (var i = 0; i < seg; i++)
        {
            var a0 = start + i * step;
            var a1 = a0 + step;
            var px0 = cx + MathF.Cos(a0) * radius;
            var py0 = cy + MathF.Sin(a0) * radius;
            var px1 = cx + MathF.Cos(a1) * radius;
            var py1 = cy + MathF.Sin(a1) * radius;
            // a triangle as a quad with its last corner repeated
            Vertex(cx, cy, cc);
            Vertex(px0, py0, At(top, bottom, r, py0));
            var c1 = At(top, bottom, r, py1);
            Vertex(px1, py1, c1);
            Vertex(px1, py1, c1);
        }
    }

    private static void Vertex(float x, float y, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>A filled triangle in any winding.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // raylib culls clockwise triangles in screen space
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // For a (0,0), b (0,10), c (10,0) cross is -100 and the order is kept; otherwise b and c
        // are swapped.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col);
        else Raylib.DrawTriangle(a, c, b, col);
    }

    /// <summary>
    /// Splits along the diagonal from a to c, so give the corners in order round a convex outline,
    /// in either direction; a crossed order would overlap or leave gaps.
    /// </summary>
    public static void QuadFill(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Triangle(a, b, c, col);
        Triangle(a, c, d, col);
    }
}
