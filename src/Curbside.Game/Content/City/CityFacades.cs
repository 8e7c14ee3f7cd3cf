using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>How a building is dressed: its upper floors' column of the atlas, its palette, its top.</summary>
internal enum BuildingStyle
{
    Plaster,
    Brick,
    Glass,
    Balconies,
}

/// <summary>Walls of a building from the facade atlas, with its style's top, balconies, and windows lit at night.</summary>
internal sealed partial class CityBuild
{
    private static readonly Color32[] Bricks =
    {
        new(186, 96, 72), new(158, 84, 66), new(204, 128, 90), new(140, 74, 62), new(176, 116, 84), new(196, 170, 140),
    };
    private static readonly Color32[] Glasses =
    {
        new(196, 214, 228), new(170, 188, 206), new(150, 190, 196), new(214, 220, 226), new(182, 196, 176),
    };
    private static readonly Color32 Terracotta = new(176, 86, 62);
    private static readonly Color32 Slate = new(92, 96, 110);

    /// <summary>Share of windows lit at night at every level, and the further share High adds.</summary>
    public const float LitShare = 0.2f, MoreLitShare = 0.16f;
    /// <summary>How dark a wall is where it meets the ground, and a shopfront under its awning.</summary>
    public const float WallFoot = 0.68f, UnderAwning = 0.78f;

    private BuildingStyle _lastStyle = BuildingStyle.Glass;

    /// <summary>A style unlike the last building's, glass and steel mostly among the tall ones downtown.</summary>
    private BuildingStyle PickStyle(int floors)
    {
        BuildingStyle Draw()
        {
            float r = _rng.NextFloat();
            if (floors >= 8) return r < 0.5f ? BuildingStyle.Glass : r < 0.75f ? BuildingStyle.Balconies : BuildingStyle.Plaster;
            return r < 0.35f ? BuildingStyle.Brick : r < 0.62f ? BuildingStyle.Plaster : r < 0.88f ? BuildingStyle.Balconies : BuildingStyle.Glass;
        }
        var s = Draw();
        if (s == _lastStyle) s = Draw();
        _lastStyle = s;
        return s;
    }

    private Color32 WallColour(BuildingStyle style) => style switch
    {
        BuildingStyle.Brick => Bricks[_rng.Range(0, Bricks.Length)].Scaled(_rng.Range(0.92f, 1.04f)),
        BuildingStyle.Glass => Glasses[_rng.Range(0, Glasses.Length)],
        _ => Walls[_rng.Range(0, Walls.Length)].Scaled(_rng.Range(0.9f, 1.05f)),
    };

    private static FacadeColumn UpperColumn(BuildingStyle style) => style switch
    {
        BuildingStyle.Brick => FacadeAtlas.Brick,
        BuildingStyle.Glass => FacadeAtlas.Glass,
        BuildingStyle.Balconies => FacadeAtlas.Balcony,
        _ => FacadeAtlas.Plaster,
    };

    /// <summary>Outward normal of face 0..3 (north, east, south, west) and its right-hand axis seen from outside.</summary>
    private static (Vector3 Normal, Vector3 Right) FaceAxes(int face)
    {
        Vector3 n = face switch { 0 => -Vector3.UnitZ, 1 => Vector3.UnitX, 2 => Vector3.UnitZ, _ => -Vector3.UnitX };
        return (n, new Vector3(n.Z, 0, -n.X));
    }

    /// <param name="streetFaces">Bit per face (north, east, south, west) that looks onto a street.</param>
    private void Building(Vector3 foot, Vector3 size, BuildingStyle style, int shopSide, int streetFaces, bool roofClutter = true)
    {
        var wall = WallColour(style);
        float h = size.Y;
        int floors = Math.Max(1, (int)MathF.Round(h / CityBuilder.FloorHeight));
        var upper = UpperColumn(style);
        for (int face = 0; face < 4; face++)
        {
            bool shop = face == shopSide;
            // the ground floor: a shopfront, a stone entrance floor, or (glass) more of the same
            var ground = shop ? FacadeAtlas.Shop : style == BuildingStyle.Glass ? FacadeAtlas.Glass : FacadeAtlas.Entrance;
            var groundTint = shop ? Color32.White : wall;
            Wall(foot, size, face, 0f, 1, ground, groundTint.Scaled(WallFoot), groundTint.Scaled(shop ? UnderAwning : 1f));
            if (floors > 1) Wall(foot, size, face, CityBuilder.FloorHeight, floors - 1, upper, wall, wall);
            LitWindows(foot, size, face, shop ? 1 : 0, floors, upper);
            // balconies look onto the street: the yards' sides would spend triangles on what nobody sees
            if (style == BuildingStyle.Balconies && (streetFaces & (1 << face)) != 0) Balconies(foot, size, face, floors, wall);
        }
        Blockers.Add(foot - new Vector3(size.X / 2, 0, size.Z / 2), foot + new Vector3(size.X / 2, h, size.Z / 2));
        ContactShade(foot, size);
        BuildingShadows.Add(_shadows, foot, size);
        Top(foot + new Vector3(0, h, 0), size, floors, style, wall, roofClutter);
        if (shopSide >= 0) Shop(foot, size, shopSide);
        Solid("Building", _blockRoot, foot, 0f, new Vector3(0, h / 2, 0), size);
    }

