using System.Numerics;

namespace Curbside.Kits.Roads;

/// <summary>Where a point lands on a lane: the edge, the segment of its polyline and the fraction along it.</summary>
public readonly record struct LanePosition(int Edge, int Segment, float T, Vector3 Point, Vector3 Direction, float Distance);

/// <summary>
/// Lanes as a directed graph. Lanes join nodes (lane ends); turns inside a junction are connector edges
/// that routes may use but points never snap to. The caller supplies the geometry; the graph knows no city.
/// </summary>
public sealed class RoadGraph
{
    private struct Edge
    {
        public int From, To, First, Count;
        public float Length;
        public bool IsLane;
    }

    private readonly List<Vector3> _nodes = new();
    private readonly List<Edge> _edges = new();
    private readonly List<Vector3> _points = new();

    // Adjacency and A* scratch, sized when the graph is first searched.
    private int[] _outStart = Array.Empty<int>();
    private int[] _outEdges = Array.Empty<int>();
    private float[] _g = Array.Empty<float>();
    private int[] _via = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private bool[] _closed = Array.Empty<bool>();
    private int[] _heap = Array.Empty<int>();
    private float[] _heapKey = Array.Empty<float>();
    private int[] _chain = Array.Empty<int>();
    private int _search;
    private bool _dirty = true;

    public int NodeCount => _nodes.Count;
    public int EdgeCount => _edges.Count;
    public Vector3 NodePosition(int node) => _nodes[node];

    public int AddNode(Vector3 position)
    {
        _nodes.Add(position);
        _dirty = true;
        return _nodes.Count - 1;
    }

    /// <summary>A lane from one node to another, through optional inner points.</summary>
    public int AddLane(int from, int to, ReadOnlySpan<Vector3> inner = default) => AddEdge(from, to, inner, true);

    /// <summary>A drivable link that is not a lane of its own (a turn through a junction).</summary>
    public int AddConnector(int from, int to, ReadOnlySpan<Vector3> inner = default) => AddEdge(from, to, inner, false);

    /// <summary>
    /// Links every incoming lane to every outgoing lane of one junction, except straight back the way it came.
    /// Turns follow a quadratic curve through the point where the two lane lines cross.
    /// </summary>
    public void AddJunction(ReadOnlySpan<int> incomingLanes, ReadOnlySpan<int> outgoingLanes, int turnPoints = 5)
    {
        Span<Vector3> inner = stackalloc Vector3[Math.Max(turnPoints, 1)];
        foreach (var a in incomingLanes)
        {
            var ea = _edges[a];
            var p0 = _points[ea.First + ea.Count - 1];
            var d0 = Flat(p0 - _points[ea.First + ea.Count - 2]);
            foreach (var b in outgoingLanes)
            {
                var eb = _edges[b];
                var p2 = _points[eb.First];
                var d2 = Flat(_points[eb.First + 1] - p2);
                float dot = Vector3.Dot(d0, d2);
                if (dot < -0.9f) continue; // no U-turns
                if (dot > 0.9f || turnPoints <= 0)
                {
                    AddConnector(ea.To, eb.From);
                    continue;
                }
                // Intersection of p0 + s d0 and p2 - u d2 in the ground plane.
                float cross = d0.X * d2.Z - d0.Z * d2.X;
                var w = p2 - p0;
                float s = (w.X * d2.Z - w.Z * d2.X) / cross;
                var c = p0 + d0 * s;
                c.Y = (p0.Y + p2.Y) * 0.5f;
                for (int i = 0; i < turnPoints; i++)
                {
                    float t = (i + 1f) / (turnPoints + 1f);
                    float u = 1f - t;
                    inner[i] = u * u * p0 + 2f * u * t * c + t * t * p2;
                }
                AddConnector(ea.To, eb.From, inner[..turnPoints]);
            }
        }
    }

