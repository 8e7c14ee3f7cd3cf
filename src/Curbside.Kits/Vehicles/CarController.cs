using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Kits.Vehicles;

/// <summary>
/// Drives a vehicle root (Rigidbody, BoxCollider, VehicleRig) with a bicycle model: each physics step it
/// sets the body's planar velocity and yaw rate, so the solver still resolves hits with buildings.
/// Height is handled here: the ground is y = 0 unless the scene's vehicle kit gives its height; on the ground the
/// vehicle follows it, up a slope and down the far side, and a slope pulls it back or runs it on. Inputs come from the on-screen controls or an autopilot; the
/// handling numbers come from the <see cref="VehicleTuning"/>, the look in motion is <see cref="CarVisuals"/>.
/// </summary>
public sealed class CarController : Component, IVehicleMotion
{
    public const float Gravity = 9.81f;

    private const double HitMergeSeconds = 0.5;

    private Rigidbody? _body;
    private Collider? _lastHit;
    private double _lastHitTime = double.NegativeInfinity;
    private VehicleRig? _rig;
    private float _throttle, _brake, _steer;
    private float _steerDeg, _vy, _restTimer, _pitchAccel, _rollAccel;
    private float _lastForward;
    private float _topFactor = 1f, _enginePitch = 0.6f;
    private bool _reverse, _braking, _reverseArmed;

    /// <summary>Accelerator 0..1.</summary>
    public float Throttle { get => _throttle; set => _throttle = Clamp01(value); }
    /// <summary>Brake 0..1; held at rest it drives backwards.</summary>
    public float Brake { get => _brake; set => _brake = Clamp01(value); }
    /// <summary>-1 full left .. 1 full right.</summary>
    public float Steer { get => _steer; set => _steer = float.IsNaN(value) ? 0 : Math.Clamp(value, -1f, 1f); }
    public bool Handbrake { get; set; }

    /// <summary>When false the controller ignores its inputs: the vehicle coasts and brakes to rest.</summary>
    public bool Controllable { get; set; } = true;
    public bool EngineRunning { get; private set; }
    /// <summary>Hits dent the body and lower the top speed a little.</summary>
    public bool DamageEnabled { get; set; }
    /// <summary>Caps the front wheel angle at speed so the tyres stay within their grip.</summary>
    public bool LimitSteeringAngle { get; set; }
    /// <summary>
    /// The steering comes from keys or buttons (all or nothing): full lock is trimmed at speed to what the
    /// tyres hold, so a held key turns the car on a steady arc instead of sliding it.
    /// </summary>
    public bool DigitalSteering { get; set; }
    /// <summary>Off the asphalt the top speed is this, in km/h; mounting the kerb costs a share of the speed.</summary>
    public const float OffRoadTopKmh = 18f;
    private const float KerbSpeedKept = 0.7f;
    private const float OffRoadDecel = 7f;
    /// <summary>The vehicle's centre is off the asphalt (a pavement or a yard).</summary>
    public bool OffRoad { get; private set; }
    private bool _wasOffRoad;
    private VehicleKitScene? _kit;
    public bool LowBeam { get; set; }
    public bool HighBeam { get; set; }

    public VehicleTuning Tuning => _rig?.Tuning ?? Fallback;
    private static readonly VehicleTuning Fallback = new();

