using System.Numerics;
using Curbside.Game.FreeMode;
using Curbside.Game.Content.City;
using Curbside.Kits.Traffic;
using Curbside.Runtime;

namespace Curbside.Game.City;

/// <summary>
/// The city's map as the traffic and the walkers see it: lanes and junctions (lights at the main junctions,
/// on the avenues), the pavement round every block with its zebras, and the kerbs where cars park.
/// </summary>
public static class CityStreets
{
    /// <summary>Phase groups of the lights, so neighbouring junctions do not all turn at once.</summary>
    public const int PhaseGroups = 4;

    /// <summary>Walking line inside the kerb, further in where the pavement is dug up, and along the back of the
    /// pavement where cars are parked on it.</summary>
    public const float WalkInset = 1.3f, WalkInsetNarrow = 2.1f, WalkInsetParked = 2.45f;

    public static bool Signalled(int i, int j) =>
        (i == CityMap.Avenue || j == CityMap.Avenue) && i > 0 && j > 0 && i < CityMap.Blocks && j < CityMap.Blocks;

    public static int PhaseGroup(int junction) => (int)(XorShift32.Hash((uint)junction * 2654435761u) % PhaseGroups);

    public static TrafficNetwork Network(CityMap map)
    {
        var net = new TrafficNetwork();
        int n = CityMap.Blocks + 1;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int id = j * n + i;
                net.AddJunction(CityMap.JunctionPosition(i, j), Signalled(i, j), PhaseGroup(id) * TrafficSignals.Cycle / PhaseGroups);
            }
        foreach (var l in map.Lanes) net.AddLane(l.Start, l.End, l.FromJunction, l.ToJunction);
        net.Finish();
        return net;
    }

    /// <summary>Block sides where cars park: plain blocks only, away from every stop, start and roadworks.</summary>
    public static bool[] ParkingSides(CityMap map, int seed)
    {
        var sides = new bool[map.AllBlocks.Count * 4];
        var rng = new XorShift32((uint)seed * 31u + 5u);
        foreach (var b in map.AllBlocks)
        {
            int bi = b.Coord.Z * CityMap.Blocks + b.Coord.X;
            for (int s = 0; s < 4; s++)
            {
                bool pick = rng.Chance(0.3f);
                if (!pick || b.Kind != BlockKind.Buildings || Reserved(map, b.Coord, (BlockSide)s)) continue;
                sides[bi * 4 + s] = true;
            }
        }
        return sides;
    }

    /// <summary>A side somebody stops at or waits on: a landmark's, a start point's, a dug-up pavement's.</summary>
    public static bool Reserved(CityMap map, BlockCoord c, BlockSide side)
    {
        foreach (var lm in map.Landmarks)
            if (lm.Block == c) return true;
        foreach (var h in FreeModeScene.HoleSites)
            if (h.Block == c && h.Side == side) return true;
        var (a, b) = SideLine(c, side);
        foreach (var sp in map.PlayerStarts)
            if (CityMap.SegmentDistance(sp.Position, a, b) < CityMap.LaneWidth + 1f) return true;
        return false;
    }

    /// <summary>The kerb line of a block side.</summary>
    public static (Vector3 A, Vector3 B) SideLine(BlockCoord c, BlockSide side)
    {
        float x0 = CityMap.RoadX(c.X) + CityMap.LaneWidth, x1 = CityMap.RoadX(c.X + 1) - CityMap.LaneWidth;
        float z0 = CityMap.RoadZ(c.Z) + CityMap.LaneWidth, z1 = CityMap.RoadZ(c.Z + 1) - CityMap.LaneWidth;
        return side switch
        {
            BlockSide.North => (new(x0, 0, z0), new(x1, 0, z0)),
            BlockSide.East => (new(x1, 0, z0), new(x1, 0, z1)),
            BlockSide.South => (new(x1, 0, z1), new(x0, 0, z1)),
            _ => (new(x0, 0, z1), new(x0, 0, z0)),
        };
    }

    /// <summary>Pavement rings (four corners per block, north-west first, clockwise) and the zebras between their corners.</summary>
    public static (Vector3[] Corners, WalkerSim.Link[] Links) Pavements(CityMap map, bool[] parked)
    {
        int nb = CityMap.Blocks, nj = CityMap.Blocks + 1;
        var corners = new Vector3[nb * nb * 4];
        var links = new WalkerSim.Link[nb * nb * 8];
        for (int k = 0; k < links.Length; k++) links[k] = new WalkerSim.Link { Crossing = -1, Ring = -1, Corner = -1 };
        const float y = 0.15f;
        for (int bz = 0; bz < nb; bz++)
            for (int bx = 0; bx < nb; bx++)
            {
                int r = bz * nb + bx;
                float Inset(BlockSide s) => parked[r * 4 + (int)s] ? WalkInsetParked : HoleOn(bx, bz, s) ? WalkInsetNarrow : WalkInset;
                float x0 = CityMap.RoadX(bx) + CityMap.LaneWidth + Inset(BlockSide.West);
                float x1 = CityMap.RoadX(bx + 1) - CityMap.LaneWidth - Inset(BlockSide.East);
                float z0 = CityMap.RoadZ(bz) + CityMap.LaneWidth + Inset(BlockSide.North);
                float z1 = CityMap.RoadZ(bz + 1) - CityMap.LaneWidth - Inset(BlockSide.South);
                corners[r * 4 + 0] = new Vector3(x0, y, z0);
                corners[r * 4 + 1] = new Vector3(x1, y, z0);
                corners[r * 4 + 2] = new Vector3(x1, y, z1);
                corners[r * 4 + 3] = new Vector3(x0, y, z1);
            }
        void Link(int bx, int bz, int corner, int slot, int jx, int jz, int arm, int tx, int tz, int tcorner)
        {
            if (tx < 0 || tz < 0 || tx >= nb || tz >= nb) return;
            int r = bz * nb + bx;
            links[(r * 4 + corner) * 2 + slot] = new WalkerSim.Link
            {
                Crossing = TrafficNetwork.Crossing(jz * nj + jx, arm),
                Ring = tz * nb + tx,
                Corner = tcorner,
            };
        }
        for (int bz = 0; bz < nb; bz++)
            for (int bx = 0; bx < nb; bx++)
            {
                // NW corner: south-east of junction (bx, bz)
                Link(bx, bz, 0, 0, bx, bz, 1, bx, bz - 1, 3);
                Link(bx, bz, 0, 1, bx, bz, 2, bx - 1, bz, 1);
                // NE corner: south-west of junction (bx + 1, bz)
                Link(bx, bz, 1, 0, bx + 1, bz, 3, bx, bz - 1, 2);
                Link(bx, bz, 1, 1, bx + 1, bz, 2, bx + 1, bz, 0);
                // SE corner: north-west of junction (bx + 1, bz + 1)
                Link(bx, bz, 2, 0, bx + 1, bz + 1, 3, bx, bz + 1, 1);
                Link(bx, bz, 2, 1, bx + 1, bz + 1, 0, bx + 1, bz, 3);
                // SW corner: north-east of junction (bx, bz + 1)
                Link(bx, bz, 3, 0, bx, bz + 1, 1, bx, bz + 1, 0);
                Link(bx, bz, 3, 1, bx, bz + 1, 0, bx - 1, bz, 2);
            }
        return (corners, links);
    }

    private static bool HoleOn(int bx, int bz, BlockSide s)
    {
        foreach (var h in FreeModeScene.HoleSites)
            if (h.Block.X == bx && h.Block.Z == bz && h.Side == s) return true;
        return false;
    }

    /// <summary>Inside a junction's box or its zebras (within the stop lines).</summary>
    public static bool InJunctionBox(Vector3 p, out int junction)
    {
        int n = CityMap.Blocks + 1;
        int i = (int)MathF.Round((p.X - CityMap.Origin) / CityMap.Pitch);
        int j = (int)MathF.Round((p.Z - CityMap.Origin) / CityMap.Pitch);
        junction = -1;
        if (i < 0 || j < 0 || i >= n || j >= n) return false;
        var c = CityMap.JunctionPosition(i, j);
        if (MathF.Abs(p.X - c.X) > CityMap.StopLine - 0.3f || MathF.Abs(p.Z - c.Z) > CityMap.StopLine - 0.3f) return false;
        junction = j * n + i;
        return true;
    }
}
