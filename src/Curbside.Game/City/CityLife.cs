using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.City.Life;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Content.Sounds;
using Curbside.Kits.Cameras;
using Curbside.Kits.Roads;
using Curbside.Kits.Traffic;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.City;

/// <summary>
/// The city's traffic, walkers, traffic lights and parked cars. Vehicles and walkers are pools made when the
/// scene is built; they are kept round the player (or the camera), placed out of sight and taken back when
/// far behind. Every physics step moves the simulation on and the pooled objects with it.
/// </summary>
public sealed class CityLife : Component
{
    public const string ObjectName = "CityLife";
    public const float SpawnMin = 70f, SpawnMax = 175f, DespawnAt = 210f, WalkerSpawnMin = 45f, WalkerSpawnMax = 120f, WalkerDespawnAt = 150f;

    private CityMap _map = null!;
    private TrafficSim _sim = null!;
    private WalkerSim _walkers = null!;
    private TrafficPool _pool = null!;
    private TrafficSolids _solids = null!;
    private SignalHeads _signals = null!;
    private AudioSource? _horn;
    private int _step;
    private bool _filled;
    private bool _seenByCamera;
    private bool[] _hazardClosed = Array.Empty<bool>();
    // the streets of the player's route (both ways): the traffic keeps off them
    private bool[] _routeStreet = Array.Empty<bool>();
    private int _routePlan = -1;
    private Vector3 _routeTarget;
    private bool _routeHeld;
    private float _closuresAt;
    private readonly List<GameObject> _scratch = new(64);

    public int TrafficTarget { get; set; } = 40;
    public int WalkerTarget { get; set; } = 60;
    public TrafficSim Traffic => _sim;
    public WalkerSim Walkers => _walkers;
    /// <summary>The built-in driver's view of the road.</summary>
    public TrafficAhead Ahead { get; private set; } = null!;
    /// <summary>Traffic-light heads facing the traffic.</summary>
    public int Lights => _signals.HeadCount;
    /// <summary>The player's hits on traffic vehicles.</summary>
    public int Hits { get; private set; }
    /// <summary>The player's route: its streets are kept free of traffic both ways, so nothing stands or turns in the player's way.</summary>
    public RouteGuide? Route { get; set; }
    /// <summary>Where the city is looked at from when no one drives (a preview's camera).</summary>
    public Transform? Viewer { get; set; }

    /// <summary>Builds the city's life under one object: pools, lights and parked cars.</summary>
    public static CityLife Add(Scene scene, CityMap map, bool night, int traffic = 40, int walkers = 60, uint seed = 1)
    {
        var go = scene.CreateObject(ObjectName);
        var life = go.AddComponent<CityLife>();
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        life.Build(map, night, traffic, walkers, seed);
        scene.Runtime.Log.Debug($"city's life ({traffic} vehicles, {walkers} walkers) built in {System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms");
        return life;
    }

    private void Build(CityMap map, bool night, int traffic, int walkers, uint seed)
    {
        _map = map;
        TrafficTarget = traffic;
        WalkerTarget = walkers;
        var net = CityStreets.Network(map);
        _sim = new TrafficSim(net, traffic, seed * 977u + 3u);
        _hazardClosed = new bool[net.EdgeCount];
        int streets = 0;
        foreach (var l in map.Lanes) streets = Math.Max(streets, l.Segment + 1);
        _routeStreet = new bool[streets];
        var parking = CityStreets.ParkingSides(map, map.Seed);
        var (corners, links) = CityStreets.Pavements(map, parking);
        _walkers = new WalkerSim(_sim, corners, links, walkers, seed * 131u + 7u);
        _sim.Honked = Honk;

        // a fixed kind per slot: a slot changes paint when reused, never its collider
        for (int i = 0; i < traffic; i++) _sim.SetKind(i, i % 10 switch { < 6 => 0, < 8 => 1, 8 => 2, _ => 3 });
        _pool = new TrafficPool(Scene, GameObject, _sim, _walkers, night, seed);
        _solids = TrafficSolids.BuildBoxes(Scene, GameObject, _sim, _walkers, _pool);
        _pool.BuildWalkers(Scene, GameObject);
        _solids.BuildPosts(Scene, GameObject);
        Ahead = new TrafficAhead(_sim, _walkers);

        _signals = SignalHeads.Build(Scene, GameObject, net);
        // parked cars are part of the street's layout: the same wherever the traffic's seed goes
        ParkedCars.Build(Scene, GameObject, map, parking, 1);

        var horn = Scene.CreateObject("TrafficHorn", GameObject).AddComponent<AudioSource>();
        horn.Clip = GameSounds.Bank?.Horn;
        horn.Volume = 0.6f;
        _horn = horn;
    }

