using System.Numerics;
using Curbside.Game.City;
using Curbside.Kits.Vehicles;

namespace Curbside.Game.Driving;

/// <summary>
/// Gets a built-in driver out of a jam: pushed off its line by traffic or walkers, pressing into something, or
/// waiting on a vehicle that waits on it, it backs off a little and then finds the way again from where it is. Jammed
/// again at the same spot, it backs off further each time and stands a while, so what it was nosing into can pass.
/// </summary>
public sealed class JamBreaker
{
    /// <summary>Frames of a first back-off, and of standing after a later one.</summary>
    public const int BackOff = 75, Stand = 90;

    private int _stuck, _reversing, _standing, _repeats;
    // the wheel while backing off: the other way from where it was pressing, so the nose swings towards its way
    private float _backSteer;
    private Vector3 _lastJam;
    private bool _jammedBefore;

    public void Reset()
    {
        _stuck = _reversing = _standing = _repeats = 0;
        _jammedBefore = false;
    }

    /// <summary>True while it handles the wheel itself; <paramref name="reroute"/> says the way must be found again now.</summary>
    public bool Step(CarController car, Autopilot pilot, CityLife? life, out bool reroute)
    {
        reroute = false;
        if (_reversing > 0)
        {
            _reversing--;
            car.Throttle = 0;
            car.Handbrake = false;
            car.Brake = 1;
            car.Steer = _backSteer;
            if (_reversing == 0 && _standing == 0)
            {
                pilot.Enabled = true;
                reroute = true;
            }
            return true;
        }
        if (_standing > 0)
        {
            _standing--;
            car.Throttle = 0;
            car.Brake = 0;
            car.Handbrake = true;
            if (_standing == 0)
            {
                pilot.Enabled = true;
                reroute = true;
            }
            return true;
        }
        bool pressing = MathF.Abs(car.ForwardSpeed) < 0.4f && car.Throttle > 0.3f && !pilot.Arrived && !pilot.Waiting;
        // waiting on a vehicle that waits on us: back off and let it by
        bool deadlock = pilot.Waiting && life is { Ahead.WaitingOnStuck: true };
        _stuck = pressing ? _stuck + 1 : deadlock ? _stuck + 1 : 0;
        if (deadlock && _stuck > 150) _stuck = 91;
        if (_stuck > 90)
        {
            _stuck = 0;
            var here = car.Transform.Position;
            _repeats = _jammedBefore && Vector3.DistanceSquared(here, _lastJam) < 25f ? Math.Min(_repeats + 1, 3) : 0;
            _lastJam = here;
            _jammedBefore = true;
            _reversing = BackOff * (1 + _repeats);
            _standing = _repeats > 0 ? Stand : 0;
            _backSteer = -car.Steer;
            pilot.Enabled = false;
            car.Steer = _backSteer;
            return true;
        }
        if (pilot.HasRoute && pilot.CrossTrack > 7f && !pilot.Arrived) reroute = true;
        return false;
    }
}
