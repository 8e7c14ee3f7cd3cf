using System.Numerics;
using Curbside.Kits.Traffic;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Kits.Highway;

/// <summary>
/// The kit's object of a highway scene: the road's layout, the road and the traffic, and the player
/// logic it puts on whatever vehicle the vehicle kit makes the player's.
/// </summary>
public sealed class HighwayKitScene : Component
{
    public HighwayLayout Layout = HighwayLayout.Default;
    public HighwayRoad? Road;
    public HighwayTraffic? Traffic;
    private IHighwayGame? _game;
    private CarController? _attached;
    private VehicleKitScene? _vehicles;

    public IHighwayGame? Game => _game ??= HighwayKit.Game(Scene);
    public HighwayPlayer? Player { get; private set; }

    // the cars drive on the road's hills: the vehicle kit asks the layout (whatever it is by then) for the height
    protected override void Awake() => (_vehicles ??= VehicleKit.For(Scene)).GroundHeight = SurfaceUnder;

    private float SurfaceUnder(float x, float z) => Layout.SurfaceUnder(x, z);

    protected override void Update() => AttachToPlayer();

    /// <summary>Gives the player's vehicle the kit's player logic once it exists.</summary>
    public void AttachToPlayer()
    {
        // the vehicle kit's object lives as long as the scene: found once, not searched for every frame
        var car = (_vehicles ??= VehicleKit.For(Scene)).CurrentVehicle;
        if (car == null || car == _attached || car.GameObject.IsDestroyed) return;
        _attached = car;
        Player = car.GetComponent<HighwayPlayer>() ?? car.GameObject.AddComponent<HighwayPlayer>();
        Player.Kit = this;
    }
}

/// <summary>
/// The player's run: scoring by distance and speed, near misses, the high-speed and opposite-direction
/// totals, the time-attack clock and the bomb, the crash barriers and crashes. It raises the kit's
/// player events; a hard hit, the clock at zero or the bomb ends the run once.
/// </summary>
public sealed class HighwayPlayer : Component
{
    public const float NearMissGap = 1.5f;
    /// <summary>
    /// Metres closer than two vehicles each keeping the middle of its lane pass: a near miss is cut close by the
    /// player, never a lorry overtaken in the next lane.
    /// </summary>
    public const float CutCloser = 0.6f;
    /// <summary>Seconds within which one near miss chains onto the last.</summary>
    public const float ChainSeconds = 3f;
    /// <summary>The taxi's top speed: what the run's marks (checkpoints, the bomb) are set for.</summary>
    public const float ReferenceTopKmh = 140f;
    public const float NearMissMinKmh = 80f;
    public const float HighSpeedKmh = 100f;

    /// <summary>
    /// The near-miss speed for this car: 80 km/h, or four fifths of its top speed when it can't go much faster,
    /// so a bus (75 to 90 km/h) earns near misses at the edge of what it can do, as a taxi does.
    /// </summary>
    public float NearMissKmh => _car == null ? NearMissMinKmh : MathF.Min(NearMissMinKmh, 0.8f * _car.Tuning.TopSpeedKmh);

    /// <summary>The high-speed mark for this car: 100 km/h, or nine tenths of a slower car's top speed.</summary>
    public float FastKmh => _car == null ? HighSpeedKmh : MathF.Min(HighSpeedKmh, 0.9f * _car.Tuning.TopSpeedKmh);
    /// <summary>
    /// How the run's marks scale for this car: 1 for a taxi, a bus's top speed over the taxi's for a bus, so its
    /// checkpoints come as often in time and its bomb arms and rises within its reach.
    /// </summary>
    public float MarkScale => _car == null ? 1f : Math.Clamp(_car.Tuning.TopSpeedKmh / ReferenceTopKmh, 0.2f, 1f);
    public float CheckpointSpacing => CheckpointEvery * MarkScale;
    public float BombArmSpeed => BombArmKmh * MarkScale;

    /// <summary>Closing speed (m/s) from which a touch is a crash, not a bump.</summary>
    public const float HardHitSpeed = 2.5f;
    /// <summary>Metres into another vehicle from which a touch is a crash whatever the speeds.</summary>
    public const float DeepOverlap = 0.5f;
    /// <summary>Speed into a barrier (m/s) from which a scrape becomes a crash.</summary>
    public const float BarrierCrashSpeed = 5.5f;
    public const float TimeAttackStart = 60f;
    public const float CheckpointEvery = 1500f;
    public const float CheckpointBonus = 25f;
    public const float BombArmKmh = 60f;
    /// <summary>km/h the bomb's speed rises with every kilometre once it is armed.</summary>
    public const float BombRisePerKm = 6f;

