/*
 * Builds RGBA textures on the CPU, one pixel at a time. Each public generator allocates a
 * TextureData, walks its rows, chooses a colour per pixel from simple geometry and noise, and
 * stores it through Put. The noise is layered: Fbm sums octaves of ValueNoise, which blends Hash01
 * values taken at wrapped lattice points. Seeds are XORed with constants so that effects sharing
 * one seed get different patterns. Nothing is kept between calls, so the generators can be called
 * in any order.
 */
using System.Runtime.CompilerServices;

namespace Curbside.Runtime.Rendering;

/// <summary>
/// Small tileable textures made in code. Output depends only on the arguments: the noise comes from
/// integer hashes and <see cref="XorShift32"/>, never System.Random, so every machine gets the same pixels.
/// </summary>
public static class ProceduralTextures
{
    // Generated once at load, before tiered JIT would optimise the pixel loops.
    private const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public static readonly Color32 LitWarm = new(255, 214, 140);
    public static readonly Color32 LitPale = new(255, 238, 190);
    public static readonly Color32 LitCool = new(226, 236, 255);
    /// <summary>
    /// Used by LaneDashes and ZebraCrossing when the caller passes no paint colour.
    /// </summary>
    public static readonly Color32 Paint = new(236, 236, 226);

    /// <summary>
    /// Wall with <paramref name="columns"/> x <paramref name="floors"/> windows; one tile is that many bays and storeys.
    /// <paramref name="litFraction"/> of windows glow (0 for day, around 0.3 at night). Sizes divisible by the counts tile best.
    /// </summary>
    [MethodImpl(Hot)]
    public static TextureData Facade(Color32 wall, Color32 glass, float litFraction, uint seed,
        int width = 128, int height = 128, int columns = 4, int floors = 4)
    {
        var tex = new TextureData($"facade-{seed}", width, height);
        var px = tex.Pixels;
        // Capping the counts at the pixel size keeps cw and ch at 1 or more, so the divisions by
        // them below cannot divide by zero.
        columns = Math.Clamp(columns, 1, width);
        floors = Math.Clamp(floors, 1, height);
        int cw = width / columns, ch = height / floors;
        var frame = wall.Scaled(0.62f);
        var sill = wall.Scaled(1.15f);
        var slab = wall.Scaled(0.82f);

        for (int y = 0; y < height; y++)
        {
            // The last storey takes the rows left over by the integer division. With height 130
            // and 4 floors, ch is 32; y = 129 would give floor 4, is held at 3, and gets cy = 33
            // in a cell 34 rows high.
            int fl = Math.Min(y / ch, floors - 1);
            int cy = y - fl * ch;
            int cellH = fl == floors - 1 ? height - fl * ch : ch;
            // The end values are exclusive. A 32-pixel cell gives wy0 = 6 and wy1 = 24, so glass
            // fills rows 6 to 23; across, wx0 = 6 and wx1 = 26.
            int wy0 = (int)MathF.Round(cellH * 0.2f), wy1 = (int)MathF.Round(cellH * 0.76f);
            for (int x = 0; x < width; x++)
            {
                int col = Math.Min(x / cw, columns - 1);
                int cx = x - col * cw;
                int cellW = col == columns - 1 ? width - col * cw : cw;
                int wx0 = (int)MathF.Round(cellW * 0.2f), wx1 = (int)MathF.Round(cellW * 0.8f);

                Color32 c;
                if (cx >= wx0 && cx < wx1 && cy >= wy0 && cy < wy1)
                {
                    // Half a pixel is added to sample at pixel centres, so u and v stay strictly
                    // between 0 and 1; v grows downwards.
                    float u = (cx - wx0 + 0.5f) / (wx1 - wx0), v = (cy - wy0 + 0.5f) / (wy1 - wy0);
                    // Glass narrower than 8 pixels gets no centre bar, which would take up too
                    // much of it. For wx0 = 6 and wx1 = 26 the bar is column 16.
                    bool mullion = wx1 - wx0 >= 8 && cx == (wx0 + wx1) / 2;
                    c = mullion ? frame : Window(col, fl, u, v, glass, litFraction, seed);
                }
                else if (cx >= wx0 - 1 && cx <= wx1 && cy >= wy0 - 1 && cy <= wy1)
                {
                    // A one-pixel ring round the glass. The glass test ran first, so only the
                    // border is left, and wx1 and wy1 belong to it because they are exclusive ends
                    // of the glass.
                    c = frame;
                }
                else if (cy > wy1 && cy <= wy1 + Math.Max(1, cellH / 20) && cx >= wx0 - 2 && cx <= wx1 + 1)
                {
                    // Sits just under the frame and reaches one pixel past it on both sides. A
                    // 32-row cell gets one sill row, 25, below the frame row 24.
                    c = sill;
                }
                else
                {
                    // The slab is the bottom edge of the cell, at least one row high: row 31 of a
                    // 32-row cell.
                    c = cy >= cellH - Math.Max(1, cellH / 24) ? slab : wall;
                    // Only wall and slab are grained. The factor stays between 0.90 and 1.04,
                    // mixing smooth noise with per-pixel speckle.
                    c = c.Scaled(0.94f + 0.1f * Fbm(x, y, width, height, 16, 2, seed) - 0.04f * Hash01(x, y, seed ^ 0xA5A5u));
                }
                Put(px, (y * width + x) * 4, c);
            }
        }
        return tex;
    }

