/*
 * Draws each named picture as a pile of filled circles, rings, rectangles, triangles and thick
 * lines. Draw centres a Pen on the box, makes its unit half the shorter side, and the case for the
 * name then issues shapes through that Pen, which turns unit coordinates into window ones. Shapes
 * paint in call order, so a later one covers an earlier one, and many icons depend on that.
 * Nothing is kept between calls, and the caller must be inside a raylib drawing pass. Has answers
 * from the Names list while Draw goes by its switch, so a new icon needs an entry in both.
 */
using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// The UI's pictures, drawn from shapes in a square box: unit coordinates run from -1 to 1 across the
/// box. One colour; details use a darker shade of it, so an icon reads on any background.
/// </summary>
internal static class UiIcons
{
    /// <summary>
    /// Has searches this list, but Draw never looks at it. A case left out of it would still draw,
    /// yet Has would deny it, and UiRenderer would then print a button's one-symbol label beside
    /// the icon.
    /// </summary>
    public static readonly string[] Names =
    {
        "coin", "fuel", "health", "lock", "star", "pause", "horn", "reset", "arrow-left", "arrow-right",
        "pedal-gas", "pedal-brake", "wheel", "gear", "music", "sound", "home", "restart", "play", "clock",
        "bomb", "gem", "close", "check", "car", "trophy", "sound-off", "camera",
        "back", "exit", "shield", "games", "left", "right", "handbrake", "mute", "touch",
        "flag", "road", "sun", "moon", "rain", "snow",
    };

