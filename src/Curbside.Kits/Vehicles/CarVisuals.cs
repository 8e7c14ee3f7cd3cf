using System.Numerics;
using Curbside.Runtime;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Kits.Vehicles;

/// <summary>What the look of a moving vehicle needs from whatever drives it: a player's car or a cheaper traffic controller.</summary>
public interface IVehicleMotion
{
    /// <summary>Signed speed along the nose, m/s.</summary>
    float ForwardSpeed { get; }
    /// <summary>The front wheels' angle, degrees, positive right.</summary>
    float SteerAngleDeg { get; }
    /// <summary>Acceleration along the nose, m/s².</summary>
    float LongitudinalAccel { get; }
    /// <summary>Centripetal acceleration to the right, m/s².</summary>
    float LateralAccel { get; }
    /// <summary>Rise of the ground per metre along the nose (negative: downhill).</summary>
    float Grade { get; }
    bool IsBraking { get; }
    bool IsReversing { get; }
    bool LowBeam { get; }
    bool HighBeam { get; }
}

/// <summary>
/// The look of a vehicle model (its <see cref="VehicleRig"/>) in motion: the body leans out of turns and pitches
/// with the pedals and the slope (the wheels rise and fall with the road under them), the wheels steer and spin,
/// the lights switch, and hits dent the body's parts.
/// </summary>
public sealed class CarVisuals : Component
{
    private VehicleRig? _rig;
    private IVehicleMotion? _motion;
    private float _spin, _roll, _pitch, _slope, _slopeShown;
    private Quaternion _bodyBase = Quaternion.Identity;
    private Quaternion[] _steerBase = Array.Empty<Quaternion>(), _driveBase = Array.Empty<Quaternion>();
    private Vector3[] _dentBase = Array.Empty<Vector3>();
    private Vector3[] _steerAt = Array.Empty<Vector3>(), _driveAt = Array.Empty<Vector3>();
    private int[] _dents = Array.Empty<int>();

    /// <summary>Degrees of body roll now (positive: leaning left, out of a right turn).</summary>
    public float BodyRollDeg => _roll;
    /// <summary>Degrees of body pitch now (negative: nose down).</summary>
    public float BodyPitchDeg => _pitch;
    /// <summary>Degrees the whole vehicle is tilted with the ground under it (positive: nose up a climb).</summary>
    public float SlopeDeg => _slope;

    protected override void Awake()
    {
        _motion = GetComponent<IVehicleMotion>();
        _rig = GetComponent<VehicleRig>();
        if (_rig == null) return;
        if (_rig.Body != null) _bodyBase = _rig.Body.Transform.LocalRotation;
        _steerBase = BaseRotations(_rig.SteerWheels);
        _driveBase = BaseRotations(_rig.DriveWheels);
        _steerAt = BasePositions(_rig.SteerWheels);
        _driveAt = BasePositions(_rig.DriveWheels);
        _dentBase = new Vector3[_rig.DentParts.Length];
        _dents = new int[_rig.DentParts.Length];
        for (var i = 0; i < _dentBase.Length; i++) _dentBase[i] = _rig.DentParts[i].Transform.LocalScale;
    }

    private static Quaternion[] BaseRotations(GameObject[] parts)
    {
        var r = new Quaternion[parts.Length];
        for (var i = 0; i < parts.Length; i++) r[i] = parts[i].Transform.LocalRotation;
        return r;
    }

    private static Vector3[] BasePositions(GameObject[] parts)
    {
        var r = new Vector3[parts.Length];
        for (var i = 0; i < parts.Length; i++) r[i] = parts[i].Transform.LocalPosition;
        return r;
    }

    protected override void LateUpdate()
    {
        var rig = _rig;
        var m = _motion;
        if (rig == null || m == null) return;
        var dt = Time.DeltaTime;
        var k = 1f - MathF.Exp(-6f * dt);

        if (rig.Body != null)
        {
            // lean out of the turn and dip the nose under braking, smoothed
            var rollTarget = Math.Clamp(m.LateralAccel * 0.55f, -5f, 5f);
            var pitchTarget = Math.Clamp(m.LongitudinalAccel * 0.45f, -3.5f, 3.5f);
            _roll += (rollTarget - _roll) * k;
            _pitch += (pitchTarget - _pitch) * k;
            // the road is laid in straight pieces: the tilt eases from one to the next
            _slope += (MathF.Atan(m.Grade) * (180f / MathF.PI) - _slope) * k;
            var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _roll * (MathF.PI / 180f)) *
                       Quaternion.CreateFromAxisAngle(Vector3.UnitX, (_pitch + _slope) * (MathF.PI / 180f));
            rig.Body.Transform.LocalRotation = lean * _bodyBase;
        }

        _spin -= m.ForwardSpeed / Math.Max(0.05f, rig.WheelRadius) * dt;
        if (_spin > MathF.Tau || _spin < -MathF.Tau) _spin %= MathF.Tau;
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
        var steerRot = Xform.FromHeading(m.SteerAngleDeg);
        for (var i = 0; i < rig.SteerWheels.Length && i < _steerBase.Length; i++)
            rig.SteerWheels[i].Transform.LocalRotation = steerRot * spin * _steerBase[i];
        for (var i = 0; i < rig.DriveWheels.Length && i < _driveBase.Length; i++)
            rig.DriveWheels[i].Transform.LocalRotation = spin * _driveBase[i];

        if (_slope != _slopeShown)
        {
            // the front wheels up a climb, the rear ones down, so all four stay on the road
            _slopeShown = _slope;
            var rise = MathF.Tan(_slope * (MathF.PI / 180f));
            Lift(rig.SteerWheels, _steerAt, rise);
            Lift(rig.DriveWheels, _driveAt, rise);
        }

        rig.BrakeLights?.SetActive(m.IsBraking);
        rig.ReverseLights?.SetActive(m.IsReversing);
        rig.Headlights?.SetActive(m.LowBeam || m.HighBeam);
        rig.HighBeams?.SetActive(m.HighBeam);
    }

    private static void Lift(GameObject[] wheels, Vector3[] at, float rise)
    {
        for (var i = 0; i < wheels.Length && i < at.Length; i++)
            wheels[i].Transform.LocalPosition = at[i] + new Vector3(0, -at[i].Z * rise, 0);
    }

    /// <summary>One damaging hit: each dent part is squashed a little more, up to four times.</summary>
    public void Dent()
    {
        var rig = _rig;
        if (rig == null) return;
        for (var i = 0; i < rig.DentParts.Length && i < _dents.Length; i++)
        {
            if (_dents[i] >= 4) continue;
            _dents[i]++;
            var s = 1f - 0.04f * _dents[i];
            var b = _dentBase[i];
            rig.DentParts[i].Transform.LocalScale = new Vector3(b.X * (1f - 0.015f * _dents[i]), b.Y * s, b.Z * (1f - 0.02f * _dents[i]));
        }
    }
}