    [MethodImpl(Hot)]
    private static Color32 Window(int col, int floor, float u, float v, Color32 glass, float litFraction, uint seed)
    {
        // The key depends on column, floor and seed but not on the pixel, so each pixel of a
        // window repeats the same draws and agrees on lit state, shade and curtain. The order of
        // the NextFloat calls matters: a new draw placed between them shifts the later ones and
        // changes existing facades.
        uint key = Fmix(seed * 0x9E3779B9u ^ (uint)col * 0x85EBCA6Bu ^ (uint)floor * 0xC2B2AE35u);
        var rng = new XorShift32(key);
        bool lit = rng.NextFloat() < litFraction;
        float shade = 0.85f + 0.2f * rng.NextFloat();
        if (lit)
        {
            float pick = rng.NextFloat();
            var c = pick < 0.6f ? LitWarm : pick < 0.85f ? LitPale : LitCool;
            // Some rooms have a curtain drawn across half the window.
            float curtain = rng.NextFloat();
            // One draw decides both whether there is a curtain and which half it covers: 0.10
            // darkens the left half, 0.90 the right, and 0.50 neither.
            if (curtain < 0.15f && u < 0.5f || curtain > 0.85f && u >= 0.5f) shade *= 0.65f;
            return c.Scaled(shade * (1.05f - 0.15f * v));
        }
        // Sky reflection: brighter at the top, with a diagonal glint.
        float k = shade * (1.3f - 0.5f * v);
        // Points with equal u + v lie on a diagonal from upper right to lower left, so this range
        // is a slanted band. The point u = 0.30, v = 0.35 gives 0.65 and is brightened.
        float diag = u + v;
        if (diag > 0.55f && diag < 0.75f) k *= 1.18f;
        return glass.Scaled(k);
    }

    /// <summary>Dark grey with fine grain and a few light and dark stones.</summary>
    [MethodImpl(Hot)]
    public static TextureData Asphalt(uint seed, int size = 128, Color32? baseColor = null)
    {
        var tex = new TextureData($"asphalt-{seed}", size, size);
        // Marking uses the same default colour and the same AsphaltAt, so default asphalt matches
        // the road around the markings pixel for pixel when seed, width and height are equal.
        var b = baseColor ?? Color32.Asphalt;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                Put(tex.Pixels, (y * size + x) * 4, AsphaltAt(x, y, size, size, seed, b));
        return tex;
    }