    /// <summary>Where pooled object i waits while unused: far below the city, each on its own spot.</summary>
    internal static Vector3 Parking(int i) => new(-4000f - (i % 20) * 30f, -60f, -4000f - (i / 20) * 30f);

    private void Honk(int i)
    {
        if (_horn == null || _horn.Clip == null) return;
        _horn.Transform.Position = _sim.Cars[i].Position;
        _horn.PlayOneShot(_horn.Clip);
    }

    /// <summary>A traffic vehicle met something solid: the player's vehicle counts as a hit.</summary>
    internal void Touched(int index, Collision collision)
    {
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        var player = VehicleKit.For(Scene).CurrentVehicle;
        if (player == null || other != player.GameObject) return;
        Hits++;
        _sim.Hit(index);
    }

    protected override void FixedUpdate()
    {
        float dt = GameTime.FixedDeltaTime;
        if (!(dt > 0)) return;
        if (!_seenByCamera && _step % 30 == 0 && ViewBlockers.In(Scene) is { } view)
        {
            view.Moving = new TrafficViewBlockers(_sim);
            // a head at the kerb would otherwise fill a chase view swinging out round a corner
            _signals.AddTo(view);
            _seenByCamera = true;
        }
        UpdatePlayer();
        if (!_filled || Time.ScaledTime >= _closuresAt && _closuresAt > 0)
        {
            CloseHazardLanes();
            _closuresAt = _filled ? 0f : (float)Time.ScaledTime + 1f;
        }
        KeepRouteClear();
        if (!_filled)
        {
            _filled = true;
            Fill();
        }
        _sim.Step(dt);
        _walkers.Step(dt);
        if (++_step % 10 == 0)
        {
            Maintain();
            Report();
        }
        Apply();
    }


    protected override void Update()
    {
        _signals.Apply(_sim.Time);
        // frames between physics steps see the player where it was put, too
        UpdatePlayer();
    }

    private void Report()
    {
        var f = Runtime.Global<CityFigures>();
        f.Seen = true;
        f.Traffic = _sim.AliveCount;
        f.Walkers = _walkers.AliveCount;
        f.Lights = Lights;
        f.Hits = Hits;
    }

    protected override void OnDestroy()
    {
        if (_sim != null) Report();
    }

    private void UpdatePlayer()
    {
        var car = VehicleKit.For(Scene).CurrentVehicle;
        ref var p = ref _sim.Player;
        if (car == null || !car.GameObject.ActiveInHierarchy)
        {
            p.Active = false;
            return;
        }
        p.Active = true;
        p.Position = car.Transform.Position with { Y = 0 };
        var f = car.Transform.Forward;
        f.Y = 0;
        p.Forward = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        p.HalfLength = car.Tuning.Length / 2;
        p.HalfWidth = car.Tuning.Width / 2;
        p.Speed = MathF.Abs(car.ForwardSpeed);
        ClearSetDownSpot();
    }

    /// <summary>
    /// The player set down on top of traffic (a reset onto a busy lane): the traffic gives up the spot at once,
    /// before a camera or a collision sees it. A crash never sinks this deep.
    /// </summary>
    private void ClearSetDownSpot()
    {
        ref var p = ref _sim.Player;
        if (!p.Active) return;
        var cars = _sim.Cars;
        var live = _sim.Live;
        for (int k = 0; k < live.Count; k++)
        {
            int i = live[k];
            ref var c = ref cars[i];
            if (Vector3.DistanceSquared(c.Position, p.Position) > 100f) continue;
            if (!TrafficSim.ObbOverlap(p.Position, p.Forward, p.HalfLength - Overlapped, p.HalfWidth - Overlapped,
                    c.Position, c.Forward, c.Length / 2 - Overlapped, c.Width / 2 - Overlapped)) continue;
            _sim.Despawn(i);
            k--; // the next one moved down into this place
            _pool.HideCar(i);
            _solids.Release(i);
        }
    }

    /// <summary>How deep the player's body and a traffic vehicle's may overlap (each side) before it is a set-down, not a crash.</summary>
    private const float Overlapped = 0.5f;

