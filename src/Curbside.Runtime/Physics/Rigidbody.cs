using System.Numerics;
using Jitter2.LinearMath;
using JMotionType = Jitter2.Dynamics.MotionType;

namespace Curbside.Runtime.Physics;

/// <summary>World axes a body may move along or turn about (the solver's own flag values).</summary>
[Flags]
public enum MotionAxes
{
    None = 0,
    LinearX = 1,
    LinearY = 2,
    LinearZ = 4,
    Linear = LinearX | LinearY | LinearZ,
    AngularX = 8,
    AngularY = 16,
    AngularZ = 32,
    Angular = AngularX | AngularY | AngularZ,
    /// <summary>A vehicle on the ground plane: slides in X and Z, turns about Y.</summary>
    PlaneXZ = LinearX | LinearZ | AngularY,
    All = Linear | Angular,
}

public enum ForceMode
{
    /// <summary>Newtons over the next step: velocity changes by force / mass * step.</summary>
    Force,
    /// <summary>Newton-seconds at once: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>Velocity changes by the value, whatever the mass.</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>
/// A moving body. Drag values are per second, as the game's tuning gives them: each step multiplies the
/// velocity by exp(-drag * step), so after t seconds of free sliding v = v0 * exp(-drag * t).
/// A planar body (vehicle) has no solver gravity and keeps the Y its controller gives the transform.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private Vector3 _velocity, _angularVelocity;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private MotionAxes _allowedMotion = MotionAxes.All;
    private bool _continuous = true;

    // Owned by PhysicsWorld.
    internal Jitter2.Dynamics.RigidBody? Body;
    internal int Id;
    internal int Index = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal bool MassDirty;
    internal bool MotionPending;
    internal int SyncedVersion;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation = Quaternion.Identity;
    internal Vector3 PendingLinear, PendingAngular;
    internal bool HasMovePosition, HasMoveRotation, MovedThisStep;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity;
    internal float DampingStep = -1;

    public float Mass
    {
        get => _mass;
        set
        {
            var m = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (_mass == m) return;
            _mass = m;
            if (Body != null) MassDirty = true;
        }
    }

    /// <summary>
    /// A kinematic body keeps no velocity: it stays put unless its transform is moved or MovePosition is
    /// used. A change asked for inside a physics callback takes effect when the step is over.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (Body != null) Runtime.Physics.RequestMotionUpdate(this);
        }
    }

    /// <summary>World axes the solver may move the body along; queued like IsKinematic.</summary>
    public MotionAxes AllowedMotion
    {
        get => _allowedMotion;
        set
        {
            value &= MotionAxes.All;
            if (_allowedMotion == value) return;
            _allowedMotion = value;
            if (Body != null) Runtime.Physics.RequestMotionUpdate(this);
        }
    }

    /// <summary>Held to the ground plane (X, Z and heading); height and its gravity belong to the controller.</summary>
    public bool PlanarVehicle
    {
        get => _allowedMotion == MotionAxes.PlaneXZ;
        set => AllowedMotion = value ? MotionAxes.PlaneXZ : MotionAxes.All;
    }

    /// <summary>Continuous collision detection, so fast bodies do not pass through thin posts. On by default.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set
        {
            _continuous = value;
            if (Body != null) Body.EnableCcd = value;
        }
    }

    /// <summary>World-space velocity in m/s. Ignored while kinematic.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? (Vector3)Body.Velocity : _velocity;
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            if (Body != null && Body.MotionType == JMotionType.Dynamic) Body.Velocity = value;
        }
    }

    /// <summary>World-space angular velocity in rad/s about each axis. Ignored while kinematic.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? (Vector3)Body.AngularVelocity : _angularVelocity;
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            if (Body != null && Body.MotionType == JMotionType.Dynamic) Body.AngularVelocity = value;
        }
    }

    /// <summary>Linear drag per second (0 = none).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = MathF.Max(0, value); DampingStep = -1; }
    }

    /// <summary>Angular drag per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0, value); DampingStep = -1; }
    }

    /// <summary>Solver gravity; planar bodies never get it (their controller applies its own).</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) Body.AffectedByGravity = SolverGravity;
        }
    }

    internal bool SolverGravity => _useGravity && (_allowedMotion & MotionAxes.LinearY) != 0;

    /// <summary>The body's position: the solver's while registered, else the transform's. Setting it teleports.</summary>
    public Vector3 Position
    {
        get => Body != null ? (Vector3)Body.Position : Transform.Position;
        set
        {
            Transform.Position = value;
            if (Body != null) Runtime.Physics.PushPose(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body != null ? (Quaternion)Body.Orientation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Body != null) Runtime.Physics.PushPose(this);
        }
    }

    /// <summary>Changes the velocity on the next step (Force and Acceleration act over one fixed step).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        PendingLinear += LinearChange(force, mode);
    }

    /// <summary>A force at a world point: the linear change plus the turn about the body's origin.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        PendingLinear += LinearChange(force, mode);
        AddTorque(Vector3.Cross(position - Position, force), mode);
    }

    /// <summary>Turns the body on the next step; Force and Impulse go through the inverse inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        var dt = GameTime.FixedDeltaTime;
        Vector3 change;
        switch (mode)
        {
            case ForceMode.VelocityChange: change = torque; break;
            case ForceMode.Acceleration: change = torque * dt; break;
            default:
                var scaled = mode == ForceMode.Force ? torque * dt : torque;
                if (Body != null)
                {
                    JVector j = scaled;
                    change = JVector.Transform(j, Body.Data.InverseInertiaWorld);
                }
                else change = scaled / _mass;
                break;
        }
        PendingAngular += change;
    }

    /// <summary>
    /// Moves the body to a position over the next step. A kinematic body travels there with the matching
    /// velocity (so it pushes what it meets); a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (Body == null) { Transform.Position = position; return; }
        HasMovePosition = true;
        MoveTargetPosition = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (Body == null) { Transform.Rotation = rotation; return; }
        HasMoveRotation = true;
        MoveTargetRotation = Quaternion.Normalize(rotation);
    }

    private Vector3 LinearChange(Vector3 v, ForceMode mode) => mode switch
    {
        ForceMode.Force => v / _mass * GameTime.FixedDeltaTime,
        ForceMode.Impulse => v / _mass,
        ForceMode.Acceleration => v * GameTime.FixedDeltaTime,
        _ => v,
    };

    internal void ClearStoredVelocity() => _velocity = _angularVelocity = Vector3.Zero;

    /// <summary>Velocity to give a newly created solver body.</summary>
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected override void OnEnable() => Runtime.Physics.AddBody(this);
    protected override void OnDisable() => Runtime.Physics.RemoveBody(this);
    protected override void OnDestroy() => Runtime.Physics.RemoveBody(this);
}
