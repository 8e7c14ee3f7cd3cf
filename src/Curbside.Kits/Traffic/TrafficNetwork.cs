using System.Numerics;

namespace Curbside.Kits.Traffic;

public enum Turn : byte { Straight, Right, Left }

/// <summary>
/// The lanes traffic drives on: straight lanes between junctions, and the turns through each junction as
/// connectors. Directions are compass quarters (0 north, 1 east, 2 south, 3 west); a junction's arm is the
/// quarter it leads off to, and each arm may carry a zebra crossing (id = junction * 4 + arm).
/// </summary>
public sealed class TrafficNetwork
{
    public struct Edge
    {
        public int First, Count;
        public float Length;
        public bool IsLane;
        /// <summary>Lane: junction at its end; connector: the junction it crosses.</summary>
        public int Junction;
        /// <summary>Lane: the junction it leaves.</summary>
        public int FromJunction;
        /// <summary>Quarter the traffic travels on entering (lane: its own; connector: the incoming lane's).</summary>
        public int Approach;
        /// <summary>Connector: quarter of the lane it feeds.</summary>
        public int Exit;
        public Turn Turn;
        /// <summary>Connector: the lane it feeds and the lane it leaves; lane: unused (-1).</summary>
        public int ToLane, FromLane;
        /// <summary>Lane: its connectors, OutFirst.. OutFirst + OutCount - 1 in <see cref="Outs"/>.</summary>
        public int OutFirst, OutCount;
        /// <summary>Connector: index among its junction's connectors.</summary>
        public int Local;
    }

    public struct Junction
    {
        public Vector3 Position;
        public bool Signalled;
        public float Phase;
        public int ConnFirst, ConnCount;
        /// <summary>Arms that carry a road (bit per quarter).</summary>
        public int Arms;
    }

    private readonly List<Edge> _edges = new();
    private readonly List<Vector3> _points = new();
    private readonly List<float> _along = new();
    private readonly List<Junction> _junctions = new();
    private readonly List<int> _outs = new();
    private readonly List<int> _junctionConnectors = new();
    private bool[] _conflict = Array.Empty<bool>();
    private int[] _conflictBase = Array.Empty<int>();

