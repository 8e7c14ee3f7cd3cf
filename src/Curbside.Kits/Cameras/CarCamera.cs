using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Cameras;

/// <summary>
/// The chase camera: follows the kit's camera target from behind and above on a critically damped
/// spring, looks a little into turns, widens its view with speed and never ends up inside a building
/// or under the ground. Views: 0 chase, 1 close, 2 hood; C cycles them when the game allows.
/// </summary>
public sealed class CarCamera : Component
{
    public const int Chase = 0, Close = 1, Hood = 2, ViewCount = 3;
    private const float MinHeight = 0.5f;
    private const float WallMargin = 0.4f;
    /// <summary>Roughly where a vehicle's body ends above the road at its tail, and the steepest the chase view looks down at it.</summary>
    private const float TailHeight = 0.35f, TailDrop = 0.5f;

    private Camera? _camera;
    private Vector3 _velocity, _lastDesired;
    private CarController? _lastCar;
    private Vector3 _lastTargetPos, _lastTargetFwd;
    /// <summary>A turn of the target sharper than this in one frame (cos 45°) is a jump too: no car turns so fast.</summary>
    private const float JumpTurnCos = 0.7071f;
    /// <summary>A move of the target further than this in one frame is a jump: the camera starts again behind it.</summary>
    private const float JumpDistance = 6f;
    private bool _placed;
    private int _view;
    private float _lookSide;

    /// <summary>Follows this vehicle when set, else the kit's camera target.</summary>
    public CarController? Target { get; set; }
    public bool AllowViewCycle { get; set; } = true;
    /// <summary>Spring frequency of the position, radians per second (higher is stiffer).</summary>
    public float Stiffness { get; set; } = 6f;
    public float RotationSharpness { get; set; } = 8f;
    public float BaseFieldOfView { get; set; } = 60f;
    public float FastFieldOfView { get; set; } = 72f;
    /// <summary>Speed at which the view is widest.</summary>
    public float FastSpeedKmh { get; set; } = 120f;

    public int View
    {
        get => _view;
        set { _view = ((value % ViewCount) + ViewCount) % ViewCount; _placed = false; }
    }

    public Camera? Camera => _camera;
    /// <summary>Where the camera wanted to be this frame, before any wall pulled it in.</summary>
    public Vector3 DesiredPosition { get; private set; }
    public bool PulledIn { get; private set; }
    /// <summary>Where the chase views aim: ahead of the car and into the turn.</summary>
    public Vector3 LookPoint { get; private set; }

    public CarController? Following => Target is { GameObject.IsDestroyed: false } t ? t : Kit.CameraTarget;

    private CameraOptions? _options;
    private CameraOptions Options => _options ??= CameraOptions.For(Runtime);
    private VehicleKitScene? _kit;
    private VehicleKitScene Kit => _kit ??= VehicleKit.For(Scene);

    /// <summary>Jumps to the spot behind the target at once (after a reset or a spawn).</summary>
    public void Snap() => _placed = false;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Update()
    {
        if (AllowViewCycle && Runtime.Input.ActionPressed(GameAction.Camera)) View = _view + 1;
    }

    protected override void LateUpdate()
    {
        var car = Following;
        if (car == null || _camera == null || !_camera.Enabled)
        {
            // coming back after another camera had the view: start from the right spot
            _placed = false;
            return;
        }
        if (car != _lastCar) { _lastCar = car; _placed = false; }
        // a vehicle set down somewhere else (a reset onto its lane) is not chased across the city
        var at = car.Transform.Position;
        if (Vector3.DistanceSquared(at, _lastTargetPos) > JumpDistance * JumpDistance) _placed = false;
        _lastTargetPos = at;
        var dt = Time.DeltaTime;
        var t = car.Transform;
        var tuning = car.Tuning;
        var pos = t.Position;
        var fwd = t.Forward;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : -Vector3.UnitZ;
        // a vehicle turned on the spot (a level setting it on its start heading) is not swung round to
        if (Vector3.Dot(fwd, _lastTargetFwd) < JumpTurnCos) _placed = false;
        _lastTargetFwd = fwd;
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var speedFrac = Math.Clamp(car.SpeedKmh / FastSpeedKmh, 0, 1);
        var height = car.GetComponent<VehicleRig>()?.CameraHeight ?? 2.2f;

        if (_view == Hood)
        {
            // at the foot of the windscreen, looking a little down so the bonnet fills the bottom of the view
            var eye = BonnetEye(pos, fwd, tuning);
            Transform.SetPositionAndRotation(eye, LookRotation(fwd * 10f - Vector3.UnitY * 1.4f));
            _camera.FieldOfView = BaseFieldOfView + (FastFieldOfView - BaseFieldOfView) * speedFrac + Options.FovOffset;
            DesiredPosition = eye;
            _velocity = Vector3.Zero;
            _placed = false;
            return;
        }

        var scale = Options.DistanceScale;
        var distance = (_view == Close ? 0.45f : 0.75f) * tuning.Length + (_view == Close ? 3f : 5f);
        var upAtNormal = _view == Close ? height * 0.9f : height + 1.2f;
        // a taller vehicle's camera rides higher, so it sits further back: else a bus's tail drops under the
        // speedometer and off the bottom of the picture (the cab's own view of its tail is the measure)
        if (_view == Chase) distance = MathF.Max(distance, tuning.Length * 0.5f + (upAtNormal - TailHeight) / TailDrop);
        distance *= scale;
        var up = upAtNormal * (0.5f + 0.5f * scale);
        // look into the turn: lead the aim with the yaw rate, smoothed
        var side = Math.Clamp(car.YawRateDeg / 45f, -1f, 1f) * (0.6f + 0.4f * speedFrac) * 2.5f;
        _lookSide += (side - _lookSide) * (1 - MathF.Exp(-3f * dt));
        var look = pos + Vector3.UnitY * (height * 0.7f) + fwd * (2f + 3f * speedFrac) + right * _lookSide;
        var desired = pos - fwd * distance + Vector3.UnitY * up;
        DesiredPosition = desired;
        LookPoint = look;

        Vector3 p;
        var snap = !_placed || dt <= 0;
        if (snap)
        {
            p = desired;
            _velocity = Vector3.Zero;
            _placed = true;
        }
        else
        {
            // spring on the error from the moving spot: no lag at steady speed, smooth when the spot swings
            var spotVelocity = (desired - _lastDesired) / dt;
            var rel = _velocity - spotVelocity;
            var e = Spring(Transform.Position - _lastDesired, Vector3.Zero, ref rel, Stiffness, dt);
            _velocity = rel + spotVelocity;
            p = desired + e;
        }
        _lastDesired = desired;

        // cast from above the roof, so the ray starts outside the vehicle's own box
        var probe = pos + Vector3.UnitY * Math.Max(height, tuning.Height + 0.3f);
        p = KeepClear(probe, p, car.Body);
        var rot = LookRotation(look - p);
        // a snap turns the view at once too, or it would swing round to the spot it was just set at
        var k = snap ? 1f : 1 - MathF.Exp(-RotationSharpness * dt);
        Transform.SetPositionAndRotation(p, Quaternion.Slerp(Transform.Rotation, rot, k));
        _camera.FieldOfView = BaseFieldOfView + (FastFieldOfView - BaseFieldOfView) * speedFrac + Options.FovOffset;
    }

