using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>A column of the facade atlas: one storey, four bays wide, and where its window sits in each bay.</summary>
/// <param name="Column">Which column of the atlas.</param>
/// <param name="X0">Window's left edge, as a fraction of the bay.</param>
/// <param name="X1">Window's right edge.</param>
/// <param name="Y0">Window's sill, as a fraction of the storey from the floor.</param>
/// <param name="Y1">Window's head.</param>
internal readonly record struct FacadeColumn(int Column, float X0, float X1, float Y0, float Y1);

/// <summary>
/// All the city's facades in one texture, so a block's walls stay one mesh and one draw whatever their style: side by
/// side, one storey tall each (the texture repeats upwards), four bays wide: plaster with sills, brick with lintels,
/// glass and steel with mullions, tall windows that open onto balconies, shopfronts lit from inside, and entrance
/// floors of banded stone with a door. Walls are tinted by their vertex colour; shop glass is warm enough to glow
/// at night.
/// </summary>
internal static class FacadeAtlas
{
    public const int Columns = 6;
    public const int BayPixels = 32, StoreyPixels = 64;
    public const int ColumnPixels = 4 * BayPixels;

    public static readonly FacadeColumn Plaster = new(0, 0.22f, 0.78f, 0.26f, 0.8f);
    public static readonly FacadeColumn Brick = new(1, 0.26f, 0.74f, 0.24f, 0.74f);
    public static readonly FacadeColumn Glass = new(2, 0.04f, 0.96f, 0.14f, 0.9f);
    public static readonly FacadeColumn Balcony = new(3, 0.28f, 0.72f, 0.02f, 0.8f);
    public static readonly FacadeColumn Shop = new(4, 0.06f, 0.94f, 0.12f, 0.8f);
    public static readonly FacadeColumn Entrance = new(5, 0.28f, 0.72f, 0.32f, 0.72f);

    private static readonly Color32 Frame = new(70, 72, 78);
    private static readonly Color32 Pane = new(86, 110, 140);
    private static readonly Color32 Steel = new(96, 104, 116);
    private static readonly Color32 ShopLight = new(255, 226, 160);

    /// <summary>The atlas texture: <see cref="Columns"/> columns of <see cref="ColumnPixels"/> by <see cref="StoreyPixels"/>.</summary>
    public static TextureData Build(uint seed)
    {
        var tex = new TextureData($"facade-atlas-{seed}", Columns * ColumnPixels, StoreyPixels);
        for (int y = 0; y < StoreyPixels; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                int col = x / ColumnPixels, bay = x % ColumnPixels / BayPixels;
                // u across the bay, v up the storey from the floor
                float u = (x % BayPixels + 0.5f) / BayPixels, v = 1f - (y + 0.5f) / StoreyPixels;
                var c = col switch
                {
                    0 => PlasterAt(u, v, x, y, seed),
                    1 => BrickAt(u, v, x, y, seed),
                    2 => GlassAt(u, v, bay),
                    3 => BalconyAt(u, v, x, y, seed),
                    4 => ShopAt(u, v, bay),
                    _ => EntranceAt(u, v, x, y, bay, seed),
                };
                int o = (y * tex.Width + x) * 4;
                tex.Pixels[o] = c.R;
                tex.Pixels[o + 1] = c.G;
                tex.Pixels[o + 2] = c.B;
                tex.Pixels[o + 3] = 255;
            }
        return tex;
    }

    /// <summary>Left and right texture u of a run of <paramref name="bays"/> bays in this column, inset half a texel from its neighbours.</summary>
    public static (float U0, float U1) URange(in FacadeColumn column, int bays)
    {
        float w = Columns * ColumnPixels;
        float u0 = column.Column * ColumnPixels / w, u1 = u0 + bays * BayPixels / w;
        return (u0 + 0.5f / w, u1 - 0.5f / w);
    }

    private static bool In(in FacadeColumn c, float u, float v) => u >= c.X0 && u < c.X1 && v >= c.Y0 && v < c.Y1;

    private static bool Around(in FacadeColumn c, float u, float v, float du, float dv) =>
        u >= c.X0 - du && u < c.X1 + du && v >= c.Y0 - dv && v < c.Y1 + dv;

    private static Color32 Wall(int x, int y, uint seed, float grain = 0.06f) =>
        new Color32(240, 236, 228).Scaled(0.95f + grain * (Hash(x, y, seed) - 0.5f) * 2f);

    private static Color32 Window(float u, float v, in FacadeColumn c)
    {
        float wu = (u - c.X0) / (c.X1 - c.X0), wv = (v - c.Y0) / (c.Y1 - c.Y0);
        // sky in the glass: lighter at the top, a glint across
        float k = 0.8f + 0.35f * wv;
        float d = wu + (1f - wv);
        if (d > 0.55f && d < 0.72f) k *= 1.2f;
        return Pane.Scaled(k);
    }

