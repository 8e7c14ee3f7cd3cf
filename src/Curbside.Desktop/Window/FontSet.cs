using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>One loaded font at one pixel size, with its glyph table copied out for fast lookups.</summary>
internal sealed unsafe class FontFace : IGlyphMetrics
{
    private readonly int[] _low = new int[512];
    private readonly Dictionary<int, int> _high = new();
    private readonly float[] _advance;
    private readonly Rectangle[] _src;
    private readonly Vector2[] _offset;
    private readonly Vector2[] _size;
    private readonly int _fallback;

    public FontFace(Font font, bool owned, float spacing)
    {
        Font = font;
        Owned = owned;
        Spacing = spacing;
        PixelSize = Math.Max(font.BaseSize, 1);
        var n = font.GlyphCount;
        _advance = new float[n];
        _src = new Rectangle[n];
        _offset = new Vector2[n];
        _size = new Vector2[n];
        Array.Fill(_low, -1);
        var pad = font.GlyphPadding;
        for (var i = 0; i < n; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            _advance[i] = g.AdvanceX > 0 ? g.AdvanceX : r.Width;
            _src[i] = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
            _offset[i] = new Vector2(g.OffsetX - pad, g.OffsetY - pad);
            _size[i] = new Vector2(r.Width + 2 * pad, r.Height + 2 * pad);
            if ((uint)g.Value < (uint)_low.Length) { if (_low[g.Value] < 0) _low[g.Value] = i; }
            else _high.TryAdd(g.Value, i);
        }
        _fallback = Index('?') is var q and >= 0 ? q : 0;
    }

    public Font Font { get; }
    public bool Owned { get; }
    public int PixelSize { get; }
    public float Spacing { get; }
    public long LastUsedFrame { get; set; }

    private int Index(int cp)
    {
        if ((uint)cp < (uint)_low.Length) return _low[cp];
        return _high.TryGetValue(cp, out var i) ? i : -1;
    }

    public int GlyphIndex(int codepoint)
    {
        var i = Index(codepoint);
        return i >= 0 ? i : _fallback;
    }

    public float Advance(int codepoint)
    {
        if (_advance.Length == 0) return 0;
        return _advance[GlyphIndex(codepoint)];
    }

    /// <summary>Draws one glyph with its pen at (x, y), the top of the line; k scales from the font's size.</summary>
    public void DrawGlyph(int index, float x, float y, float k, Color tint)
    {
        var o = _offset[index];
        var s = _size[index];
        var dst = new Rectangle(x + o.X * k, y + o.Y * k, s.X * k, s.Y * k);
        Raylib.DrawTexturePro(Font.Texture, _src[index], dst, Vector2.Zero, 0, tint);
    }

    public float AdvanceOf(int index) => _advance[index];
}

/// <summary>
/// The UI's fonts: a sans-serif TTF found through fontconfig (regular and bold), rasterised at the
/// exact pixel sizes the window needs so text stays sharp at any window size; raylib's built-in font
/// when none is found.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int MaxLoaded = 40;
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _regularPath, _boldPath;
    private readonly Dictionary<int, FontFace> _faces = new();
    private readonly FontFace? _builtin;
    private long _frame;

    public FontSet(string? regularPath, string? boldPath)
    {
        _regularPath = regularPath;
        _boldPath = boldPath ?? regularPath;
        if (_regularPath == null) _builtin = new FontFace(Raylib.GetFontDefault(), owned: false, spacing: 1);
    }

    /// <summary>Looks the fonts up with fontconfig (no shell); null paths when fontconfig or the fonts are missing.</summary>
    public static FontSet FromFontconfig() => FromPaths(LookUpAsync().GetAwaiter().GetResult());

    /// <summary>
    /// Both lookups at once, on worker threads: each starts a process, which a window opening meanwhile need not
    /// wait for. Give the result to <see cref="FromPaths"/> on the window's thread.
    /// </summary>
    public static Task<(string? Regular, string? Bold)> LookUpAsync()
    {
        var regular = Task.Run(() => FindFont("DejaVu Sans"));
        var bold = Task.Run(() => FindFont("DejaVu Sans:bold"));
        return Task.WhenAll(regular, bold).ContinueWith(_ => (regular.Result, bold.Result), TaskScheduler.Default);
    }

    public static FontSet FromPaths((string? Regular, string? Bold) paths) => new(paths.Regular, paths.Bold);

    public string? RegularPath => _regularPath;
    public string? BoldPath => _boldPath;
    public bool UsingBuiltin => _builtin != null;
    public int LoadedCount => _faces.Count;

    internal static string? FindFont(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            if (p.ExitCode != 0 || path.Length == 0 || !File.Exists(path)) return null;
            var ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        catch (IOException) { return null; }
    }

    public void BeginFrame() => _frame++;

    /// <summary>Pixel sizes are rounded to steps so a window being resized loads a bounded set of fonts.</summary>
    internal static int Quantize(float px)
    {
        if (px <= 48) return Math.Clamp((int)MathF.Round(px), 6, 48);
        if (px <= 96) return (int)MathF.Round(px / 2) * 2;
        return Math.Min((int)MathF.Round(px / 4) * 4, 256);
    }

    /// <summary>The face to draw at px pixels; k is the scale from the face's own size.</summary>
    public FontFace Get(bool bold, float px, out float k)
    {
        if (_builtin != null)
        {
            k = px / _builtin.PixelSize;
            return _builtin;
        }
        var size = Quantize(px);
        var key = size * 2 + (bold ? 1 : 0);
        if (!_faces.TryGetValue(key, out var face))
        {
            face = Load(bold ? _boldPath! : _regularPath!, size);
            Evict();
            _faces[key] = face;
        }
        face.LastUsedFrame = _frame;
        k = px / face.PixelSize;
        return face;
    }

    private static FontFace Load(string path, int size)
    {
        var font = Raylib.LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
            return new FontFace(Raylib.GetFontDefault(), owned: false, spacing: 1);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: true, spacing: 0);
    }

    private void Evict()
    {
        while (_faces.Count >= MaxLoaded)
        {
            var oldestKey = -1;
            var oldest = long.MaxValue;
            foreach (var kv in _faces)
                if (kv.Value.LastUsedFrame < oldest) { oldest = kv.Value.LastUsedFrame; oldestKey = kv.Key; }
            // a face used this frame may still be in raylib's unsent batch
            if (oldestKey < 0 || oldest >= _frame) return;
            var f = _faces[oldestKey];
            _faces.Remove(oldestKey);
            if (f.Owned) Raylib.UnloadFont(f.Font);
        }
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) if (f.Owned) Raylib.UnloadFont(f.Font);
        _faces.Clear();
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        // dashes, quotes, bullet, ellipsis, euro, arrows, star, check
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713 });
        return list.ToArray();
    }
}
