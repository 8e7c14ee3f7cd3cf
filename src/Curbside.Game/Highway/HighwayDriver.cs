using System.Numerics;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Highway;

/// <summary>
/// The built-in highway driver. It plays with the gamepad like a player: the stick steers, the triggers
/// drive and brake. It picks the lane with the most open road, squeezes past slower vehicles close
/// enough for near misses, keeps the bomb's speed, and in a mode with no rule of its own to end it, after two minutes of
/// game time, it steers into the traffic to end the run. The run is over once the results have paid out.
/// </summary>
public sealed class HighwayDriver
{
    private readonly GameHost _host;
    private Scene? _scene;
    private HighwayKitScene? _kit;
    private HighwayGameOverPanel? _panel;
    private int _lane = -1;
    private float _laneClock;
    private int _afterPaid;

    /// <summary>Seconds of game time after which a mode that no rule ends (one way, two way) ends the run on purpose.</summary>
    public float EndAfterSeconds { get; set; } = 120f;
    public float CruiseKmh { get; set; } = 150f;

    public HighwayDriver(GameHost host) => _host = host;

    public bool Finished => _afterPaid > 30;
    public HighwayResults? Results => _panel?.Shown;
    public HighwayPlayer? Player => _kit?.Player;

    /// <summary>Call once before each frame.</summary>
    public void Step()
    {
        var scene = _host.Scene;
        if (scene == null || !scene.IsLoaded) return;
        if (scene != _scene)
        {
            _scene = scene;
            _kit = HighwayKit.For(scene);
            _panel = scene.FindComponent<HighwayGameOverPanel>();
            _lane = -1;
        }
        // some frames after the results are on screen, so the report sees what the player saw
        if (_panel is { Shown: not null }) _afterPaid++;
        var player = _kit?.Player;
        var car = player?.Car;
        if (_kit == null || player == null || car == null || player.Dead || HighwayGamePlayHandler.Instance is not { gameStarted: true })
        {
            _host.SetStick(Vector2.Zero, 0, 0);
            return;
        }
        Drive(_kit, player, car);
    }

    private void Drive(HighwayKitScene kit, HighwayPlayer player, CarController car)
    {
        var layout = kit.Layout;
        var rules = player.Rules;
        var traffic = kit.Traffic;
        var pos = car.Transform.Position;
        var along = layout.AlongOf(pos);
        var lateral = layout.LateralOf(pos);
        var speed = car.SpeedKmh / 3.6f;
        var current = layout.LaneAt(lateral);
        var ending = !rules.EndsByRule && _host.Runtime.Time.ScaledTime > EndAfterSeconds;
        var hugging = false;
        var first = rules.Oncoming ? layout.Lanes / 2 : 0;
        if (_lane < 0) _lane = current;

        _laneClock -= 1f / 60f;
        if (_laneClock <= 0 && !ending)
        {
            _laneClock = 0.25f;
            var best = _lane;
            var bestRoom = Room(kit, _lane, along, speed) + 25f;
            for (var side = -1; side <= 1; side += 2)
            {
                var l = _lane + side;
                if (l < first || l >= layout.Lanes || !Beside(kit, l, along, speed)) continue;
                var room = Room(kit, l, along, speed);
                if (room > bestRoom) { best = l; bestRoom = room; }
            }
            _lane = best;
        }

        var targetLateral = layout.LaneCentre(_lane);
        var targetKmh = CruiseKmh;
        if (rules.Bomb) targetKmh = Math.Max(CruiseKmh, player.BombKmh + 12f);
        if (ending)
        {
            // the end of the run: into the nearest vehicle ahead, or the barrier when none is near
            var aim = Nearest(kit, along);
            targetLateral = aim?.Follower.Lateral ?? layout.BarrierOffset;
        }
        else
        {
            // hug the side of a vehicle being passed in the next lane: close enough to count as a near miss
            var pass = PassingBeside(kit, _lane, along, lateral, speed);
            if (pass != null)
            {
                // close enough to count, with room to spare: the gap a near miss needs, less a third of a metre
                var half = car.Tuning.Width * 0.5f;
                var side = MathF.Sign(pass.Follower.Lateral - lateral);
                var laneGap = layout.LaneWidth - half - pass.Width * 0.5f;
                var gap = Math.Max(0.3f, MathF.Min(HighwayPlayer.NearMissGap, laneGap - HighwayPlayer.CutCloser) - 0.3f);
                // never more than a third of a lane off its own lane's middle
                targetLateral = Math.Clamp(pass.Follower.Lateral - side * (pass.Width * 0.5f + half + gap), targetLateral - layout.LaneWidth / 3f,
                    targetLateral + layout.LaneWidth / 3f);
                hugging = true;
            }
            var room = Room(kit, _lane, along, speed);
            if (room < speed * 1.3f + 8f && !rules.Bomb) targetKmh = Math.Min(targetKmh, LeaderKmh(kit, _lane, along));
            // whatever is in the car's own path now (a lane change under way included) comes first
            if (Threat(kit, along, lateral, speed, out var threatKmh))
            {
                targetKmh = Math.Min(targetKmh, threatKmh);
                _laneClock = 0;
            }
        }

        // lateral: aim at a heading that closes the offset, then steer to that heading
        var fwd = car.Transform.Forward;
        var heading = MathF.Atan2(Vector3.Dot(fwd, layout.RightAt(along)), Vector3.Dot(fwd, layout.ForwardAt(along)));
        // a hug closes in gently, so it does not swing into the side it passes
        var most = hugging ? 0.04f : 0.12f;
        var wantHeading = Math.Clamp((targetLateral - lateral) * 0.09f, -most, most) * (ending ? 2.5f : 1f);
        var steer = Math.Clamp((wantHeading - heading) * 9f - car.YawRateDeg * 0.01f, -1f, 1f);
        // the stick has a dead zone: small corrections are nudges just past it
        if (MathF.Abs(steer) < 0.03f) steer = 0;
        else if (MathF.Abs(steer) < 0.13f) steer = MathF.Sign(steer) * 0.13f;

        var kmh = car.SpeedKmh;
        var throttle = kmh < targetKmh - 2f ? 1f : kmh < targetKmh ? 0.4f : 0f;
        var brake = kmh > targetKmh + 8f ? (kmh > targetKmh + 25f ? 1f : 0.6f) : 0f;
        _host.SetStick(new Vector2(steer, 0), throttle, brake);
    }

