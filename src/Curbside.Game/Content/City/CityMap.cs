using System.Collections.Concurrent;
using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;

namespace Curbside.Game.Content.City;

public readonly record struct BlockCoord(int X, int Z)
{
    public override string ToString() => $"({X}, {Z})";
}

public enum BlockKind { Buildings, Park, Landmark }

/// <summary>Side of a block; North is towards -Z.</summary>
public enum BlockSide { North, East, South, West }

/// <summary>A lot between four roads: <see cref="Min"/> and <see cref="Max"/> bound the building land (pavements excluded).</summary>
public sealed class CityBlock
{
    internal CityBlock(BlockCoord coord, Vector3 min, Vector3 max)
    {
        Coord = coord;
        Min = min;
        Max = max;
    }

    public BlockCoord Coord { get; }
    public BlockKind Kind { get; internal set; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Centre => (Min + Max) * 0.5f;
    /// <summary>The landmark standing here, if any.</summary>
    public Landmark? Landmark { get; internal set; }
    /// <summary>Sides that face a main avenue (shops at street level).</summary>
    public bool[] AvenueSides { get; } = new bool[4];
}

/// <summary>A road centre line between two junction centres.</summary>
public readonly record struct RoadSegment(Vector3 A, Vector3 B, bool Avenue, bool EastWest);

/// <summary>One direction of a road segment: its centre line from stop line to stop line, and its compass heading.</summary>
public readonly record struct Lane(Vector3 Start, Vector3 End, float Heading, int Segment, int FromJunction, int ToJunction)
{
    public Vector3 Direction => Vector3.Normalize(End - Start);
    public float Length => Vector3.Distance(Start, End);
}

/// <summary>A kerb edge: the line where the pavement meets the road.</summary>
public readonly record struct KerbLine(Vector3 A, Vector3 B);

/// <summary>
/// A named place. <see cref="StopPoint"/> is the kerbside stop: on the centre of the lane beside the kerb, where a taxi
/// or bus halts, with <see cref="Heading"/> the lane's compass heading there. <see cref="KerbEdge"/> is the kerb line
/// beside it and <see cref="PavementPoint"/> where passengers wait.
/// </summary>
public sealed record Landmark(string Name, BlockCoord Block, BlockSide Side, Vector3 StopPoint, float Heading,
    Vector3 KerbEdge, Vector3 PavementPoint, Vector3 Centre);

public readonly record struct SpawnPoint(Vector3 Position, float Heading);

/// <summary>
/// The city's layout, made from a seed: a grid of blocks between two-lane roads (right-hand traffic), kerbs,
/// pavements, the named landmarks and the player's start points. Plain data; the same seed gives the same map.
/// </summary>
public sealed class CityMap
{
    public const int Blocks = 10;
    public const float BlockSize = 60f;
    public const float RoadWidth = 12f;
    public const float LaneWidth = 3.5f;
    public const float PavementWidth = (RoadWidth - 2 * LaneWidth) / 2f;
    public const float Pitch = BlockSize + RoadWidth;
    public const float Origin = -Blocks * Pitch / 2f;
    /// <summary>Lanes stop this far from a junction centre, behind the crossing.</summary>
    public const float StopLine = LaneWidth + 3f;
    public const int Avenue = Blocks / 2;

    public static readonly string[] LandmarkNames =
    {
        "Central Station", "Grand Hotel", "Stadium", "City Hospital", "School", "Mall", "Park Gate", "City Hall",
        "Museum", "Harbour", "Cinema", "Market",
    };

    private static readonly ConcurrentDictionary<int, CityMap> Cache = new();

    private readonly CityBlock[] _blocks;
    private readonly List<RoadSegment> _roads = new();
    private readonly List<Lane> _lanes = new();
    private readonly List<KerbLine> _kerbs = new();
    private readonly List<Landmark> _landmarks = new();
    private readonly List<Vector3> _pavement = new();
    private readonly List<SpawnPoint> _spawns = new();

    public static CityMap Get(int seed) => Cache.GetOrAdd(seed, static s => new CityMap(s));

    /// <summary>A fresh map, bypassing the cache (to check that a seed repeats).</summary>
    internal static CityMap CreateUncached(int seed) => new(seed);

