using System.Runtime.CompilerServices;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>Everything that decides a button's pixels, apart from where it stands and how faded it is.</summary>
internal readonly record struct ButtonFace(
    int Width, int Height, float Radius, float Scale, Color32 Top, Color32 Bottom, Color32? Border, bool Focused, float Shadow,
    string? Icon, string? Label, Color32 LabelColor, float FontSize, float TextScale)
{
    /// <summary>Pixels the shadow and the focus ring reach outside the button.</summary>
    public int Margin => (int)MathF.Ceiling(16 * Scale) + 2;
}

/// <summary>
/// Buttons that look the same frame after frame are drawn from a picture of themselves: one quad in place of the
/// shadow's band, the rounded gradient, the icon's shapes and the label's glyphs. On a software renderer that is
/// most of the HUD's cost. A face that changes (an animation, a hover) is drawn as it is until it has held still
/// for a few frames, so nothing is pictured that is only seen once.
/// </summary>
internal sealed class ButtonSprites : IDisposable
{
    private const int StableFrames = 3;
    private const int MadePerFrame = 2;
    private const int MaxSprites = 96;
    private const long UnusedFrames = 300;

    private sealed class Seen
    {
        public ButtonFace Face;
        public int Frames;
    }

    private sealed class Sprite
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private readonly ConditionalWeakTable<UiButton, Seen> _seen = new();
    private readonly Dictionary<ButtonFace, Sprite> _sprites = new();
    private readonly List<ButtonFace> _stale = new();
    private RenderTexture2D _scratch;
    private long _frame;
    private int _madeThisFrame;

    /// <summary>Off where the window is multisampled: a picture would lose the smooth edges a graphics card gives.</summary>
    public bool Enabled { get; set; } = true;

    public int Count => _sprites.Count;
    public int DrawnThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _madeThisFrame = 0;
        DrawnThisFrame = 0;
        if ((_frame & 63) == 0) Evict();
    }

    /// <summary>
    /// Draws the button's picture with its top left <paramref name="x"/>, <paramref name="y"/> (whole pixels), making
    /// it with <paramref name="drawFace"/> first if needed. False when the button is to be drawn as it is this frame;
    /// <paramref name="restore"/> puts the caller's clipping back after a picture was made.
    /// </summary>
    public bool TryDraw(UiButton owner, in ButtonFace face, float x, float y, float alpha, Action<UiButton, ButtonFace, float, float> drawFace, Action restore)
    {
        if (!Enabled) return false;
        var seen = _seen.GetOrCreateValue(owner);
        if (!seen.Face.Equals(face))
        {
            seen.Face = face;
            seen.Frames = 0;
        }
        if (seen.Frames < StableFrames) seen.Frames++;
        if (seen.Frames < StableFrames) return false;
        if (!_sprites.TryGetValue(face, out var sprite))
        {
            if (_madeThisFrame >= MadePerFrame || _sprites.Count >= MaxSprites) return false;
            _madeThisFrame++;
            var made = Make(owner, face, drawFace, out var texture);
            restore();
            if (!made)
            {
                // no texture to draw into: every button is drawn shape by shape from now on
                Enabled = false;
                return false;
            }
            sprite = new Sprite { Texture = texture };
            _sprites[face] = sprite;
        }
        sprite.LastUsed = _frame;
        var m = face.Margin;
        var a = (byte)Math.Clamp((int)(255 * alpha + 0.5f), 0, 255);
        var tex = sprite.Texture;
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(x - m, y - m), new Color((byte)255, (byte)255, (byte)255, a));
        DrawnThisFrame++;
        return true;
    }

    private unsafe bool Make(UiButton owner, in ButtonFace face, Action<UiButton, ButtonFace, float, float> drawFace, out Texture2D texture)
    {
        texture = default;
        var m = face.Margin;
        int w = face.Width + 2 * m, h = face.Height + 2 * m;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        if (_scratch.Id == 0 || _scratch.Texture.Width < w || _scratch.Texture.Height < h)
        {
            if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
            _scratch = Raylib.LoadRenderTexture(Math.Max(w, 256), Math.Max(h, 256));
            if (_scratch.Id == 0 || _scratch.Texture.Id == 0) return false;
        }
        Raylib.BeginTextureMode(_scratch);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // colour over the picture so far as usual, coverage added up: the picture holds colour times coverage
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        drawFace(owner, face, m, m);
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        var image = Raylib.LoadImageFromTexture(_scratch.Texture);
        // the texture's rows run bottom up: the picture is its top rows, upside down
        Raylib.ImageCrop(ref image, new Rectangle(0, image.Height - h, w, h));
        Raylib.ImageFlipVertical(ref image);
        var px = (byte*)image.Data;
        for (var i = 0; i < w * h * 4; i += 4)
        {
            var a = px[i + 3];
            if (a == 0 || a == 255) continue;
            for (var c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, (px[i + c] * 255 + a / 2) / a);
        }
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) return false;
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return true;
    }

    private void Evict()
    {
        _stale.Clear();
        foreach (var kv in _sprites)
            if (_frame - kv.Value.LastUsed > UnusedFrames) _stale.Add(kv.Key);
        foreach (var f in _stale)
        {
            Raylib.UnloadTexture(_sprites[f].Texture);
            _sprites.Remove(f);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var s in _sprites.Values) Raylib.UnloadTexture(s.Texture);
        _sprites.Clear();
        if (_scratch.Id != 0) Raylib.UnloadRenderTexture(_scratch);
        _scratch = default;
    }
}