    private (Vector3 Pos, Vector3 View) Focus()
    {
        var cam = Camera.Main(Runtime);
        var view = cam != null ? cam.Transform.Forward : -Vector3.UnitZ;
        view.Y = 0;
        if (view.LengthSquared() > 1e-6f) view = Vector3.Normalize(view);
        if (_sim.Player.Active) return (_sim.Player.Position, view);
        var at = Viewer?.Position ?? cam?.Transform.Position ?? Vector3.Zero;
        return (at with { Y = 0 }, view);
    }

    private static readonly string[] RouteTags =
    {
        PickupArt.Coin, PickupArt.Gift, PickupArt.GreenDiamond, PickupArt.BlueDiamond, PickupArt.PurpleDiamond, PickupArt.Star,
        PickupArt.Prop, PickupArt.Fuel, PickupArt.Health, PickupArt.Time,
    };

    /// <summary>Lanes with a level's hazards, pickups or start gates get no traffic.</summary>
    private void CloseHazardLanes()
    {
        Array.Clear(_hazardClosed);
        _scratch.Clear();
        Scene.FindAllWithTag("Bomb", _scratch);
        Scene.FindAllWithTag("Hurdle", _scratch);
        Scene.FindAllWithTag("Barrier", _scratch);
        // a level's pickups lie on its driving line: the traffic keeps off the player's route
        foreach (var tag in RouteTags) Scene.FindAllWithTag(tag, _scratch);
        foreach (var go in _scratch)
        {
            if (go.Parent == GameObject) continue; // our own traffic
            var p = go.Transform.Position;
            float d = _map.DistanceToLane(p, out var lane);
            if (d > CityMap.LaneWidth) continue;
            for (int e = 0; e < _map.Lanes.Count; e++)
                if (_map.Lanes[e] == lane) _hazardClosed[e] = true;
        }
        _scratch.Clear();
        ApplyClosures(everywhere: true);
    }

    /// <summary>
    /// When the route is planned afresh, its streets are closed both ways (a new goal opens the old ones again).
    /// Traffic already on them leaves at once for a new goal (the level's start, a passenger aboard), else
    /// only where the player does not see it; the rest drives off them and none turns in.
    /// </summary>
    private void KeepRouteClear()
    {
        var guide = Route;
        bool has = guide is { HasRoute: true, GameObject.IsDestroyed: false };
        if (!has)
        {
            if (!_routeHeld) return;
            _routeHeld = false;
            _routePlan = -1;
            Array.Clear(_routeStreet);
            ApplyClosures(everywhere: false);
            return;
        }
        if (guide!.PlanCount == _routePlan && guide.Target == _routeTarget) return;
        bool fresh = !_routeHeld || guide.Target != _routeTarget;
        if (fresh) Array.Clear(_routeStreet);
        _routeHeld = true;
        _routePlan = guide.PlanCount;
        _routeTarget = guide.Target;
        var route = guide.Route;
        for (int k = 0; k + 1 < route.Count; k++)
        {
            var a = route[k];
            var b = route[k + 1];
            float len = Vector3.Distance(a, b);
            int n = Math.Max(1, (int)MathF.Ceiling(len / 8f));
            for (int m = 0; m <= n; m++) MarkStreet(Vector3.Lerp(a, b, m / (float)n));
        }
        MarkStreet(guide.Target);
        ApplyClosures(everywhere: fresh);
    }

    private void MarkStreet(Vector3 p)
    {
        if (CityStreets.InJunctionBox(p, out _)) return; // a junction's box belongs to the streets across too
        if (_map.DistanceToLane(p, out var lane) <= CityMap.RoadWidth / 2) _routeStreet[lane.Segment] = true;
    }

    /// <summary>Closes the hazards' lanes and the route's streets, and sends their traffic away (only out of sight unless everywhere).</summary>
    private void ApplyClosures(bool everywhere)
    {
        var closed = _sim.LaneClosed;
        var lanes = _map.Lanes;
        for (int e = 0; e < closed.Length; e++)
            closed[e] = _hazardClosed[e] || e < lanes.Count && _routeStreet[lanes[e].Segment];
        var (focus, view) = Focus();
        var cars = _sim.Cars;
        var live = _sim.Live;
        for (int k = 0; k < live.Count; k++)
        {
            int i = live[k];
            if (!OnClosed(in cars[i]))
            {
                _sim.Replan(i);
                continue;
            }
            var d = cars[i].Position - focus;
            float dist = d.Length();
            if (everywhere || dist > 120f || Vector3.Dot(d, view) < 0.3f * dist)
            {
                _sim.Despawn(i);
                k--;
            }
        }
    }