    /// <summary>A dashed lane line running along v, centred in u; <paramref name="dashFraction"/> of the tile is painted.</summary>
    [MethodImpl(Hot)]
    public static TextureData LaneDashes(uint seed, int width = 64, int height = 128, float dashFraction = 0.5f,
        Color32? paint = null, bool transparentBackground = false)
    {
        var tex = new TextureData($"lane-dashes-{seed}", width, height);
        var p = paint ?? Paint;
        // For width 64 the line is 8 pixels wide and starts at x0 = 28, covering columns 28 to 35.
        int lw = Math.Max(2, width / 8);
        int x0 = (width - lw) / 2;
        float dash = Math.Clamp(dashFraction, 0f, 1f);
        // The gap is split between top and bottom so that it joins up when the tile repeats. At
        // height 128 and dash 0.5, rows 32 to 95 are painted; dash 0 makes y0 equal y1 and paints
        // nothing, and dash 1 gives an unbroken line.
        int y0 = (int)MathF.Round(height * (1f - dash) * 0.5f), y1 = (int)MathF.Round(height * (1f + dash) * 0.5f);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                bool painted = x >= x0 && x < x0 + lw && y >= y0 && y < y1;
                Put(tex.Pixels, (y * width + x) * 4, Marking(x, y, width, height, seed, painted, p, transparentBackground));
            }
        return tex;
    }

    /// <summary>Zebra crossing: <paramref name="stripes"/> bars across u, each running along v.</summary>
    [MethodImpl(Hot)]
    public static TextureData ZebraCrossing(uint seed, int size = 128, int stripes = 4, Color32? paint = null,
        bool transparentBackground = false)
    {
        var tex = new TextureData($"zebra-{seed}", size, size);
        var p = paint ?? Paint;
        // The cap keeps a period at two pixels or more. Math.Clamp throws if its maximum is below
        // its minimum, so size must be at least 2.
        stripes = Math.Clamp(stripes, 1, size / 2);
        float period = size / (float)stripes;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Bars centred in each period so the tile repeats cleanly.
                float f = (x + 0.5f) / period % 1f;
                // With size 128 and 4 stripes a period is 32 pixels: x = 8 gives 0.266 and x = 23
                // gives 0.734, so columns 8 to 23 are painted with 8 bare columns on either side.
                bool painted = f >= 0.25f && f < 0.75f;
                Put(tex.Pixels, (y * size + x) * 4, Marking(x, y, size, size, seed, painted, p, transparentBackground));
            }
        return tex;
    }

    /// <summary>Patchy green with lighter and darker blades and a few dry spots.</summary>
    [MethodImpl(Hot)]
    public static TextureData Grass(uint seed, int size = 128)
    {
        var tex = new TextureData($"grass-{seed}", size, size);
        var dark = new Color32(56, 98, 40);
        var light = new Color32(104, 148, 62);
        var dry = new Color32(134, 138, 72);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var c = Color32.Lerp(dark, light, Fbm(x, y, size, size, 4, 3, seed));
                float d = Fbm(x, y, size, size, 3, 2, seed ^ 0x5EEDu);
                // Dry patches show where this second noise rises above 0.62: at d = 0.72 the
                // colour moves a fifth of the way to dry.
                c = Color32.Lerp(c, dry, (d - 0.62f) * 2f);
                // Hashed per pixel rather than smoothed, so blades are single-pixel specks,
                // roughly 8% light and 8% dark.
                float blade = Hash01(x, y, seed ^ 0xB1ADEu);
                if (blade < 0.08f) c = c.Scaled(1.18f);
                else if (blade > 0.92f) c = c.Scaled(0.8f);
                Put(tex.Pixels, (y * size + x) * 4, c);
            }
        return tex;
    }

    /// <summary>Square paving slabs with darker joints; each slab slightly different in tone.</summary>
    [MethodImpl(Hot)]
    public static TextureData PavementTiles(uint seed, int size = 128, int tilesPerSide = 4, Color32? baseColor = null)
    {
        var tex = new TextureData($"pavement-{seed}", size, size);
        var b = baseColor ?? new Color32(178, 174, 166);
        // Keeps slabs at least 4 pixels wide, leaving room for a face beside the joint. Size must
        // be at least 4, or Math.Clamp throws.
        tilesPerSide = Math.Clamp(tilesPerSide, 1, size / 4);
        int tile = size / tilesPerSide;
        int joint = Math.Max(1, tile / 16);
        var grout = b.Scaled(0.62f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixels left over by the integer division widen the last slab instead of starting
                // a new one.
                int tx = Math.Min(x / tile, tilesPerSide - 1), ty = Math.Min(y / tile, tilesPerSide - 1);
                int lx = x - tx * tile, ly = y - ty * tile;
                Color32 c;
                // Joints are drawn only on the left and top of a slab; the next slab, or the next
                // repeat of the tile, closes the other two sides.
                if (lx < joint || ly < joint)
                {
                    c = grout;
                }
                else
                {
                    // Hashed from the slab's coordinates, so the tone is constant across a slab.
                    // With the fine grain added below, the factor runs from 0.89 to 1.09.
                    float tone = 0.92f + 0.14f * Hash01(tx, ty, seed ^ 0x711Eu);
                    c = b.Scaled(tone + 0.06f * Fbm(x, y, size, size, 16, 2, seed) - 0.03f);
                }
                Put(tex.Pixels, (y * size + x) * 4, c);
            }
        return tex;
    }

    [MethodImpl(Hot)]
    private static Color32 AsphaltAt(int x, int y, int w, int h, uint seed, Color32 b)
    {
        float n = Fbm(x, y, w, h, 8, 3, seed);
        var c = b.Scaled(0.9f + 0.2f * n);
        // One hash decides both kinds of stone, so a pixel is never light and dark at once: about
        // 4% are light and 3% dark.
        float r = Hash01(x, y, seed ^ 0x51u);
        if (r < 0.04f) c = c.Scaled(1.3f);
        else if (r > 0.97f) c = c.Scaled(0.72f);
        return c;
    }

    [MethodImpl(Hot)]
    private static Color32 Marking(int x, int y, int w, int h, uint seed, bool painted, Color32 paint, bool transparent)
    {
        if (painted)
        {
            // Worn paint lets the road show through in places.
            float wear = Fbm(x, y, w, h, 16, 2, seed ^ 0xFA1Du);
            // Wear up to 0.72 leaves the paint whole, 0.80 gives k = 0.24, and from 0.92 on k is
            // held at 0.6, so at least 40% of the paint remains.
            float k = Math.Clamp((wear - 0.72f) * 3f, 0f, 0.6f);
            // Without a road colour to blend with, wear lowers the alpha instead: k = 0.24 gives
            // 255 * 0.76 = 193.8 before the conversion to a byte.
            if (transparent) return paint.WithAlpha(Color32.ToByte(255f * (1f - k)));
            return Color32.Lerp(paint, AsphaltAt(x, y, w, h, seed, Color32.Asphalt), k);
        }
        // Paint colour at zero alpha avoids dark fringes when the texture is filtered.
        return transparent ? paint.WithAlpha(0) : AsphaltAt(x, y, w, h, seed, Color32.Asphalt);
    }

    /// <summary>
    /// The index i is a byte offset, so callers pass the pixel number times 4.
    /// </summary>
    private static void Put(byte[] px, int i, Color32 c)
    {
        px[i] = c.R;
        px[i + 1] = c.G;
        px[i + 2] = c.B;
        px[i + 3] = c.A;
    }

    /// <summary>Fractal value noise in 0..1 that wraps at the texture edges.</summary>
    [MethodImpl(Hot)]
    internal static float Fbm(int x, int y, int w, int h, int cells, int octaves, uint seed)
    {
        // Dividing by the summed weights keeps the result in range: octave values 0.6 and 0.3 give
        // (0.6 + 0.15) / 1.5 = 0.5. At least one octave is needed, since zero would divide 0 by 0
        // and return NaN.
        float sum = 0f, amp = 1f, total = 0f;
        int period = cells;
        for (int o = 0; o < octaves; o++)
        {
            // Maps the full image onto exactly period cells, a whole number that doubles with each
            // octave; that is what lets the pattern wrap. The seed changes per octave so the
            // layers do not repeat one another.
            sum += amp * ValueNoise((x + 0.5f) * period / w, (y + 0.5f) * period / h, period, seed + (uint)o * 0x632BE5ABu);
            total += amp;
            amp *= 0.5f;
            period *= 2;
        }
        return sum / total;
    }

    [MethodImpl(Hot)]
    private static float ValueNoise(float x, float y, int period, uint seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smooths the blend weight so its slope is zero at both lattice points, which hides
        // creases along cell borders; 0.25 becomes 0.156.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        // The neighbour of the last cell wraps to the first: with period 8, x0 = 7 gives xa = 7
        // and xb = 0, so the right edge blends into the left.
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period);
        int ya = Wrap(y0, period), yb = Wrap(y0 + 1, period);
        float top = Lerp(Hash01(xa, ya, seed), Hash01(xb, ya, seed), fx);
        float bottom = Lerp(Hash01(xa, yb, seed), Hash01(xb, yb, seed), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>
    /// The remainder in C# takes the sign of v, so a period is added before the second one: -1 with
    /// period 8 gives -1, then 7, then 7.
    /// </summary>
    private static int Wrap(int v, int period) => ((v % period) + period) % period;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Keeping the top 24 bits lets a float hold the value exactly, so the result is at least 0 and
    /// below 1; all 32 bits could round up to 1. The multiplications are meant to wrap around, as
    /// unchecked uint arithmetic does.
    /// </summary>
    internal static float Hash01(int x, int y, uint seed) =>
        (Fmix((uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed * 0xCB1AB31Fu) >> 8) * (1f / 16777216f);

    /// <summary>
    /// Noise and window keys both pass through this hash, so changing it alters the pixels of every
    /// generator here.
    /// </summary>
    internal static uint Fmix(uint h) => XorShift32.Hash(h);
}