    private CityMap(int seed)
    {
        Seed = seed;
        _blocks = new CityBlock[Blocks * Blocks];
        for (int z = 0; z < Blocks; z++)
            for (int x = 0; x < Blocks; x++)
            {
                float x0 = RoadX(x) + RoadWidth / 2, z0 = RoadZ(z) + RoadWidth / 2;
                var b = new CityBlock(new BlockCoord(x, z), new Vector3(x0, 0, z0), new Vector3(x0 + BlockSize, 0, z0 + BlockSize));
                b.AvenueSides[(int)BlockSide.West] = x == Avenue;
                b.AvenueSides[(int)BlockSide.East] = x + 1 == Avenue;
                b.AvenueSides[(int)BlockSide.North] = z == Avenue;
                b.AvenueSides[(int)BlockSide.South] = z + 1 == Avenue;
                _blocks[z * Blocks + x] = b;
            }
        BuildRoads();
        PlaceLandmarks(new XorShift32((uint)seed));
        BuildPavementPoints();
        BuildSpawns();
    }

    public int Seed { get; }
    public int BlocksX => Blocks;
    public int BlocksZ => Blocks;
    /// <summary>Outer edge of the city's road grid (the ring road's outer pavement is inside it).</summary>
    public float HalfExtent => -Origin + RoadWidth / 2;
    public IReadOnlyList<CityBlock> AllBlocks => _blocks;
    public CityBlock Block(int x, int z) => _blocks[z * Blocks + x];
    public CityBlock Block(BlockCoord c) => Block(c.X, c.Z);
    public IReadOnlyList<RoadSegment> Roads => _roads;
    public IReadOnlyList<Lane> Lanes => _lanes;
    public IReadOnlyList<KerbLine> Kerbs => _kerbs;
    public IReadOnlyList<Landmark> Landmarks => _landmarks;
    public IReadOnlyList<Vector3> PavementPoints => _pavement;
    public IReadOnlyList<SpawnPoint> PlayerStarts => _spawns;
    public int JunctionCount => (Blocks + 1) * (Blocks + 1);

    /// <summary>Top of a block's raised pavement slab.</summary>
    public const float PavementTop = 0.15f;

    /// <summary>The height of the surface a walker stands on: a block's raised pavement, else the road.</summary>
    public static float GroundHeight(Vector3 p)
    {
        static bool OnSlab(float v)
        {
            var u = v - Origin;
            if (u < 0 || u > Blocks * Pitch) return false;
            var inCell = u % Pitch;
            const float edge = RoadWidth / 2 - PavementWidth;
            return inCell >= edge && inCell <= Pitch - edge;
        }
        return OnSlab(p.X) && OnSlab(p.Z) ? PavementTop : 0f;
    }

    public static float RoadX(int i) => Origin + i * Pitch;
    public static float RoadZ(int j) => Origin + j * Pitch;
    public static Vector3 JunctionPosition(int i, int j) => new(RoadX(i), 0, RoadZ(j));
    public Vector3 Junction(int index) => JunctionPosition(index % (Blocks + 1), index / (Blocks + 1));

    public Landmark? FindLandmark(string name)
    {
        foreach (var l in _landmarks) if (l.Name == name) return l;
        return null;
    }

    /// <summary>Whether a ground point lies on the asphalt or pavement of a road (the whole 12 m corridor).</summary>
    public static bool OnRoadCorridor(float x, float z, float margin = 0f)
    {
        float h = RoadWidth / 2 + margin;
        return NearGrid(x, h) || NearGrid(z, h);

        static bool NearGrid(float v, float h)
        {
            float k = MathF.Round((v - Origin) / Pitch);
            if (k < 0 || k > Blocks) return false;
            return MathF.Abs(v - (Origin + k * Pitch)) <= h;
        }
    }

    /// <summary>Nearest lane centre line to a point: distance in the ground plane, and that lane.</summary>
    public float DistanceToLane(Vector3 p, out Lane lane)
    {
        float best = float.PositiveInfinity;
        lane = default;
        foreach (var l in _lanes)
        {
            float d = SegmentDistance(p, l.Start, l.End);
            if (d < best) { best = d; lane = l; }
        }
        return best;
    }

    /// <summary>The point on the nearest lane's centre line and that lane's heading (where a stuck vehicle is set back).</summary>
    public bool NearestLane(Vector3 p, out Vector3 onLane, out float headingDeg) => NearestLane(p, Vector3.Zero, out onLane, out headingDeg);