    /// <summary>
    /// One face's storeys from <paramref name="y0"/>, in quads of at most four bays (one width of the atlas column),
    /// the texture repeating upwards; the bottom and top corners take their own colours.
    /// </summary>
    private void Wall(Vector3 foot, Vector3 size, int face, float y0, int storeys, in FacadeColumn column, Color32 bottom, Color32 top)
    {
        var (n, right) = FaceAxes(face);
        bool alongX = face == 0 || face == 2;
        float width = alongX ? size.X : size.Z, half = (alongX ? size.Z : size.X) / 2;
        int bays = Math.Max(1, (int)MathF.Round(width / CityBuilder.Bay));
        var c = foot + n * half;
        float y1 = y0 + storeys * CityBuilder.FloorHeight;
        for (int b0 = 0; b0 < bays; b0 += 4)
        {
            int run = Math.Min(4, bays - b0);
            float u0 = -width / 2 + b0 * CityBuilder.Bay, u1 = u0 + run * CityBuilder.Bay;
            var (t0, t1) = FacadeAtlas.URange(column, run);
            var a = c + right * u0 + new Vector3(0, y0, 0);
            var b = c + right * u1 + new Vector3(0, y0, 0);
            var up = new Vector3(0, y1 - y0, 0);
            _facade.AddQuad(a, b, b + up, a + up, bottom, bottom, top, top,
                new Vector2(t0, storeys), new Vector2(t1, storeys), new Vector2(t1, 0f), new Vector2(t0, 0f));
        }
    }

    /// <summary>Emissive panes over a share of one face's windows, where the atlas column has them; High lights more.</summary>
    private void LitWindows(Vector3 foot, Vector3 size, int face, int firstFloor, int floors, in FacadeColumn column)
    {
        var (n, right) = FaceAxes(face);
        bool alongX = face == 0 || face == 2;
        float width = alongX ? size.X : size.Z;
        int bays = (int)MathF.Round(width / CityBuilder.Bay);
        float half = (alongX ? size.Z : size.X) / 2 + 0.04f;
        var c = foot + n * half;
        for (int f = Math.Max(firstFloor, 1); f < floors; f++)
            for (int bIdx = 0; bIdx < bays; bIdx++)
            {
                float roll = _rng.NextFloat();
                var target = roll < LitShare ? _windows : roll < LitShare + MoreLitShare ? _moreWindows : null;
                var tint = _rng.Chance(0.7f) ? ProceduralTextures.LitWarm : _rng.Chance(0.6f) ? ProceduralTextures.LitPale : ProceduralTextures.LitCool;
                if (target == null) continue;
                float u0 = -width / 2 + (bIdx + column.X0) * CityBuilder.Bay, u1 = -width / 2 + (bIdx + column.X1) * CityBuilder.Bay;
                float y0 = (f + column.Y0) * CityBuilder.FloorHeight, y1 = (f + column.Y1) * CityBuilder.FloorHeight;
                var a = c + right * u0 + new Vector3(0, y0, 0);
                var b = c + right * u1 + new Vector3(0, y0, 0);
                var up = new Vector3(0, y1 - y0, 0);
                // a room lit deeper in shows a dimmer pane
                target.AddQuad(a, b, b + up, a + up, tint.Scaled(_rng.Range(0.75f, 1f)));
            }
    }

