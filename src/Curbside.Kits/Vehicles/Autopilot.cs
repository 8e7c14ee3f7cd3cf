using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;

namespace Curbside.Kits.Vehicles;

/// <summary>What lies on an autopilot's route: the distance ahead along it to the first thing to stop for.</summary>
public interface IRouteObstacles
{
    float ClearAhead(Autopilot pilot, CarController car);
}

/// <summary>
/// Drives a vehicle along a route through the same inputs a player uses (throttle, brake, steer,
/// handbrake): pure pursuit with a speed-dependent look-ahead, slower for corners, and an optional
/// stop at a point on a given heading (an aligned lead-in, a creep, brakes to rest).
/// </summary>
public sealed class Autopilot : Component
{
    private readonly Polyline _line = new(64);
    private CarController? _car;
    private int _segment;
    private float _progress;
    private bool _hasStop;
    private float _stopAlong;
    private bool _holding;

    /// <summary>Cruising speed on straights.</summary>
    public float CruiseKmh { get; set; } = 40f;
    /// <summary>Fraction of the tyres' grip used through corners.</summary>
    public float CornerGripShare { get; set; } = 0.35f;
    /// <summary>Comfortable deceleration for corners and stops, m/s².</summary>
    public float ComfortDecel { get; set; } = 1.6f;
    /// <summary>Radius the route's corners are rounded to (0: from the vehicle's tightest turn).</summary>
    public float CornerRadius { get; set; }
    /// <summary>Length of the straight, aligned approach to a stop with a heading.</summary>
    public float LeadIn { get; set; } = 0f;

    public bool HasRoute => _line.Count >= 2;
    /// <summary>At rest at the stop (or at the end of a route without one).</summary>
    public bool Arrived { get; private set; }
    public Vector3? StopPoint { get; private set; }
    public float? StopHeading { get; private set; }
    /// <summary>Distance along the route still to go to the stop or the end.</summary>
    public float Remaining => _stopAlong - _progress;
    public float RouteLength => _line.Length;
    public float TargetSpeed { get; private set; }
    /// <summary>Distance from the route's (rounded) line now, metres.</summary>
    public float CrossTrack { get; private set; }
    /// <summary>Distance along the route driven so far.</summary>
    public float Progress => _progress;
    /// <summary>Traffic, walkers and lights on the way, when the scene has them.</summary>
    public IRouteObstacles? Obstacles { get; set; }
    /// <summary>Metres kept to an obstacle ahead when stopped behind it.</summary>
    public float ObstacleGap { get; set; } = 2.5f;
    /// <summary>Waiting for something on the route (not at its stop).</summary>
    public bool Waiting { get; private set; }

    /// <summary>Follows these points; with a stop point it comes to rest there, aligned to the heading when given.</summary>
    public void SetRoute(IReadOnlyList<Vector3> points, Vector3? stopAt = null, float? stopHeading = null)
    {
        _line.Clear();
        for (var i = 0; i < points.Count; i++) Append(points[i]);
        StopPoint = stopAt;
        StopHeading = stopHeading;
        _hasStop = stopAt.HasValue;
        var car = _car ?? GetComponent<CarController>();
        var length = car?.Tuning.Length ?? 5f;
        if (stopAt is { } s)
        {
            var stop = new Vector3(s.X, 0, s.Z);
            Vector3 dir;
            if (stopHeading is { } h)
            {
                dir = Transform.HeadingToDirection(h);
                var lead = LeadIn > 0 ? LeadIn : Math.Max(15f, 1.6f * length);
                // drop route points that would pull the approach off the lead-in line
                while (_line.Count > 0 && Vector3.Dot(_line.Last - stop, dir) > -lead) _line.RemoveLast();
                if (_line.Count == 0) Append(car?.Transform.Position ?? stop - dir * lead * 2);
                Append(stop - dir * lead);
            }
            else
            {
                // the way in is from the last point short of the stop (a route often ends on the stop itself)
                var last = car?.Transform.Position ?? stop;
                for (var i = _line.Count - 1; i >= 0; i--)
                {
                    var d = _line[i] - stop;
                    d.Y = 0;
                    if (d.LengthSquared() > 0.25f) { last = _line[i]; break; }
                }
                while (_line.Count > 0 && Vector3.DistanceSquared(_line.Last with { Y = 0 }, stop) <= 0.25f) _line.RemoveLast();
                dir = stop - last;
                dir.Y = 0;
                dir = dir.LengthSquared() > 1e-4f ? Vector3.Normalize(dir) : Vector3.UnitZ * -1;
            }
            Append(stop);
            // a tail past the stop keeps the look-ahead on the line during the last metres
            Append(stop + dir * 30f);
        }
        _line.RoundCorners(CornerRadius > 0 ? CornerRadius : DefaultCornerRadius(car), MinGapSquared);
        // without a stop the route's end is where it comes to rest
        _stopAlong = _hasStop ? _line.AlongAt(_line.Count - 2) : _line.Length;
        _segment = 0;
        _progress = 0;
        Arrived = false;
        _holding = false;
        if (car != null) UpdateProgress(car.Transform.Position);
    }

    public void ClearRoute()
    {
        _line.Clear();
        _hasStop = false;
        StopPoint = null;
        StopHeading = null;
        Arrived = false;
    }

    private static float DefaultCornerRadius(CarController? car)
    {
        if (car == null) return 8f;
        var t = car.Tuning;
        var tightest = t.Wheelbase / MathF.Tan(Math.Max(5f, t.MaxSteerDeg) * (MathF.PI / 180f));
        return Math.Max(8f, 1.3f * tightest);
    }

    /// <summary>Route points closer than 0.1 m to the last are dropped.</summary>
    private const float MinGapSquared = 0.01f;