    private static Color32 PlasterAt(float u, float v, int x, int y, uint seed)
    {
        var c = Plaster;
        if (In(c, u, v)) return MathF.Abs(u - 0.5f) < 0.025f ? Frame : Window(u, v, c);
        if (Around(c, u, v, 0.035f, 0.02f)) return Frame;
        // a sill under the window, the floor's slab line at the bottom
        if (v < c.Y0 && v > c.Y0 - 0.06f && u > c.X0 - 0.06f && u < c.X1 + 0.06f) return Wall(x, y, seed).Scaled(1.12f);
        if (v < 0.04f) return Wall(x, y, seed).Scaled(0.82f);
        return Wall(x, y, seed);
    }

    private static Color32 BrickAt(float u, float v, int x, int y, uint seed)
    {
        var c = Brick;
        if (In(c, u, v)) return MathF.Abs(v - (c.Y0 + (c.Y1 - c.Y0) * 0.62f)) < 0.015f ? Frame : Window(u, v, c);
        if (Around(c, u, v, 0.03f, 0.015f)) return new Color32(238, 236, 230);
        // stone lintel above and sill below, in the light of the mortar
        if (u > c.X0 - 0.08f && u < c.X1 + 0.08f && (v >= c.Y1 && v < c.Y1 + 0.07f || v < c.Y0 && v > c.Y0 - 0.05f))
            return new Color32(250, 246, 238);
        // courses four pixels high, every other one offset by half a brick
        int course = y / 4;
        bool mortar = y % 4 == 3 || (x + (course % 2) * 4) % 8 == 7;
        if (mortar) return new Color32(255, 252, 246);
        float k = 0.78f + 0.16f * Hash(x / 8 + course * 31, course, seed);
        return new Color32(236, 226, 218).Scaled(k);
    }

    private static Color32 GlassAt(float u, float v, int bay)
    {
        var c = Glass;
        if (v < c.Y0 || v >= c.Y1) return Steel.Scaled(v < c.Y0 && v > c.Y0 - 0.03f ? 1.3f : 1f);
        if (u < c.X0 || u >= c.X1 || MathF.Abs(u - 0.5f) < 0.02f) return Steel.Scaled(1.15f);
        float wv = (v - c.Y0) / (c.Y1 - c.Y0);
        // the sky and the street reflected, darker in every other bay so the grid reads
        var k = 0.72f + 0.45f * wv + ((bay & 1) == 0 ? 0.06f : 0f);
        return new Color32(120, 150, 176).Scaled(k);
    }

    private static Color32 BalconyAt(float u, float v, int x, int y, uint seed)
    {
        var c = Balcony;
        if (In(c, u, v)) return MathF.Abs(u - 0.5f) < 0.02f ? Frame : Window(u, v, c);
        if (Around(c, u, v, 0.03f, 0.02f)) return Frame;
        if (v < 0.03f) return Wall(x, y, seed).Scaled(0.8f);
        // a little pilaster between bays
        if (u < 0.05f || u > 0.95f) return Wall(x, y, seed).Scaled(0.9f);
        return Wall(x, y, seed).Scaled(1.02f);
    }

    private static Color32 ShopAt(float u, float v, int bay)
    {
        var c = Shop;
        // a door in the second bay, lit shop windows in the rest, a stall riser under them, a fascia over them
        if (bay == 1 && u > 0.3f && u < 0.7f && v < c.Y1) return u < 0.34f || u > 0.66f || v > c.Y1 - 0.04f ? Frame : ShopLight.Scaled(0.8f);
        if (In(c, u, v))
        {
            if (MathF.Abs(u - 0.5f) < 0.015f) return Frame;
            // dark glass over shelves of lit goods: warm enough to glow at night, a glint of the street by day
            float wv = (v - c.Y0) / (c.Y1 - c.Y0);
            bool shelf = (int)(wv * 5f) % 2 == 0 && Hash((int)(u * 24f) + bay * 37, (int)(wv * 5f), 0x5EEDu) < 0.55f;
            return shelf ? ShopLight.Scaled(0.9f + 0.1f * wv) : new Color32(64, 72, 84).Scaled(0.85f + 0.4f * wv);
        }
        if (v < c.Y0) return new Color32(90, 84, 80);
        if (v >= c.Y1) return new Color32(64, 66, 74);
        return Frame;
    }

    private static Color32 EntranceAt(float u, float v, int x, int y, int bay, uint seed)
    {
        var c = Entrance;
        if (bay == 1)
        {
            // the entrance: a tall dark door under a light transom
            if (u > 0.3f && u < 0.7f && v < 0.74f) return v > 0.64f ? Pane.Scaled(1.2f) : new Color32(92, 64, 48).Scaled(u < 0.5f ? 0.9f : 1f);
            if (u > 0.26f && u < 0.74f && v < 0.8f) return new Color32(226, 220, 206);
        }
        else if (In(c, u, v)) return Window(u, v, c);
        else if (Around(c, u, v, 0.03f, 0.02f)) return Frame;
        // banded stone: a dark joint every fifth of the storey
        return (int)(v * 5f * 8f) % 8 == 0 ? Wall(x, y, seed).Scaled(0.78f) : Wall(x, y, seed, 0.04f).Scaled(0.96f);
    }

    private static float Hash(int x, int y, uint seed) =>
        (XorShift32.Hash((uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ seed) >> 8) * (1f / 16777216f);
}
