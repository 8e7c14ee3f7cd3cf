/*
 * Draws the UI canvases over the finished scene. Draw stores the letterbox, sets up render state
 * and clipping, then DrawNode walks each object tree and passes alpha down, and DrawElement picks
 * the drawing method by element type. Text goes through Layout, which finds a size that fits and
 * caches the lines, and then DrawLayout. Buttons are first reduced to a ButtonFace, which the
 * sprite cache may draw from a picture. The drawing methods read the letterbox field and raylib's
 * clip, so they rely on Draw having set both.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Curbside.Kits.Maps;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Draws the UI canvases with raylib, letterboxed: each canvas's tree depth first, parents before
/// children, only active objects and enabled components. Steady frames allocate nothing: text layouts
/// and textures are cached per element and per texture.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Shared with the caller: Dispose leaves it alone.
    /// </summary>
    private readonly FontSet _fonts;
    /// <summary>
    /// Holds one layout per element and drops it when the element is collected, so removed elements
    /// need no clean-up.
    /// </summary>
    private readonly ConditionalWeakTable<UiElement, TextLayout> _layouts = new();
    /// <summary>
    /// Keyed by object, and the key keeps the pixel data alive until EvictTextures or Dispose
    /// removes the entry.
    /// </summary>
    private readonly Dictionary<TextureData, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextureData> _staleTextures = new();
    private Letterbox _lb;
    private long _frame;

    private sealed class TextureEntry
    {
        public Texture2D Texture;
        /// <summary>
        /// The data's version at the last upload; a mismatch makes TextureFor send the pixels
        /// again.
        /// </summary>
        public int Version;
        public long LastUsed;
    }

    private readonly ButtonSprites _sprites = new();
    private readonly Action<UiButton, ButtonFace, float, float> _drawFace;
    private readonly Action _restoreClip;

    public UiRenderer(FontSet fonts)
    {
        _fonts = fonts;
        // Both delegates are made once, so drawing a button allocates none. The face is drawn at
        // full alpha here, as the button's own alpha goes to TryDraw separately.
        _drawFace = (b, f, x, y) => DrawFace(b, f, x, y, 1f);
        _restoreClip = ClipToCanvas;
    }

    /// <summary>Buttons drawn from their pictures in the last frame, and pictures kept.</summary>
    public int ButtonsFromPictures => _sprites.DrawnThisFrame;
    public int ButtonPictures => _sprites.Count;

    /// <summary>Off draws every button shape by shape.</summary>
    public bool ButtonPicturesOn { get => _sprites.Enabled; set => _sprites.Enabled = value; }

    public FontSet Fonts => _fonts;
    /// <summary>
    /// Counts elements handed to a drawing method, even if that finds nothing to draw, such as an
    /// empty text.
    /// </summary>
    public int ElementsDrawn { get; private set; }

    public void Draw(IReadOnlyList<UiCanvas> canvases, Letterbox lb)
    {
        _lb = lb;
        _frame++;
        _fonts.BeginFrame();
        _sprites.BeginFrame();
        ElementsDrawn = 0;
        // the scene may leave 3D state behind; the UI wants neither depth nor culling
        Rlgl.DrawRenderBatchActive();
        // The batch is flushed first because these switches act at once, while queued vertices are
        // drawn only at the next flush.
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        ClipToCanvas();
        for (var i = 0; i < canvases.Count; i++) DrawNode(canvases[i].GameObject, 1f);
        Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        // Only culling is put back; depth testing is still off when Draw returns.
        Rlgl.EnableBackfaceCulling();
        // True on every 512th frame, and after the flush, so no queued drawing still needs a
        // texture that is unloaded.
        if ((_frame & 511) == 0) EvictTextures();
    }

    private void DrawNode(GameObject go, float parentAlpha)
    {
        // An inactive object hides its whole subtree.
        if (!go.ActiveInHierarchy) return;
        var comps = go.AllComponents;
        var childAlpha = parentAlpha;
        var first = true;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiElement e) continue;
            // a parent's alpha is its first UI element's, as EffectiveAlpha counts it
            if (first) { childAlpha = parentAlpha * e.Alpha; first = false; }
            if (!e.Enabled) continue;
            // Each element is faded by the parent's alpha and its own, not by its siblings'. With
            // a parent at 0.5 and elements at 0.5 and 1, they draw at 0.25 and 0.5, and the
            // children inherit 0.25.
            var a = parentAlpha * e.Alpha;
            // 0.002 is about half of one step in 255, too faint to show.
            if (a <= 0.002f) continue;
            DrawElement(e, a);
        }
        // Alpha is multiplied on the way down, so nothing below could become visible again. This
        // holds even if the element that set it is disabled.
        if (childAlpha <= 0.002f) return;
        for (var i = 0; i < go.ChildCount; i++) DrawNode(go.GetChild(i), childAlpha);
    }

    private void DrawElement(UiElement e, float alpha)
    {
        // The order matters for panels: the case with the CoversCanvas condition must come before
        // the plain one.
        switch (e)
        {
            case UiCanvas:
                return;
            case UiButton b:
                DrawButton(b, alpha);
                break;
            case UiPanel p when CoversCanvas(p):
                // a backdrop or a modal's dim reaches past the canvas into the bars, so wide or tall
                // windows show no brighter strips around it
                Rlgl.DrawRenderBatchActive();
                // Earlier drawing must be flushed with the clip on and the panel with it off,
                // hence a flush on each side.
                Raylib.EndScissorMode();
                DrawPanel(p, new Rectangle(0, 0, _lb.WindowWidth, _lb.WindowHeight), p.Color, p.GradientBottom, alpha);
                Rlgl.DrawRenderBatchActive();
                ClipToCanvas();
                break;
            case UiPanel p:
                DrawPanel(p, Rect(p), p.Color, p.GradientBottom, alpha);
                break;
            case UiImage img:
                DrawImage(img, alpha);
                break;
            case UiText t:
                DrawText(t, t.Text, Rect(t), t.FontSize, Draw2D.ToColor(t.Color, alpha), t.Align, t.Bold, t.Outline, t.Wrap, alpha);
                break;
            case UiSlider s:
                DrawSlider(s, alpha);
                break;
            case UiMapLayer m:
                DrawMap(m, alpha);
                break;
            default:
                return;
        }
        ElementsDrawn++;
    }

    /// <summary>
    /// Scissor modes do not nest in raylib: beginning one replaces the last and ending one removes
    /// clipping altogether. Code that changes the clip must therefore call this afterwards.
    /// </summary>
    private void ClipToCanvas() => Raylib.BeginScissorMode((int)_lb.OffsetX, (int)_lb.OffsetY,
        (int)MathF.Ceiling(_lb.CanvasPixelWidth), (int)MathF.Ceiling(_lb.CanvasPixelHeight));

    private static bool CoversCanvas(UiElement e)
    {
        var r = e.ComputeRect();
        // Half a unit of tolerance keeps rounding in the computed rectangle from making a full
        // backdrop look smaller.
        return r.X <= 0.5f && r.Y <= 0.5f && r.X + r.W >= UiElement.CanvasWidth - 0.5f && r.Y + r.H >= UiElement.CanvasHeight - 0.5f;
    }

    private Rectangle Rect(UiElement e)
    {
        var r = _lb.ToWindow(e.ComputeRect());
        return new Rectangle(r.X, r.Y, r.W, r.H);
    }

    private void DrawPanel(UiPanel p, Rectangle r, Color32 color, Color32? bottom, float alpha)
    {
        var s = _lb.Scale;
        // At most half the shorter side, beyond which opposite corners would overlap.
        var radius = MathF.Min(p.CornerRadius * s, MathF.Min(r.Width, r.Height) / 2);
        // The shadow follows the more opaque of the two colours, so a panel that fades from clear
        // to solid still casts one.
        var strength = alpha * MathF.Max(color.A, bottom?.A ?? 0) / 255f;
        if (p.Shadow) Draw2D.Shadow(r, radius, s, strength);
        if (bottom is { } b) Draw2D.RoundedGradient(r, radius, Draw2D.ToColor(color, alpha), Draw2D.ToColor(b, alpha));
        else Draw2D.RoundedRect(r, radius, Draw2D.ToColor(color, alpha));
        if (p.Border is { } border)
            Draw2D.RoundedBorder(r, radius, MathF.Max(1, 3 * s), Draw2D.ToColor(border, alpha));
    }

    /// <summary>
    /// Applies the button's state to its colours and size, packs the result into a ButtonFace and
    /// draws that from a picture or directly. Disabled wins over pressed, and pressed over hovered
    /// or focused.
    /// </summary>
    private void DrawButton(UiButton b, float alpha)
    {
        var r = Rect(b);
        var s = _lb.Scale;
        var color = b.Color;
        Color32? bottom = b.GradientBottom;
        var label = b.LabelColor;
        if (!b.Interactable)
        {
            color = Draw2D.Desaturate(color, 0.75f);
            if (bottom is { } gb) bottom = Draw2D.Desaturate(gb, 0.75f);
            label = Draw2D.Desaturate(label, 0.75f);
            alpha *= 0.5f;
        }
        else if (b.Pressed)
        {
            color = Draw2D.Darken(color, 0.18f);
            if (bottom is { } gb) bottom = Draw2D.Darken(gb, 0.18f);
            const float k = 0.96f;
            // Shrinks around the centre: a width of 100 becomes 96 and the left edge moves in by
            // 2.
            r = new Rectangle(r.X + r.Width * (1 - k) / 2, r.Y + r.Height * (1 - k) / 2, r.Width * k, r.Height * k);
        }
        else if (b.Hovered || b.Focused)
        {
            color = Draw2D.Lighten(color, 0.16f);
            if (bottom is { } gb) bottom = Draw2D.Lighten(gb, 0.16f);
        }
        // a gentle top-to-bottom shade gives flat buttons some body
        var top = bottom == null ? Draw2D.Lighten(color, 0.08f) : color;
        // Must follow the line above, which still needs to see whether the button had a gradient
        // of its own.
        bottom ??= Draw2D.Darken(color, 0.1f);
        // whole pixels, so a button's picture lands exactly where the button would have been drawn
        float x = MathF.Round(r.X), y = MathF.Round(r.Y);
        int w = (int)MathF.Round(r.Width), h = (int)MathF.Round(r.Height);
        var radius = MathF.Min(b.CornerRadius * s, MathF.Min(w, h) / 2f);
        var hasIcon = !string.IsNullOrEmpty(b.Icon);
        // a one-symbol label such as "<" stands in for the picture where there is none; with one it would repeat it
        var hasLabel = !string.IsNullOrEmpty(b.Label) && !(hasIcon && UiIcons.Has(b.Icon!) && IsSymbol(b.Label!));
        // Holds what the face's look depends on, including TextScale, which Layout applies to the
        // label. Position and alpha stay outside, so moving or fading a button leaves its face
        // equal.
        var face = new ButtonFace(w, h, radius, s, top, bottom.Value, b.Border, b.Focused,
            b.Shadow && !b.Pressed ? color.A / 255f : 0f, hasIcon ? b.Icon : null, hasLabel ? b.Label : null, label,
            b.FontSize, TextScale);
        // True means the picture has been drawn; otherwise the shapes are drawn directly.
        if (_sprites.TryDraw(b, face, x, y, alpha, _drawFace, _restoreClip)) return;
        DrawFace(b, face, x, y, alpha);
    }

    /// <summary>A button's face with its top left at x, y, everything in it faded by alpha.</summary>
    private void DrawFace(UiButton b, in ButtonFace f, float x, float y, float alpha)
    {
        var s = f.Scale;
        var r = new Rectangle(x, y, f.Width, f.Height);
        if (f.Shadow > 0f) Draw2D.Shadow(r, f.Radius, s, alpha * f.Shadow);
        Draw2D.RoundedGradient(r, f.Radius, Draw2D.ToColor(f.Top, alpha), Draw2D.ToColor(f.Bottom, alpha));
        if (f.Border is { } border) Draw2D.RoundedBorder(r, f.Radius, MathF.Max(1, 3 * s), Draw2D.ToColor(border, alpha));
        if (f.Focused)
        {
            // the keyboard's and gamepad's choice: a bright ring just outside the button
            var g = 5 * s;
            var ring = new Rectangle(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
            // The ring's radius grows by the same gap, which keeps its corners concentric with the
            // button's.
            Draw2D.RoundedBorder(ring, f.Radius + g, MathF.Max(2, 4 * s), Draw2D.ToColor(new Color32(255, 255, 255), alpha));
        }

        var hasIcon = f.Icon != null;
        if (f.Label == null && !hasIcon) return;
        var pad = MathF.Min(r.Height * 0.25f, 16 * s);
        var labelColor = Draw2D.ToColor(f.LabelColor, alpha);
        if (f.Label == null)
        {
            // An icon alone is centred in a square of 58% of the shorter side.
            var size = MathF.Min(r.Width, r.Height) * 0.58f;
            UiIcons.Draw(f.Icon!, new Rectangle(r.X + (r.Width - size) / 2, r.Y + (r.Height - size) / 2, size, size), labelColor);
            return;
        }
        var iconSize = hasIcon ? MathF.Min(r.Height * 0.5f, r.Width * 0.3f) : 0;
        var gap = hasIcon ? iconSize * 0.3f : 0;
        // What is left for the label: a 200 by 60 button at scale 1 with an icon has pad 15, icon
        // 30 and gap 9, leaving 131. At least 1 keeps the width positive on tiny buttons.
        var textBox = new Rectangle(r.X + pad, r.Y, MathF.Max(r.Width - 2 * pad - iconSize - gap, 1), r.Height);
        var layout = Layout(b, f.Label, f.FontSize * s, textBox.Width, textBox.Height, wrap: false, bold: true);
        // Icon, gap and label are centred as one group: with a label 80 wide in that button, the
        // total is 119 and the group starts 40.5 from the left.
        var total = iconSize + gap + layout.MaxLineWidth;
        var x0 = r.X + (r.Width - total) / 2;
        if (hasIcon) UiIcons.Draw(f.Icon!, new Rectangle(x0, r.Y + (r.Height - iconSize) / 2, iconSize, iconSize), labelColor);
        // The box is exactly as wide as the text, so left alignment puts it right after the icon.
        var tr = new Rectangle(x0 + iconSize + gap, r.Y, layout.MaxLineWidth, r.Height);
        DrawLayout(layout, f.Label, tr, labelColor, TextAlign.Left, outline: false, alpha);
    }

    /// <summary>
    /// Draws the segments first so that the markers lie on top. The loops are bounded by the
    /// layer's counts, not by the length of its arrays.
    /// </summary>
    private void DrawMap(UiMapLayer map, float alpha)
    {
        var s = _lb.Scale;
        var segments = map.Segments;
        for (var i = 0; i < map.SegmentCount; i++)
        {
            ref readonly var g = ref segments[i];
            var a = _lb.ToWindow(g.A);
            var b = _lb.ToWindow(g.B);
            // Thin roads stay at least one pixel wide when the window is small.
            var w = MathF.Max(g.Width * s, 1f);
            var col = Draw2D.ToColor(g.Color, alpha);
            Raylib.DrawLineEx(a, b, w, col);
            // round ends join the strokes of a bend without notches
            if (w >= 3f)
            {
                Raylib.DrawCircleV(a, w / 2, col);
                Raylib.DrawCircleV(b, w / 2, col);
            }
        }
        var markers = map.Markers;
        for (var i = 0; i < map.MarkerCount; i++)
        {
            ref readonly var m = ref markers[i];
            var a = alpha * m.Alpha;
            if (a <= 0.002f) continue;
            var c = _lb.ToWindow(m.Position);
            var r = m.Size * s / 2;
            var col = Draw2D.ToColor(m.Color, a);
            var rim = new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp((int)(235 * a), 0, 255));
            // A square of 0.72 r to each side of the centre has its corners about 1.02 r away, so
            // the icon just fills the disc.
            var box = new Rectangle(c.X - r * 0.72f, c.Y - r * 0.72f, r * 1.44f, r * 1.44f);
            switch (m.Icon.Shape)
            {
                case MarkerShape.Arrow:
                    // an arrow pointing the way the player faces, clockwise from up
                    var (sin, cos) = MathF.SinCos(m.Rotation * MathF.PI / 180f);
                    // Turns a point around the marker's centre and scales it by r. Window y grows
                    // downwards, so positive angles go clockwise: (0, -1) at 90 degrees becomes
                    // (1, 0), pointing right.
                    Vector2 P(float x, float y) => new(c.X + (x * cos - y * sin) * r, c.Y + (x * sin + y * cos) * r);
                    // The tail is notched, so each arrow is split down the middle into two
                    // triangles. The larger white pair goes first and shows as a rim around the
                    // coloured one.
                    Draw2D.Triangle(P(0, -1.25f), P(-1.05f, 1f), P(0, 0.45f), rim);
                    Draw2D.Triangle(P(0, -1.25f), P(0, 0.45f), P(1.05f, 1f), rim);
                    Draw2D.Triangle(P(0, -0.85f), P(-0.7f, 0.68f), P(0, 0.25f), col);
                    Draw2D.Triangle(P(0, -0.85f), P(0, 0.25f), P(0.7f, 0.68f), col);
                    break;
                case MarkerShape.Icon:
                    if (m.Icon.Name != null) UiIcons.Draw(m.Icon.Name, new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), col);
                    break;
                case MarkerShape.Square:
                    Draw2D.RoundedRect(new Rectangle(c.X - r - 1.5f * s, c.Y - r - 1.5f * s, 2 * r + 3 * s, 2 * r + 3 * s), r * 0.5f, rim);
                    Draw2D.RoundedRect(new Rectangle(c.X - r, c.Y - r, 2 * r, 2 * r), r * 0.4f, col);
                    break;
                default:
                    // a disc with a white rim, and the icon on it in white (a white centre dot without one)
                    Raylib.DrawCircleV(c, r + 1.5f * s, rim);
                    Raylib.DrawCircleV(c, r, col);
                    if (m.Icon.Name != null) UiIcons.Draw(m.Icon.Name, box, rim);
                    else Raylib.DrawCircleV(c, r * 0.35f, rim);
                    break;
            }
        }
    }

    /// <summary>
    /// "&lt;" counts, "A" and "5" do not. A symbol stored as a surrogate pair has length 2 and is
    /// not counted either.
    /// </summary>
    private static bool IsSymbol(string label) => label.Length == 1 && !char.IsLetterOrDigit(label[0]);

    private void DrawSlider(UiSlider sl, float alpha)
    {
        var r = Rect(sl);
        var s = _lb.Scale;
        if (!sl.Interactable) alpha *= 0.6f;
        var th = MathF.Max(MathF.Min(r.Height * 0.36f, 18 * s), 4);
        // The knob's radius is never below the track's thickness, so it stands out even on a low
        // slider.
        var knobR = sl.ShowKnob ? MathF.Max(MathF.Min(r.Height * 0.5f, 22 * s), th) : 0;
        // The track is inset by the knob's radius so the knob stays inside at both ends. For 200
        // by 60 at scale 1 the radius is 22, the travel 156, and the halfway point 22 + 78 = 100.
        var x0 = r.X + knobR;
        var w = MathF.Max(r.Width - 2 * knobR, 1);
        var cy = r.Y + r.Height / 2;
        var track = new Rectangle(x0 - th / 2, cy - th / 2, w + th, th);
        Draw2D.RoundedRect(track, th / 2, Draw2D.ToColor(sl.TrackColor, alpha));
        var fx = x0 + w * Math.Clamp(sl.Normalized, 0, 1);
        // At zero nothing is drawn, as the round end alone would look like a small amount.
        if (sl.Normalized > 0)
            Draw2D.RoundedRect(new Rectangle(x0 - th / 2, cy - th / 2, fx - x0 + th, th), th / 2, Draw2D.ToColor(sl.FillColor, alpha));
        if (!sl.ShowKnob) return;
        var c = new Vector2(fx, cy);
        Raylib.DrawCircleV(c + new Vector2(0, 2.5f * s), knobR + 1.5f * s, new Color(0, 0, 10, (int)(60 * alpha)));
        Raylib.DrawCircleV(c, knobR, Draw2D.ToColor(sl.KnobColor, alpha));
        Raylib.DrawCircleV(c, knobR * 0.42f, Draw2D.ToColor(sl.FillColor, alpha));
    }

    private void DrawImage(UiImage img, float alpha)
    {
        var r = Rect(img);
        var s = _lb.Scale;
        var color = Draw2D.ToColor(img.Color, alpha);
        var radius = MathF.Min(img.CornerRadius * s, MathF.Min(r.Width, r.Height) / 2);
        var f = img.Filled ? img.FillAmount : 1f;

        if (img.Texture is { } data)
        {
            var tex = TextureFor(data);
            if (img.Filled) DrawFillBack(img, r, radius, alpha);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var dst = r;
            if (img.Filled && img.FillMethod == FillMethod.Horizontal)
            {
                // Source and target are cut by the same share, so the picture is uncovered rather
                // than squeezed.
                src.Width = tex.Width * f;
                dst.Width = r.Width * f;
            }
            else if (img.Filled && img.FillMethod == FillMethod.Vertical)
            {
                // Fills from the bottom: at 0.25 the lowest quarter of the picture goes into the
                // lowest quarter of the box.
                src.Y = tex.Height * (1 - f);
                src.Height = tex.Height * f;
                dst.Y = r.Y + r.Height * (1 - f);
                dst.Height = r.Height * f;
            }
            if (f > 0) Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, color);
            return;
        }
        if (!string.IsNullOrEmpty(img.Icon))
        {
            if (img.Filled && f < 1)
            {
                // a filling icon: the empty part in the back colour, the filled part clipped
                UiIcons.Draw(img.Icon, r, Draw2D.ToColor(img.BackColor, alpha));
                var clip = FillRect(img.FillMethod, r, f);
                // Flushes the back-coloured icon before the clip narrows, or it could be cut as
                // well.
                Rlgl.DrawRenderBatchActive();
                // This scissor replaces the canvas clip, so its left and top are held to the
                // canvas edge.
                var sx = (int)MathF.Max(clip.X, _lb.OffsetX);
                var sy = (int)MathF.Max(clip.Y, _lb.OffsetY);
                Raylib.BeginScissorMode(sx, sy, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
                UiIcons.Draw(img.Icon, r, color);
                Raylib.EndScissorMode();
                ClipToCanvas();
                return;
            }
            UiIcons.Draw(img.Icon, r, color);
            return;
        }
        if (!img.Filled)
        {
            Draw2D.RoundedRect(r, radius, color);
            return;
        }
        DrawFillBack(img, r, radius, alpha);
        if (f <= 0) return;
        if (img.FillMethod == FillMethod.Radial)
        {
            var c = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            var rad = MathF.Min(r.Width, r.Height) / 2;
            // Starts at the top (-90 degrees) and runs clockwise: 0.25 ends at 0 degrees, on the
            // right, with 16 segments. At least 8 keep a small slice round.
            Raylib.DrawCircleSector(c, rad, -90, -90 + 360 * f, Math.Max(8, (int)(64 * f)), color);
            return;
        }
        var fr = FillRect(img.FillMethod, r, f);
        // The radius is limited again, since a nearly empty bar can be narrower than its corners.
        Draw2D.RoundedRect(fr, MathF.Min(radius, MathF.Min(fr.Width, fr.Height) / 2), color);
    }

    /// <summary>
    /// The part of the box that is filled. Vertical grows upwards: y 100, height 40 and 0.25 give y
    /// 130, height 10. Other methods return the whole box.
    /// </summary>
    private static Rectangle FillRect(FillMethod m, Rectangle r, float f) => m switch
    {
        FillMethod.Vertical => new Rectangle(r.X, r.Y + r.Height * (1 - f), r.Width, r.Height * f),
        FillMethod.Horizontal => new Rectangle(r.X, r.Y, r.Width * f, r.Height),
        _ => r,
    };

    private void DrawFillBack(UiImage img, Rectangle r, float radius, float alpha)
    {
        var back = Draw2D.ToColor(img.BackColor, alpha);
        if (back.A == 0) return;
        if (img.FillMethod == FillMethod.Radial)
            Raylib.DrawCircleV(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2), MathF.Min(r.Width, r.Height) / 2, back);
        else Draw2D.RoundedRect(r, radius, back);
    }

    /// <summary>
    /// Uploads on first use and afterwards only when the version changes, so pixel edits show only
    /// once Version is changed too.
    /// </summary>
    private Texture2D TextureFor(TextureData data)
    {
        if (!_textures.TryGetValue(data, out var e))
        {
            e = new TextureEntry { Texture = Upload(data), Version = data.Version };
            _textures[data] = e;
        }
        else if (e.Version != data.Version)
        {
            unsafe
            {
                // Overwrites the existing texture in place, so the data must keep the size it had
                // when uploaded.
                fixed (byte* p = data.Pixels) Raylib.UpdateTexture(e.Texture, p);
            }
            e.Version = data.Version;
        }
        // Marks it as used this frame, which protects it from EvictTextures.
        e.LastUsed = _frame;
        return e.Texture;
    }

    private static unsafe Texture2D Upload(TextureData data)
    {
        fixed (byte* p = data.Pixels)
        {
            // Points straight at the pinned managed array, which must hold four bytes per pixel.
            // The load copies it to the GPU, so the pin may end with the block, and the image must
            // not be unloaded through raylib.
            var image = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    private void EvictTextures()
    {
        // Stale keys are gathered first and removed after. With a check every 512 frames, an
        // unused texture goes 601 to 1112 frames after its last use.
        _staleTextures.Clear();
        foreach (var kv in _textures)
            if (_frame - kv.Value.LastUsed > 600) _staleTextures.Add(kv.Key);
        foreach (var d in _staleTextures)
        {
            Raylib.UnloadTexture(_textures[d].Texture);
            _textures.Remove(d);
        }
    }

    /// <summary>The player's text size: every text drawn this much bigger where its box has room.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>
    /// Returns the owner's cached lines, or rebuilds them at shrinking sizes until they fit. An
    /// element has a single layout, so asking with different arguments replaces it.
    /// </summary>
    private TextLayout Layout(UiElement owner, string text, float px, float boxW, float boxH, bool wrap, bool bold)
    {
        // Scaled before the cache check, so a new TextScale also triggers a rebuild.
        px *= TextScale;
        var layout = _layouts.GetOrCreateValue(owner);
        if (layout.IsFor(text, px, boxW, boxH, wrap, bold)) return layout;
        layout.Remember(text, px, boxW, boxH, wrap, bold);
        var size = px;
        // Eight tries are enough for wrapped text: seven cuts of 10% leave about 0.48, past the
        // limit of half the size.
        for (var attempt = 0; attempt < 8; attempt++)
        {
            layout.Build(text, _fonts.Get(bold, size, out _), size, boxW, wrap);
            var fitsW = layout.MaxLineWidth <= boxW + 0.5f;
            // Height matters only for text wrapped onto several lines; a single line may be taller
            // than its box.
            var fitsH = !wrap || layout.LineCount <= 1 || layout.Height <= boxH + 0.5f;
            if (fitsW && fitsH || size <= px * 0.5f) break;
            // too big for its box: shrink so nothing is cut off or spills over
            var next = !fitsW && !wrap ? size * boxW / layout.MaxLineWidth : size * 0.9f;
            // Rounding down to half pixels limits the number of sizes, and half the requested size
            // is the floor.
            size = MathF.Max(MathF.Floor(next * 2) / 2, px * 0.5f);
        }
        return layout;
    }

    private void DrawText(UiElement owner, string text, Rectangle r, float fontSize, Color color, TextAlign align,
        bool bold, bool outline, bool wrap, float alpha)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0) return;
        var layout = Layout(owner, text, fontSize * _lb.Scale, r.Width, r.Height, wrap, bold);
        DrawLayout(layout, text, r, color, align, outline, alpha);
    }

    private void DrawLayout(TextLayout layout, string text, Rectangle r, Color color, TextAlign align, bool outline, float alpha)
    {
        // Uses the size the layout settled on, not the one requested, so the glyphs match the
        // measured widths.
        var face = _fonts.Get(layout.Bold, layout.Px, out var k);
        var lineH = layout.LineHeight;
        // Centres the block in the box, then the glyph size in its line: 20 px text in a box 40
        // high has a line of 23.6, giving 8.2 + 1.8 = 10.
        var y = r.Y + (r.Height - layout.Height) / 2 + (lineH - layout.Px) / 2;
        // thick enough to read on any background, thin enough to keep the letters' counters open
        var ot = outline ? Math.Clamp(layout.Px * 0.05f, 1, 6 * _lb.Scale) : 0;
        // copies overlap, so the outline is opaque (a translucent one shows where they stack)
        var outlineColor = OutlineFor(color, alpha);
        // more copies for a thick outline, or its corners show as steps
        var copies = ot > 3 ? 16 : 8;
        var spacing = face.Spacing * k;
        // At the face's own size, whole-pixel positions keep glyphs sharp; scaled text is filtered
        // anyway and keeps its fractions.
        var snap = MathF.Abs(k - 1) < 0.001f;
        for (var li = 0; li < layout.LineCount; li++)
        {
            var w = layout.LineWidth(li);
            var x = align switch
            {
                TextAlign.Left => r.X,
                TextAlign.Right => r.X + r.Width - w,
                _ => r.X + (r.Width - w) / 2,
            };
            var ly = y + li * lineH;
            if (snap) { x = MathF.Round(x); ly = MathF.Round(ly); }
            if (outline)
            {
                for (var o = 0; o < copies; o++)
                {
                    // Spreads the copies evenly on a circle of radius ot, 45 degrees apart with 8
                    // copies. They are drawn before the line itself, which covers their middle.
                    var a = o * MathF.Tau / copies;
                    DrawLine(face, text, layout.LineStart(li), layout.LineLength(li), x + MathF.Cos(a) * ot, ly + MathF.Sin(a) * ot, k, spacing, outlineColor);
                }
            }
            DrawLine(face, text, layout.LineStart(li), layout.LineLength(li), x, ly, k, spacing, color);
        }
    }

    /// <summary>Dark text gets a light outline, light text a dark one, so the outline always reads.</summary>
    private static Color OutlineFor(Color text, float alpha)
    {
        // Weights the channels by perceived brightness, from 0 to 255. Pure green gives about 150
        // and gets the dark outline; pure blue gives about 29 and gets the light one.
        var luma = 0.299f * text.R + 0.587f * text.G + 0.114f * text.B;
        // Follows the element's alpha only, so a text colour's own transparency does not thin the
        // outline.
        var a = (byte)Math.Clamp((int)(255 * alpha), 0, 255);
        return luma < 90 ? new Color((byte)255, (byte)246, (byte)228, a) : new Color((byte)15, (byte)15, (byte)25, a);
    }

    /// <summary>
    /// Steps through runes and advances just as TextLayout.Build does; if the two differed, drawn
    /// text would no longer match the widths used for alignment.
    /// </summary>
    private static void DrawLine(FontFace face, string text, int start, int length, float x, float y, float k, float spacing, Color color)
    {
        var span = text.AsSpan(start, length);
        var i = 0;
        while (i < span.Length)
        {
            // A broken surrogate decodes to the replacement character and still consumes input, so
            // the loop moves on.
            Rune.DecodeFromUtf16(span[i..], out var rune, out var used);
            i += used;
            var cp = rune.Value;
            var idx = face.GlyphIndex(cp);
            // Blanks only move the pen. A font without a tab or no-break space would otherwise
            // show its fallback glyph there.
            if (cp != ' ' && cp != '\t' && cp != 0xA0) face.DrawGlyph(idx, x, y, k, color);
            x += face.AdvanceOf(idx) * k + spacing;
        }
    }

    public void Dispose()
    {
        // Unloading needs raylib's graphics context, so call this before the window closes.
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Texture);
        _textures.Clear();
        _sprites.Dispose();
    }
}
