using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>
/// Benches, bins and planters along a block's sides. They stand in the strip between the pavement and the building
/// line, well back from the kerb, clear of the walkers' path, the lamps and the bus shelters (which stand on the
/// pavement), and in the middle stretch of each side, away from the crossings at the corners.
/// </summary>
internal sealed partial class CityBuild
{
    /// <summary>How far from the block's edge the furniture's centre line runs, inside the lot.</summary>
    public const float FurnitureInset = 0.6f;

    private static readonly Color32 BenchWood = new(150, 100, 60);
    private static readonly Color32 Iron = new(54, 58, 64);
    private static readonly Color32 PlanterStone = new(176, 170, 160);

    private void Furniture(CityBlock block)
    {
        for (int side = 0; side < 4; side++)
        {
            if (!_rng.Chance(0.75f)) continue;
            // a group near the middle of the side: a bench between a bin and a planter, or two planters round a bench
            float t = _rng.Range(0.4f, 0.6f);
            var (p, inward, along) = SidePoint(block, side, t);
            float heading = Transform.NormalizeHeading(MathF.Atan2(-inward.X, inward.Z) * 180f / MathF.PI + 180f);
            Bench(p, inward, along, heading);
            if (_rng.Chance(0.5f))
            {
                Planter(p + along * 2.2f, heading);
                Planter(p - along * 2.2f, heading);
            }
            else
            {
                Bin(p + along * 1.6f);
                Planter(p - along * 2.3f, heading);
            }
        }
    }

    /// <summary>A point on the furniture line of a side, with the way into the block and the way along the side.</summary>
    private static (Vector3 Point, Vector3 Inward, Vector3 Along) SidePoint(CityBlock block, int side, float t)
    {
        var min = block.Min;
        var max = block.Max;
        float y = CityMap.PavementTop;
        return side switch
        {
            0 => (new Vector3(min.X + (max.X - min.X) * t, y, min.Z + FurnitureInset), Vector3.UnitZ, Vector3.UnitX),
            1 => (new Vector3(max.X - FurnitureInset, y, min.Z + (max.Z - min.Z) * t), -Vector3.UnitX, Vector3.UnitZ),
            2 => (new Vector3(min.X + (max.X - min.X) * t, y, max.Z - FurnitureInset), -Vector3.UnitZ, Vector3.UnitX),
            _ => (new Vector3(min.X + FurnitureInset, y, min.Z + (max.Z - min.Z) * t), Vector3.UnitX, Vector3.UnitZ),
        };
    }

    /// <summary>A slatted bench with its back to the building line, facing the street.</summary>
    private void Bench(Vector3 p, Vector3 inward, Vector3 along, float heading)
    {
        const float length = 1.8f, depth = 0.45f;
        bool alongX = MathF.Abs(along.X) > 0.5f;
        Vector3 Size(float l, float h, float d) => alongX ? new Vector3(l, h, d) : new Vector3(d, h, l);
        _detail.AddBox(p + new Vector3(0, 0.45f, 0), Size(length, 0.06f, depth), BenchWood);
        _detail.AddBox(p + inward * (depth / 2 - 0.04f) + new Vector3(0, 0.75f, 0), Size(length, 0.32f, 0.06f), BenchWood.Scaled(0.9f));
        // one iron frame under the middle, the seat and back over it
        _detail.AddBox(p + new Vector3(0, 0.22f, 0), Size(length - 0.3f, 0.44f, 0.12f), Iron);
        Solid("Bench", _blockRoot, p, heading, new Vector3(0, 0.5f, 0), new Vector3(length, 1f, depth));
    }

    /// <summary>A stone planter with a shrub in two greens.</summary>
    private void Planter(Vector3 p, float heading)
    {
        const float size = 0.7f;
        _detail.AddBoxFaces(Matrix4x4.CreateTranslation(p + new Vector3(0, 0.3f, 0)), new Vector3(size, 0.6f, size), PlanterStone,
            new Color32(96, 70, 50), PlanterStone);
        var leaf = Color32.Lerp(new Color32(52, 118, 56), new Color32(96, 156, 64), _rng.NextFloat());
        _detail.AddCone(Matrix4x4.CreateTranslation(p + new Vector3(0, 0.62f, 0)), 0.4f, 0.5f, 5, leaf.Scaled(0.8f), cap: false);
        _detail.AddCone(Matrix4x4.CreateTranslation(p + new Vector3(0, 0.95f, 0)), 0.28f, 0.4f, 5, leaf.Scaled(1.15f), cap: false);
        Solid("Planter", _blockRoot, p, heading, new Vector3(0, 0.5f, 0), new Vector3(size, 1f, size));
    }

    /// <summary>A litter bin on a short post.</summary>
    private void Bin(Vector3 p)
    {
        _detail.AddCylinder(Matrix4x4.CreateTranslation(p + new Vector3(0, 0.45f, 0)), 0.26f, 0.7f, 6, new Color32(40, 96, 70));
        _detail.AddCylinder(Matrix4x4.CreateTranslation(p + new Vector3(0, 0.83f, 0)), 0.28f, 0.06f, 6, Iron, caps: false);
        Solid("Bin", _blockRoot, p, 0f, new Vector3(0, 0.43f, 0), new Vector3(0.56f, 0.86f, 0.56f));
    }
}