    private static readonly GameLocal<Action<HighwayPlayer>?> s_spawned = new(), s_died = new();
    private static readonly GameLocal<Action<HighwayPlayer, int, int>?> s_nearMiss = new();

    public static event Action<HighwayPlayer>? OnPlayerSpawned { add => s_spawned.Value += value; remove => s_spawned.Value -= value; }
    /// <summary>The player, the near miss's score, the side (-1 left, +1 right).</summary>
    public static event Action<HighwayPlayer, int, int>? OnNearMiss { add => s_nearMiss.Value += value; remove => s_nearMiss.Value -= value; }
    public static event Action<HighwayPlayer>? OnPlayerDied { add => s_died.Value += value; remove => s_died.Value -= value; }

    public HighwayKitScene? Kit;
    private CarController? _car;
    private Rigidbody? _body;
    private BoxCollider? _box;
    private float _startAlong, _maxAlong;
    private float _holdSpeed;
    private int _nextCheckpoint = 1;
    private int[] _seenTrip = Array.Empty<int>();
    private bool[] _counted = Array.Empty<bool>();
    private float[] _lastDz = Array.Empty<float>();

    /// <summary>The run's score; whole points are what the best scores keep.</summary>
    public float Score { get; internal set; }
    /// <summary>Kilometres driven.</summary>
    public float Distance { get; internal set; }
    public int NearMisses { get; internal set; }
    /// <summary>Kilometres driven above the high-speed mark.</summary>
    public float Overspeed { get; internal set; }
    /// <summary>Kilometres driven on the oncoming side (two way).</summary>
    public float OppositeDirection { get; internal set; }
    public float TimeLeft { get; private set; } = TimeAttackStart;
    public int Checkpoints { get; private set; }
    public bool BombArmed { get; private set; }
    public float BombKmh { get; private set; } = BombArmKmh;
    /// <summary>Near misses in the chain now (1 for a lone one), and the extra near misses the chains have paid.</summary>
    public int Chain { get; private set; }
    public int ChainExtra { get; internal set; }
    public int BestChain { get; private set; }
    private float _clock, _lastNearMiss = float.NegativeInfinity;
    public bool Dead => Cause != DeathCause.None;
    public DeathCause Cause { get; private set; }
    public bool Scraping { get; private set; }
    /// <summary>What the crash was into: a traffic vehicle, or null for the barrier.</summary>
    public TrafficVehicle? HitVehicle { get; private set; }
    public bool OnOppositeSide { get; private set; }
    public float SpeedKmh => _car?.SpeedKmh ?? 0;
    public CarController? Car => _car;
    public Mode Mode => Kit?.Game?.mode ?? Mode.OneWay;
    public HighwayRules Rules => Kit?.Game?.rules ?? HighwayRules.Open;

    /// <summary>Metres along the road now.</summary>
    public float Along => Kit?.Layout.AlongOf(Transform.Position) ?? 0;

    protected override void Awake()
    {
        _car = GetComponent<CarController>();
        _body = GetComponent<Rigidbody>();
        _box = GetComponent<BoxCollider>();
        // the speed it was given at the spawn, before anything else has stepped it
        _holdSpeed = _body?.Velocity.Length() ?? 0;
        BombKmh = BombArmSpeed;
    }

    protected override void Start()
    {
        _startAlong = _maxAlong = Along;
        // the road's weather in the tyres and the brakes
        var weather = HighwayWeather.Of(Kit?.Game?.dayOrNight ?? DayOrNight.Day);
        if (GetComponent<VehicleRig>() is { } rig && (weather.BrakeFactor != 1f || weather.GripFactor != 1f))
            rig.Tuning = rig.Tuning with { BrakeDecel = rig.Tuning.BrakeDecel * weather.BrakeFactor, Grip = rig.Tuning.Grip * weather.GripFactor };
        // the gantries stand where this car's checkpoints are
        if (Kit?.Road is { CheckpointEvery: > 0 } road) road.CheckpointEvery = CheckpointSpacing;
        s_spawned.Value?.Invoke(this);
    }

    /// <summary>Ends the run (once): the player's vehicle is no longer driven and the kit reports the death.</summary>
    public void Die(DeathCause cause)
    {
        if (Dead) return;
        Cause = cause;
        if (_car != null)
        {
            _car.Controllable = false;
            _car.ReleaseInputs();
        }
        s_died.Value?.Invoke(this);
    }

