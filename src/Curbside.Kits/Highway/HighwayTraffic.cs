using Curbside.Kits.Traffic;
using Curbside.Runtime;

namespace Curbside.Kits.Highway;

/// <summary>
/// The highway's traffic, lent from a pool: vehicles keep their lanes at their own speeds, follow the one
/// ahead at a safe gap, and change lanes with the indicator on when a slower one holds them up, only into
/// a gap that stays clear. One way runs all four lanes with the player; two way sends the left two against
/// it. Vehicles that fall far behind go back to the pool and come out again ahead; the road fills up the
/// further the run goes.
/// </summary>
public sealed class HighwayTraffic : Component
{
    public TrafficPool? Pool;
    public HighwayKitScene? Kit;
    /// <summary>Vehicles on the road at the start, and at most.</summary>
    public int StartVehicles = 16;
    public int MaxVehicles = 48;
    /// <summary>More vehicles per kilometre the player has driven.</summary>
    public float ThickenPerKm = 5f;
    public float AheadDistance = 430f;
    public float BehindDistance = 90f;
    /// <summary>Seconds the indicator blinks before a vehicle moves over.</summary>
    public float SignalSeconds = 1.2f;
    /// <summary>The nearest a vehicle is put on the road ahead of the player at the start.</summary>
    public float FirstGap = 80f;
    /// <summary>The clear road a new vehicle needs in its lane, ahead and behind.</summary>
    public float SpawnGap = 40f;

    private readonly List<TrafficVehicle> _active = new(64);
    private readonly LaneIndex _lanes = new();
    private float[] _cooldown = new float[64];
    private bool _seeded;
    private float _spawnClock;

    public IReadOnlyList<TrafficVehicle> Active => _active;
    public int ActiveCount => _active.Count;

    /// <summary>Speeds (km/h) of each kind: the lowest and the highest a driver picks.</summary>
    public static (float Min, float Max) SpeedRange(TrafficKind kind) => kind switch
    {
        TrafficKind.Car => (84f, 112f),
        TrafficKind.Van => (74f, 94f),
        TrafficKind.Lorry => (62f, 80f),
        _ => (66f, 84f),
    };

    private HighwayRules Rules => Kit?.Game?.rules ?? HighwayRules.Open;
    private bool Started => Kit?.Game?.gameStarted ?? true;
    private HighwayLayout Layout => Kit?.Layout ?? HighwayLayout.Default;

    protected override void FixedUpdate()
    {
        var pool = Pool;
        var player = Kit?.Player;
        if (pool == null || player == null) return;
        if (_cooldown.Length < pool.Count)
        {
            _cooldown = new float[pool.Count];
            _lanes.Reserve(pool.Count, Layout.Lanes);
        }
        var playerAlong = player.Along;
        if (!_seeded)
        {
            _seeded = true;
            _lanes.Reserve(pool.Count, Layout.Lanes);
            _lanes.Rebuild(Layout.Lanes);
            SeedRoad(playerAlong);
        }
        // traffic waits with the player until the run starts
        if (!Started) return;
        var dt = GameTime.FixedDeltaTime;
        Recycle(playerAlong);
        _lanes.Rebuild(Layout.Lanes);
        var target = Math.Min(MaxVehicles, StartVehicles + (int)(player.Distance * ThickenPerKm));
        _spawnClock -= dt;
        if (_active.Count < target && _spawnClock <= 0)
        {
            _spawnClock = 0.25f;
            SpawnAhead(playerAlong, player.SpeedKmh / 3.6f);
        }
        var playerLateral = Layout.LateralOf(player.Transform.Position);
        var playerHalfLength = (player.Car?.Tuning.Length ?? 4.6f) * 0.5f;
        for (var i = 0; i < _active.Count; i++) Drive(_active[i], dt, playerAlong, playerLateral, playerHalfLength, player.SpeedKmh / 3.6f);
        var time = Time.ScaledTime;
        for (var i = 0; i < _active.Count; i++)
        {
            _active[i].Follower.Step(dt);
            _active[i].ShowLamps(time);
        }
    }