    public int EdgeCount => _edges.Count;
    public int JunctionCount => _junctions.Count;
    public int LaneCount { get; private set; }
    public ref readonly Edge EdgeAt(int e) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_edges)[e];
    public ref readonly Junction JunctionAt(int j) => ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_junctions)[j];
    public int Outs(int k) => _outs[k];
    public int JunctionConnector(int j, int k) => _junctionConnectors[_junctions[j].ConnFirst + k];
    /// <summary>Whether two connectors of one junction cross or merge (traffic on both at once would touch).</summary>
    public bool Conflicts(int connectorA, int connectorB)
    {
        var a = _edges[connectorA];
        var b = _edges[connectorB];
        if (a.Junction != b.Junction) return false;
        return _conflict[_conflictBase[a.Junction] + a.Local * _junctions[a.Junction].ConnCount + b.Local];
    }

    /// <summary>Distance between paths below which two connectors count as crossing.</summary>
    public float ClearWidth { get; set; } = 2.8f;

    public int AddJunction(Vector3 position, bool signalled, float phase)
    {
        _junctions.Add(new Junction { Position = position, Signalled = signalled, Phase = phase });
        return _junctions.Count - 1;
    }

    /// <summary>A straight lane from one junction to another; lanes come before <see cref="Finish"/>.</summary>
    public int AddLane(Vector3 start, Vector3 end, int fromJunction, int toJunction)
    {
        var dir = Vector3.Normalize(end - start);
        int q = Quarter(dir);
        int e = AddEdge(stackalloc Vector3[] { start, end }, true);
        var edge = _edges[e];
        edge.Junction = toJunction;
        edge.FromJunction = fromJunction;
        edge.Approach = q;
        edge.ToLane = edge.FromLane = -1;
        _edges[e] = edge;
        LaneCount++;
        var jt = _junctions[toJunction];
        jt.Arms |= 1 << ((q + 2) & 3);
        _junctions[toJunction] = jt;
        var jf = _junctions[fromJunction];
        jf.Arms |= 1 << q;
        _junctions[fromJunction] = jf;
        return e;
    }

    /// <summary>Turns through every junction (no U-turns), each curving through where its two lane lines cross, and their conflicts.</summary>
    public void Finish(int turnPoints = 6)
    {
        int lanes = _edges.Count;
        Span<Vector3> pts = stackalloc Vector3[turnPoints + 2];
        var byJunction = new List<int>[_junctions.Count];
        for (int j = 0; j < byJunction.Length; j++) byJunction[j] = new List<int>();
        for (int a = 0; a < lanes; a++)
        {
            var ea = _edges[a];
            ea.OutFirst = _outs.Count;
            int count = 0;
            for (int b = 0; b < lanes; b++)
            {
                var eb = _edges[b];
                if (eb.FromJunction != ea.Junction) continue;
                int turnQ = (eb.Approach - ea.Approach) & 3;
                if (turnQ == 2) continue; // no U-turns
                var p0 = _points[ea.First + 1];
                var p2 = _points[eb.First];
                pts[0] = p0;
                int n;
                if (turnQ == 0)
                {
                    pts[1] = p2;
                    n = 2;
                }
                else
                {
                    var d0 = Dir(ea.Approach);
                    var d2 = Dir(eb.Approach);
                    float cross = d0.X * d2.Z - d0.Z * d2.X;
                    var w = p2 - p0;
                    float s = (w.X * d2.Z - w.Z * d2.X) / cross;
                    var c = p0 + d0 * s;
                    for (int i = 0; i < turnPoints; i++)
                    {
                        float t = (i + 1f) / (turnPoints + 1f);
                        float u = 1f - t;
                        pts[1 + i] = u * u * p0 + 2f * u * t * c + t * t * p2;
                    }
                    pts[turnPoints + 1] = p2;
                    n = turnPoints + 2;
                }
                int e = AddEdge(pts[..n], false);
                var ec = _edges[e];
                ec.Junction = ea.Junction;
                ec.FromJunction = ea.Junction;
                ec.Approach = ea.Approach;
                ec.Exit = eb.Approach;
                ec.Turn = turnQ == 0 ? Turn.Straight : turnQ == 1 ? Turn.Right : Turn.Left;
                ec.ToLane = b;
                ec.FromLane = a;
                ec.Local = byJunction[ea.Junction].Count;
                _edges[e] = ec;
                byJunction[ea.Junction].Add(e);
                _outs.Add(e);
                count++;
            }
            ea.OutCount = count;
            _edges[a] = ea;
        }
        _conflictBase = new int[_junctions.Count];
        int total = 0;
        for (int j = 0; j < _junctions.Count; j++)
        {
            _conflictBase[j] = total;
            total += byJunction[j].Count * byJunction[j].Count;
        }
        _conflict = new bool[total];
        for (int j = 0; j < _junctions.Count; j++)
        {
            var list = byJunction[j];
            var jn = _junctions[j];
            jn.ConnFirst = _junctionConnectors.Count;
            jn.ConnCount = list.Count;
            _junctions[j] = jn;
            _junctionConnectors.AddRange(list);
            // each turn's points half a metre apart, once: every pair of turns is tested on them (both ways alike)
            var samples = new Vector3[list.Count][];
            for (int x = 0; x < list.Count; x++) samples[x] = Samples(list[x]);
            for (int x = 0; x < list.Count; x++)
                for (int y = x + 1; y < list.Count; y++)
                {
                    // one lane's turns share its end: order there is kept by following, not by the junction
                    bool c = _edges[list[x]].FromLane != _edges[list[y]].FromLane && PathsMeet(samples[x], samples[y], ClearWidth);
                    _conflict[_conflictBase[j] + x * list.Count + y] = c;
                    _conflict[_conflictBase[j] + y * list.Count + x] = c;
                }
        }
    }

    private Vector3[] Samples(int edge)
    {
        float len = _edges[edge].Length;
        int n = 0;
        for (float s = 0; s <= len; s += 0.5f) n++;
        var points = new Vector3[n];
        n = 0;
        for (float s = 0; s <= len; s += 0.5f) points[n++] = PointAt(edge, s, out _);
        return points;
    }

    private static bool PathsMeet(Vector3[] a, Vector3[] b, float width)
    {
        float w2 = width * width;
        foreach (var p in a)
            foreach (var q in b)
                if (Vector3.DistanceSquared(p, q) < w2) return true;
        return false;
    }

    /// <summary>The point at a distance along an edge and the direction there (clamped to the edge).</summary>
    public Vector3 PointAt(int edge, float s, out Vector3 dir)
    {
        var e = _edges[edge];
        int last = e.First + e.Count - 1;
        int i = e.First;
        while (i < last - 1 && _along[i + 1] < s) i++;
        var a = _points[i];
        var b = _points[i + 1];
        float seg = _along[i + 1] - _along[i];
        float t = seg > 1e-6f ? Math.Clamp((s - _along[i]) / seg, 0f, 1f) : 0f;
        dir = seg > 1e-6f ? (b - a) / seg : Vector3.UnitZ;
        return Vector3.Lerp(a, b, t);
    }

    public static int Quarter(Vector3 dir) =>
        MathF.Abs(dir.X) > MathF.Abs(dir.Z) ? (dir.X > 0 ? 1 : 3) : (dir.Z < 0 ? 0 : 2);

    public static Vector3 Dir(int quarter) => (quarter & 3) switch
    {
        0 => -Vector3.UnitZ,
        1 => Vector3.UnitX,
        2 => Vector3.UnitZ,
        _ => -Vector3.UnitX,
    };

    /// <summary>Crossing id of a junction's arm.</summary>
    public static int Crossing(int junction, int arm) => junction * 4 + (arm & 3);

    /// <summary>The zebra a vehicle crosses on entering a junction from this lane (the arm it comes from).</summary>
    public int EntryCrossing(int lane) => Crossing(_edges[lane].Junction, _edges[lane].Approach + 2);

    /// <summary>The zebra a vehicle crosses leaving a junction along a connector (the arm it goes to).</summary>
    public int ExitCrossing(int connector) => Crossing(_edges[connector].Junction, _edges[connector].Exit);

    private int AddEdge(ReadOnlySpan<Vector3> pts, bool lane)
    {
        int first = _points.Count;
        float len = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            if (i > 0) len += Vector3.Distance(pts[i - 1], pts[i]);
            _points.Add(pts[i]);
            _along.Add(len);
        }
        _edges.Add(new Edge { First = first, Count = pts.Length, Length = len, IsLane = lane, ToLane = -1, FromLane = -1 });
        return _edges.Count - 1;
    }
}