    protected override void FixedUpdate()
    {
        var kit = Kit;
        if (kit == null || _body == null || _car == null) return;
        var started = kit.Game?.gameStarted ?? true;
        var dt = GameTime.FixedDeltaTime;
        if (!started && !Dead)
        {
            // the countdown: it rolls on at the speed it was given, no one at the wheel yet
            _body.Velocity = kit.Layout.ForwardAt(Along) * _holdSpeed;
            _maxAlong = Along;
            return;
        }

        KeepInsideBarriers(kit.Layout, dt);
        if (Dead) return;
        _clock += dt;
        SettleHeading(kit.Layout, dt);
        Score_(kit);
        CheckTraffic(kit);
        if (Dead) return;
        RunRules();
    }

    /// <summary>Seconds in which the nose swings half way back to the road's line once the wheel is let go.</summary>
    public const float SettleHalfLife = 0.35f;
    /// <summary>A press of the steering shorter than this is a lane change; a longer hold is plain steering.</summary>
    public const float LaneTapSeconds = 0.4f;
    /// <summary>The most the lane help turns the nose off the road's line to reach the lane it is making for.</summary>
    public const float LaneChangeHeading = 0.09f;

    /// <summary>The lane a tap of the steering sent the car to, until it is there (-1: none).</summary>
    public int LaneTarget { get; private set; } = -1;
    private float _steerHeld, _roadHeading = float.NaN;