    private void SeedRoad(float playerAlong)
    {
        var random = Runtime.Random;
        var along = playerAlong + FirstGap;
        for (var k = 0; k < StartVehicles * 3 && _active.Count < StartVehicles; k++)
        {
            TrySpawn(along, random.Next(Layout.Lanes));
            along += 18f + (float)random.NextDouble() * 26f;
            if (along > playerAlong + AheadDistance) along = playerAlong + FirstGap + (float)random.NextDouble() * 40f;
        }
    }

    private void Recycle(float playerAlong)
    {
        for (var i = _active.Count - 1; i >= 0; i--)
        {
            var v = _active[i];
            var rel = v.Follower.Along - playerAlong;
            if (rel > -BehindDistance && rel < AheadDistance + 120f) continue;
            _active.RemoveAt(i);
            _lanes.Remove(v);
            Pool!.Return(v);
        }
    }

    private void SpawnAhead(float playerAlong, float playerSpeed)
    {
        var random = Runtime.Random;
        for (var attempt = 0; attempt < 4; attempt++)
        {
            var lane = random.Next(Layout.Lanes);
            var oncoming = HighwayLayout.IsOncomingLane(Rules, lane, Layout.Lanes);
            // a slow player is overtaken: some of its own side's traffic comes up from behind
            var behind = !oncoming && playerSpeed < 20f && random.NextDouble() < 0.4;
            var along = behind ? playerAlong - BehindDistance + 15f : playerAlong + AheadDistance - (float)random.NextDouble() * 50f;
            if (TrySpawn(along, lane)) return;
        }
    }

    private bool TrySpawn(float along, int lane)
    {
        var layout = Layout;
        // anything in the lane within the gap (a vehicle moving over is in both its lanes)
        var near = _lanes.UpperBound(lane, along - SpawnGap);
        if (near < _lanes.Count(lane) && _lanes.At(lane, near).Follower.Along < along + SpawnGap) return false;
        var random = Runtime.Random;
        // heavier vehicles keep right, as the rule of the road asks
        var kind = lane >= layout.Lanes - 1 && random.NextDouble() < 0.5 ? random.NextDouble() < 0.6 ? TrafficKind.Lorry : TrafficKind.Bus
            : random.NextDouble() < 0.15 ? TrafficKind.Van : TrafficKind.Car;
        var v = Pool!.Rent(kind, random.Next(Pool.Count));
        if (v == null) return false;
        var (lo, hi) = SpeedRange(v.Kind);
        // a slow player's road flows slower too, so a bus overtakes as a taxi does
        var kmh = (lo + (float)random.NextDouble() * (hi - lo)) * (Kit?.Player?.MarkScale ?? 1f);
        var direction = HighwayLayout.IsOncomingLane(Rules, lane, layout.Lanes) ? -1 : 1;
        var f2 = v.Follower;
        f2.Road = layout;
        f2.LaneWidth = layout.LaneWidth;
        f2.LaneCount = layout.Lanes;
        f2.Place(lane, along, direction, kmh / 3.6f);
        _cooldown[v.PoolIndex] = 2f + (float)random.NextDouble() * 4f;
        if (v.Paint != null) v.Paint.Color = PaintFor(random.Next(Paints.Length));
        _active.Add(v);
        _lanes.Add(v);
        return true;
    }

    private static readonly Runtime.Rendering.Color32[] Paints =
    {
        new(200, 40, 36), new(240, 240, 236), new(30, 34, 40), new(40, 90, 170), new(150, 156, 162), new(230, 190, 40),
        new(40, 130, 80), new(120, 30, 40), new(90, 150, 210), new(210, 110, 40),
    };

    private static Runtime.Rendering.Color32 PaintFor(int k) => Paints[k % Paints.Length];