    /// <summary>A balcony under every other tall window, the same bays all the way up.</summary>
    private void Balconies(Vector3 foot, Vector3 size, int face, int floors, Color32 wall)
    {
        var (n, right) = FaceAxes(face);
        bool alongX = face == 0 || face == 2;
        float width = alongX ? size.X : size.Z, half = (alongX ? size.Z : size.X) / 2;
        int bays = (int)MathF.Round(width / CityBuilder.Bay);
        int phase = _rng.Range(0, 2);
        var slab = wall.Scaled(0.86f);
        var rail = new Color32(70, 76, 84);
        const float depth = 0.9f, bw = CityBuilder.Bay * 0.74f;
        for (int bIdx = phase; bIdx < bays; bIdx += 2)
        {
            float u = -width / 2 + (bIdx + 0.5f) * CityBuilder.Bay;
            for (int f = 1; f < floors; f++)
            {
                var p = foot + n * (half + depth / 2) + right * u + new Vector3(0, f * CityBuilder.FloorHeight, 0);
                var along = alongX ? new Vector3(bw, 0, 0) : new Vector3(0, 0, bw);
                var across = alongX ? new Vector3(0, 0, depth) : new Vector3(depth, 0, 0);
                _finer.AddBoxFaces(Matrix4x4.CreateTranslation(p), along + across + new Vector3(0, 0.14f, 0), slab, slab, slab.Scaled(0.6f));
                // the rail: one panel, seen from the street
                var front = p + n * (depth / 2) + new Vector3(0, 0.07f, 0);
                var r = right * (bw / 2);
                _finer.AddQuad(front - r, front + r, front + r + new Vector3(0, 0.85f, 0), front - r + new Vector3(0, 0.85f, 0), rail);
            }
        }
    }

