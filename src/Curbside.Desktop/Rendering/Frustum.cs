/*
 * Tells whether a box or sphere may be in the camera's view, so the renderer can skip what is not.
 * From builds five planes from the camera's axes, which must be perpendicular and of unit length.
 * For each mesh the renderer calls TransformBounds for a world box, then DistanceToBox for the
 * range limit, then Intersects.
 */
using System.Numerics;

namespace Curbside.Desktop.Rendering;

/// <summary>Near and side planes of a perspective camera, normals pointing inwards; far is left to the draw distance.</summary>
internal struct Frustum
{
    private Vector4 _near, _left, _right, _bottom, _top;

    public static Frustum From(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float tanHalfY, float aspect, float near)
    {
        var tanHalfX = tanHalfY * aspect;
        var f = new Frustum
        {
            _near = Plane(forward, position + forward * near),
            _left = Plane(Vector3.Cross(forward - right * tanHalfX, up), position),
            _right = Plane(Vector3.Cross(up, forward + right * tanHalfX), position),
            _bottom = Plane(Vector3.Cross(right, forward - up * tanHalfY), position),
            _top = Plane(Vector3.Cross(forward + up * tanHalfY, right), position),
        };
        return f;
    }

    private static Vector4 Plane(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        // Stores the plane so that dot(n, x) + W is the signed distance of x, positive on the
        // inner side.
        return new Vector4(n, -Vector3.Dot(n, point));
    }

    /// <summary>False only when the box lies wholly outside one plane.</summary>
    public readonly bool Intersects(Vector3 center, Vector3 extents) =>
        Inside(_near, center, extents) && Inside(_left, center, extents) && Inside(_right, center, extents) &&
        Inside(_bottom, center, extents) && Inside(_top, center, extents);

    /// <summary>
    /// Tests the cube around the sphere, so it may keep a sphere just outside but does not drop one
    /// that reaches in.
    /// </summary>
    public readonly bool Intersects(Vector3 center, float radius) => Intersects(center, new Vector3(radius));

    private static bool Inside(Vector4 p, Vector3 c, Vector3 e)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        // The last term is the box's reach along the normal. With the centre 0.7 behind the plane
        // and a reach of 1 the sum is 0.3, so the box stays.
        return Vector3.Dot(n, c) + p.W + Vector3.Dot(Vector3.Abs(n), e) >= 0f;
    }

    /// <summary>World box of a local box under a transform (row-vector System.Numerics layout).</summary>
    public static void TransformBounds(Vector3 min, Vector3 max, in Matrix4x4 m, out Vector3 center, out Vector3 extents)
    {
        var c = (min + max) * 0.5f;
        var e = (max - min) * 0.5f;
        center = Vector3.Transform(c, m);
        // Absolute values keep the box large enough under rotation: a quarter turn about Y takes
        // extents (2, 1, 0.5) to (0.5, 1, 2).
        extents = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
    }

    /// <summary>Distance from a point to a box, 0 inside.</summary>
    public static float DistanceToBox(Vector3 point, Vector3 center, Vector3 extents)
    {
        // An axis on which the point lies within the box adds nothing: offsets (4, 0, 5) with
        // extents of 1 leave (3, 0, 4), a distance of 5.
        var d = Vector3.Max(Vector3.Abs(point - center) - extents, Vector3.Zero);
        return d.Length();
    }
}