    /// <summary>Speed and lane choice for one vehicle: follow the one ahead, overtake it when the next lane is clear.</summary>
    private void Drive(TrafficVehicle v, float dt, float playerAlong, float playerLateral, float playerHalfLength, float playerSpeed)
    {
        var f = v.Follower;
        var safe = 7f + f.Speed * 1.1f;
        var gapAhead = GapAhead(v, f.Lane, out var leaderSpeed, playerAlong, playerLateral, playerHalfLength, playerSpeed);
        if (f.TargetLane != f.Lane)
        {
            var g2 = GapAhead(v, f.TargetLane, out var s2, playerAlong, playerLateral, playerHalfLength, playerSpeed);
            if (g2 < gapAhead) { gapAhead = g2; leaderSpeed = s2; }
        }

        var want = f.CruiseSpeed;
        if (gapAhead < safe * 2f) want = Math.Min(want, leaderSpeed + (gapAhead - safe) * 0.35f);
        want = Math.Max(0, want);
        // brake as hard as closing on the one ahead needs: enough to stop short of it whatever it does
        var closing = f.Speed - leaderSpeed;
        var needed = closing > 0 ? closing * closing / (2f * Math.Max(gapAhead - 1.5f, 0.1f)) : 0f;
        var accel = want > f.Speed ? 2.2f : Math.Clamp(Math.Max(needed * 1.3f, gapAhead < safe * 0.6f ? 9f : 4.5f), 0f, 14f);
        var before = f.Speed;
        f.Speed = want > f.Speed ? Math.Min(want, f.Speed + accel * dt) : Math.Max(want, f.Speed - accel * dt);
        // the last two metres: never closer, whatever the brakes could do
        if (gapAhead < 2f && f.Speed > leaderSpeed) f.Speed = Math.Max(0, leaderSpeed);
        f.Braking = f.Speed < before - 0.5f * dt || f.CruiseSpeed <= 0;

        var index = v.PoolIndex;
        _cooldown[index] -= dt;
        if (f.CruiseSpeed <= 0) { f.IndicatorSide = 0; return; }
        if (f.TargetLane != f.Lane)
        {
            if (MathF.Abs(f.Lateral - f.LaneCentre(f.TargetLane)) < 0.05f) f.IndicatorSide = 0;
            return;
        }
        if (f.IndicatorSide != 0)
        {
            // signalling: move over when the time is up and the gap is still there, else give up
            f.ChangeClock += dt;
            var lane = f.Lane + f.IndicatorSide * f.Direction;
            if (!LaneClear(v, lane, playerAlong, playerLateral, playerHalfLength, playerSpeed))
            {
                f.IndicatorSide = 0;
                f.ChangeClock = 0;
                _cooldown[index] = 3f;
                return;
            }
            if (f.ChangeClock >= SignalSeconds)
            {
                f.TargetLane = lane;
                _lanes.AddToLane(lane, v);
                f.ChangeClock = 0;
                _cooldown[index] = 6f + (float)Runtime.Random.NextDouble() * 6f;
            }
            return;
        }
        f.ChangeClock = 0;
        f.IndicatorSide = 0;
        if (_cooldown[index] > 0) return;
        var heldUp = gapAhead < safe * 2.5f && leaderSpeed < f.CruiseSpeed - 1.5f;
        var whim = Runtime.Random.NextDouble() < 0.004;
        if (!heldUp && !whim) return;
        // try the faster side first (the driver's left), then the other
        var first = Runtime.Random.NextDouble() < 0.7 ? -1 : 1;
        for (var k = 0; k < 2; k++)
        {
            var side = k == 0 ? first : -first;
            var lane = f.Lane + side * f.Direction;
            if (!OwnSide(lane, f.Direction)) continue;
            if (!LaneClear(v, lane, playerAlong, playerLateral, playerHalfLength, playerSpeed)) continue;
            if (heldUp && GapAhead(v, lane, out _, playerAlong, playerLateral, playerHalfLength, playerSpeed) < gapAhead + 15f) continue;
            f.IndicatorSide = side;
            f.ChangeClock = 0;
            return;
        }
        _cooldown[index] = 1.5f;
    }

