using System.Numerics;

namespace Curbside.Runtime.Physics;

/// <summary>
/// A collision shape on an object. A collider joins the compound of the nearest enabled Rigidbody on its
/// object or above it; without one it is static. Triggers never reach the solver: the world tests them
/// itself every physics step and reports enter, stay and exit.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Registration state, owned by PhysicsWorld. Id is fresh for each registration, so pairs that
    // mention an old id are stale and are dropped without callbacks.
    internal int Id;
    internal ColliderRole Role;
    internal int Index = -1;
    internal Rigidbody? Owner;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal Jitter2.Collision.Shapes.RigidBodyShape? Shape;
    internal bool Pending;
    internal bool ShapeDirty;
    internal int SyncedVersion;
    internal Transform Xf = null!; // the object's transform, without the hops through the object
    internal WorldShape Bounds;
    internal Vector3 ShapeHalf; // extents the static solver shape was made with
    internal int Stamp;
    internal bool Moved; // waiting in the world's list of statics to look at

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            // a trigger and a solid live in different places: register anew
            if (Id != 0 || Pending) Runtime.Physics.Reregister(this);
        }
    }

    /// <summary>Offset of the shape from the object's origin, in local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; ShapeChanged(); }
    }

    /// <summary>The body whose compound this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Id != 0 ? Owner : PhysicsWorld.FindOwner(this);

    /// <summary>World-space axis-aligned bounds as last computed by the physics (current after a step).</summary>
    public Vector3 BoundsMin => Bounds.Min;
    public Vector3 BoundsMax => Bounds.Max;

    protected override void OnEnable() => Runtime.Physics.AddCollider(this);
    protected override void OnDisable() => Runtime.Physics.RemoveCollider(this);
    protected override void OnDestroy() => Runtime.Physics.RemoveCollider(this);

    private protected void ShapeChanged()
    {
        if (Id == 0 && !Pending) return;
        Runtime.Physics.MarkShapeDirty(this);
    }

    /// <summary>World placement of the shape from the object's world matrix (scale included).</summary>
    internal abstract void ComputeBounds(in Matrix4x4 world, out WorldShape shape);

    /// <summary>A solver shape with the extents of the given world placement, centred on its own origin.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape CreateShape(in WorldShape shape);
}

/// <summary>A box shape of the given local size, scaled by the object's scale.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; ShapeChanged(); }
    }

    internal override void ComputeBounds(in Matrix4x4 world, out WorldShape shape)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var sx = ax.Length();
        var sy = ay.Length();
        var sz = az.Length();
        shape = default;
        shape.Kind = ShapeKind.Box;
        shape.Center = Vector3.Transform(Center, world);
        shape.AxisX = sx > 1e-12f ? ax / sx : Vector3.UnitX;
        shape.AxisY = sy > 1e-12f ? ay / sy : Vector3.UnitY;
        shape.AxisZ = sz > 1e-12f ? az / sz : Vector3.UnitZ;
        shape.Half = Vector3.Abs(Size) * 0.5f * new Vector3(sx, sy, sz);
        shape.FinishBox();
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(in WorldShape shape)
    {
        var size = Vector3.Max(shape.Half * 2f, new Vector3(1e-3f));
        return new ColliderBoxShape(this, size);
    }
}

/// <summary>A sphere of the given local radius, scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = value; ShapeChanged(); }
    }

    internal override void ComputeBounds(in Matrix4x4 world, out WorldShape shape)
    {
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        shape = default;
        shape.Kind = ShapeKind.Sphere;
        shape.Center = Vector3.Transform(Center, world);
        shape.AxisX = Vector3.UnitX;
        shape.AxisY = Vector3.UnitY;
        shape.AxisZ = Vector3.UnitZ;
        var r = MathF.Abs(_radius) * MathF.Max(sx, MathF.Max(sy, sz));
        shape.Half = new Vector3(r);
        shape.Min = shape.Center - shape.Half;
        shape.Max = shape.Center + shape.Half;
    }

    internal override Jitter2.Collision.Shapes.RigidBodyShape CreateShape(in WorldShape shape) =>
        new ColliderSphereShape(this, MathF.Max(shape.Half.X, 1e-3f));
}

/// <summary>What a collision-enter callback receives, seen from the object being called.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Point = point;
        Normal = normal;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public string Tag => Collider.GameObject.Tag;
    /// <summary>The other side's velocity minus this side's, just before the impact was solved; its length is the impact speed.</summary>
    public Vector3 RelativeVelocity { get; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal at the contact, pointing away from the other collider towards this object.</summary>
    public Vector3 Normal { get; }
}

/// <summary>The nearest hit of a ray cast.</summary>
public struct RaycastHit
{
    public Collider? Collider { get; internal set; }
    public Vector3 Point { get; internal set; }
    public Vector3 Normal { get; internal set; }
    public float Distance { get; internal set; }
    public readonly GameObject? GameObject => Collider?.GameObject;
    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public readonly Transform? Transform => Collider?.Transform;
}
