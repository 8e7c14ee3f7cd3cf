using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;

namespace Curbside.Game.Taxi;

/// <summary>A driving line through the city, measured along its length, for laying things out on it.</summary>
public sealed class RouteLine
{
    private readonly Polyline _line = new();

    public float Length => _line.Length;
    public int Count => _line.Count;

    public void Append(IReadOnlyList<Vector3> points)
    {
        foreach (var p in points) _line.Add(p, 1e-4f);
    }

    /// <summary>The point at a distance along the line, the compass heading there, and how far it is from either end of its straight.</summary>
    public (Vector3 Point, float Heading, float Straight) At(float distance)
    {
        if (_line.Count < 2) return (_line.Count == 1 ? _line[0] : Vector3.Zero, 0f, 0f);
        distance = Math.Clamp(distance, 0, Length);
        var i = _line.SegmentAt(distance);
        var a = _line[i];
        var b = _line[i + 1];
        var start = _line.AlongAt(i);
        var end = _line.AlongAt(i + 1);
        var seg = end - start;
        var t = seg > 1e-5f ? (distance - start) / seg : 0f;
        var d = b - a;
        var heading = Transform.NormalizeHeading(MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI);
        var straight = MathF.Min(distance - start, end - distance);
        return (Vector3.Lerp(a, b, t), heading, straight);
    }

    /// <summary>How far the line has run straight up to a distance along it, since its last bend of more than 10 degrees.</summary>
    public float PastBend(float distance)
    {
        if (_line.Count < 2) return 0f;
        distance = Math.Clamp(distance, 0, Length);
        var i = _line.SegmentAt(distance);
        var heading = SegmentHeading(i);
        while (i > 0 && MathF.Abs(Transform.DeltaHeading(SegmentHeading(i - 1), heading)) < 10f) i--;
        return distance - _line.AlongAt(i);
    }

    private float SegmentHeading(int i)
    {
        var d = _line[i + 1] - _line[i];
        return MathF.Atan2(d.X, -d.Z) * 180f / MathF.PI;
    }

    /// <summary>How far a point lies from the line.</summary>
    public float DistanceTo(Vector3 p) => _line.DistanceTo(p);

    /// <summary>The distance along the line nearest to a point.</summary>
    public float Project(Vector3 p) => _line.Project(p);

    /// <summary>Left of the direction of travel: with traffic on the right, the oncoming lane.</summary>
    public static Vector3 Left(float heading)
    {
        var d = Transform.HeadingToDirection(heading);
        return new Vector3(d.Z, 0, -d.X);
    }
}