    /// <summary>
    /// Lane help: a tap of A or D (or an on-screen arrow) picks the next lane on that side (another tap, the one after) and, with the
    /// wheel let go, the nose turns just enough to glide over and settle in its middle; with no lane to make for
    /// the nose turns back along the road, so the car carries on straight instead of drifting into the barrier.
    /// </summary>
    private void SettleHeading(HighwayLayout layout, float dt)
    {
        var car = _car!;
        var lateral = layout.LateralOf(Transform.Position);
        if (MathF.Abs(car.Steer) > 0.05f)
        {
            // keys and on-screen arrows are on or off: a tap of them is a lane; a stick steers as it is held
            if (_steerHeld == 0 && car.DigitalSteering)
            {
                var side = MathF.Sign(car.Steer);
                var from = LaneTarget >= 0 && MathF.Sign(layout.LaneCentre(LaneTarget) - lateral) == side ? LaneTarget : layout.LaneAt(lateral);
                LaneTarget = Math.Clamp(from + (int)side, 0, layout.Lanes - 1);
            }
            _steerHeld += dt;
            if (_steerHeld > LaneTapSeconds) LaneTarget = -1;
            _roadHeading = float.NaN;
            return;
        }
        _steerHeld = 0;
        // the bend the car has just driven through: turned with the road, it holds its place across it
        var along = layout.AlongOf(Transform.Position);
        var roadHeading = layout.HeadingAt(along);
        var bend = float.IsNaN(_roadHeading) ? 0 : roadHeading - _roadHeading;
        _roadHeading = roadHeading;
        if (car.SpeedKmh < 20f) return;
        var want = 0f;
        var halfLife = SettleHalfLife;
        if (LaneTarget >= 0)
        {
            // the heading that carries the car across at a speed that dies away as it arrives, held firmly
            var toGo = layout.LaneCentre(LaneTarget) - lateral;
            var across = Math.Clamp(toGo * 1.6f, -3.5f, 3.5f);
            want = Math.Clamp(MathF.Atan2(across, Math.Max(car.SpeedKmh / 3.6f, 1f)), -LaneChangeHeading, LaneChangeHeading);
            halfLife = 0.08f;
            if (MathF.Abs(toGo) < 0.05f) LaneTarget = -1;
            // the wheel's own swing is the help's to undo
            var w = _body!.AngularVelocity;
            _body.AngularVelocity = new Vector3(w.X, w.Y * MathF.Pow(0.5f, dt / 0.05f), w.Z);
        }
        var f = Transform.Forward;
        // the road's own line where the car is: the help follows the bends
        var off = MathF.Atan2(Vector3.Dot(f, layout.RightAt(along)), Vector3.Dot(f, layout.ForwardAt(along)));
        if (MathF.Abs(off) > 1.2f) return;
        var error = off - want;
        if (MathF.Abs(error) < 1e-4f && bend == 0) return;
        var keep = MathF.Pow(0.5f, dt / halfLife);
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, error * (1 - keep) - bend);
        Transform.Rotation = q * Transform.Rotation;
        _body!.Velocity = Vector3.Transform(_body.Velocity, q);
    }

    private void Score_(HighwayKitScene kit)
    {
        var along = Along;
        var kmh = _car!.SpeedKmh;
        var lane = kit.Layout.LaneAt(kit.Layout.LateralOf(Transform.Position));
        OnOppositeSide = HighwayLayout.IsOncomingLane(Rules, lane, kit.Layout.Lanes) && kit.Layout.LateralOf(Transform.Position) < 0;
        // only new road counts: backing up and driving the same stretch again pays nothing
        if (along <= _maxAlong) return;
        var gained = along - _maxAlong;
        _maxAlong = along;
        var km = gained / 1000f;
        Distance += km;
        if (kmh > FastKmh) Overspeed += km;
        if (OnOppositeSide) OppositeDirection += km;
        // faster pays more per metre, the wrong side double
        Score += gained * (0.5f + kmh / 200f) * (OnOppositeSide ? 2f : 1f);
        if (BombArmed) BombKmh += km * BombRisePerKm * MarkScale;
    }

    private void RunRules()
    {
        var kmh = _car!.SpeedKmh;
        var rules = Rules;
        if (rules.Clock)
        {
            TimeLeft = Math.Max(0, TimeLeft - GameTime.FixedDeltaTime);
            while ((_maxAlong - _startAlong) >= _nextCheckpoint * CheckpointSpacing)
            {
                _nextCheckpoint++;
                Checkpoints++;
                TimeLeft += CheckpointBonus;
            }
            if (TimeLeft <= 0) Die(DeathCause.TimeUp);
        }
        if (rules.Bomb && !Dead)
        {
            if (!BombArmed)
            {
                if (kmh > BombKmh) BombArmed = true;
            }
            else if (kmh < BombKmh) Die(DeathCause.Bomb);
        }
    }

    /// <summary>The player's box in the road's plane: centre, half width and length, heading axes.</summary>
    private void PlayerBox(out Vector2 centre, out Vector2 half, out Vector2 fwd)
    {
        var t = Transform;
        var size = _box?.Size ?? new Vector3(_car!.Tuning.Width, 1, _car.Tuning.Length);
        var c = t.TransformPoint(_box?.Center ?? Vector3.Zero);
        centre = new Vector2(c.X, c.Z);
        half = new Vector2(size.X * 0.5f, size.Z * 0.5f);
        var f = t.Forward;
        fwd = Vector2.Normalize(new Vector2(f.X, f.Z) + new Vector2(0, -1e-6f));
    }

    private void KeepInsideBarriers(HighwayLayout layout, float dt)
    {
        PlayerBox(out var c, out var half, out var fwd);
        var at = layout.AlongOf(new Vector3(c.X, 0, c.Y));
        var right = layout.RightAt(at);
        var forward = layout.ForwardAt(at);
        var r2 = new Vector2(right.X, right.Z);
        // how far the box reaches across the road from its centre
        var across = half.X * MathF.Abs(Vector2.Dot(new Vector2(-fwd.Y, fwd.X), r2)) + half.Y * MathF.Abs(Vector2.Dot(fwd, r2));
        var middle = layout.CentreAt(at);
        var lateral = Vector2.Dot(c - new Vector2(middle.X, middle.Z), r2);
        var over = MathF.Abs(lateral) + across - layout.BarrierOffset;
        Scraping = over > 0;
        if (!Scraping) return;
        var side = MathF.Sign(lateral);
        var v = _body!.Velocity;
        var into = Vector3.Dot(v, right) * side;
        if (into > BarrierCrashSpeed && !Dead)
        {
            _body.Velocity = v * 0.35f;
            Die(DeathCause.Crash);
            return;
        }
        // a scrape: back inside, the sideways speed gone, some speed lost to the rail
        Transform.Position -= right * (side * over);
        var along = Vector3.Dot(v, forward);
        var side3 = Vector3.Dot(v, right);
        if (side3 * side > 0) side3 = 0;
        along *= 1f - 0.6f * dt;
        _body.Velocity = forward * along + right * side3;
    }

    private void CheckTraffic(HighwayKitScene kit)
    {
        var traffic = kit.Traffic;
        var pool = traffic?.Pool;
        if (pool == null) return;
        if (_seenTrip.Length != pool.Count)
        {
            _seenTrip = new int[pool.Count];
            _counted = new bool[pool.Count];
            _lastDz = new float[pool.Count];
        }
        PlayerBox(out var c, out var half, out var fwd);
        var layout = kit.Layout;
        var pv = _body!.Velocity;
        var kmh = _car!.SpeedKmh;
        var playerAlong = Along;
        var playerLateral = layout.LateralOf(Transform.Position);
        var all = pool.All;
        for (var i = 0; i < all.Count; i++)
        {
            if (!pool.IsInUse(i)) continue;
            var v = all[i];
            var f = v.Follower;
            var dz = f.Along - playerAlong;
            if (_seenTrip[i] != v.Trip)
            {
                // a vehicle back on the road: a new pass to count
                _seenTrip[i] = v.Trip;
                _counted[i] = false;
                _lastDz[i] = dz;
            }
            if (MathF.Abs(dz) > 30f)
            {
                _lastDz[i] = dz;
                continue;
            }
            var p = v.Transform.Position;
            var tf = v.Transform.Forward;
            var vf = Vector2.Normalize(new Vector2(tf.X, tf.Z) + new Vector2(0, -1e-6f));
            if (Overlap(c, half, fwd, new Vector2(p.X, p.Z), v.HalfSize, vf, out var normal, out var depth))
            {
                var tv = layout.ForwardAt(f.Along) * (f.Direction * f.Speed);
                var closing = MathF.Abs(Vector2.Dot(new Vector2(pv.X - tv.X, pv.Z - tv.Z), normal));
                // sunk into it (a slow squeeze ends there too): a crash, never a ride inside another vehicle
                if (closing > HardHitSpeed || depth > DeepOverlap)
                {
                    _body.Velocity = Vector3.Lerp(pv, tv, 0.6f);
                    f.CruiseSpeed = 0;
                    HitVehicle = v;
                    Die(DeathCause.Crash);
                    return;
                }
                // a nudge: matched speed, and pushed clear of it along the way out
                var across = layout.RightAt(f.Along);
                _body.Velocity = tv + across * Vector3.Dot(pv, across) * 0.2f;
                var outward = Vector2.Dot(c - new Vector2(p.X, p.Z), normal) < 0 ? -normal : normal;
                Transform.Position += new Vector3(outward.X, 0, outward.Y) * (depth + 0.02f);
            }
            // a near miss: the player's middle passes the other's middle close beside it, at speed
            var prev = _lastDz[i];
            _lastDz[i] = dz;
            if (!_counted[i] && MathF.Sign(prev) != MathF.Sign(dz) && prev != 0)
            {
                _counted[i] = true;
                var dx = f.Lateral - playerLateral;
                var gap = MathF.Abs(dx) - half.X - v.Width * 0.5f;
                // the gap the two would leave each keeping the middle of neighbouring lanes
                var laneGap = layout.LaneWidth - half.X - v.Width * 0.5f;
                if (gap >= 0 && gap <= MathF.Min(NearMissGap, laneGap - CutCloser) && kmh > NearMissKmh)
                {
                    NearMisses++;
                    Chain = _clock - _lastNearMiss <= ChainSeconds ? Chain + 1 : 1;
                    _lastNearMiss = _clock;
                    ChainExtra += Chain - 1;
                    BestChain = Math.Max(BestChain, Chain);
                    var oncoming = f.Direction < 0;
                    var points = (int)(kmh * (oncoming ? 1.5f : 1f)) * Chain;
                    Score += points;
                    s_nearMiss.Value?.Invoke(this, points, dx < 0 ? -1 : 1);
                }
            }
        }
    }

    /// <summary>Separating axes for two boxes in the plane; the normal is the axis of least overlap.</summary>
    internal static bool Overlap(Vector2 ca, Vector2 ha, Vector2 fa, Vector2 cb, Vector2 hb, Vector2 fb, out Vector2 normal) =>
        Overlap(ca, ha, fa, cb, hb, fb, out normal, out _);

    /// <summary>The same, with how deep the boxes are into each other along that normal.</summary>
    internal static bool Overlap(Vector2 ca, Vector2 ha, Vector2 fa, Vector2 cb, Vector2 hb, Vector2 fb, out Vector2 normal, out float depth)
    {
        normal = default;
        depth = 0;
        var ra = new Vector2(-fa.Y, fa.X);
        var rb = new Vector2(-fb.Y, fb.X);
        var d = cb - ca;
        var best = float.MaxValue;
        Span<Vector2> axes = stackalloc Vector2[] { ra, fa, rb, fb };
        foreach (var ax in axes)
        {
            var pa = ha.X * MathF.Abs(Vector2.Dot(ra, ax)) + ha.Y * MathF.Abs(Vector2.Dot(fa, ax));
            var pb = hb.X * MathF.Abs(Vector2.Dot(rb, ax)) + hb.Y * MathF.Abs(Vector2.Dot(fb, ax));
            var sep = MathF.Abs(Vector2.Dot(d, ax));
            var o = pa + pb - sep;
            if (o <= 0) return false;
            if (o < best) { best = o; normal = ax; }
        }
        depth = best;
        return true;
    }
}
