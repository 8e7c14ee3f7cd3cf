using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Game.Taxi;

/// <summary>A driving line through the city as a polyline, measured along its length, for laying things out on it.</summary>
public sealed class RouteLine
{
    private readonly List<Vector3> _points = new();
    private readonly List<float> _along = new();

    public float Length => _along.Count == 0 ? 0 : _along[^1];
    public int Count => _points.Count;

    public void Append(IReadOnlyList<Vector3> points)
    {
        foreach (var p in points)
        {
            if (_points.Count > 0 && Vector3.DistanceSquared(_points[^1], p) < 1e-4f) continue;
            _along.Add(_points.Count == 0 ? 0 : _along[^1] + Vector3.Distance(_points[^1], p));
            _points.Add(p);
        }
    }

    /// <summary>The point at a distance along the line, the compass heading there, and how far it is from either end of its straight.</summary>
    public (Vector3 Point, float Heading, float Straight) At(float distance)
    {
        if (_points.Count < 2) return (_points.Count == 1 ? _points[0] : Vector3.Zero, 0f, 0f);
        distance = Math.Clamp(distance, 0, Length);
        var i = 1;
        while (i < _points.Count - 1 && _along[i] < distance) i++;
        var a = _points[i - 1];
        var b = _points[i];
        var seg = _along[i] - _along[i - 1];
        var t = seg > 1e-5f ? (distance - _along[i - 1]) / seg : 0f;
        var d = b - a;
        var heading = Transform.NormalizeHeading(MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI);
        var straight = MathF.Min(distance - _along[i - 1], _along[i] - distance);
        return (Vector3.Lerp(a, b, t), heading, straight);
    }

    /// <summary>How far a point lies from the line.</summary>
    public float DistanceTo(Vector3 p)
    {
        var s = Project(p, out var d2);
        _ = s;
        return MathF.Sqrt(d2);
    }

    /// <summary>The distance along the line nearest to a point.</summary>
    public float Project(Vector3 p) => Project(p, out _);

    private float Project(Vector3 p, out float bestSquared)
    {
        var best = float.MaxValue;
        var at = 0f;
        for (var i = 1; i < _points.Count; i++)
        {
            var a = _points[i - 1];
            var d = _points[i] - a;
            var len2 = d.LengthSquared();
            var t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, d) / len2, 0, 1) : 0;
            var q = a + d * t;
            var dist = Vector3.DistanceSquared(p, q);
            if (dist < best)
            {
                best = dist;
                at = _along[i - 1] + MathF.Sqrt(len2) * t;
            }
        }
        bestSquared = best;
        return at;
    }

    /// <summary>Left of the direction of travel: with traffic on the right, the oncoming lane.</summary>
    public static Vector3 Left(float heading)
    {
        var d = Transform.HeadingToDirection(heading);
        return new Vector3(d.Z, 0, -d.X);
    }
}