    /// <summary>On a closed lane, or in a junction on the way into one.</summary>
    private bool OnClosed(in TrafficCar c)
    {
        var closed = _sim.LaneClosed;
        if (closed[c.Edge]) return true;
        var e = _sim.Net.EdgeAt(c.Edge);
        return !e.IsLane && closed[e.ToLane];
    }

    /// <summary>The first fill: everything at once, anywhere out of the player's way.</summary>
    private void Fill()
    {
        var (focus, _) = Focus();
        for (int tries = 0; tries < 600 && _sim.AliveCount < TrafficTarget; tries++) TrySpawnCar(focus, Vector3.Zero, 25f, SpawnMax);
        for (int tries = 0; tries < 600 && _walkers.AliveCount < WalkerTarget; tries++) TrySpawnWalker(focus, Vector3.Zero, 8f, WalkerSpawnMax);
        Apply();
    }

    private void Maintain()
    {
        var (focus, view) = Focus();
        var cars = _sim.Cars;
        var live = _sim.Live;
        for (int k = 0; k < live.Count; k++)
        {
            int i = live[k];
            var d = cars[i].Position - focus;
            float dist = d.Length();
            bool unseen = dist > 120f || Vector3.Dot(d, view) < 0.3f * dist;
            // far behind, or stuck for long where no one sees it
            if (dist > DespawnAt || cars[i].Stuck > 60f && unseen && dist > 40f)
            {
                _sim.Despawn(i);
                k--;
            }
        }
        for (int tries = 0; tries < 6 && _sim.AliveCount < TrafficTarget; tries++) TrySpawnCar(focus, view, SpawnMin, SpawnMax);
        var walkers = _walkers.Walkers;
        var about = _walkers.Live;
        for (int k = 0; k < about.Count; k++)
        {
            int i = about[k];
            if (Vector3.DistanceSquared(walkers[i].Position, focus) <= WalkerDespawnAt * WalkerDespawnAt) continue;
            _walkers.Despawn(i);
            k--;
        }
        for (int tries = 0; tries < 6 && _walkers.AliveCount < WalkerTarget; tries++) TrySpawnWalker(focus, view, WalkerSpawnMin, WalkerSpawnMax);
    }

    private void TrySpawnCar(Vector3 focus, Vector3 view, float min, float max)
    {
        ref var rng = ref _sim.Rng;
        int lane = rng.Range(0, _sim.Net.LaneCount);
        var e = _sim.Net.EdgeAt(lane);
        float s = rng.Range(6f, e.Length - 8f);
        var p = _sim.Net.PointAt(lane, s, out _);
        var d = p - focus;
        float dist = d.Length();
        if (dist < min || dist > max) return;
        if (view != Vector3.Zero && dist < 140f && Vector3.Dot(d, view) > 0.2f * dist) return; // in sight
        _sim.Spawn(lane, s);
    }

    private void TrySpawnWalker(Vector3 focus, Vector3 view, float min, float max)
    {
        ref var rng = ref _walkers.Rng;
        int ring = rng.Range(0, _walkers.RingCount);
        int side = rng.Range(0, 4);
        float t = rng.Range(0.1f, 0.9f);
        var p = Vector3.Lerp(_walkers.Corner(ring, side), _walkers.Corner(ring, side + 1), t);
        var d = p - focus;
        d.Y = 0;
        float dist = d.Length();
        if (dist < min || dist > max) return;
        if (view != Vector3.Zero && dist < 90f && Vector3.Dot(d, view) > 0.2f * dist) return;
        _walkers.Spawn(ring, side, t, rng.Range(0, 1 << 16));
    }

    /// <summary>Puts the drawn vehicles and walkers, and the solids near the player, where the simulation has them.</summary>
    private void Apply()
    {
        _pool.ApplyCars();
        _solids.ApplyCars();
        var cam = Camera.Main(Runtime);
        _pool.ApplyWalkers(cam?.Transform.Position ?? default, everywhere: cam == null);
        _solids.ApplyWalkers(Focus().Pos);
    }
}