    /// <summary>Signed speed along the vehicle's nose, m/s.</summary>
    public float ForwardSpeed { get; private set; }
    public float SpeedKmh { get; private set; }
    /// <summary>-1 reverse, 0 neutral (engine off), 1.. the automatic's gear.</summary>
    public int Gear { get; private set; }
    /// <summary>0.6 at idle .. 2.0 at top speed; the game maps it to the engine sound.</summary>
    public float EnginePitch => _enginePitch;
    /// <summary>The front wheels' angle now, degrees, positive right.</summary>
    public float SteerAngleDeg => _steerDeg;
    public float MaxSteerNowDeg { get; private set; }
    /// <summary>Acceleration along the nose over the last physics step, m/s².</summary>
    public float LongitudinalAccel => _pitchAccel;
    /// <summary>Centripetal acceleration to the right, m/s².</summary>
    public float LateralAccel => _rollAccel;
    public bool IsBraking => _braking;
    public bool IsReversing => _reverse;
    /// <summary>Fraction of the tuning's top speed still available after damage (floor 0.6).</summary>
    public float TopSpeedFactor => _topFactor;
    public float TopSpeedKmh => Tuning.TopSpeedKmh * _topFactor;
    public int Hits { get; private set; }
    public int CollisionCount { get; private set; }
    /// <summary>Lateral slip speed in m/s (sliding when it is large).</summary>
    public float SlipSpeed { get; private set; }
    /// <summary>Yaw rate in degrees per second, positive clockwise from above.</summary>
    public float YawRateDeg { get; private set; }
    public bool Grounded => Transform.Position.Y <= _groundY + 1e-4f && _vy == 0;
    /// <summary>Rise of the ground per metre along the nose (negative: downhill); 0 on the flat.</summary>
    public float Grade { get; private set; }
    /// <summary>The most the ground may move under a vehicle in one step and still be followed (more is a fall).</summary>
    public const float StickHeight = 0.5f;
    private float _groundY;
    private bool _onGround;

    /// <summary>Every solid hit (after the dent, when damage is on).</summary>
    public event Action<Collision>? Collided;

    public Rigidbody? Body => _body;

    public void StartEngine() => EngineRunning = true;

    /// <summary>Lets go of every input (when control is taken away).</summary>
    public void ReleaseInputs()
    {
        _throttle = _brake = _steer = 0;
        Handbrake = false;
    }

    /// <summary>Lifts the vehicle by some metres and sets it upright on its heading, at rest.</summary>
    public void ResetUpright(float lift = 2f)
    {
        var p = Transform.Position;
        PlaceAtRest(new Vector3(p.X, p.Y + lift, p.Z), Transform.Heading);
    }