    /// <summary>On the ground plane.</summary>
    private void Append(Vector3 p)
    {
        p.Y = 0;
        _line.Add(p, MinGapSquared);
    }

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void OnDisable() => _car?.ReleaseInputs();

    protected override void FixedUpdate()
    {
        var car = _car;
        if (car == null || !HasRoute) return;
        var t = car.Tuning;
        var pos = car.Transform.Position;
        UpdateProgress(pos);

        var v = car.ForwardSpeed;
        var remaining = Remaining;

        if (Arrived || _holding || remaining <= 0.35f || (remaining < 1.5f && v < 0.3f))
        {
            // final: brakes to rest, then the handbrake holds it (a held brake would reverse)
            _holding = true;
            car.Throttle = 0;
            car.Steer = 0;
            if (MathF.Abs(v) > 0.05f) { car.Brake = 1; car.Handbrake = false; }
            else { car.Brake = 0; car.Handbrake = true; Arrived = true; }
            TargetSpeed = 0;
            return;
        }

        // pure pursuit, look-ahead growing with speed; the controller's centre is the point that moves along the heading
        var fwd = car.Transform.Forward;
        fwd.Y = 0;
        fwd = Vector3.Normalize(fwd);
        var right = new Vector3(-fwd.Z, 0, fwd.X);
        var rear = new Vector3(pos.X, 0, pos.Z);
        var lookAhead = Math.Clamp(0.5f * t.Wheelbase + 1.5f + 0.35f * MathF.Abs(v), 3.5f, 25f);
        var aim = PointAt(_progress + lookAhead) - rear;
        var x = Vector3.Dot(aim, right);
        var z = Vector3.Dot(aim, fwd);
        var ld2 = Math.Max(1f, x * x + z * z);
        var curvature = 2f * x / ld2;
        var steerDeg = MathF.Atan(curvature * t.Wheelbase) * (180f / MathF.PI);
        if (z < 0) steerDeg = x >= 0 ? 90f : -90f; // target behind: full lock towards it
        car.Steer = steerDeg / Math.Max(1f, car.MaxSteerNowDeg);
        car.Handbrake = false;

        // target speed: cruise, corners ahead, the stop
        var target = CruiseKmh / 3.6f;
        var cornerAccel = t.Grip * CarController.Gravity * CornerGripShare;
        for (var i = Math.Max(1, _segment + 1); i < _line.Count - 1; i++)
        {
            var ahead = _line.AlongAt(i) - _progress;
            if (ahead > 80f) break;
            if (_line.AlongAt(i) >= _stopAlong) break;
            var a = _line[i] - _line[i - 1];
            var b = _line[i + 1] - _line[i];
            var la = a.Length();
            var lb = b.Length();
            if (la < 1e-3f || lb < 1e-3f) continue;
            var cos = Math.Clamp(Vector3.Dot(a, b) / (la * lb), -1f, 1f);
            var turn = MathF.Acos(cos);
            if (turn < 0.05f) continue;
            var k = turn / (0.5f * (la + lb));
            var vc = MathF.Sqrt(cornerAccel / k);
            target = Math.Min(target, MathF.Sqrt(vc * vc + 2f * ComfortDecel * Math.Max(0, ahead)));
        }
        // steering demand now: do not outrun the grip on the current arc
        if (MathF.Abs(curvature) > 1e-3f) target = Math.Min(target, Math.Max(2f, MathF.Sqrt(cornerAccel * 1.6f / MathF.Abs(curvature))));
        {
            var d = Math.Max(0, remaining - 0.35f);
            var vs = MathF.Sqrt(2f * ComfortDecel * d);
            if (remaining > 2.5f) vs = Math.Max(vs, 1.2f); // creep the last metres
            target = Math.Min(target, vs);
        }
        target = Math.Min(target, car.TopSpeedKmh / 3.6f);
        Waiting = false;
        if (Obstacles != null)
        {
            var clear = Obstacles.ClearAhead(this, car) - ObstacleGap;
            var vo = MathF.Sqrt(2f * 3.5f * Math.Max(0f, clear));
            if (vo < target)
            {
                target = vo;
                if (vo < 0.5f)
                {
                    // held behind it: brakes, then the handbrake, never a creep into it
                    Waiting = true;
                    TargetSpeed = 0;
                    car.Throttle = 0;
                    if (v > 0.3f) { car.Brake = Math.Clamp(v * 0.5f, 0.3f, 1f); car.Handbrake = false; }
                    else { car.Brake = 0; car.Handbrake = true; }
                    return;
                }
            }
        }
        TargetSpeed = target;

        var err = target - v;
        if (err >= 0)
        {
            car.Throttle = Math.Clamp(err * 0.8f + 0.05f, 0, 1);
            car.Brake = 0;
        }
        else
        {
            car.Throttle = 0;
            // coast for small excesses, brake for more; never long enough at rest to select reverse
            var need = -err > 0.4f ? Math.Clamp((-err - 0.4f) * 0.5f + 0.1f, 0, 1) : 0;
            car.Brake = v > 0.3f ? need : 0;
        }
    }

    private void UpdateProgress(Vector3 pos)
    {
        pos.Y = 0;
        // search a few segments ahead of the last one, so the route may cross itself
        var end = Math.Min(_line.Count - 1, _segment + 4);
        if (!_line.Project(pos, _segment, end, out var best, out var bestAlong, out var bestDist))
        {
            best = _segment;
            bestAlong = _progress;
        }
        _segment = best;
        _progress = Math.Max(_progress, bestAlong);
        CrossTrack = MathF.Sqrt(bestDist);
    }

    /// <summary>The route point at a distance along the route (past the end: on the last segment's line).</summary>
    public Vector3 PointAt(float along) => _line.PointAt(along, _segment);
}