    public bool IsLane(int edge) => _edges[edge].IsLane;
    public int EdgeFrom(int edge) => _edges[edge].From;
    public int EdgeTo(int edge) => _edges[edge].To;
    public float EdgeLength(int edge) => _edges[edge].Length;
    public int EdgePointCount(int edge) => _edges[edge].Count;
    public Vector3 EdgePoint(int edge, int i) => _points[_edges[edge].First + i];

    /// <summary>Nearest position on a lane (connectors excluded).</summary>
    public bool TrySnap(Vector3 p, out LanePosition pos) => Nearest(p, lanesOnly: true, out pos);

    /// <summary>Distance from a point to the nearest lane or junction connector centre line.</summary>
    public float DistanceToRoad(Vector3 p) => Nearest(p, lanesOnly: false, out var pos) ? pos.Distance : float.PositiveInfinity;

    /// <summary>
    /// Route along lane centres from the lane nearest <paramref name="from"/> to the lane nearest <paramref name="to"/>,
    /// written into <paramref name="into"/> (cleared first). False when no lane or no way exists.
    /// </summary>
    public bool FindRoute(Vector3 from, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        if (!TrySnap(from, out var a) || !TrySnap(to, out var b)) return false;
        return FindRoute(a, b, into);
    }

    public bool FindRoute(in LanePosition a, in LanePosition b, List<Vector3> into)
    {
        into.Clear();
        Prepare();
        var ea = _edges[a.Edge];
        var eb = _edges[b.Edge];
        if (a.Edge == b.Edge && (b.Segment > a.Segment || b.Segment == a.Segment && b.T >= a.T))
        {
            into.Add(a.Point);
            for (int i = a.Segment + 1; i <= b.Segment; i++) into.Add(_points[ea.First + i]);
            into.Add(b.Point);
            return true;
        }

        // A* over nodes, from the end of the start lane to the start of the goal lane.
        _search++;
        int goal = eb.From;
        int heapCount = 0;
        int startNode = ea.To;
        Visit(startNode, RemainingOnEdge(a), -1);
        Push(ref heapCount, startNode, _g[startNode] + Vector3.Distance(_nodes[startNode], _nodes[goal]));
        bool found = false;
        while (heapCount > 0)
        {
            int n = Pop(ref heapCount);
            if (_closed[n]) continue;
            _closed[n] = true;
            if (n == goal) { found = true; break; }
            for (int k = _outStart[n]; k < _outStart[n + 1]; k++)
            {
                int e = _outEdges[k];
                var edge = _edges[e];
                float g = _g[n] + edge.Length;
                int m = edge.To;
                if (_stamp[m] == _search && (_closed[m] || _g[m] <= g)) continue;
                Visit(m, g, e);
                Push(ref heapCount, m, g + Vector3.Distance(_nodes[m], _nodes[goal]));
            }
        }
        if (!found) return false;

        // Start: the snapped point, then the rest of the start lane.
        into.Add(a.Point);
        for (int i = a.Segment + 1; i < ea.Count; i++) into.Add(_points[ea.First + i]);
        int chain = 0;
        for (int n = goal; _via[n] >= 0; n = _edges[_via[n]].From) _chain[chain++] = _via[n];
        for (int c = chain - 1; c >= 0; c--)
        {
            var e = _edges[_chain[c]];
            for (int i = 1; i < e.Count; i++) AddDistinct(into, _points[e.First + i]);
        }
        for (int i = 1; i <= b.Segment; i++) AddDistinct(into, _points[eb.First + i]);
        AddDistinct(into, b.Point);
        return true;
    }

    private static void AddDistinct(List<Vector3> into, Vector3 p)
    {
        if (into.Count > 0 && Vector3.DistanceSquared(into[^1], p) < 1e-6f) return;
        into.Add(p);
    }

    private float RemainingOnEdge(in LanePosition a)
    {
        var e = _edges[a.Edge];
        float d = Vector3.Distance(a.Point, _points[e.First + a.Segment + 1]);
        for (int i = a.Segment + 1; i < e.Count - 1; i++) d += Vector3.Distance(_points[e.First + i], _points[e.First + i + 1]);
        return d;
    }