    /// <summary>Metres of open road ahead in a lane (oncoming traffic counts double).</summary>
    private static float Room(HighwayKitScene kit, int lane, float along, float speed)
    {
        var best = 400f;
        var active = kit.Traffic?.Active;
        if (active == null) return best;
        for (var i = 0; i < active.Count; i++)
        {
            var f = active[i].Follower;
            if (f.Lane != lane && f.TargetLane != lane) continue;
            var d = f.Along - along - active[i].Length * 0.5f - 2.5f;
            if (d < -3f) continue;
            // a vehicle going our way closes slowly; one coming at us closes at both speeds
            var closing = f.Direction > 0 ? Math.Max(0.5f, speed - f.Speed) : speed + f.Speed;
            var room = d / closing * 12f;
            if (room < best) best = room;
        }
        return best;
    }

    private static float LeaderKmh(HighwayKitScene kit, int lane, float along)
    {
        var best = float.MaxValue;
        var kmh = 200f;
        var active = kit.Traffic?.Active;
        if (active == null) return kmh;
        foreach (var v in active)
        {
            var f = v.Follower;
            if ((f.Lane != lane && f.TargetLane != lane) || f.Along < along) continue;
            if (f.Along - along < best) { best = f.Along - along; kmh = f.Direction > 0 ? f.Speed * 3.6f : 0; }
        }
        return kmh;
    }

    /// <summary>A vehicle in the car's own path, close for the speed it is closing at; the speed to drop to.</summary>
    private static bool Threat(HighwayKitScene kit, float along, float lateral, float speed, out float kmh)
    {
        kmh = float.MaxValue;
        var active = kit.Traffic?.Active;
        if (active == null) return false;
        var found = false;
        foreach (var v in active)
        {
            var f = v.Follower;
            var d = f.Along - along - v.Length * 0.5f - 2.5f;
            if (d < -1f || d > 80f || MathF.Abs(f.Lateral - lateral) > v.Width * 0.5f + 1.4f) continue;
            var closing = f.Direction > 0 ? speed - f.Speed : speed + f.Speed;
            if (closing <= 0 || d > closing * 1.8f + 6f) continue;
            found = true;
            kmh = Math.Min(kmh, f.Direction > 0 ? f.Speed * 3.6f - 6f : 0f);
        }
        return found;
    }

    /// <summary>Nothing alongside in a lane: room to move over.</summary>
    private static bool Beside(HighwayKitScene kit, int lane, float along, float speed)
    {
        var active = kit.Traffic?.Active;
        if (active == null) return true;
        foreach (var v in active)
        {
            var f = v.Follower;
            if (f.Lane != lane && f.TargetLane != lane) continue;
            var d = f.Along - along;
            var reach = v.Length * 0.5f + 4f;
            // a slower one ahead comes closer while the car moves over: room for four seconds of that
            var closing = f.Direction < 0 ? 0f : Math.Max(0f, speed - f.Speed) * 4f;
            if (d > -reach && d < reach + closing + (f.Direction < 0 ? 60f : 22f)) return false;
        }
        return true;
    }

    /// <summary>A vehicle in the next lane about to pass the car (the car overtaking it, or it overtaking the car), or null.</summary>
    private static Kits.Traffic.TrafficVehicle? PassingBeside(HighwayKitScene kit, int lane, float along, float lateral, float speed)
    {
        var active = kit.Traffic?.Active;
        if (active == null) return null;
        Kits.Traffic.TrafficVehicle? left = null, right = null;
        foreach (var v in active)
        {
            var f = v.Follower;
            // only one keeping to a lane beside the car's own
            if (f.Direction < 0 || f.Lane != f.TargetLane || Math.Abs(f.Lane - lane) != 1) continue;
            var d = f.Along - along;
            var dx = f.Lateral - lateral;
            var closing = d > 0 ? f.Speed < speed : f.Speed > speed + 1f;
            if (!closing || d <= -25f || d >= 25f || MathF.Abs(dx) <= 2.4f || MathF.Abs(dx) >= 4.8f) continue;
            if (dx < 0) left ??= v;
            else right ??= v;
        }
        // one on each side: a hug towards one is a swerve into the other
        return left != null && right != null ? null : left ?? right;
    }

    private static Kits.Traffic.TrafficVehicle? Nearest(HighwayKitScene kit, float along)
    {
        Kits.Traffic.TrafficVehicle? best = null;
        var bestD = float.MaxValue;
        var active = kit.Traffic?.Active;
        if (active == null) return null;
        foreach (var v in active)
        {
            var d = v.Follower.Along - along;
            if (d < 5f || d > 150f) continue;
            if (d < bestD) { bestD = d; best = v; }
        }
        return best;
    }
}