    /// <summary>The same among the lanes that run along a direction (any lane when it is zero).</summary>
    public bool NearestLane(Vector3 p, Vector3 along, out Vector3 onLane, out float headingDeg)
    {
        onLane = p;
        headingDeg = 0;
        float best = float.PositiveInfinity;
        Lane lane = default;
        foreach (var l in _lanes)
        {
            var dir = l.End - l.Start;
            if (dir.X * along.X + dir.Z * along.Z < 0) continue;
            float dist = SegmentDistance(p, l.Start, l.End);
            if (dist < best) { best = dist; lane = l; }
        }
        if (float.IsPositiveInfinity(best)) return false;
        var d = lane.End - lane.Start;
        d.Y = 0;
        var len2 = d.LengthSquared();
        var t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - lane.Start, d) / len2, 0f, 1f) : 0f;
        onLane = lane.Start + d * t;
        onLane.Y = 0;
        headingDeg = lane.Heading;
        return true;
    }

    /// <summary>A fresh road graph of the lanes and the turns at every junction (one per scene: searches reuse its scratch).</summary>
    public RoadGraph CreateRoadGraph()
    {
        var g = new RoadGraph();
        var laneEdge = new int[_lanes.Count];
        for (int i = 0; i < _lanes.Count; i++)
        {
            var l = _lanes[i];
            laneEdge[i] = g.AddLane(g.AddNode(l.Start), g.AddNode(l.End));
        }
        Span<int> inc = stackalloc int[4];
        Span<int> outg = stackalloc int[4];
        for (int j = 0; j < JunctionCount; j++)
        {
            int ni = 0, no = 0;
            for (int i = 0; i < _lanes.Count; i++)
            {
                if (_lanes[i].ToJunction == j) inc[ni++] = laneEdge[i];
                if (_lanes[i].FromJunction == j) outg[no++] = laneEdge[i];
            }
            g.AddJunction(inc[..ni], outg[..no]);
        }
        return g;
    }

    /// <summary>Road centre lines for the minimap.</summary>
    public void RoadCentreLines(out Vector3[] a, out Vector3[] b)
    {
        a = new Vector3[_roads.Count];
        b = new Vector3[_roads.Count];
        for (int i = 0; i < _roads.Count; i++) { a[i] = _roads[i].A; b[i] = _roads[i].B; }
    }

    /// <summary>Where a vehicle stops beside a block side: on the lane nearest that kerb, facing along it.</summary>
    public static (Vector3 Stop, float Heading, Vector3 Kerb, Vector3 Pavement) Kerbside(BlockCoord c, BlockSide side, float along = 0.5f)
    {
        float x0 = RoadX(c.X), x1 = RoadX(c.X + 1), z0 = RoadZ(c.Z), z1 = RoadZ(c.Z + 1);
        float lane = LaneWidth / 2, kerb = LaneWidth, walk = LaneWidth + PavementWidth / 2;
        float span = BlockSize - 8f;
        float ax = x0 + RoadWidth / 2 + 4f + span * along, az = z0 + RoadWidth / 2 + 4f + span * along;
        return side switch
        {
            // The lane beside a block always runs with the block on its right.
            BlockSide.North => (new(ax, 0, z0 + lane), 90f, new(ax, 0, z0 + kerb), new(ax, 0, z0 + walk)),
            BlockSide.South => (new(ax, 0, z1 - lane), 270f, new(ax, 0, z1 - kerb), new(ax, 0, z1 - walk)),
            BlockSide.West => (new(x0 + lane, 0, az), 0f, new(x0 + kerb, 0, az), new(x0 + walk, 0, az)),
            _ => (new(x1 - lane, 0, az), 180f, new(x1 - kerb, 0, az), new(x1 - walk, 0, az)),
        };
    }

    private void BuildRoads()
    {
        int n = Blocks + 1;
        float h = LaneWidth / 2;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < Blocks; i++)
            {
                // East-west segment from junction (i, j) to (i + 1, j).
                var a = JunctionPosition(i, j);
                var b = JunctionPosition(i + 1, j);
                int seg = _roads.Count;
                _roads.Add(new RoadSegment(a, b, j == Avenue, true));
                int ja = j * n + i, jb = j * n + i + 1;
                _lanes.Add(new Lane(a + new Vector3(StopLine, 0, h), b + new Vector3(-StopLine, 0, h), 90f, seg, ja, jb));
                _lanes.Add(new Lane(b + new Vector3(-StopLine, 0, -h), a + new Vector3(StopLine, 0, -h), 270f, seg, jb, ja));
            }
        for (int i = 0; i < n; i++)
            for (int j = 0; j < Blocks; j++)
            {
                // North-south segment from junction (i, j) (north) to (i, j + 1) (south).
                var a = JunctionPosition(i, j);
                var b = JunctionPosition(i, j + 1);
                int seg = _roads.Count;
                _roads.Add(new RoadSegment(a, b, i == Avenue, false));
                int ja = j * n + i, jb = (j + 1) * n + i;
                _lanes.Add(new Lane(b + new Vector3(h, 0, -StopLine), a + new Vector3(h, 0, StopLine), 0f, seg, jb, ja));
                _lanes.Add(new Lane(a + new Vector3(-h, 0, StopLine), b + new Vector3(-h, 0, -StopLine), 180f, seg, ja, jb));
            }
        foreach (var b in _blocks)
        {
            float x0 = b.Min.X - PavementWidth, x1 = b.Max.X + PavementWidth, z0 = b.Min.Z - PavementWidth, z1 = b.Max.Z + PavementWidth;
            _kerbs.Add(new KerbLine(new(x0, 0, z0), new(x1, 0, z0)));
            _kerbs.Add(new KerbLine(new(x1, 0, z0), new(x1, 0, z1)));
            _kerbs.Add(new KerbLine(new(x1, 0, z1), new(x0, 0, z1)));
            _kerbs.Add(new KerbLine(new(x0, 0, z1), new(x0, 0, z0)));
        }
    }

    private void PlaceLandmarks(XorShift32 rng)
    {
        var taken = new bool[_blocks.Length];
        // Harbour on the south edge by the water; the rest anywhere but next to each other's block.
        foreach (var name in LandmarkNames)
        {
            BlockCoord c;
            int tries = 0;
            do
            {
                c = name == "Harbour"
                    ? new BlockCoord(rng.Range(2, Blocks - 2), Blocks - 1)
                    : new BlockCoord(rng.Range(1, Blocks - 1), rng.Range(1, Blocks - 2));
                tries++;
            } while ((taken[c.Z * Blocks + c.X] || tries < 200 && CrowdsAnother(taken, c)) && tries < 1000);
            taken[c.Z * Blocks + c.X] = true;
            var side = name == "Harbour" ? BlockSide.South : (BlockSide)rng.Range(0, 4);
            var (stop, heading, kerb, walk) = Kerbside(c, side);
            var block = Block(c);
            var lm = new Landmark(name, c, side, stop, heading, kerb, walk, block.Centre);
            block.Kind = name == "Park Gate" ? BlockKind.Park : BlockKind.Landmark;
            block.Landmark = lm;
            _landmarks.Add(lm);
        }
        // A few more parks among the plain blocks.
        for (int k = 0, placed = 0; placed < 4 && k < 100; k++)
        {
            int i = rng.Range(0, _blocks.Length);
            if (taken[i]) continue;
            taken[i] = true;
            _blocks[i].Kind = BlockKind.Park;
            placed++;
        }
    }

    private static bool CrowdsAnother(bool[] taken, BlockCoord c)
    {
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int x = c.X + dx, z = c.Z + dz;
                if ((dx != 0 || dz != 0) && x >= 0 && z >= 0 && x < Blocks && z < Blocks && taken[z * Blocks + x]) return true;
            }
        return false;
    }

    private void BuildPavementPoints()
    {
        foreach (var b in _blocks)
            for (int s = 0; s < 4; s++)
                for (int k = 0; k < 3; k++)
                    _pavement.Add(Kerbside(b.Coord, (BlockSide)s, 0.2f + 0.3f * k).Pavement);
    }

    private void BuildSpawns()
    {
        // Kerbside lanes round the central junction, facing along the lane.
        var c = new BlockCoord(Avenue, Avenue);
        var w = new BlockCoord(Avenue - 1, Avenue - 1);
        foreach (var (blk, side) in new[] { (c, BlockSide.North), (c, BlockSide.West), (w, BlockSide.South), (w, BlockSide.East) })
        {
            var k = Kerbside(blk, side, 0.3f);
            _spawns.Add(new SpawnPoint(k.Stop, k.Heading));
        }
    }

    internal static float SegmentDistance(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + abx * t), dz = p.Z - (a.Z + abz * t);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