    private void Visit(int node, float g, int via)
    {
        if (_stamp[node] != _search)
        {
            _stamp[node] = _search;
            _closed[node] = false;
        }
        _g[node] = g;
        _via[node] = via;
    }

    private void Push(ref int count, int node, float key)
    {
        if (count == _heap.Length)
        {
            Array.Resize(ref _heap, _heap.Length * 2);
            Array.Resize(ref _heapKey, _heapKey.Length * 2);
        }
        int i = count++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (_heapKey[parent] <= key) break;
            _heap[i] = _heap[parent];
            _heapKey[i] = _heapKey[parent];
            i = parent;
        }
        _heap[i] = node;
        _heapKey[i] = key;
    }

    private int Pop(ref int count)
    {
        int top = _heap[0];
        count--;
        if (count == 0) return top;
        int node = _heap[count];
        float key = _heapKey[count];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= count) break;
            int r = l + 1;
            int c = r < count && _heapKey[r] < _heapKey[l] ? r : l;
            if (_heapKey[c] >= key) break;
            _heap[i] = _heap[c];
            _heapKey[i] = _heapKey[c];
            i = c;
        }
        _heap[i] = node;
        _heapKey[i] = key;
        return top;
    }

    private bool Nearest(Vector3 p, bool lanesOnly, out LanePosition pos)
    {
        pos = default;
        float best = float.PositiveInfinity;
        for (int e = 0; e < _edges.Count; e++)
        {
            var edge = _edges[e];
            if (lanesOnly && !edge.IsLane) continue;
            for (int s = 0; s < edge.Count - 1; s++)
            {
                var a = _points[edge.First + s];
                var b = _points[edge.First + s + 1];
                var ab = b - a;
                float len2 = ab.LengthSquared();
                float t = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                var q = a + ab * t;
                float d = Vector3.DistanceSquared(p, q);
                if (d >= best) continue;
                best = d;
                pos = new LanePosition(e, s, t, q, len2 > 1e-9f ? ab / MathF.Sqrt(len2) : Vector3.UnitZ, 0f);
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        pos = pos with { Distance = MathF.Sqrt(best) };
        return true;
    }

    private int AddEdge(int from, int to, ReadOnlySpan<Vector3> inner, bool lane)
    {
        if ((uint)from >= (uint)_nodes.Count || (uint)to >= (uint)_nodes.Count)
            throw new ArgumentOutOfRangeException(nameof(from), "edge ends must be existing nodes");
        int first = _points.Count;
        _points.Add(_nodes[from]);
        foreach (var p in inner) _points.Add(p);
        _points.Add(_nodes[to]);
        float len = 0f;
        for (int i = first; i < _points.Count - 1; i++) len += Vector3.Distance(_points[i], _points[i + 1]);
        _edges.Add(new Edge { From = from, To = to, First = first, Count = _points.Count - first, Length = len, IsLane = lane });
        _dirty = true;
        return _edges.Count - 1;
    }

    private void Prepare()
    {
        if (!_dirty) return;
        _dirty = false;
        int n = _nodes.Count;
        _outStart = new int[n + 1];
        foreach (var e in _edges) _outStart[e.From + 1]++;
        for (int i = 0; i < n; i++) _outStart[i + 1] += _outStart[i];
        _outEdges = new int[_edges.Count];
        var fill = new int[n];
        for (int e = 0; e < _edges.Count; e++)
        {
            int f = _edges[e].From;
            _outEdges[_outStart[f] + fill[f]++] = e;
        }
        _g = new float[n];
        _via = new int[n];
        _stamp = new int[n];
        _closed = new bool[n];
        _heap = new int[Math.Max(16, _edges.Count + 1)];
        _heapKey = new float[_heap.Length];
        _chain = new int[n + 1];
        _search = 0;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        float l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitZ;
    }
}