    /// <summary>
    /// Carries the box's centre c, the unit u in pixels and the shades. Ring angles are degrees
    /// that start at the right and grow clockwise, because y runs down: 90 is the bottom and 270
    /// the top.
    /// </summary>
    private readonly struct Pen(Vector2 c, float u, Color main)
    {
        public readonly Color Main = main;
        public readonly Color Detail = Draw2D.Darken(main, 0.45f);
        public readonly Color Light = Draw2D.Lighten(main, 0.45f);

        /// <summary>
        /// For a 100 by 60 box at the origin, c is (50, 30) and u is 30, so (0.5, -1) lands on (65,
        /// 0).
        /// </summary>
        public Vector2 P(float x, float y) => new(c.X + x * u, c.Y + y * u);
        public float L(float v) => v * u;

        public void Circle(float x, float y, float r, Color col) => Raylib.DrawCircleV(P(x, y), L(r), col);

        /// <summary>
        /// raylib takes an ellipse's centre in whole pixels, so it is rounded here rather than cut
        /// off; the radii keep their fractions.
        /// </summary>
        public void Ellipse(float x, float y, float rx, float ry, Color col) =>
            Raylib.DrawEllipse((int)MathF.Round(P(x, y).X), (int)MathF.Round(P(x, y).Y), L(rx), L(ry), col);

        /// <summary>
        /// r0 is the inner radius and r1 the outer. raylib swaps the angles when the end is below
        /// the start, so the same arc comes out either way round.
        /// </summary>
        public void Ring(float x, float y, float r0, float r1, float a0, float a1, Color col) =>
            Raylib.DrawRing(P(x, y), L(r0), L(r1), a0, a1, 48, col);

        /// <summary>
        /// Takes two opposite corners, not a size: x0 and y0 must be the left and top ones, or the
        /// width and height turn negative.
        /// </summary>
        public void Rect(float x0, float y0, float x1, float y1, Color col) =>
            Raylib.DrawRectangleRec(new Rectangle(P(x0, y0), L(x1 - x0), L(y1 - y0)), col);

        public void Round(float x0, float y0, float x1, float y1, float r, Color col) =>
            Draw2D.RoundedRect(new Rectangle(P(x0, y0), L(x1 - x0), L(y1 - y0)), L(r), col);

        public void Tri(float ax, float ay, float bx, float by, float cx, float cy, Color col) =>
            Draw2D.Triangle(P(ax, ay), P(bx, by), P(cx, cy), col);

        public void Quad(float ax, float ay, float bx, float by, float cx, float cy, float dx, float dy, Color col) =>
            Draw2D.QuadFill(P(ax, ay), P(bx, by), P(cx, cy), P(dx, dy), col);

        /// <summary>
        /// t is the full thickness, and the caps reach t / 2 beyond both end points. Strokes that
        /// share an end point therefore join in a round corner, which "check", "left" and "right"
        /// rely on.
        /// </summary>
        public void Line(float x0, float y0, float x1, float y1, float t, Color col)
        {
            Raylib.DrawLineEx(P(x0, y0), P(x1, y1), L(t), col);
            // round caps
            Raylib.DrawCircleV(P(x0, y0), L(t) / 2, col);
            Raylib.DrawCircleV(P(x1, y1), L(t) / 2, col);
        }

        public void Star(float x, float y, float outer, float inner, Color col)
        {
            for (var i = 0; i < 5; i++)
            {
                // Minus a quarter turn points the first tip up. The inner corners lie 36 degrees
                // to either side, halfway to the next tips, so neighbouring points share a corner
                // and leave no gap.
                var a = -MathF.PI / 2 + i * MathF.Tau / 5;
                var b = a + MathF.PI / 5;
                var d = a - MathF.PI / 5;
                var tip = P(x + MathF.Cos(a) * outer, y + MathF.Sin(a) * outer);
                var l = P(x + MathF.Cos(d) * inner, y + MathF.Sin(d) * inner);
                var r = P(x + MathF.Cos(b) * inner, y + MathF.Sin(b) * inner);
                Draw2D.Triangle(tip, l, r, col);
                // The triangle before this is the spike, and this one fills from its base to the
                // centre. Their corners run round in opposite directions, so either
                // Draw2D.Triangle must accept both orders or culling must be off, as it is during
                // UiRenderer.Draw.
                Draw2D.Triangle(P(x, y), l, r, col);
            }
        }

        /// <summary>A circular arrow from a0 to a1 degrees (clockwise when a1 > a0), head at a1.</summary>
        public void ArcArrow(float r, float t, float a0, float a1, Color col)
        {
            Ring(0, 0, r - t / 2, r + t / 2, a0, a1, col);
            var rad = a1 * MathF.PI / 180;
            // Only the direction of travel counts. "reset" goes from 320 to 30, which gives -1 and
            // a head that points counter-clockwise into the 70 degree gap; "restart" goes from -50
            // to 250 and gets +1.
            var dir = MathF.Sign(a1 - a0);
            var tip = new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * r;
            // (-sin, cos) points the way the angle grows, and dir turns it round for a backward
            // sweep.
            var tangent = new Vector2(-MathF.Sin(rad), MathF.Cos(rad)) * dir;
            var normal = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // The head's base sits on the arc's end and its point reaches 0.42 further, so the arc
            // must leave a gap for it. With t = 0.2 the base extends 0.29 to each side of the
            // stroke's middle, against the stroke's own 0.1.
            var a = tip + tangent * 0.42f;
            var b = tip + normal * (t * 1.45f);
            var c = tip - normal * (t * 1.45f);
            Tri(a.X, a.Y, b.X, b.Y, c.X, c.Y, col);
        }
    }

    /// <summary>
    /// An exact, case-sensitive linear search; a null name gives false.
    /// </summary>
    public static bool Has(string name) => Array.IndexOf(Names, name) >= 0;