    private bool OwnSide(int lane, int direction)
    {
        if (lane < 0 || lane >= Layout.Lanes) return false;
        var oncoming = HighwayLayout.IsOncomingLane(Rules, lane, Layout.Lanes);
        return oncoming == (direction < 0);
    }

    /// <summary>Bumper-to-bumper metres to the next vehicle ahead in a lane (the player counts for its own side), and its speed.</summary>
    private float GapAhead(TrafficVehicle v, int lane, out float leaderSpeed, float playerAlong, float playerLateral, float playerHalfLength,
        float playerSpeed)
    {
        var f = v.Follower;
        var best = float.MaxValue;
        leaderSpeed = f.CruiseSpeed;
        // from the nearest ahead outwards, until no longer vehicle could be any closer bumper to bumper
        var reach = (_lanes.MaxLength + v.Length) * 0.5f;
        var n = _lanes.Count(lane);
        var i = f.Direction > 0 ? _lanes.UpperBound(lane, f.Along) : _lanes.LowerBound(lane, f.Along) - 1;
        for (; i >= 0 && i < n; i += f.Direction > 0 ? 1 : -1)
        {
            var o = _lanes.At(lane, i);
            var of = o.Follower;
            var d = (of.Along - f.Along) * f.Direction;
            if (d - reach >= best) break;
            if (ReferenceEquals(o, v) || d <= 0) continue;
            var gap = d - (o.Length + v.Length) * 0.5f;
            if (gap < best)
            {
                best = gap;
                leaderSpeed = of.Direction == f.Direction ? of.Speed : 0;
            }
        }
        if (f.Direction > 0 && PlayerIn(lane, playerLateral))
        {
            var d = playerAlong - f.Along;
            var gap = d - playerHalfLength - v.Length * 0.5f;
            if (d > 0 && gap < best)
            {
                best = gap;
                leaderSpeed = playerSpeed;
            }
        }
        return best;
    }

    private bool PlayerIn(int lane, float playerLateral) =>
        MathF.Abs(playerLateral - Layout.LaneCentre(lane)) < Layout.LaneWidth * 0.5f + 1.0f;

    /// <summary>Room to move into a lane: nothing beside, a safe gap ahead, and whatever comes from behind has time to slow.</summary>
    private bool LaneClear(TrafficVehicle v, int lane, float playerAlong, float playerLateral, float playerHalfLength, float playerSpeed)
    {
        if (!OwnSide(lane, v.Follower.Direction)) return false;
        var f = v.Follower;
        // the farthest either test below can reach, ahead and behind
        var lengths = (_lanes.MaxLength + v.Length) * 0.5f;
        var ahead = 10f + f.Speed * 0.8f + lengths + 1f;
        var behind = 10f + Math.Max(0, _lanes.MaxSpeed - f.Speed) * 3f + _lanes.MaxSpeed * 0.6f + lengths + 1f;
        var lo = f.Direction > 0 ? f.Along - behind : f.Along - ahead;
        var hi = f.Direction > 0 ? f.Along + ahead : f.Along + behind;
        var n = _lanes.Count(lane);
        for (var i = _lanes.LowerBound(lane, lo); i < n; i++)
        {
            var o = _lanes.At(lane, i);
            var of = o.Follower;
            if (of.Along > hi) break;
            if (ReferenceEquals(o, v)) continue;
            var d = (of.Along - f.Along) * f.Direction;
            var gap = MathF.Abs(d) - (o.Length + v.Length) * 0.5f;
            if (d >= 0 ? gap < 10f + f.Speed * 0.8f : gap < 10f + Math.Max(0, of.Speed - f.Speed) * 3f + of.Speed * 0.6f) return false;
        }
        if (PlayerIn(lane, playerLateral))
        {
            var d = (playerAlong - f.Along) * f.Direction;
            var gap = MathF.Abs(d) - playerHalfLength - v.Length * 0.5f;
            // the player coming up behind closes in for all the seconds the move takes
            if (gap < 14f + (d < 0 ? Math.Max(0, playerSpeed - f.Speed) * 4.5f : 0)) return false;
        }
        return true;
    }
}
