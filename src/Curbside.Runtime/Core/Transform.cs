using System.Numerics;

namespace Curbside.Runtime;

/// <summary>
/// Position, rotation and scale relative to the parent. World axes: +Y up, +X east, -Z north;
/// an object faces its local -Z. Heading is the compass angle (clockwise seen from above).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    /// <summary>
    /// Starts at 1 while the cached copy starts at 0, so the first read builds the matrix.
    /// </summary>
    private int _localVersion = 1;
    private int _cachedLocalVersion;
    private int _cachedParentVersion;
    private int _worldVersion;

    /// <summary>Static colliders (solid or trigger) on this transform or below it: moving it tells the physics.</summary>
    internal int StaticsBelow;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Heading about the vertical axis in degrees, [0, 360), relative to the parent.</summary>
    public float Heading
    {
        get => HeadingOf(_localRotation);
        set => LocalRotation = FromHeading(value);
    }

    /// <summary>Heading in world space.</summary>
    public float WorldHeading
    {
        get => HeadingOf(Rotation);
        set => Rotation = FromHeading(value);
    }

    /// <summary>Changes whenever this transform or any ancestor moves.</summary>
    public int Version { get { Refresh(); return _worldVersion; } }

    public Matrix4x4 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 Position
    {
        get { Refresh(); return _world.Translation; }
        set
        {
            var p = Parent;
            if (p == null) { LocalPosition = value; return; }
            // The inverse of the parent's world matrix turns a world point into a local one,
            // taking the parent's rotation and scale into account.
            Matrix4x4.Invert(p.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var q = _localRotation;
            // Each ancestor is multiplied on the left, so the local rotation applies first and the
            // root's last. Scale plays no part.
            for (var p = Parent; p != null; p = p.Parent) q = p._localRotation * q;
            return q;
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Inverse(p.Rotation) * value;
        }
    }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>Both local values at once: one change for whatever watches this transform.</summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Touch();
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public static Quaternion FromHeading(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, -degrees * (MathF.PI / 180f));

    public static float HeadingOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        // East, (1, 0, 0), gives Atan2(1, 0) = 90 degrees. West gives -90, which is normalised to
        // 270.
        return NormalizeHeading(MathF.Atan2(f.X, -f.Z) * (180f / MathF.PI));
    }

    public static float NormalizeHeading(float degrees)
    {
        var h = degrees % 360f;
        if (h < 0) h += 360f;
        // A tiny negative input such as -0.000001 rounds to exactly 360 after the addition, which
        // would fall outside the range, so it becomes 0.
        return h >= 360f ? 0f : h;
    }

    /// <summary>Signed smallest difference b - a in degrees, in (-180, 180].</summary>
    public static float DeltaHeading(float a, float b)
    {
        // From 350 to 10 the raw difference is -340, normalised to 20. From 10 to 350 it is 340,
        // returned as -20.
        var d = NormalizeHeading(b - a);
        return d > 180f ? d - 360f : d;
    }

    public static Vector3 HeadingToDirection(float degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0, -MathF.Cos(r));
    }

    private void Touch()
    {
        _localVersion++;
        if (StaticsBelow > 0) GameObject.Runtime.Physics.StaticsMoved(this);
    }

    /// <summary>Adds to the static count of this transform and every one above it.</summary>
    internal void CountStatics(int delta)
    {
        for (var t = this; t != null; t = t.Parent) t.StaticsBelow += delta;
    }

    private void Refresh()
    {
        var p = Parent;
        // Reading the parent's Version refreshes the whole chain above first, so the parent's
        // matrix used below is current.
        var parentVersion = p?.Version ?? 0;
        if (_cachedLocalVersion == _localVersion && _cachedParentVersion == parentVersion && _worldVersion != 0) return;
        // System.Numerics transforms row vectors, so the leftmost factor applies first: scale,
        // rotation, translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                    Matrix4x4.CreateTranslation(_localPosition);
        _world = p == null ? local : local * p._world;
        _cachedLocalVersion = _localVersion;
        _cachedParentVersion = parentVersion;
        _worldVersion++;
    }

    internal void ParentChanged()
    {
        _cachedParentVersion = -1;
        if (StaticsBelow > 0) GameObject.Runtime.Physics.StaticsMoved(this);
    }
}
