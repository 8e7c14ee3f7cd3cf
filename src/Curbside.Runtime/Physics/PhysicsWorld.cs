/*
 * Keeps a Jitter2 world in line with the runtime's transforms, and answers ray and box queries
 * against it. Added or changed colliders wait in _pending until Flush gives them a role: a static
 * solver body, part of an owning Rigidbody, or a trigger without a solver shape. Step then runs
 * SyncMovedStatics, SyncIn, the solver, SyncOut and FindContacts in that order, as each builds on
 * the poses left by the one before. SyncedVersion mirrors a transform's Version, which is how a
 * stage sees that something moved. Ids come from one counter and go back to 0 on removal, so a
 * remembered id tells whether a registration still stands.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JMotionAxes = Jitter2.Dynamics.MotionAxes;

[assembly: InternalsVisibleTo("Curbside.Bench")]

namespace Curbside.Runtime.Physics;

/// <summary>
/// The solver (Jitter2) and the trigger volumes of the running scenes. Colliders and bodies join in
/// OnEnable and leave in OnDisable; registrations are settled lazily, before a step or a query.
/// One step: push moved transforms in, solve, write bodies back, then report new contacts and trigger
/// enter/stay/exit. Callbacks run after the solver, never from inside it.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts closer than this count as touching; the solver keeps speculative ones further apart.</summary>
    private const float TouchSlop = 0.02f;

    /// <summary>
    /// Created on first use through W. Code that must work without a solver tests this field
    /// instead, so that asking does not create one.
    /// </summary>
    private World? _world;
    /// <summary>
    /// Kept apart from the solver so gravity can be set before a world exists; CreateWorld hands it
    /// over.
    /// </summary>
    private Vector3 _gravity = new(0, -9.81f, 0);
    /// <summary>
    /// Shared by bodies and colliders, so a body and a static collider never get the same number in
    /// a PairKey. It is incremented before use: the first id is 1, and 0 means not registered.
    /// </summary>
    private int _nextId;
    /// <summary>
    /// True from the start of Step until its callbacks have run. Motion changes asked for meanwhile
    /// are queued.
    /// </summary>
    private bool _inStep;

    /// <summary>
    /// Each body's Index is its place in this list. Removal swaps the last entry into the gap, so
    /// the order is not stable.
    /// </summary>
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    // statics whose transform (or one above it) moved since the last step; the rest are never looked at
    private readonly List<Collider> _movedStatics = new();
    private readonly List<Collider> _staticTriggers = new();
    /// <summary>
    /// Holds solid and trigger colliders alike, so code that wants triggers must test IsTrigger on
    /// each entry.
    /// </summary>
    private readonly List<Collider> _bodyColliders = new();
    /// <summary>
    /// Cancelling a registration clears only the collider's Pending flag; the entry stays here
    /// until Flush skips it and empties the list.
    /// </summary>
    private readonly List<Collider> _pending = new();
    private readonly List<Rigidbody> _motionQueue = new();
    private readonly List<Collider> _scratch = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();

    /// <summary>
    /// PairKeys touching in the last step and in the current one. A key found only in the current
    /// set is a new contact; the two sets swap roles after each search.
    /// </summary>
    private HashSet<long> _touchPrev = new(), _touchCur = new();
    private readonly List<ContactEvent> _contactEvents = new();

    internal PhysicsWorld(GameRuntime runtime) => Runtime = runtime;
    public GameRuntime Runtime { get; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null) _world.Gravity = value;
        }
    }

    /// <summary>Registered Rigidbodies (dynamic and kinematic).</summary>
    public int BodyCount => _bodies.Count;
    /// <summary>Solid colliders without a body; each is a static solver body.</summary>
    public int StaticColliderCount => _statics.Count;
    /// <summary>
    /// Triggers under a body have no list of their own, so each read walks all body colliders.
    /// </summary>
    public int TriggerCount => _staticTriggers.Count + CountBodyTriggers();
    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int TriggerPairCount => _pairsPrev.Count;

    /// <summary>The static solids, for the bench's bare world of the same bodies.</summary>
    internal IReadOnlyList<Collider> Statics => _statics;

    /// <summary>The solver, for diagnostics (null until something physical registers).</summary>
    internal World? Solver => _world;

    private World W => _world ??= CreateWorld();

    private World CreateWorld()
    {
        // Sleeping stays on so the thousands of static bodies drop out of the solver's active set;
        // our own bodies are kept awake (see AddBody), so contacts never go quiet.
        return new World { Gravity = _gravity };
    }

    // ---- registration ----------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        // A body that already has a solver body is left alone, so a second call changes nothing.
        if (rb.Body != null) return;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = BodyRotation(rb, t.Rotation);
        var b = W.CreateRigidBody();
        b.Tag = rb;
        b.DeactivationTime = TimeSpan.MaxValue;
        b.Position = pos;
        b.Orientation = rot;
        rb.Body = b;
        rb.Id = ++_nextId;
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        // Records the pose the solver was just given, so the next SyncIn does not take it for a
        // teleport.
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
        rb.SyncedVersion = t.Version;
        // A step length is always above 0, so -1 never matches and SyncIn must compute the
        // damping.
        rb.DampingStep = -1;
        // Needs rb.Body to be set, since ApplyMotion returns early without it. It must also come
        // before the velocities below, which only a dynamic body gets back.
        ApplyMotion(rb);
        if (b.MotionType == MotionType.Dynamic)
        {
            b.Velocity = rb.StoredVelocity;
            b.AngularVelocity = rb.StoredAngularVelocity;
        }
        // The shapes are still queued at this point; Flush sets the mass once they are in.
        rb.MassDirty = true;

        // colliders already registered below it (static, or a parent body's) move into this compound
        _scratch.Clear();
        // This also collects colliders that belong to a nested body. They do no harm in the queue:
        // Flush finds their owner unchanged and skips them.
        rb.GameObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch) if (c.Live) QueuePending(c);
        _scratch.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        // With keepBodyShapes the colliders are not taken out of rb.Colliders one by one, so the
        // list keeps its size during the loop and is cleared afterwards. The shapes leave together
        // with the solver body.
        for (var i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.Colliders[i];
            UnregisterCollider(c, keepBodyShapes: true);
            // still live colliders fall back to static or to a body further up
            if (c.Live) QueuePending(c);
        }
        rb.Colliders.Clear();
        W.Remove(b);
        RemoveSwap(_bodies, rb);
        // From here FindOwner with registeredOnly passes over this body, so the colliders queued
        // above find their next owner in Flush.
        rb.Body = null;
        rb.Id = 0;
        // An entry left in _motionQueue is ignored once this flag is down.
        rb.MotionPending = false;
        rb.HasMovePosition = rb.HasMoveRotation = rb.MovedThisStep = false;
        rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
        // a hidden body comes back at rest
        rb.ClearStoredVelocity();
    }

    internal void AddCollider(Collider c) => QueuePending(c);

    internal void RemoveCollider(Collider c)
    {
        // Cancels a registration that Flush has not reached yet. A collider that was never
        // registered has Id 0 and needs nothing more.
        c.Pending = false;
        if (c.Id != 0) UnregisterCollider(c, keepBodyShapes: false);
    }

    internal void Reregister(Collider c)
    {
        // The collider leaves at once and gets a new id when Flush brings it back, so its old id
        // no longer matches anywhere. MarkShapeDirty is the way to keep the id.
        if (c.Id != 0) UnregisterCollider(c, keepBodyShapes: false);
        if (c.Live) QueuePending(c);
    }

    internal void MarkShapeDirty(Collider c)
    {
        // The old shape stays in use until Flush, which rebuilds it under the same id if the owner
        // has not changed.
        c.ShapeDirty = true;
        QueuePending(c);
    }

    private void QueuePending(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        _pending.Add(c);
        // Subscribes once, when the first collider is queued.
        if (!_hookedSceneStart)
        {
            _hookedSceneStart = true;
            Runtime.Scenes.SceneStarted += OnSceneStarted;
        }
    }

    private bool _hookedSceneStart;

    // a city registers thousands of colliders: settle them while the scene switches, not in the first driving frame
    private void OnSceneStarted(Scene scene)
    {
        // A scene that starts during a step leaves its colliders queued for the next step or
        // query.
        if (!_inStep) Flush();
    }

    /// <summary>The nearest enabled Rigidbody on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c, bool registeredOnly = false)
    {
        // Starts at the collider's own object and climbs, so the closest body wins over one
        // further up.
        for (var o = c.GameObject; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody rb) continue;
                // With registeredOnly the test is whether the body has a solver body, which
                // RegisterCollider needs to attach a shape. Otherwise it is whether the component
                // is active and enabled.
                if (registeredOnly ? rb.Body != null : rb.IsActiveAndEnabled) return rb;
            }
        }
        return null;
    }

    /// <summary>Settles queued registrations; runs before each step and query.</summary>
    private void Flush()
    {
        if (_pending.Count > 0)
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var c = _pending[i];
                // Skips cancelled and repeated entries. A collider queued, removed and queued
                // again is listed twice: the first entry does the work and lowers the flag, the
                // second stops here.
                if (!c.Pending) continue;
                c.Pending = false;
                if (!c.Live)
                {
                    if (c.Id != 0) UnregisterCollider(c, keepBodyShapes: false);
                    continue;
                }
                var owner = FindOwner(c, registeredOnly: true);
                if (c.Id != 0)
                {
                    // Already registered under the right owner with a valid shape, so its id and
                    // solver shape stay untouched.
                    if (c.Owner == owner && !c.ShapeDirty) continue;
                    if (c.Owner == owner)
                    {
                        // same place, new size: keep the id so trigger pairs carry on
                        var id = c.Id;
                        UnregisterCollider(c, keepBodyShapes: false);
                        RegisterCollider(c, owner);
                        // RegisterCollider has just taken a fresh number, which is dropped here.
                        // For example, id 7 becomes 0, then 31, then 7 again; for a static
                        // collider this also keeps a lasting contact from being reported as new.
                        c.Id = id;
                        continue;
                    }
                    // The owner changed, so the collider leaves its old role completely and comes
                    // back below with a new id.
                    UnregisterCollider(c, keepBodyShapes: false);
                }
                RegisterCollider(c, owner);
            }
            _pending.Clear();
        }
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            // Shapes are added and removed with MassInertiaUpdateMode.Preserve, which leaves the
            // mass alone. It is set here once per body, after all queued shapes are in place,
            // however many of them changed.
            if (!rb.MassDirty) continue;
            rb.MassDirty = false;
            rb.Body!.SetMassInertia(rb.Mass);
        }
    }

    private void RegisterCollider(Collider c, Rigidbody? owner)
    {
        c.Id = ++_nextId;
        c.ShapeDirty = false;
        // The transform is remembered so that UnregisterCollider lowers the statics count on the
        // same one that was raised here.
        var t = c.Xf = c.Transform;
        // Must run before any shape is made: CreateShape and BodyShape read these world bounds.
        c.ComputeBounds(t.WorldMatrix, out c.Bounds);
        c.SyncedVersion = t.Version;
        if (owner != null)
        {
            c.Role = ColliderRole.Body;
            c.Owner = owner;
            c.Index = _bodyColliders.Count;
            _bodyColliders.Add(c);
            owner.Colliders.Add(c);
            // A trigger under a body is listed but gets no solver shape, so it pushes nothing and
            // is found only by the bounds tests.
            if (!c.IsTrigger)
            {
                var shape = BodyShape(c, owner.Body!);
                owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shape = shape;
                owner.MassDirty = true;
            }
        }
        else if (c.IsTrigger)
        {
            c.Role = ColliderRole.StaticTrigger;
            c.Index = _staticTriggers.Count;
            _staticTriggers.Add(c);
            _gridDirty = true;
            // Balanced by the -1 in UnregisterCollider. MarkMoved relies on StaticsBelow to decide
            // which children to visit.
            t.CountStatics(1);
        }
        else
        {
            c.Role = ColliderRole.Static;
            c.Index = _statics.Count;
            _statics.Add(c);
            t.CountStatics(1);
            var b = W.CreateRigidBody();
            // The tag of a static body is its collider, while a moving body carries its Rigidbody.
            // EntityId and VelocityOf tell the two apart by it.
            b.Tag = c;
            b.MotionType = MotionType.Static;
            // position first: shapes take their world bounds from the body when added
            b.Position = c.Bounds.Center;
            b.Orientation = c.Bounds.Rotation;
            var shape = c.CreateShape(c.Bounds);
            // The half extents the shape was built with, so SyncMovedStatics can tell a rescale
            // from a plain move.
            c.ShapeHalf = c.Bounds.Half;
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.StaticBody = b;
            c.Shape = shape;
        }
    }

    private void UnregisterCollider(Collider c, bool keepBodyShapes)
    {
        // A role of None matches no case, so only the fields below are reset.
        switch (c.Role)
        {
            case ColliderRole.Static:
                if (c.StaticBody != null) W.Remove(c.StaticBody);
                RemoveSwap(_statics, c);
                c.Xf.CountStatics(-1);
                break;
            case ColliderRole.StaticTrigger:
                RemoveSwap(_staticTriggers, c);
                _gridDirty = true;
                c.Xf.CountStatics(-1);
                break;
            case ColliderRole.Body:
                RemoveSwap(_bodyColliders, c);
                var owner = c.Owner!;
                // RemoveBody passes true because the whole solver body is about to go; other
                // callers must take out this one shape and have the mass set again.
                if (!keepBodyShapes)
                {
                    owner.Colliders.Remove(c);
                    if (c.Shape != null && owner.Body != null)
                    {
                        owner.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                        owner.MassDirty = true;
                    }
                }
                break;
        }
        // Entries elsewhere may still point to this collider. A role of None makes
        // SyncMovedStatics pass over it, and Id 0 makes DispatchContacts drop its recorded events.
        c.Role = ColliderRole.None;
        c.StaticBody = null;
        c.Shape = null;
        c.Owner = null;
        c.Id = 0;
    }

    /// <summary>A collider's solver shape placed in its body's frame.</summary>
    private static Jitter2.Collision.Shapes.RigidBodyShape BodyShape(Collider c, RigidBody body)
    {
        var inner = c.CreateShape(c.Bounds);
        Quaternion q = body.Orientation;
        Vector3 p = body.Position;
        var inv = Quaternion.Inverse(q);
        // Turns the world centre into the body's frame. With an unrotated body at (10, 0, 0) and a
        // collider centred at (10, 1, 0), the offset is (0, 1, 0).
        var offset = Vector3.Transform(c.Bounds.Center - p, inv);
        var rel = Quaternion.Normalize(inv * c.Bounds.Rotation);
        // Only a box is checked for rotation. Abs is needed because q and -q are the same
        // rotation; the limit ignores turns below about 0.16 degrees.
        var turned = c.Bounds.Kind == ShapeKind.Box && MathF.Abs(rel.W) < 0.999999f;
        // A shape within 0.00001 units of the body's origin and not turned needs no offset
        // wrapper.
        if (offset.LengthSquared() < 1e-10f && !turned) return inner;
        var m = turned ? JMatrix.CreateFromQuaternion(rel) : JMatrix.Identity;
        return new ColliderOffsetShape(c, inner, offset, m);
    }

    private static void RemoveSwap(List<Collider> list, Collider c)
    {
        // Removes in constant time by moving the last entry into the gap. Taking B out of [A, B,
        // C, D] leaves [A, D, C], and D.Index becomes 1.
        var i = c.Index;
        if (i < 0 || i >= list.Count || list[i] != c) return;
        var last = list[^1];
        list[i] = last;
        last.Index = i;
        list.RemoveAt(list.Count - 1);
        // Comes last on purpose: when c is itself the last entry, the swap above has just written
        // its old index back.
        c.Index = -1;
    }

    private static void RemoveSwap(List<Rigidbody> list, Rigidbody rb)
    {
        // Works like the collider version. A loop that removes while it walks should run
        // backwards, so that the entry swapped in has already been visited.
        var i = rb.Index;
        if (i < 0 || i >= list.Count || list[i] != rb) return;
        var last = list[^1];
        list[i] = last;
        last.Index = i;
        list.RemoveAt(list.Count - 1);
        rb.Index = -1;
    }

    // ---- motion type -----------------------------------------------------------------------

    internal void RequestMotionUpdate(Rigidbody rb)
    {
        // Outside a step the change takes effect at once. During a step it waits until the
        // callbacks are done, and MotionPending keeps a body from being queued twice.
        if (!_inStep)
        {
            ApplyMotion(rb);
            return;
        }
        if (rb.MotionPending) return;
        rb.MotionPending = true;
        _motionQueue.Add(rb);
    }

    private void ApplyMotion(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != want)
        {
            b.MotionType = want;
            if (want == MotionType.Kinematic)
            {
                // A body that turns kinematic stops dead, and velocity changes still waiting for
                // the next step are dropped with it.
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.PendingLinear = rb.PendingAngular = Vector3.Zero;
                rb.ClearStoredVelocity();
            }
            rb.MassDirty = true;
        }
        // The cast goes by number, so both MotionAxes enums must keep the same bit values.
        var axes = (JMotionAxes)(int)rb.AllowedMotion;
        if (b.AllowedMotion != axes)
        {
            b.AllowedMotion = axes;
            rb.SyncedVersion = -1; // a planar body drops any tilt at the next push
        }
        b.AffectedByGravity = rb.SolverGravity;
        b.EnableCcd = rb.ContinuousCollision;
        // Makes the next SyncIn compute the damping again.
        rb.DampingStep = -1;
    }

    private void ApplyQueuedMotion()
    {
        for (var i = 0; i < _motionQueue.Count; i++)
        {
            // ApplyMotion reads the body's settings now, so several changes made during one step
            // end as a single update with the last values.
            var rb = _motionQueue[i];
            if (!rb.MotionPending) continue;
            rb.MotionPending = false;
            ApplyMotion(rb);
        }
        _motionQueue.Clear();
    }

    // ---- stepping --------------------------------------------------------------------------

    /// <summary>One fixed step: solver, then collision-enter and trigger enter/stay/exit callbacks.</summary>
    internal void Step(float dt)
    {
        // Written this way round so that NaN is refused along with zero and negative steps; SyncIn
        // divides by dt.
        if (!(dt > 0)) return;
        _inStep = true;
        try
        {
            Flush();
            SyncMovedStatics();
            if (_world != null)
            {
                SyncIn(dt);
                _world.Step(dt, multiThread: false);
                SyncOut();
                FindContacts();
            }
            // Runs without a solver too, because static triggers register without creating one.
            FindTriggerPairs();
            // Callbacks start only after both searches are finished, so what they move or remove
            // cannot alter what this step found.
            DispatchContacts();
            DispatchTriggers();
        }
        finally
        {
            // Also lowered when a callback throws, so later motion changes are not queued as if a
            // step were still running.
            _inStep = false;
        }
        ApplyQueuedMotion();
    }

    /// <summary>A transform with statics on it or below it moved: those statics are looked at in the next step.</summary>
    internal void StaticsMoved(Transform t) => MarkMoved(t.GameObject);

    private void MarkMoved(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            // The Moved flag keeps a collider from being listed twice, even if its transform and a
            // parent both move before the next step.
            if (comps[i] is not Collider { Role: ColliderRole.Static or ColliderRole.StaticTrigger, Moved: false } c) continue;
            c.Moved = true;
            _movedStatics.Add(c);
        }
        var children = go.ChildrenInternal;
        // Branches without statics are not entered, so moving a large hierarchy costs only the
        // parts that hold some.
        for (var i = 0; i < children.Count; i++)
            if (children[i].Transform.StaticsBelow > 0) MarkMoved(children[i]);
    }

    /// <summary>Moves the solver bodies and trigger bounds of the statics that moved, and only those.</summary>
    private void SyncMovedStatics()
    {
        for (var i = 0; i < _movedStatics.Count; i++)
        {
            var c = _movedStatics[i];
            // Lowered before the role checks, so a collider that is skipped here can still be
            // marked again later.
            c.Moved = false;
            if (c.Role == ColliderRole.StaticTrigger)
            {
                if (RefreshBounds(c)) _gridDirty = true;
                continue;
            }
            // The collider may have been unregistered or joined a body since it was marked.
            if (c.Role != ColliderRole.Static) continue;
            var t = c.Xf;
            var v = t.Version;
            if (v == c.SyncedVersion) continue;
            c.ComputeBounds(t.WorldMatrix, out c.Bounds);
            c.SyncedVersion = v;
            var b = c.StaticBody!;
            // The limit is a squared distance, so a change of up to 0.00001 keeps the shape. Going
            // from half extents (1, 1, 1) to (1, 1, 1.5) gives 0.25 and rebuilds it.
            if (Vector3.DistanceSquared(c.ShapeHalf, c.Bounds.Half) > 1e-10f)
            {
                // rescaled: a new shape, placed after the body has moved
                b.RemoveShape(c.Shape!, MassInertiaUpdateMode.Preserve);
                b.Position = c.Bounds.Center;
                b.Orientation = c.Bounds.Rotation;
                c.Shape = c.CreateShape(c.Bounds);
                c.ShapeHalf = c.Bounds.Half;
                b.AddShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                b.Position = c.Bounds.Center;
                b.Orientation = c.Bounds.Rotation;
            }
        }
        _movedStatics.Clear();
    }

    private void SyncIn(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (rb.DampingStep != dt)
            {
                // The share of speed lost in one step. A drag of 2 over 0.02 s gives 1 - e^-0.04,
                // about 0.039; the exponential makes two half steps slow a body as much as one
                // whole step.
                b.Damping = (1f - MathF.Exp(-rb.Drag * dt), 1f - MathF.Exp(-rb.AngularDrag * dt));
                rb.DampingStep = dt;
            }
            // The transform was changed from outside since the last sync, so the body is moved
            // there before any requested motion is worked out.
            if (rb.Transform.Version != rb.SyncedVersion) PushPose(rb);
            var kinematic = b.MotionType == MotionType.Kinematic;
            if (rb.HasMovePosition || rb.HasMoveRotation)
            {
                if (kinematic)
                {
                    // travel there during the step so the solver sees the motion
                    if (rb.HasMovePosition) b.Velocity = (rb.MoveTargetPosition - (Vector3)b.Position) / dt;
                    if (rb.HasMoveRotation) b.AngularVelocity = AngularVelocityTo(b.Orientation, rb.MoveTargetRotation, dt);
                    // The move flags stay up as well, because SyncOut needs them to place the body
                    // exactly on its target.
                    rb.MovedThisStep = true;
                }
                else
                {
                    var t = rb.Transform;
                    // A dynamic body is teleported instead: the transform moves first, then
                    // PushPose copies it into the solver, and the request is finished here.
                    if (rb.HasMovePosition) t.Position = rb.MoveTargetPosition;
                    if (rb.HasMoveRotation) t.Rotation = rb.MoveTargetRotation;
                    PushPose(rb);
                    rb.HasMovePosition = rb.HasMoveRotation = false;
                }
            }
            if (!kinematic)
            {
                // Velocity changes collected since the last step are added on top of the current
                // velocity, then cleared so they count once.
                if (rb.PendingLinear != Vector3.Zero)
                {
                    b.Velocity = (Vector3)b.Velocity + rb.PendingLinear;
                    rb.PendingLinear = Vector3.Zero;
                }
                if (rb.PendingAngular != Vector3.Zero)
                {
                    b.AngularVelocity = (Vector3)b.AngularVelocity + rb.PendingAngular;
                    rb.PendingAngular = Vector3.Zero;
                }
            }
            // Taken before the solver runs, because a collision changes the velocity and callbacks
            // need the speed at impact.
            rb.PreStepVelocity = b.Velocity;
        }
    }

    private static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        // The turn that leads from one rotation to the other, in world space. For 90 degrees about
        // Y in 0.02 s, W and s are both 0.707, the angle is 1.571 and the result about 78.5 rad/s
        // around Y.
        var d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // Both signs mean the same rotation, and a positive W is the short way round: a 270 degree
        // turn becomes 90 degrees the other way.
        if (d.W < 0) d = -d;
        var s = MathF.Sqrt(MathF.Max(0, 1 - d.W * d.W));
        // s is the sine of half the angle. Near zero there is no usable axis, and dividing by it
        // would blow up.
        if (s < 1e-6f) return Vector3.Zero;
        var angle = 2f * MathF.Acos(Math.Clamp(d.W, -1f, 1f));
        return new Vector3(d.X, d.Y, d.Z) / s * (angle / dt);
    }

    /// <summary>Copies the transform's pose into the solver (a teleport), touching only what changed.</summary>
    internal void PushPose(Rigidbody rb)
    {
        var b = rb.Body;
        if (b == null) return;
        var t = rb.Transform;
        var pos = t.Position;
        var rot = BodyRotation(rb, t.Rotation);
        // each write discards the solver's saved contacts, so skip what did not move
        if (pos != rb.SyncedPosition || pos != (Vector3)b.Position) b.Position = pos;
        if (rot != rb.SyncedRotation || rot != (Quaternion)b.Orientation) b.Orientation = rot;
        // For a planar body this pair holds the heading without the tilt. SyncOut compares with
        // it, so the transform keeps its tilt until the solver moves the body.
        rb.SyncedPosition = pos;
        rb.SyncedRotation = rot;
        rb.SyncedVersion = t.Version;
    }

    /// <summary>A planar body turns only about Y: any tilt of its transform is left out of the solver.</summary>
    private static Quaternion BodyRotation(Rigidbody rb, Quaternion q) =>
        (rb.AllowedMotion & (MotionAxes.AngularX | MotionAxes.AngularZ)) == 0
            ? Transform.FromHeading(Transform.HeadingOf(q))
            : q;

    private void SyncOut()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var b = rb.Body!;
            if (rb.MovedThisStep)
            {
                // Integrating the velocity can land slightly off, so the body is set on the target
                // itself. Its velocity is then cleared, or it would coast on in the next step.
                if (rb.HasMovePosition) b.Position = rb.MoveTargetPosition;
                if (rb.HasMoveRotation) b.Orientation = rb.MoveTargetRotation;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                rb.HasMovePosition = rb.HasMoveRotation = rb.MovedThisStep = false;
            }
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            // A body at rest does not write to its transform, so nothing that watches the
            // transform's version is disturbed.
            if (pos == rb.SyncedPosition && rot == rb.SyncedRotation) continue;
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, rot);
            rb.SyncedPosition = pos;
            rb.SyncedRotation = rot;
            // Read after the write, so that the next SyncIn does not mistake this change for a
            // teleport.
            rb.SyncedVersion = t.Version;
        }
    }

    // ---- collision enter -------------------------------------------------------------------

    private struct ContactEvent
    {
        /// <summary>
        /// The ids are copied when the contact is found and compared at delivery, to notice a
        /// collider that was removed or registered again in between.
        /// </summary>
        public Collider A, B;
        public int AId, BId;
        public Vector3 VelocityA, VelocityB, Point, Normal; // normal pushes B away from A
    }

    private void FindContacts()
    {
        _touchCur.Clear();
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i].Body!;
            // Only dynamic bodies are walked, so contacts between kinematic and static bodies
            // raise no events. Two dynamic bodies meet here twice, and the key lets only one
            // through.
            if (b.MotionType != MotionType.Dynamic) continue;
            foreach (var arbiter in b.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                ref var cd = ref arbiter.Handle.Data;
                if (!Touching(ref cd, b1, b2, out var point, out var normal)) continue;
                // The key names two bodies or statics, not two shapes: a body that touches the
                // same static with three colliders gives one event.
                var key = PairKey(EntityId(b1), EntityId(b2));
                // Add must come first, so that a lasting contact is recorded for the next step
                // even though it raises no event now.
                if (!_touchCur.Add(key) || _touchPrev.Contains(key)) continue;
                var c1 = ShapeOwner(b1, cd.Key);
                var c2 = ShapeOwner(b2, cd.Key);
                if (c1 == null || c2 == null) continue;
                _contactEvents.Add(new ContactEvent
                {
                    A = c1, AId = c1.Id, B = c2, BId = c2.Id,
                    VelocityA = VelocityOf(b1), VelocityB = VelocityOf(b2),
                    Point = point, Normal = normal,
                });
            }
        }
        (_touchPrev, _touchCur) = (_touchCur, _touchPrev);
    }

    private static bool Touching(ref ContactData cd, RigidBody b1, RigidBody b2, out Vector3 point, out Vector3 normal)
    {
        // A contact pair holds up to four points; the first one that counts as touching supplies
        // the reported point and normal.
        for (var k = 0; k < 4; k++)
        {
            var mask = k switch
            {
                0 => ContactData.MaskContact0,
                1 => ContactData.MaskContact1,
                2 => ContactData.MaskContact2,
                _ => ContactData.MaskContact3,
            };
            // low bits: valid now; high bits: used by the last solve
            if ((cd.UsageMask & (mask | (mask << 4))) == 0) continue;
            ref var c = ref ContactAt(ref cd, k);
            Vector3 p1 = b1.Position + c.RelativePosition1;
            Vector3 p2 = b2.Position + c.RelativePosition2;
            Vector3 n = c.Normal;
            // The dot product is the gap along the normal, negative when the shapes overlap. A gap
            // of 0.01 counts; one of 0.05 counts only if the solver applied an impulse there.
            if (c.Impulse > 0 || Vector3.Dot(p2 - p1, n) <= TouchSlop)
            {
                point = (p1 + p2) * 0.5f;
                normal = n;
                return true;
            }
        }
        point = normal = default;
        return false;
    }

    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    private static Collider? ShapeOwner(RigidBody body, ArbiterKey key)
    {
        // The key holds the shape ids of both sides, so either may be the one on this body. The
        // result is null when no shape matches or the match is not a collider's shape.
        var shapes = body.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s.ShapeId == key.Key1 || s.ShapeId == key.Key2) return (s as IColliderShape)?.Owner;
        }
        return null;
    }

    private static int EntityId(RigidBody b) => b.Tag switch
    {
        Rigidbody rb => rb.Id,
        Collider c => c.Id,
        _ => 0,
    };

    private static Vector3 VelocityOf(RigidBody b) => b.Tag is Rigidbody rb ? rb.PreStepVelocity : Vector3.Zero;

    /// <summary>
    /// The smaller id goes into the upper 32 bits, so the order of the arguments does not matter:
    /// (3, 7) and (7, 3) both give 12884901895.
    /// </summary>
    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void DispatchContacts()
    {
        if (_contactEvents.Count == 0) return;
        for (var i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            // An earlier callback may have removed either collider. The test is repeated before
            // the second side, since the first side's callbacks can do the same.
            if (e.A.Id != e.AId || e.B.Id != e.BId) continue;
            // Each side gets the other's velocity relative to its own, and a normal pointing
            // towards itself. If A hits a resting B at 10 along X, A is told -10 and B is told
            // +10.
            DeliverCollision(e.A, e.AId, e.B, e.BId, e.VelocityB - e.VelocityA, e.Point, -e.Normal);
            if (e.A.Id != e.AId || e.B.Id != e.BId) continue;
            DeliverCollision(e.B, e.BId, e.A, e.AId, e.VelocityA - e.VelocityB, e.Point, e.Normal);
        }
        _contactEvents.Clear();
    }

    private static void DeliverCollision(Collider self, int selfId, Collider other, int otherId, Vector3 rv, Vector3 point, Vector3 normal)
    {
        Collision? collision = null;
        var go = self.GameObject;
        // Read before any callback runs, because removing the collider clears its Owner.
        var bodyGo = self.Owner?.GameObject;
        for (var pass = 0; pass < 2; pass++)
        {
            var target = pass == 0 ? go : bodyGo;
            // Components on the collider's object are called first, then those on its body's
            // object, unless both are the same object.
            if (target == null || (pass == 1 && target == go)) continue;
            var comps = target.Components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (self.Id != selfId || other.Id != otherId) return;
                var comp = comps[i];
                if (!comp.Live || !comp.TypeInfo.HasCollision) continue;
                // Created only when a component listens, then shared by all receivers on this
                // side.
                collision ??= new Collision(other, rv, point, normal);
                comp.CallCollisionEnter(collision);
            }
        }
    }

    // ---- queries ---------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider along a ray within maxDistance (solids through the solver's tree; triggers,
    /// when asked, by an exact box test). The direction need not be normalised. A body's own colliders
    /// can be left out, so a vehicle can probe from inside its box.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false,
        Rigidbody? ignore = null)
    {
        hit = default;
        var len = direction.Length();
        // Refuses a zero or NaN direction and an empty range; hit keeps its default value.
        if (!(len > 1e-12f) || !(maxDistance > 0)) return false;
        var dir = direction / len;
        // Settles registrations only. Solids are tested where the solver holds them, while
        // triggers get their bounds refreshed below.
        Flush();
        var best = maxDistance;
        var found = false;
        _rayIgnore = ignore;
        // The filter delegate is made once and reused, which is why the ignored body travels in a
        // field.
        var pre = ignore != null ? _rayPre ??= SkipIgnored : null;
        if (_world != null && _world.DynamicTree.RayCast(origin, dir, maxDistance, pre, null, out var proxy, out var n, out var lambda) &&
            proxy is IColliderShape { Owner: var owner } && owner.Id != 0)
        {
            // Shortens the search, so a trigger must be nearer than this solid to replace it. At
            // equal distance the earlier hit stays.
            best = lambda;
            found = true;
            hit = new RaycastHit { Collider = owner, Distance = lambda, Point = origin + dir * lambda, Normal = n };
        }
        if (!includeTriggers) return found;
        for (var pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? _staticTriggers : _bodyColliders;
            for (var i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (!c.IsTrigger || (ignore != null && c.Owner == ignore)) continue;
                RefreshBounds(c);
                if (!ShapeTests.Ray(c.Bounds, origin, dir, best, out var d, out var tn) || (found && d >= best)) continue;
                best = d;
                found = true;
                hit = new RaycastHit { Collider = c, Distance = d, Point = origin + dir * d, Normal = tn };
            }
        }
        return found;
    }

    private Rigidbody? _rayIgnore;
    private DynamicTree.RayCastFilterPre? _rayPre;

    /// <summary>
    /// Returning true keeps the proxy in the test. A static collider has no owner and is kept, as
    /// is a proxy that is not a collider shape.
    /// </summary>
    private bool SkipIgnored(IDynamicTreeProxy proxy) => proxy is not IColliderShape { Owner.Owner: var body } || body != _rayIgnore;

    /// <summary>Colliders overlapping an oriented box, into results (cleared first); returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, bool includeTriggers = false)
    {
        results.Clear();
        Flush();
        // The extents are half sizes, and the rotation may come in unnormalised.
        var query = WorldShape.Box(center, halfExtents, Quaternion.Normalize(rotation));
        if (_world != null)
        {
            _proxies.Clear();
            var box = new JBoundingBox(query.Min, query.Max);
            // The tree only knows upright boxes, so it returns candidates around the query; the
            // shape tests below decide which really overlap.
            _world.DynamicTree.Query(_proxies, in box);
            for (var i = 0; i < _proxies.Count; i++)
            {
                if (_proxies[i] is not IColliderShape { Owner: var c } || c.Id == 0) continue;
                RefreshBounds(c);
                if (ShapeTests.BoundsOverlap(query, c.Bounds) && ShapeTests.Overlap(query, c.Bounds)) results.Add(c);
            }
            _proxies.Clear();
        }
        if (includeTriggers)
        {
            for (var pass = 0; pass < 2; pass++)
            {
                var list = pass == 0 ? _staticTriggers : _bodyColliders;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!c.IsTrigger) continue;
                    RefreshBounds(c);
                    if (ShapeTests.BoundsOverlap(query, c.Bounds) && ShapeTests.Overlap(query, c.Bounds)) results.Add(c);
                }
            }
        }
        return results.Count;
    }

    private static bool RefreshBounds(Collider c)
    {
        // Bounds are recomputed only when the transform's version differs from the one they were
        // made for, so an unmoved collider costs one comparison.
        var t = c.Xf;
        var v = t.Version;
        if (v == c.SyncedVersion) return false;
        c.ComputeBounds(t.WorldMatrix, out c.Bounds);
        c.SyncedVersion = v;
        return true;
    }

    // ---- scenes and warm-up ----------------------------------------------------------------

    /// <summary>Drops every body, collider and pair of a scene that is going away, without callbacks.</summary>
    internal void Clear(Scene scene)
    {
        // Bodies go first, since RemoveBody puts live colliders back in the queue; the loop over
        // _pending further down then cancels them. Walking backwards suits the swap removal.
        for (var i = _bodies.Count - 1; i >= 0; i--)
            if (i < _bodies.Count && _bodies[i].GameObject.Scene == scene) RemoveBody(_bodies[i]);
        ClearColliders(_statics, scene);
        ClearColliders(_staticTriggers, scene);
        ClearColliders(_bodyColliders, scene);
        // Only the flags are lowered, and the entries stay until Flush skips them. The motion
        // queue below is treated the same way.
        for (var i = 0; i < _pending.Count; i++)
            if (_pending[i].GameObject.Scene == scene) _pending[i].Pending = false;
        for (var i = 0; i < _motionQueue.Count; i++)
            if (_motionQueue[i].GameObject.Scene == scene) _motionQueue[i].MotionPending = false;
    }

    private void ClearColliders(List<Collider> list, Scene scene)
    {
        for (var i = list.Count - 1; i >= 0; i--)
            if (i < list.Count && list[i].GameObject.Scene == scene) RemoveCollider(list[i]);
    }

    private int CountBodyTriggers()
    {
        var n = 0;
        for (var i = 0; i < _bodyColliders.Count; i++) if (_bodyColliders[i].IsTrigger) n++;
        return n;
    }

    /// <summary>Frees the solver's memory (a throwaway world).</summary>
    internal void Dispose()
    {
        _world?.Dispose();
        // Code that tests _world for null will no longer reach the disposed solver.
        _world = null;
    }
}
