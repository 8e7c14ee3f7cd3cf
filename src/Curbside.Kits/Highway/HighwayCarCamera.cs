using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Highway;

/// <summary>
/// The highway's car camera: 0 chase, 1 far chase, 2 on the bonnet. It swings after the car's heading on a
/// spring and opens its field of view as the speed climbs, so 150 km/h feels it. Over the hills it tilts with
/// the road and never drops nearer the road than a car's height. C cycles the views.
/// </summary>
public sealed class HighwayCarCamera : Component
{
    public const int Chase = 0, FarChase = 1, Bonnet = 2, ViewCount = 3;

    private Camera? _camera;
    private Vector3 _fwd = -Vector3.UnitZ;
    private float _height, _grade = float.NaN;
    /// <summary>The chase views keep at least this far above the road under them.</summary>
    public const float Clearance = 1.6f;
    /// <summary>Roughly where a vehicle's body ends above the road at its tail.</summary>
    public const float BumperHeight = 0.35f;
    /// <summary>Steepest the chase views look down at the vehicle's tail (tan 24 degrees, the cab's own).</summary>
    private const float TailDrop = 0.445f;
    private bool _placed;
    private int _view;
    private VehicleKitScene? _vehicles;

    public float BaseFieldOfView = 58f;
    public float FastFieldOfView = 84f;
    /// <summary>Speeds between which the view widens.</summary>
    public float SlowKmh = 40f, FastKmh = 170f;
    public bool AllowViewCycle = true;

    /// <summary>The view index, 0 to 2; anything else wraps.</summary>
    public int View
    {
        get => _view;
        set { _view = ((value % ViewCount) + ViewCount) % ViewCount; _placed = false; }
    }

    public Camera? Camera => _camera;

    public void NextView() => View = _view + 1;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable() => HighwayPlayer.OnPlayerDied += Shake;
    protected override void OnDisable() => HighwayPlayer.OnPlayerDied -= Shake;

    // a crash or the bomb jolts the view; running out of time does not
    private void Shake(HighwayPlayer p)
    {
        if (p.Scene != Scene || p.Cause == DeathCause.TimeUp) return;
        var shake = GetComponent<Cameras.CameraShake>();
        if (shake == null) return;
        shake.Magnitude = p.Cause == DeathCause.Bomb ? 0.6f : 0.35f;
        shake.Enabled = false;
        shake.Enabled = true;
    }

    protected override void Update()
    {
        if (AllowViewCycle && Runtime.Input.ActionPressed(GameAction.Camera)) NextView();
    }

    protected override void LateUpdate()
    {
        var car = (_vehicles ??= VehicleKit.For(Scene)).CurrentVehicle;
        if (car == null || _camera == null) return;
        var dt = Time.DeltaTime;
        var t = car.Transform;
        var tuning = car.Tuning;
        var f = t.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var k = _placed && dt > 0 ? 1 - MathF.Exp(-5f * dt) : 1f;
        _fwd = Vector3.Normalize(Vector3.Lerp(_fwd, f, k));
        // the road's slope under the car, eased like the heading: the view climbs and dips with it
        _grade = float.IsNaN(_grade) ? car.Grade : _grade + (car.Grade - _grade) * (1 - MathF.Exp(-5f * dt));
        var up3 = Vector3.UnitY * _grade;
        var kmh = car.SpeedKmh;
        var fast = Math.Clamp((kmh - SlowKmh) / (FastKmh - SlowKmh), 0f, 1f);
        var options = CameraOptions.For(Runtime);
        _camera.FieldOfView = BaseFieldOfView + (FastFieldOfView - BaseFieldOfView) * fast * (2f - fast) + options.FovOffset;
        var pos = t.Position;
        var rigHeight = car.GetComponent<VehicleRig>()?.CameraHeight ?? tuning.Height + 0.7f;
        if (_view == Bonnet)
        {
            // at the foot of the windscreen, high enough to see over the bonnet, which fills the bottom of the view
            var eye = pos + (f + up3) * (tuning.Length * 0.5f - 1.3f) + Vector3.UnitY * (tuning.Height * 0.92f);
            Transform.SetPositionAndRotation(eye, CarCamera.LookRotation((f + up3) * 20f - Vector3.UnitY * 0.9f));
            _placed = false;
            return;
        }
        var far = _view == FarChase;
        var up = far ? rigHeight + 3.6f : rigHeight + 0.9f;
        // a longer vehicle needs the camera further back to see past it, and a taller one, whose camera rides
        // higher, further still: else the bus's tail drops under the speedometer and off the bottom of the picture
        var gap = MathF.Max(far ? 12f : 6.2f, (up - BumperHeight) / TailDrop);
        var back = (gap + tuning.Length * 0.5f) * options.DistanceScale;
        _height = _placed ? _height + (up - _height) * k : up;
        _placed = true;
        var at = pos - (_fwd + up3) * back + Vector3.UnitY * _height;
        // behind a crest or at the foot of a hill the road behind can be higher than the slope says
        if (_vehicles.GroundHeight is { } ground) at.Y = MathF.Max(at.Y, ground(at.X, at.Z) + Clearance);
        Transform.SetPositionAndRotation(at, CarCamera.LookRotation(pos + (f + up3) * (far ? 14f : 9f) + Vector3.UnitY * (tuning.Height * 0.7f) - at));
    }
}