    /// <summary>The ground round a building darkens towards its walls: a skirt of shade over the yard.</summary>
    private void ContactShade(Vector3 foot, Vector3 size)
    {
        const float reach = 0.7f, lift = 0.004f;
        var dark = YardColour.Scaled(0.62f);
        float hx = size.X / 2, hz = size.Z / 2, y = foot.Y + lift;
        for (int face = 0; face < 4; face++)
        {
            var (n, right) = FaceAxes(face);
            bool alongX = face == 0 || face == 2;
            float width = (alongX ? size.X : size.Z) / 2, half = alongX ? hz : hx;
            var c = new Vector3(foot.X, y + face * 0.0005f, foot.Z) + n * half;
            // inner edge along the wall, outer edge out in the yard, corners mitred into the neighbours' skirts
            var a = c - right * width;
            var b = c + right * width;
            var bo = c + n * reach + right * (width + reach);
            var ao = c + n * reach - right * (width + reach);
            _plain.AddQuad(bo, b, a, ao, YardColour, dark, dark, YardColour, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        }
    }

    /// <summary>The roof slab and what stands on it: parapets and plant, a cornice (brick), a crown (glass), or a pitched roof.</summary>
    private void Top(Vector3 top, Vector3 size, int floors, BuildingStyle style, Color32 wall, bool clutter)
    {
        float w = size.X, d = size.Z;
        _plain.AddBox(top + new Vector3(0, 0.1f, 0), new Vector3(w + 0.1f, 0.2f, d + 0.1f), RoofGrey);
        bool pitched = floors <= 3 && style is BuildingStyle.Brick or BuildingStyle.Plaster && _rng.Chance(0.55f);
        if (pitched)
        {
            PitchedRoof(top + new Vector3(0, 0.2f, 0), w + 0.4f, d + 0.4f, wall, _rng.Chance(0.6f) ? Terracotta : Slate);
            return;
        }
        switch (style)
        {
            case BuildingStyle.Brick:
                // a deep cornice under a tall parapet, and a light string course over the ground floor
                _detail.AddBoxFaces(Matrix4x4.CreateTranslation(top + new Vector3(0, -0.25f, 0)), new Vector3(w + 0.6f, 0.45f, d + 0.6f),
                    wall.Scaled(0.8f), wall.Scaled(0.9f), wall.Scaled(0.5f));
                _detail.AddBox(top - new Vector3(0, size.Y - CityBuilder.FloorHeight, 0), new Vector3(w + 0.24f, 0.18f, d + 0.24f), new Color32(226, 220, 206));
                Parapet(top, w, d, 1.1f, wall.Scaled(0.86f), new Color32(214, 208, 196));
                break;
            case BuildingStyle.Glass:
                // a steel edge and a plant crown set back from it
                _detail.AddBox(top + new Vector3(0, 0.15f, 0), new Vector3(w + 0.16f, 0.3f, d + 0.16f), new Color32(110, 118, 128));
                _plain.AddBox(top + new Vector3(0, 1.2f, 0), new Vector3(w * 0.6f, 2.2f, d * 0.6f), new Color32(150, 156, 164));
                break;
            case BuildingStyle.Balconies:
                Parapet(top, w, d, 0.5f, wall.Scaled(0.8f), wall.Scaled(0.95f));
                break;
            default:
                Parapet(top, w, d, 0.8f, wall.Scaled(0.8f), wall.Scaled(1.05f));
                break;
        }
        if (clutter) RoofPlant(top, w, d);
    }

    private void Parapet(Vector3 top, float w, float d, float ph, Color32 par, Color32 coping)
    {
        const float t = 0.3f;
        var cb = _detail;
        cb.AddBox(top + new Vector3(0, ph / 2, -d / 2 + t / 2), new Vector3(w + 0.2f, ph, t), par);
        cb.AddBox(top + new Vector3(0, ph / 2, d / 2 - t / 2), new Vector3(w + 0.2f, ph, t), par);
        cb.AddBox(top + new Vector3(-w / 2 + t / 2, ph / 2, 0), new Vector3(t, ph, d), par);
        cb.AddBox(top + new Vector3(w / 2 - t / 2, ph / 2, 0), new Vector3(t, ph, d), par);
        // a coping stone along the top
        _finer.AddBox(top + new Vector3(0, ph + 0.05f, -d / 2 + t / 2), new Vector3(w + 0.36f, 0.1f, t + 0.12f), coping);
        _finer.AddBox(top + new Vector3(0, ph + 0.05f, d / 2 - t / 2), new Vector3(w + 0.36f, 0.1f, t + 0.12f), coping);
    }

    /// <summary>A gabled roof over the longer side: two slopes and two gable ends in the wall's colour.</summary>
    private void PitchedRoof(Vector3 top, float w, float d, Color32 wall, Color32 tiles)
    {
        bool ridgeAlongX = w >= d;
        float span = ridgeAlongX ? d : w, length = ridgeAlongX ? w : d;
        float rise = span * 0.38f;
        var along = ridgeAlongX ? Vector3.UnitX : Vector3.UnitZ;
        var across = ridgeAlongX ? Vector3.UnitZ : Vector3.UnitX;
        var up = new Vector3(0, rise, 0);
        var l = along * (length / 2);
        var s = across * (span / 2);
        var ridge0 = top - l + up;
        var ridge1 = top + l + up;
        var shade = tiles.Scaled(0.82f);
        // each slope counter-clockwise from outside; the one facing +across, then -across
        var e0 = top - l + s;
        var e1 = top + l + s;
        var f0 = top - l - s;
        var f1 = top + l - s;
        if (ridgeAlongX)
        {
            _plain.AddQuad(e0, e1, ridge1, ridge0, tiles);
            _plain.AddQuad(f1, f0, ridge0, ridge1, shade);
            _plain.AddTriangle(f0, e0, ridge0, wall);
            _plain.AddTriangle(e1, f1, ridge1, wall);
        }
        else
        {
            _plain.AddQuad(e1, e0, ridge0, ridge1, tiles);
            _plain.AddQuad(f0, f1, ridge1, ridge0, shade);
            _plain.AddTriangle(e0, f0, ridge0, wall);
            _plain.AddTriangle(f1, e1, ridge1, wall);
        }
    }

    private void RoofPlant(Vector3 top, float w, float d)
    {
        var cb = _finer;
        int ac = _rng.Range(1, 4);
        for (int i = 0; i < ac; i++)
        {
            var p = top + new Vector3(_rng.Range(-w / 2 + 2, w / 2 - 2), 0.6f, _rng.Range(-d / 2 + 2, d / 2 - 2));
            cb.AddBox(p, new Vector3(_rng.Range(1.2f, 2.4f), 1f, _rng.Range(1.2f, 2f)), new Color32(190, 192, 196));
        }
        if (_rng.Chance(0.35f) && w > 8 && d > 8)
        {
            var p = top + new Vector3(_rng.Range(-w / 4, w / 4), 0, _rng.Range(-d / 4, d / 4));
            var wood = new Color32(130, 90, 60);
            for (int k = 0; k < 4; k++)
                cb.AddBox(p + new Vector3((k % 2 - 0.5f) * 1.6f, 1f, (k / 2 - 0.5f) * 1.6f), new Vector3(0.15f, 2f, 0.15f), Color32.DarkGray);
            cb.AddCylinder(Matrix4x4.CreateTranslation(p + new Vector3(0, 3.1f, 0)), 1.2f, 2.2f, 8, wood);
            cb.AddCone(Matrix4x4.CreateTranslation(p + new Vector3(0, 4.2f, 0)), 1.3f, 0.9f, 8, wood.Scaled(0.8f));
        }
    }
}