    /// <summary>Puts the vehicle upright at a point on a heading, with no motion left in it.</summary>
    public void PlaceAtRest(Vector3 position, float headingDeg)
    {
        Transform.SetPositionAndRotation(position, Xform.FromHeading(headingDeg));
        _vy = 0;
        _steerDeg = 0;
        _lastForward = 0;
        _reverse = _reverseArmed = false;
        _restTimer = 0;
        _wasOffRoad = false;
        // set down wherever it was put: it falls to the ground from there
        _onGround = false;
        if (_body != null)
        {
            _body.Velocity = Vector3.Zero;
            _body.AngularVelocity = Vector3.Zero;
        }
    }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        // the solver keeps to the ground plane; height is ours
        if (_body != null) _body.PlanarVehicle = true;
        _kit = VehicleKit.For(Scene);
        _rig = GetComponent<VehicleRig>();
    }

    protected override void FixedUpdate()
    {
        var dt = GameTime.FixedDeltaTime;
        var body = _body;
        if (body == null) return;
        if (body.IsKinematic)
        {
            // held by the level: no drift, no fall
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            _vy = 0;
            ForwardSpeed = SpeedKmh = SlipSpeed = YawRateDeg = 0;
            _braking = false;
            return;
        }

        var t = Tuning;
        var fwd = Transform.Forward;
        fwd.Y = 0;
        var len = fwd.Length();
        fwd = len > 1e-5f ? fwd / len : -Vector3.UnitZ;
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var v = body.Velocity;
        var vf = v.X * fwd.X + v.Z * fwd.Z;
        var vl = v.X * right.X + v.Z * right.Z;

        var ground = _kit?.GroundHeight;
        var grade = 0f;
        if (ground != null)
        {
            var at = Transform.Position;
            grade = (ground(at.X + fwd.X, at.Z + fwd.Z) - ground(at.X - fwd.X, at.Z - fwd.Z)) * 0.5f;
        }
        Grade = grade;

        float throttle = 0, brake = 0, steer = 0;
        var handbrake = false;
        if (Controllable)
        {
            throttle = EngineRunning ? _throttle : 0;
            brake = _brake;
            steer = _steer;
            handbrake = Handbrake;
        }
        else
        {
            brake = 0.35f; // no driver: roll to a stop
        }

        // The brake turns into reverse at rest, but only when asked for: pressed again after it was let go at rest,
        // or held on for a while. A player braking to a stop keeps the key down a moment and must not roll back.
        var speed = MathF.Abs(vf);
        var braking = Controllable && EngineRunning && _brake > 0.1f && throttle < 0.05f;
        if (_reverse)
        {
            if (throttle > 0.05f && vf > -0.5f) _reverse = false;
            if (!EngineRunning || !Controllable) _reverse = false;
        }
        else if (braking && speed < 0.4f)
        {
            _restTimer += dt;
            if (_reverseArmed || _restTimer >= t.ReverseDelay) _reverse = true;
        }
        else _restTimer = 0;
        if (!braking) _reverseArmed = speed < 0.4f && Controllable && EngineRunning && throttle < 0.05f;
        else if (speed >= 0.4f) _reverseArmed = false;

        float drive = 0, stop = 0;
        var top = t.TopSpeedKmh / 3.6f * _topFactor;
        if (_reverse)
        {
            // in reverse the pedals swap roles
            if (brake > 0 && vf > -t.ReverseTopSpeed) drive = -t.ReverseAccel * brake * (1 - Sq(vf / t.ReverseTopSpeed));
            stop = throttle * t.BrakeDecel;
        }
        else
        {
            if (throttle > 0 && vf < top)
            {
                drive = PeakAccel(t) * Math.Max(0f, 1 - Sq(Math.Max(vf, 0) / top));
                // pulling away is brisk at walking pace, so a tap of the pedal creeps a heavy vehicle forward
                if (vf < t.LaunchUntil) drive = Math.Max(drive, t.LaunchAccel * (1 - Math.Max(vf, 0) / t.LaunchUntil) + drive * Math.Max(vf, 0) / t.LaunchUntil);
                drive *= throttle;
            }
            stop = brake * t.BrakeDecel;
        }
        if (handbrake) stop += t.HandbrakeDecel;
        _braking = !_reverse ? brake > 0.05f && Controllable : throttle > 0.05f;

        // Longitudinal: drive, then brakes and resistance always towards rest.
        vf += drive * dt;
        // the share of its weight along the slope
        if (grade != 0) vf -= Gravity * grade * dt;
        // the drive curve already nets out resistance, so the car reaches its tuned top speed
        var resist = stop + (drive != 0 ? 0 : t.RollingDecel + t.AeroCoefficient * vf * vf);
        vf = Toward0(vf, resist * dt);
        if (vf > top) vf = Math.Max(top, vf - 2f * dt);

        // Kerbs can be mounted, but the bump takes speed and the pavement holds the car back.
        var here = Transform.Position;
        OffRoad = _kit?.OffRoad is { } offRoad && offRoad(here.X, here.Z);
        if (OffRoad)
        {
            if (!_wasOffRoad) { vf *= KerbSpeedKept; vl *= KerbSpeedKept; }
            var cap = OffRoadTopKmh / 3.6f;
            if (MathF.Abs(vf) > cap) vf = Math.Sign(vf) * Math.Max(cap, MathF.Abs(vf) - OffRoadDecel * dt);
        }
        _wasOffRoad = OffRoad;

        // Steering: less lock at speed; the optional limit keeps lateral demand within grip.
        var absV = MathF.Abs(vf);
        var lockDeg = t.MaxSteerDeg * (absV < 7f ? 1f : Math.Max(0.3f, 1f / (1f + (absV - 7f) / 20f)));
        if ((LimitSteeringAngle || DigitalSteering && Controllable) && absV > 1f)
        {
            var gripLock = MathF.Atan(t.Wheelbase * t.Grip * Gravity * (LimitSteeringAngle ? 0.9f : KeyGripShare(absV)) / (absV * absV)) * (180f / MathF.PI);
            lockDeg = Math.Min(lockDeg, gripLock);
        }
        MaxSteerNowDeg = lockDeg;
        var targetDeg = steer * lockDeg;
        // keys let go or swung across: the wheels come back twice as fast as they went out
        var back = DigitalSteering && Controllable && (MathF.Abs(targetDeg) < MathF.Abs(_steerDeg) || targetDeg * _steerDeg < 0);
        _steerDeg = MoveTowards(_steerDeg, targetDeg, t.SteerRateDeg * (back ? 2f : 1f) * dt);

        // Bicycle model: yaw rate from the wheel angle, capped by front grip (understeer).
        var delta = _steerDeg * (MathF.PI / 180f);
        var yaw = vf * MathF.Tan(delta) / Math.Max(0.5f, t.Wheelbase);
        var gripAccel = t.Grip * Gravity;
        if (absV > 0.5f)
        {
            var maxYaw = gripAccel * 1.05f / absV;
            yaw = Math.Clamp(yaw, -maxYaw, maxYaw);
        }

        // Tyres: lateral velocity removed up to grip x g; a pulled handbrake lets the rear step out.
        var lateralGrip = gripAccel;
        if (handbrake && absV > 2f)
        {
            lateralGrip *= 0.3f;
            yaw *= 1.6f;
            // the sliding rear swings the nose further into the turn
            yaw += Math.Sign(_steerDeg) * Math.Min(absV * 0.04f, 1.0f) * MathF.Abs(steer);
        }
        vl = Toward0(vl, lateralGrip * dt);
        SlipSpeed = MathF.Abs(vl);

        var nv = fwd * vf + right * vl;
        if (Glancing(fwd, throttle, out var along, out var turn))
        {
            // pressed against the side of something at a slant: slide along it, nose turning with it
            nv = along * Math.Max(vf, GlanceSlide * throttle);
            yaw = turn;
        }
        nv.Y = v.Y;
        body.Velocity = nv;
        // clockwise heading is negative about +Y
        body.AngularVelocity = new Vector3(0, -yaw, 0);
        ForwardSpeed = vf;
        SpeedKmh = MathF.Sqrt(vf * vf + vl * vl) * 3.6f;
        YawRateDeg = yaw * (180f / MathF.PI);

        _pitchAccel = (vf - _lastForward) / dt;
        _rollAccel = vf * yaw; // lateral (centripetal) acceleration to the right
        _lastForward = vf;

        // Height is ours: on the ground where the solver is about to put it, or falling to it under gravity.
        var p = Transform.Position;
        var g = ground != null ? ground(p.X + nv.X * dt, p.Z + nv.Z * dt) : 0f;
        _groundY = g;
        float y;
        if (_onGround && _vy == 0 && MathF.Abs(p.Y - g) <= StickHeight) y = g;
        else if (p.Y > g || _vy != 0)
        {
            _vy -= Gravity * dt;
            y = p.Y + _vy * dt;
            if (y <= g) { y = g; _vy = 0; }
        }
        else y = g;
        _onGround = y <= g;
        if (y != p.Y) Transform.Position = new Vector3(p.X, y, p.Z);

        UpdateGearAndPitch(t, top, dt);
    }

    private void UpdateGearAndPitch(VehicleTuning t, float top, float dt)
    {
        var frac = Math.Clamp(MathF.Abs(ForwardSpeed) / Math.Max(1f, top), 0, 1);
        float rpm;
        if (!EngineRunning) { Gear = 0; rpm = 0; }
        else if (_reverse) { Gear = -1; rpm = Math.Clamp(MathF.Abs(ForwardSpeed) / t.ReverseTopSpeed, 0, 1); }
        else
        {
            var gears = Math.Max(1, t.Gears);
            // shift points spread over the speed range; a little hysteresis keeps it from hunting
            var g = Math.Clamp(Gear, 1, gears);
            var up = (float)g / gears;
            var down = (g - 1f) / gears - 0.03f;
            if (frac > up && g < gears) g++;
            else if (frac < down && g > 1) g--;
            Gear = g;
            rpm = Math.Clamp(frac * gears - (g - 1), 0, 1);
            rpm = 0.5f * rpm + 0.5f * frac;
            if (_throttle > 0.05f && Controllable) rpm = Math.Max(rpm, 0.12f * _throttle);
        }
        var target = EngineRunning ? 0.6f + 1.4f * rpm : 0.6f;
        _enginePitch += (target - _enginePitch) * Math.Min(1f, 8f * dt);
    }

    /// <summary>A hit at least this far off square (degrees between the nose and the face hit) slides instead of stopping.</summary>
    public const float GlanceFromSquareDeg = 25f;
    /// <summary>Speed, m/s, a vehicle pressed at a slant against something slides along it at with the pedal down.</summary>
    public const float GlanceSlide = 2.5f;
    private Vector3 _hitAway;

    /// <summary>
    /// The vehicle drives into the side of something it touched a moment ago, at a slant: the way along its face
    /// nearest the nose, and the yaw rate (rad/s) that turns the nose to it. A square hit is no glance.
    /// </summary>
    private bool Glancing(Vector3 fwd, float throttle, out Vector3 along, out float yaw)
    {
        along = fwd;
        yaw = 0;
        if (throttle < 0.05f || _reverse || Time.ScaledTime - _lastHitTime > GlanceHold || _lastHit == null || !_lastHit.Enabled) return false;
        var into = -Vector3.Dot(fwd, _hitAway);
        // pulling away, or square on
        if (into <= 0.05f || into > MathF.Cos(GlanceFromSquareDeg * MathF.PI / 180f)) return false;
        along = fwd + _hitAway * into;
        along.Y = 0;
        if (along.LengthSquared() < 1e-6f) return false;
        along = Vector3.Normalize(along);
        // clockwise (to the right) is a negative turn about +Y here, as the bicycle model's yaw
        var cross = fwd.X * along.Z - fwd.Z * along.X;
        yaw = Math.Clamp(MathF.Asin(Math.Clamp(cross, -1f, 1f)) * 2f, -1f, 1f);
        return true;
    }

    private const float GlanceHold = 0.6f;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider.IsTrigger) return;
        // the solver's push-out can part and re-touch a car held against a wall: one hit, not several
        var now = Time.ScaledTime;
        var same = collision.Collider == _lastHit && now - _lastHitTime < HitMergeSeconds;
        _lastHit = collision.Collider;
        _lastHitTime = now;
        // away from the face hit, on the ground
        var away = collision.Normal;
        away.Y = 0;
        _hitAway = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
        if (same) return;
        CollisionCount++;
        if (DamageEnabled && collision.RelativeVelocity.Length() > Tuning.DentSpeed) Dent();
        Collided?.Invoke(collision);
    }

    /// <summary>One damaging hit: lowers the top speed (floor 60%) and dents the look a little (capped).</summary>
    public void Dent()
    {
        if (!DamageEnabled) return;
        Hits++;
        _topFactor = Math.Max(0.6f, _topFactor - 0.05f);
        GetComponent<CarVisuals>()?.Dent();
    }

    /// <summary>
    /// The share of the tyres' grip a held key may ask for: nearly all of it at town speeds, so the city's corners
    /// go round at 25 to 30 km/h on full lock, easing to four fifths from 60 km/h, where a held key must not snatch.
    /// </summary>
    internal static float KeyGripShare(float speed)
    {
        const float town = 35f / 3.6f, open = 60f / 3.6f;
        var k = Math.Clamp((speed - town) / (open - town), 0f, 1f);
        return 0.97f + (0.8f - 0.97f) * k;
    }

    /// <summary>
    /// Peak drive acceleration, so the tuned time holds: 0 to 100 km/h, or for a vehicle too slow for that
    /// (a bus), 0 to two thirds of its top speed in the tuned time scaled by that speed over 100.
    /// </summary>
    internal static float PeakAccel(VehicleTuning t)
    {
        var top = Math.Max(1f, t.TopSpeedKmh / 3.6f);
        var fast = t.TopSpeedKmh > 120f;
        var targetKmh = fast ? 100f : t.TopSpeedKmh * 2f / 3f;
        var seconds = Math.Max(0.5f, t.Accel0To100 * (fast ? 1f : targetKmh / 100f));
        var ratio = Math.Min(0.95f, targetKmh / 3.6f / top);
        return top * MathF.Atanh(ratio) / seconds;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0f, 1f);
    private static float Sq(float v) => v * v;
    private static float Toward0(float v, float by) => v > 0 ? Math.Max(0, v - by) : Math.Min(0, v + by);
    private static float MoveTowards(float v, float target, float by) =>
        v < target ? Math.Min(target, v + by) : Math.Max(target, v - by);
}
