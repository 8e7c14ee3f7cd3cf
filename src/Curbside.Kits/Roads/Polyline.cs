using System.Numerics;

namespace Curbside.Kits.Roads;

/// <summary>
/// A line of points measured along its length: the point at a distance, the nearest place to a point, and
/// corners rounded to arcs. The autopilot's route, the route guide and the lines levels are laid out on share it.
/// </summary>
public sealed class Polyline
{
    private readonly List<Vector3> _points;
    private readonly List<float> _along; // distance along the line at each point
    private readonly List<Vector3> _raw;

    public Polyline(int capacity = 64)
    {
        _points = new List<Vector3>(capacity);
        _along = new List<float>(capacity);
        _raw = new List<Vector3>(capacity);
    }

    public int Count => _points.Count;
    public IReadOnlyList<Vector3> Points => _points;
    public Vector3 this[int i] => _points[i];
    public Vector3 Last => _points[^1];
    public float Length => _along.Count == 0 ? 0 : _along[^1];

    /// <summary>Distance along the line at point <paramref name="i"/>.</summary>
    public float AlongAt(int i) => _along[i];

    public void Clear()
    {
        _points.Clear();
        _along.Clear();
    }

    /// <summary>Adds a point, unless it lies closer than the root of <paramref name="minGapSquared"/> to the last one.</summary>
    public bool Add(Vector3 p, float minGapSquared = 0f)
    {
        if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1], p) < minGapSquared) return false;
        _along.Add(_points.Count == 0 ? 0 : _along[^1] + Vector3.Distance(_points[^1], p));
        _points.Add(p);
        return true;
    }

    public void RemoveLast()
    {
        _points.RemoveAt(_points.Count - 1);
        _along.RemoveAt(_along.Count - 1);
    }

    /// <summary>
    /// Replaces the sharp corners of a flat line with arcs of the radius (smaller where a neighbouring segment is
    /// short), so a vehicle has a line it can actually hold; near-straight and hairpin corners stay.
    /// </summary>
    public void RoundCorners(float radius, float minGapSquared)
    {
        if (_points.Count < 3) return;
        _raw.Clear();
        _raw.AddRange(_points);
        Clear();
        Add(_raw[0]);
        for (var i = 1; i < _raw.Count - 1; i++)
        {
            var p = _raw[i];
            var a = p - _raw[i - 1];
            var b = _raw[i + 1] - p;
            var la = a.Length();
            var lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) { Add(p); continue; }
            a /= la;
            b /= lb;
            var turn = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
            if (turn < 0.08f || turn > 3.0f) { Add(p); continue; }
            // the arc's tangent points may use at most half of each neighbouring segment
            var tan = MathF.Tan(turn * 0.5f);
            var d = Math.Min(radius * tan, 0.5f * Math.Min(la, lb));
            var r = d / tan;
            var start = p - a * d;
            var centreSide = MathF.Sign(a.X * b.Z - a.Z * b.X); // turn direction seen from above
            var normal = new Vector3(-a.Z, 0, a.X) * centreSide;
            var centre = start + normal * r;
            var steps = Math.Max(2, (int)MathF.Ceiling(turn * r / 2f));
            for (var k = 0; k <= steps; k++)
            {
                var ang = turn * k / steps;
                // rotate the start point about the centre by ang, towards b
                var rel = start - centre;
                var c = MathF.Cos(ang);
                var sn = MathF.Sin(ang) * centreSide;
                var x = rel.X * c - rel.Z * sn;
                var z = rel.X * sn + rel.Z * c;
                Add(centre + new Vector3(x, 0, z), minGapSquared);
            }
        }
        Add(_raw[^1], minGapSquared);
    }

    /// <summary>The segment (from <paramref name="from"/> on) that holds the distance along the line; the last one past the end.</summary>
    public int SegmentAt(float along, int from = 0)
    {
        var n = _points.Count;
        for (var i = Math.Max(0, from); i < n - 1; i++)
            if (along <= _along[i + 1] || i == n - 2) return i;
        return Math.Max(0, n - 2);
    }

    /// <summary>The point at a distance along the line, searching from segment <paramref name="from"/> on (past the end: on the last segment's line).</summary>
    public Vector3 PointAt(float along, int from = 0)
    {
        var n = _points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return _points[0];
        for (var i = Math.Max(0, from); i < n - 1; i++)
        {
            if (along <= _along[i + 1] || i == n - 2)
            {
                var seg = _along[i + 1] - _along[i];
                var u = seg > 1e-6f ? (along - _along[i]) / seg : 0;
                return Vector3.Lerp(_points[i], _points[i + 1], u);
            }
        }
        return _points[^1];
    }

    /// <summary>
    /// The place on segments [<paramref name="from"/>, <paramref name="to"/>) nearest to a point: its segment, its
    /// distance along the line and its squared distance from the point; false when the range holds no segment.
    /// </summary>
    public bool Project(Vector3 p, int from, int to, out int segment, out float along, out float distanceSquared)
    {
        segment = -1;
        along = 0;
        distanceSquared = float.MaxValue;
        for (var i = Math.Max(0, from); i < Math.Min(to, _points.Count - 1); i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            var len2 = ab.LengthSquared();
            var u = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            var q = a + ab * u;
            var d = Vector3.DistanceSquared(p, q);
            if (d < distanceSquared)
            {
                distanceSquared = d;
                segment = i;
                along = _along[i] + u * MathF.Sqrt(len2);
            }
        }
        return segment >= 0;
    }

    /// <summary>The distance along the whole line nearest to a point.</summary>
    public float Project(Vector3 p) => Project(p, 0, int.MaxValue, out _, out var along, out _) ? along : 0;

    /// <summary>How far a point lies from the line.</summary>
    public float DistanceTo(Vector3 p) => Project(p, 0, int.MaxValue, out _, out _, out var d2) ? MathF.Sqrt(d2) : float.MaxValue;
}