    /// <summary>Draws the named icon fitted into the box, centred.</summary>
    public static void Draw(string name, Rectangle box, Color color)
    {
        // A transparent colour or an empty box draws nothing at all, not even the placeholder for
        // unknown names.
        if (color.A == 0 || box.Width <= 0 || box.Height <= 0) return;
        // The shorter side sets the scale, so an icon keeps its proportions in an oblong box and
        // the longer side has room left over.
        var size = MathF.Min(box.Width, box.Height);
        var p = new Pen(new Vector2(box.X + box.Width / 2, box.Y + box.Height / 2), size / 2, color);
        var m = p.Main;
        var d = p.Detail;
        switch (name)
        {
            case "coin":
                p.Circle(0, 0, 0.95f, d);
                // The main disc is smaller and sits 0.04 higher than the dark one, so the dark rim
                // shows 0.09 wide at the bottom but only 0.01 at the top, like a thick edge.
                p.Circle(0, -0.04f, 0.9f, m);
                p.Ring(0, -0.04f, 0.66f, 0.74f, 0, 360, d);
                p.Star(0, -0.04f, 0.5f, 0.21f, d);
                break;
            case "fuel":
                p.Round(-0.7f, -0.85f, 0.3f, 0.9f, 0.14f, m);
                p.Round(-0.52f, -0.65f, 0.12f, -0.12f, 0.06f, d);
                p.Rect(-0.85f, 0.78f, 0.45f, 0.95f, m);
                // The hose is four strokes laid end to end; each starts where the last one
                // stopped, so the round caps close the bends.
                p.Line(0.3f, -0.25f, 0.62f, -0.25f, 0.13f, m);
                p.Line(0.62f, -0.25f, 0.62f, 0.45f, 0.13f, m);
                p.Line(0.62f, 0.45f, 0.8f, 0.45f, 0.13f, m);
                p.Line(0.8f, 0.45f, 0.8f, -0.45f, 0.13f, m);
                p.Quad(0.68f, -0.45f, 0.92f, -0.45f, 0.92f, -0.62f, 0.74f, -0.78f, m);
                // The drop's triangle has a base 0.34 wide, the diameter of the circle drawn over
                // its lower end.
                p.Tri(-0.19f, 0.12f, -0.36f, 0.45f, -0.02f, 0.45f, d);
                p.Circle(-0.19f, 0.47f, 0.17f, d);
                break;
            case "health":
                p.Circle(-0.42f, -0.28f, 0.46f, m);
                p.Circle(0.42f, -0.28f, 0.46f, m);
                p.Tri(-0.86f, -0.12f, 0.86f, -0.12f, 0, 0.88f, m);
                // The two lobes meet on the centre line at about y = -0.47, so this bar, with its
                // top at -0.5, fills just the foot of the notch.
                p.Rect(-0.42f, -0.5f, 0.42f, -0.1f, m);
                p.Rect(-0.09f, -0.4f, 0.09f, 0.2f, d);
                p.Rect(-0.3f, -0.19f, 0.3f, -0.01f, d);
                break;
            case "lock":
                p.Ring(0, -0.3f, 0.36f, 0.54f, 180, 360, m);
                // The legs are as wide as the ring, 0.36 to 0.54, and run on from its ends at y =
                // -0.3 until they are hidden behind the body, which starts at -0.08.
                p.Rect(-0.54f, -0.3f, -0.36f, 0, m);
                p.Rect(0.36f, -0.3f, 0.54f, 0, m);
                p.Round(-0.72f, -0.08f, 0.72f, 0.9f, 0.16f, m);
                p.Circle(0, 0.32f, 0.15f, d);
                p.Quad(-0.07f, 0.36f, 0.07f, 0.36f, 0.11f, 0.66f, -0.11f, 0.66f, d);
                break;
            case "star":
                // A star with a tip up reaches 0.98 above its centre but only 0.79 below, so it is
                // moved down by 0.06 to look centred.
                p.Star(0, 0.06f, 0.98f, 0.42f, m);
                break;
            case "pause":
                p.Round(-0.58f, -0.75f, -0.16f, 0.75f, 0.1f, m);
                p.Round(0.16f, -0.75f, 0.58f, 0.75f, 0.1f, m);
                break;
            case "play":
                p.Tri(-0.5f, -0.8f, 0.8f, 0, -0.5f, 0.8f, m);
                break;
            case "horn":
                p.Circle(-0.58f, 0, 0.34f, m);
                p.Rect(-0.35f, -0.11f, 0.05f, 0.11f, m);
                p.Quad(0, -0.13f, 0.82f, -0.62f, 0.82f, 0.62f, 0, 0.13f, m);
                p.Ellipse(0.82f, 0, 0.1f, 0.62f, d);
                break;
            case "sound":
            case "sound-off":
            case "mute":
                p.Rect(-0.85f, -0.3f, -0.45f, 0.3f, m);
                p.Quad(-0.5f, -0.3f, 0.05f, -0.75f, 0.05f, 0.75f, -0.5f, 0.3f, m);
                // The three names share the speaker. Waves belong to "sound" alone; "sound-off"
                // and "mute" both get the same cross.
                if (name == "sound")
                {
                    p.Ring(0.05f, 0, 0.28f, 0.42f, -50, 50, m);
                    p.Ring(0.05f, 0, 0.58f, 0.72f, -50, 50, m);
                }
                else
                {
                    p.Line(0.3f, -0.3f, 0.85f, 0.3f, 0.14f, m);
                    p.Line(0.3f, 0.3f, 0.85f, -0.3f, 0.14f, m);
                }
                break;
            case "music":
                p.Ellipse(-0.42f, 0.55f, 0.3f, 0.23f, m);
                p.Ellipse(0.5f, 0.4f, 0.3f, 0.23f, m);
                p.Rect(-0.2f, -0.62f, -0.08f, 0.55f, m);
                p.Rect(0.72f, -0.78f, 0.84f, 0.4f, m);
                // The beam slants upwards to the right, and both stems start within its thickness,
                // so their square tops do not stick out.
                p.Quad(-0.2f, -0.62f, 0.84f, -0.9f, 0.84f, -0.62f, -0.2f, -0.34f, m);
                break;
            case "reset":
                p.ArcArrow(0.62f, 0.2f, 320, 30, m);
                p.Circle(0, 0, 0.16f, m);
                break;
            case "restart":
                p.ArcArrow(0.62f, 0.2f, -50, 250, m);
                break;
            case "arrow-left":
                p.Tri(-0.88f, 0, -0.05f, -0.8f, -0.05f, 0.8f, m);
                p.Round(-0.15f, -0.3f, 0.85f, 0.3f, 0.08f, m);
                break;
            case "arrow-right":
                p.Tri(0.88f, 0, 0.05f, -0.8f, 0.05f, 0.8f, m);
                p.Round(-0.85f, -0.3f, 0.15f, 0.3f, 0.08f, m);
                break;
            case "pedal-gas":
                p.Round(-0.45f, -0.92f, 0.45f, 0.92f, 0.2f, m);
                // The grooves are 0.1 high and 0.3 apart: the first runs from -0.68 to -0.58 and
                // the last from 0.52 to 0.62.
                for (var i = 0; i < 5; i++) p.Round(-0.3f, -0.68f + i * 0.3f, 0.3f, -0.58f + i * 0.3f, 0.05f, d);
                break;
            case "pedal-brake":
                p.Round(-0.88f, -0.55f, 0.88f, 0.55f, 0.18f, m);
                for (var i = 0; i < 6; i++) p.Round(-0.66f + i * 0.25f, -0.35f, -0.56f + i * 0.25f, 0.35f, 0.05f, d);
                break;
            case "wheel":
                p.Ring(0, 0, 0.7f, 0.93f, 0, 360, m);
                p.Circle(0, 0, 0.24f, m);
                // The spokes end at 0.72, just inside the rim's inner radius of 0.7, so their caps
                // merge with the rim.
                p.Line(-0.72f, -0.08f, 0, 0, 0.2f, m);
                p.Line(0.72f, -0.08f, 0, 0, 0.2f, m);
                p.Line(0, 0.72f, 0, 0, 0.2f, m);
                p.Circle(0, 0, 0.1f, d);
                break;
            case "gear":
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8;
                    var dx = MathF.Cos(a);
                    var dy = MathF.Sin(a);
                    // (-dy, dx) is at right angles to the tooth's direction, so this offset gives
                    // half of its width.
                    var ox = -dy * 0.17f;
                    var oy = dx * 0.17f;
                    // A tooth narrows from 0.34 at its root to 0.255 at its tip. For i = 0 the
                    // corners are (0.55, 0.17), (0.95, 0.13), (0.95, -0.13) and (0.55, -0.17).
                    p.Quad(dx * 0.55f + ox, dy * 0.55f + oy, dx * 0.95f + ox * 0.75f, dy * 0.95f + oy * 0.75f,
                        dx * 0.95f - ox * 0.75f, dy * 0.95f - oy * 0.75f, dx * 0.55f - ox, dy * 0.55f - oy, m);
                }
                // Must follow the teeth: its radius of 0.68 hides their roots at 0.55, so that
                // only the outer parts stand out.
                p.Circle(0, 0, 0.68f, m);
                p.Circle(0, 0, 0.27f, d);
                break;
            case "home":
                p.Tri(-0.95f, -0.05f, 0, -0.9f, 0.95f, -0.05f, m);
                p.Rect(0.4f, -0.8f, 0.62f, -0.35f, m);
                p.Rect(-0.66f, -0.12f, 0.66f, 0.88f, m);
                p.Round(-0.2f, 0.3f, 0.2f, 0.88f, 0.06f, d);
                break;
            case "clock":
                p.Circle(0, 0, 0.95f, m);
                // This darker disc leaves a band of the main colour from 0.76 to 0.95 as the rim.
                p.Circle(0, 0, 0.76f, d);
                for (var i = 0; i < 12; i++)
                {
                    var a = i * MathF.Tau / 12;
                    // Ticks at 0, 3, 6 and 9 land on the quarter hours and start further in; the
                    // inner end alone differs, as they share the outer end at 0.66.
                    var r0 = i % 3 == 0 ? 0.52f : 0.6f;
                    p.Line(MathF.Cos(a) * r0, MathF.Sin(a) * r0, MathF.Cos(a) * 0.66f, MathF.Sin(a) * 0.66f, 0.06f, m);
                }
                p.Line(0, 0, 0, -0.5f, 0.12f, m);
                p.Line(0, 0, 0.36f, 0.12f, 0.12f, m);
                p.Circle(0, 0, 0.1f, m);
                break;
            case "bomb":
                p.Circle(-0.12f, 0.18f, 0.68f, m);
                p.Quad(0.22f, -0.5f, 0.5f, -0.22f, 0.32f, -0.04f, 0.04f, -0.32f, m);
                p.Line(0.38f, -0.38f, 0.6f, -0.66f, 0.08f, m);
                // The spark goes on after the fuse, so it covers the fuse's round cap.
                p.Star(0.62f, -0.68f, 0.27f, 0.11f, p.Light);
                p.Circle(-0.36f, -0.06f, 0.14f, p.Light);
                break;
            case "gem":
                p.Quad(-0.9f, -0.28f, -0.48f, -0.75f, 0.48f, -0.75f, 0.9f, -0.28f, m);
                p.Tri(-0.9f, -0.28f, 0.9f, -0.28f, 0, 0.88f, m);
                p.Quad(-0.3f, -0.28f, -0.12f, -0.75f, 0.12f, -0.75f, 0.3f, -0.28f, p.Light);
                p.Tri(-0.3f, -0.28f, 0.3f, -0.28f, 0, 0.88f, p.Light);
                // Drawn last, because it covers the seam where the upper quads meet the lower
                // triangles at y = -0.28.
                p.Line(-0.88f, -0.28f, 0.88f, -0.28f, 0.05f, d);
                break;
            case "close":
                p.Line(-0.6f, -0.6f, 0.6f, 0.6f, 0.26f, m);
                p.Line(-0.6f, 0.6f, 0.6f, -0.6f, 0.26f, m);
                break;
            case "check":
                p.Line(-0.7f, 0.05f, -0.2f, 0.55f, 0.26f, m);
                p.Line(-0.2f, 0.55f, 0.72f, -0.5f, 0.26f, m);
                break;
            case "car":
                p.Round(-0.95f, -0.1f, 0.95f, 0.5f, 0.16f, m);
                p.Quad(-0.55f, -0.1f, -0.32f, -0.62f, 0.36f, -0.62f, 0.62f, -0.1f, m);
                p.Quad(-0.4f, -0.14f, -0.24f, -0.5f, -0.04f, -0.5f, -0.04f, -0.14f, d);
                p.Quad(0.04f, -0.14f, 0.04f, -0.5f, 0.28f, -0.5f, 0.46f, -0.14f, d);
                p.Circle(-0.5f, 0.5f, 0.25f, d);
                p.Circle(0.5f, 0.5f, 0.25f, d);
                break;
            case "trophy":
                p.Quad(-0.6f, -0.85f, 0.6f, -0.85f, 0.42f, -0.05f, -0.42f, -0.05f, m);
                p.Circle(0, -0.12f, 0.42f, m);
                // 90 to 270 is the left half of a ring and, on the other side, -90 to 90 the right
                // half, so the handles bulge away from the cup.
                p.Ring(-0.6f, -0.45f, 0.18f, 0.3f, 90, 270, m);
                p.Ring(0.6f, -0.45f, 0.18f, 0.3f, -90, 90, m);
                p.Rect(-0.1f, 0.2f, 0.1f, 0.55f, m);
                p.Round(-0.48f, 0.55f, 0.48f, 0.85f, 0.08f, m);
                p.Star(0, -0.4f, 0.26f, 0.11f, d);
                break;
            case "camera":
                p.Round(-0.9f, -0.45f, 0.9f, 0.7f, 0.16f, m);
                p.Quad(-0.35f, -0.45f, -0.22f, -0.68f, 0.22f, -0.68f, 0.35f, -0.45f, m);
                p.Circle(0, 0.1f, 0.42f, d);
                p.Circle(0, 0.1f, 0.26f, m);
                break;
            case "back":
                // a hooked arrow: go back the way you came
                p.Ring(0.12f, 0.1f, 0.36f, 0.6f, -90, 90, m);
                // The ring around (0.12, 0.1) ends at y = 0.46 to 0.7 below and -0.5 to -0.26
                // above. This bar and the next take exactly those heights, so moving the ring
                // means moving both.
                p.Rect(-0.4f, 0.46f, 0.14f, 0.7f, m);
                p.Rect(-0.3f, -0.5f, 0.14f, -0.26f, m);
                p.Tri(-0.9f, -0.38f, -0.3f, -0.86f, -0.3f, 0.1f, m);
                break;
            case "exit":
                // an open door with an arrow leaving through it
                p.Rect(-0.82f, -0.9f, -0.62f, 0.9f, m);
                p.Rect(-0.82f, -0.9f, 0.3f, -0.7f, m);
                p.Rect(-0.82f, 0.7f, 0.3f, 0.9f, m);
                // The right-hand post comes in two pieces, with an opening from -0.42 to 0.42 for
                // the arrow's shaft to pass through.
                p.Rect(0.1f, -0.9f, 0.3f, -0.42f, m);
                p.Rect(0.1f, 0.42f, 0.3f, 0.9f, m);
                p.Rect(-0.38f, -0.12f, 0.45f, 0.12f, m);
                p.Tri(0.92f, 0, 0.4f, -0.42f, 0.4f, 0.42f, m);
                break;
            case "shield":
                p.Quad(-0.78f, -0.72f, 0, -0.95f, 0.78f, -0.72f, 0.74f, 0.05f, m);
                // The upper part has five corners, one more than a quad can take, so this triangle
                // fills what lies below the diagonal from the top left to the right side.
                p.Tri(-0.78f, -0.72f, 0.74f, 0.05f, -0.74f, 0.05f, m);
                p.Quad(-0.74f, 0.05f, 0.74f, 0.05f, 0.32f, 0.66f, -0.32f, 0.66f, m);
                p.Tri(-0.32f, 0.66f, 0.32f, 0.66f, 0, 0.95f, m);
                p.Line(-0.34f, -0.06f, -0.08f, 0.22f, 0.17f, d);
                p.Line(-0.08f, 0.22f, 0.38f, -0.36f, 0.17f, d);
                break;
            case "games":
                // a game pad
                p.Round(-0.92f, -0.48f, 0.92f, 0.3f, 0.3f, m);
                p.Circle(-0.56f, 0.3f, 0.34f, m);
                p.Circle(0.56f, 0.3f, 0.34f, m);
                p.Rect(-0.66f, -0.16f, -0.3f, -0.02f, d);
                p.Rect(-0.55f, -0.27f, -0.41f, 0.09f, d);
                p.Circle(0.38f, -0.22f, 0.1f, d);
                p.Circle(0.6f, 0, 0.1f, d);
                break;
            case "left":
                p.Line(0.3f, -0.62f, -0.3f, 0, 0.3f, m);
                p.Line(-0.3f, 0, 0.3f, 0.62f, 0.3f, m);
                break;
            case "right":
                p.Line(-0.3f, -0.62f, 0.3f, 0, 0.3f, m);
                p.Line(0.3f, 0, -0.3f, 0.62f, 0.3f, m);
                break;
            case "handbrake":
                // the parking sign: a P in a ring between brackets
                p.Ring(0, 0, 0.5f, 0.64f, 0, 360, m);
                // The brackets are arcs of 110 degrees centred on the left and on the right, each
                // moved outwards by 0.04.
                p.Ring(-0.04f, 0, 0.75f, 0.86f, 125, 235, m);
                p.Ring(0.04f, 0, 0.75f, 0.86f, -55, 55, m);
                p.Rect(-0.2f, -0.32f, -0.06f, 0.32f, m);
                p.Ring(0.02f, -0.13f, 0.08f, 0.19f, -90, 90, m);
                // The bowl's ring ends at heights -0.32 to -0.21 and -0.05 to 0.06; this bar and
                // the next join those ends to the stem.
                p.Rect(-0.06f, -0.32f, 0.02f, -0.21f, m);
                p.Rect(-0.06f, -0.05f, 0.02f, 0.06f, m);
                break;
            case "touch":
                // a finger tapping: ripples round a fingertip
                p.Ring(-0.1f, -0.45f, 0.34f, 0.44f, 180, 360, m);
                p.Round(-0.24f, -0.52f, 0.04f, 0.4f, 0.14f, m);
                p.Round(-0.24f, 0.05f, 0.62f, 0.92f, 0.24f, m);
                p.Round(0.06f, -0.12f, 0.3f, 0.3f, 0.12f, m);
                p.Round(0.34f, -0.04f, 0.58f, 0.34f, 0.12f, m);
                break;
            case "flag":
                // a chequered flag on its pole
                p.Round(-0.78f, -0.9f, -0.62f, 0.92f, 0.06f, m);
                p.Quad(-0.62f, -0.84f, 0.86f, -0.84f, 0.86f, 0.12f, -0.62f, 0.12f, m);
                for (var row = 0; row < 3; row++)
                for (var col = 0; col < 5; col++)
                {
                    // Cells whose row and column add up to an even number keep the cloth's main
                    // colour, so only the odd ones are painted: 7 of the 15.
                    if ((row + col) % 2 == 0) continue;
                    // A cell is a fifth of the cloth's width, 1.48 / 5 = 0.296, and a third of its
                    // height, 0.96 / 3 = 0.32.
                    var x0 = -0.62f + col * 0.296f;
                    var y0 = -0.84f + row * 0.32f;
                    p.Rect(x0, y0, x0 + 0.296f, y0 + 0.32f, d);
                }
                break;
            case "road":
                // a road running into the distance with its centre line
                p.Quad(-0.28f, -0.9f, 0.28f, -0.9f, 0.95f, 0.9f, -0.95f, 0.9f, m);
                // The dashes get longer and wider towards the bottom, 0.28, 0.35 and 0.48 long,
                // and it is this growth that gives the road its depth.
                p.Quad(-0.035f, -0.78f, 0.035f, -0.78f, 0.045f, -0.5f, -0.045f, -0.5f, d);
                p.Quad(-0.055f, -0.3f, 0.055f, -0.3f, 0.07f, 0.05f, -0.07f, 0.05f, d);
                p.Quad(-0.08f, 0.3f, 0.08f, 0.3f, 0.1f, 0.78f, -0.1f, 0.78f, d);
                break;
            case "sun":
                p.Circle(0, 0, 0.46f, m);
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.Tau / 8;
                    // The rays start at 0.62; less the cap's 0.065, that leaves a gap of about 0.1
                    // around the disc's radius of 0.46.
                    p.Line(MathF.Cos(a) * 0.62f, MathF.Sin(a) * 0.62f, MathF.Cos(a) * 0.92f, MathF.Sin(a) * 0.92f, 0.13f, m);
                }
                break;
            case "moon":
            {
                // a crescent: along each ray from the disc's centre, what lies outside the bite's circle
                const float R = 0.8f, r = 0.66f, ox = 0.34f, oy = -0.24f;
                // Gives the distance from the disc's centre at which a ray at angle a leaves the
                // bite, a circle of radius r around (ox, oy), but no more than R.
                float Exit(float a)
                {
                    var (c, sn) = (MathF.Cos(a), MathF.Sin(a));
                    var along = c * ox + sn * oy;
                    // The farther root of ray against circle. It is real at each angle because the
                    // disc's centre lies inside the bite: the squared offset is 0.173 and r * r is
                    // 0.436. A bite moved beyond that could give NaN. Directly away from the bite
                    // the result is -0.416 + 0.66 = 0.244, so the crescent is 0.556 thick there;
                    // towards it 1.076 is cut to 0.8.
                    return MathF.Min(R, along + MathF.Sqrt(along * along - (ox * ox + oy * oy) + r * r));
                }
                const int steps = 48;
                for (var i = 0; i < steps; i++)
                {
                    float a0 = i * MathF.Tau / steps, a1 = (i + 1) * MathF.Tau / steps;
                    float t0 = Exit(a0), t1 = Exit(a1);
                    // Where both edges of a slice reach R the bite has taken everything. A slice
                    // with one edge at R is kept, as it forms the crescent's pointed tip.
                    if (t0 >= R && t1 >= R) continue;
                    // Each slice spans from the bite's edge to the disc's edge. The -0.08 and 0.06
                    // shift the whole crescent left and down.
                    p.Quad(MathF.Cos(a0) * t0 - 0.08f, MathF.Sin(a0) * t0 + 0.06f, MathF.Cos(a0) * R - 0.08f, MathF.Sin(a0) * R + 0.06f,
                        MathF.Cos(a1) * R - 0.08f, MathF.Sin(a1) * R + 0.06f, MathF.Cos(a1) * t1 - 0.08f, MathF.Sin(a1) * t1 + 0.06f, m);
                }
                // The star fits inside the hollow that the bite leaves.
                p.Star(0.42f, -0.3f, 0.24f, 0.1f, m);
            }
                break;
            case "rain":
                // a cloud with three slanting drops under it
                p.Circle(-0.38f, -0.22f, 0.34f, m);
                p.Circle(0.05f, -0.42f, 0.44f, m);
                p.Circle(0.48f, -0.18f, 0.32f, m);
                p.Round(-0.72f, -0.22f, 0.8f, 0.14f, 0.16f, m);
                for (var i = 0; i < 3; i++)
                {
                    var x = -0.4f + i * 0.4f;
                    // The top is 0.16 further right than the bottom, so the drops fall towards the
                    // lower left.
                    p.Line(x + 0.1f, 0.38f, x - 0.06f, 0.86f, 0.12f, m);
                }
                break;
            case "snow":
                // a six-armed flake with a pair of twigs on each arm
                for (var i = 0; i < 6; i++)
                {
                    // The quarter turn taken off makes the first arm point straight up.
                    var a = i * MathF.Tau / 6 - MathF.PI / 2;
                    var (c, sn) = (MathF.Cos(a), MathF.Sin(a));
                    p.Line(0, 0, c * 0.9f, sn * 0.9f, 0.12f, m);
                    for (var side = -1; side <= 1; side += 2)
                    {
                        // The twigs leave the arm at 0.52 of a unit from the centre and bend 0.7
                        // radians, about 40 degrees, to either side.
                        var b2 = a + side * 0.7f;
                        p.Line(c * 0.52f, sn * 0.52f, c * 0.52f + MathF.Cos(b2) * 0.26f, sn * 0.52f + MathF.Sin(b2) * 0.26f, 0.09f, m);
                    }
                }
                p.Circle(0, 0, 0.14f, m);
                break;
            default:
                // unknown name: a visible placeholder rather than nothing
                p.Ring(0, 0, 0.7f, 0.9f, 0, 360, m);
                p.Circle(0, 0, 0.2f, m);
                break;
        }
    }
}