    /// <summary>
    /// Pulls the camera in front of anything between the probe over the roof and its spot: colliders, and
    /// the drawn shapes that have none (awnings, signs, lamp arms, tree crowns), and the traffic. Never below 0.5 m.
    /// </summary>
    private Vector3 KeepClear(Vector3 from, Vector3 p, Rigidbody? own)
    {
        PulledIn = false;
        if (p.Y < MinHeight) p.Y = MinHeight;
        var d = p - from;
        var dist = d.Length();
        if (dist > 1e-3f)
        {
            var dir = d / dist;
            var reach = dist + WallMargin;
            var limit = float.PositiveInfinity;
            if (Obstacle(from, dir, reach, own, out var hitDist)) limit = hitDist - WallMargin;
            var drawn = Blockers;
            if (drawn != null && drawn.Raycast(from, dir, reach, WallMargin, out var drawnDist, passThinner: ThinPost)) limit = Math.Min(limit, drawnDist);
            // traffic moves, so its boxes are cast against where they are now
            if (drawn?.Moving != null && drawn.Moving.Raycast(from, dir, reach, WallMargin, out var movingDist)) limit = Math.Min(limit, movingDist);
            if (limit < dist)
            {
                p = from + dir * Math.Max(0.2f, limit);
                PulledIn = true;
            }
        }
        if (p.Y < MinHeight) p.Y = MinHeight;
        return p;
    }

    private ViewBlockers? _blockers;
    private int _blockerLookups;

    /// <summary>The scene's drawn shapes, looked up now and then until the city is there.</summary>
    private ViewBlockers? Blockers
    {
        get
        {
            if (_blockers is { GameObject.IsDestroyed: false }) return _blockers;
            _blockers = null;
            if (_blockerLookups++ % 30 == 0) _blockers = ViewBlockers.In(Scene);
            return _blockers;
        }
    }

    /// <summary>
    /// A post thinner than this both ways may stand in the view: pulling in for it would put the camera over the
    /// vehicle's roof, which then fills half the screen, for the moment a pole takes to pass.
    /// </summary>
    public const float ThinPost = 0.7f;

    /// <summary>The nearest solid along the ray that is not part of the followed vehicle nor a thin post.</summary>
    private bool Obstacle(Vector3 from, Vector3 dir, float maxDist, Rigidbody? own, out float hitDist)
    {
        hitDist = maxDist;
        var start = 0f;
        for (var pass = 0; pass < 4 && start < maxDist; pass++)
        {
            // one query that passes through our own body
            if (!Runtime.Physics.Raycast(from + dir * start, dir, maxDist - start, out var hit, ignore: own)) return false;
            var c = hit.Collider!;
            var size = c.BoundsMax - c.BoundsMin;
            if (size.X < ThinPost && size.Z < ThinPost)
            {
                // past the post and on
                start += hit.Distance + MathF.Max(size.X, size.Z) + 0.05f;
                continue;
            }
            hitDist = start + hit.Distance;
            return true;
        }
        return false;
    }

    /// <summary>The bonnet view's eye: just ahead of the windscreen, over the bonnet.</summary>
    public static Vector3 BonnetEye(Vector3 pos, Vector3 fwd, VehicleTuning tuning) =>
        pos + fwd * (tuning.Length * 0.17f) + Vector3.UnitY * (tuning.Height * 0.84f);

    /// <summary>Critically damped spring, exact for a step of any length.</summary>
    internal static Vector3 Spring(Vector3 x, Vector3 target, ref Vector3 v, float omega, float dt)
    {
        var e = x - target;
        var exp = MathF.Exp(-omega * dt);
        var tmp = (v + omega * e) * dt;
        v = (v - omega * tmp) * exp;
        return target + (e + tmp) * exp;
    }

    /// <summary>The rotation whose forward (-Z) points along the direction.</summary>
    public static Quaternion LookRotation(Vector3 dir)
    {
        var len = dir.Length();
        if (len < 1e-6f) return Quaternion.Identity;
        dir /= len;
        var heading = MathF.Atan2(dir.X, -dir.Z);
        var pitch = MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch);
    }
}
