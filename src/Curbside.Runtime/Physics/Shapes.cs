/*
 * Describes colliders as oriented boxes or spheres in world space and tests them against each
 * other and against rays. WorldShape.Box builds the axes and half extents, then calls FinishBox
 * for the bounds. Overlap and Ray pick their maths by Kind and read only centre, axes and half
 * extents, while BoundsOverlap reads only Min and Max. The tests rely on axes of unit length at
 * right angles to each other. The classes at the end are solver shapes that carry their Collider.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbside.Runtime.Physics;

/// <summary>
/// Overlap takes whatever is not a Box for a sphere, while Ray takes whatever is not a Sphere for a
/// box, so a new kind needs a branch in both.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere }

/// <summary>Where a registered collider sits in the world.</summary>
internal enum ColliderRole : byte
{
    None,
    /// <summary>A solid without a body: its own static solver body.</summary>
    Static,
    /// <summary>A trigger without a body: in the trigger grid.</summary>
    StaticTrigger,
    /// <summary>Any collider of a Rigidbody: solids are shapes of the body's compound; all are tested against triggers.</summary>
    Body,
}

/// <summary>A collider's placement in world space: an oriented box (or a sphere) and its axis-aligned bounds.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half extents along the axes; a sphere's radius in every component.</summary>
    public Vector3 Half;
    public Vector3 Min, Max;

    public readonly float Radius => Half.X;

    /// <summary>
    /// Must run again after a change to Center, the axes or Half, or the bounds go stale.
    /// </summary>
    public void FinishBox()
    {
        // The reach along a world axis adds up what each box axis contributes to it. Half extents
        // (2, 1, 1) turned 45 degrees about Z reach 0.707 * 2 + 0.707 * 1, about 2.12, along X.
        var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
        Min = Center - e;
        Max = Center + e;
    }

    public readonly Quaternion Rotation
    {
        get
        {
            // The axes go in as rows because System.Numerics multiplies row vectors; as columns
            // they would give the inverse rotation.
            var m = new Matrix4x4(AxisX.X, AxisX.Y, AxisX.Z, 0, AxisY.X, AxisY.Y, AxisY.Z, 0, AxisZ.X, AxisZ.Y, AxisZ.Z, 0, 0, 0, 0, 1);
            return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        }
    }

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var s = new WorldShape
        {
            Kind = ShapeKind.Box,
            Center = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = Vector3.Abs(halfExtents),
        };
        s.FinishBox();
        return s;
    }
}

/// <summary>Exact overlap and ray tests on world shapes, for triggers and queries.</summary>
internal static class ShapeTests
{
    private const float ParallelEpsilon = 1e-6f;

    /// <summary>
    /// Shapes that only touch count as overlapping, as in the exact tests.
    /// </summary>
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Box)
            return b.Kind == ShapeKind.Box ? BoxBox(a, b) : BoxSphere(a, b.Center, b.Radius);
        if (b.Kind == ShapeKind.Box) return BoxSphere(b, a.Center, a.Radius);
        var r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
    }

    private static bool BoxSphere(in WorldShape box, Vector3 center, float radius)
    {
        var d = center - box.Center;
        // Clamping the sphere centre's box coordinates gives the closest point of the box. With
        // Half.X 1 and a centre 3 out along X, x is 1 and the gap 2. A centre inside is not
        // clamped, so its gap is about 0.
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        var closest = box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
        return Vector3.DistanceSquared(closest, center) <= radius * radius;
    }

    /// <summary>Separating axis test of two oriented boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Span<float> ea = stackalloc float[3];
        Span<float> eb = stackalloc float[3];
        Span<float> t = stackalloc float[3];
        ea[0] = a.Half.X; ea[1] = a.Half.Y; ea[2] = a.Half.Z;
        eb[0] = b.Half.X; eb[1] = b.Half.Y; eb[2] = b.Half.Z;
        for (var i = 0; i < 3; i++)
        {
            var ai = Axis(a, i);
            for (var j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(ai, Axis(b, j));
                // Row i is an axis of a, column j an axis of b.
                r[i * 3 + j] = v;
                // the epsilon keeps near-parallel edge axes from reporting false separations
                ar[i * 3 + j] = MathF.Abs(v) + ParallelEpsilon;
            }
        }
        var d = b.Center - a.Center;
        t[0] = Vector3.Dot(d, a.AxisX);
        t[1] = Vector3.Dot(d, a.AxisY);
        t[2] = Vector3.Dot(d, a.AxisZ);

        for (var i = 0; i < 3; i++)
        {
            var rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            // Along this axis a reaches ea[i] and b reaches rb; a centre distance beyond their sum
            // is a gap, which proves the boxes apart.
            if (MathF.Abs(t[i]) > ea[i] + rb) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var ra = ea[0] * ar[i] + ea[1] * ar[3 + i] + ea[2] * ar[6 + i];
            // Column i of r turns the offset from a's frame onto b's axis i.
            if (MathF.Abs(t[0] * r[i] + t[1] * r[3 + i] + t[2] * r[6 + i]) > ra + eb[i]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                // The axis is a's axis i crossed with b's axis j. It is perpendicular to both, so
                // only the other two extents of each box count. It is not normalized: both sides
                // of the comparison scale with its length.
                var ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                var rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                if (MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]) > ra + rb) return false;
            }
        }
        return true;
    }

    private static Vector3 Axis(in WorldShape s, int i) => i == 0 ? s.AxisX : i == 1 ? s.AxisY : s.AxisZ;

    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Ray against a shape; a ray starting inside hits at distance 0.</summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        // These values stand for a ray that starts inside. They mean nothing when the result is
        // false.
        distance = 0;
        normal = -dir;
        if (s.Kind == ShapeKind.Sphere)
        {
            var m = origin - s.Center;
            var c = Vector3.Dot(m, m) - s.Radius * s.Radius;
            if (c <= 0) return true;
            var bq = Vector3.Dot(m, dir);
            if (bq > 0) return false;
            // This is the quadratic with a leading factor of 1, so dir must have unit length. From
            // 5 away, straight at a radius of 1: bq = -5, c = 24, disc = 1, distance 4.
            var disc = bq * bq - c;
            if (disc < 0) return false;
            distance = -bq - MathF.Sqrt(disc);
            if (distance > maxDistance) return false;
            normal = Vector3.Normalize(origin + dir * distance - s.Center);
            return true;
        }

        var rel = origin - s.Center;
        // tMin..tMax is the stretch of ray inside all slabs so far; an empty stretch is a miss.
        var tMin = 0f;
        var tMax = maxDistance;
        var hitAxis = -1;
        var hitSign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = Axis(s, i);
            var o = Vector3.Dot(rel, axis);
            var dd = Vector3.Dot(dir, axis);
            var h = Component(s.Half, i);
            if (MathF.Abs(dd) < 1e-9f)
            {
                // A ray parallel to the slab stays in or out of it for its whole length, and
                // dividing by dd would blow up.
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            var t1 = (-h - o) / dd;
            var t2 = (h - o) / dd;
            var sign = -1f; // entering through the -axis face
            // Running against the axis, the ray enters through the + face first.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // From inside, no t1 exceeds 0, so hitAxis stays -1 and the normal stays -dir.
            if (t1 > tMin) { tMin = t1; hitAxis = i; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        distance = tMin;
        if (hitAxis >= 0) normal = Axis(s, hitAxis) * hitSign;
        return true;
    }
}

/// <summary>Solver shapes that know their collider, so hits and contacts map back without lookups.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    /// <summary>
    /// The size is full edge lengths, twice WorldShape.Half.
    /// </summary>
    public ColliderBoxShape(Collider owner, Vector3 size) : base(size) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) => Owner = owner;
    public Collider Owner { get; }
}

internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    /// <summary>
    /// The wrapper needs its own Owner because a cast to IColliderShape does not look into inner.
    /// </summary>
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Owner = owner;
    public Collider Owner { get; }
}
