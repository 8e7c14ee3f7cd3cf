using System.Numerics;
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

namespace Curbside.Game.Content.City.Life;

/// <summary>
/// The city's traffic, walkers, traffic lights and parked cars. Vehicles and walkers are pools made when the
/// scene is built; they are kept round the player (or the camera), placed out of sight and taken back when
/// far behind. Every physics step moves the simulation on and the pooled objects with it.
/// </summary>
public sealed class CityLife : Component, IRouteObstacles, IMovingViewBlockers
{
    public const string ObjectName = "CityLife";
    public const float SpawnMin = 70f, SpawnMax = 175f, DespawnAt = 210f, WalkerSpawnMin = 45f, WalkerSpawnMax = 120f, WalkerDespawnAt = 150f;
    private const int WalkerPosts = 6;

    private CityMap _map = null!;
    private TrafficSim _sim = null!;
    private WalkerSim _walkers = null!;
    private GameObject[] _cars = Array.Empty<GameObject>();
    // solid boxes for the vehicles near the player, per kind (only the player can touch traffic)
    private Rigidbody[] _solids = Array.Empty<Rigidbody>();
    private TrafficBody[] _solidOf = Array.Empty<TrafficBody>();
    private int[] _solidKind = Array.Empty<int>();
    private const float SolidReach = 35f;
    private static readonly int[] SolidsPerKind = { 6, 3, 2, 2 };
    private MeshRenderer[] _carMeshes = Array.Empty<MeshRenderer>(), _carLights = Array.Empty<MeshRenderer>();
    private bool[] _carShown = Array.Empty<bool>();
    private GameObject[] _walkerGos = Array.Empty<GameObject>();
    private Transform[] _legL = Array.Empty<Transform>(), _legR = Array.Empty<Transform>();
    private bool[] _walkerShown = Array.Empty<bool>();
    private Rigidbody[] _posts = Array.Empty<Rigidbody>();
    private SignalHeads _signals = null!;
    private AudioSource? _horn;
    private int _step;
    private bool _night;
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
    public int TrafficAlive => _sim.AliveCount;
    public int WalkersAlive => _walkers.AliveCount;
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
        life.Build(map, night, traffic, walkers, seed);
        return life;
    }

    private void Build(CityMap map, bool night, int traffic, int walkers, uint seed)
    {
        _map = map;
        _night = night;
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

        var lightMat = TrafficLooks.LightMaterial(night);
        var bodyMat = new Material(Color32.White);
        _cars = new GameObject[traffic];
        _carMeshes = new MeshRenderer[traffic];
        _carLights = new MeshRenderer[traffic];
        _carShown = new bool[traffic];
        var rng = new XorShift32(seed * 7u + 11u);
        for (int i = 0; i < traffic; i++)
        {
            // a fixed kind per slot: a slot changes paint when reused, never its collider
            int kind = i % 10 switch { < 6 => 0, < 8 => 1, 8 => 2, _ => 3 };
            _sim.SetKind(i, kind);
            var go = Scene.CreateObject("Traffic" + i, GameObject);
            go.Transform.Position = Parking(i);
            var body = Scene.CreateObject("Body", go).AddComponent<MeshRenderer>();
            body.Mesh = TrafficLooks.Body(kind, rng.Range(0, TrafficLooks.PaintCount));
            body.Material = bodyMat;
            body.DrawDistance = 220f;
            body.CastShadow = false;
            body.Enabled = false;
            var lamps = Scene.CreateObject("Lamps", go).AddComponent<MeshRenderer>();
            lamps.Mesh = TrafficLooks.Lights(kind);
            lamps.Material = lightMat;
            lamps.CastShadow = false;
            lamps.DrawDistance = 260f;
            lamps.Enabled = false;
            _cars[i] = go;
            _carMeshes[i] = body;
            _carLights[i] = lamps;
        }

        int solids = 0;
        foreach (var n in SolidsPerKind) solids += n;
        _solids = new Rigidbody[solids];
        _solidOf = new TrafficBody[solids];
        _solidKind = new int[solids];
        for (int k = 0, si = 0; k < SolidsPerKind.Length; k++)
            for (int m = 0; m < SolidsPerKind[k]; m++, si++)
            {
                var go = Scene.CreateObject("TrafficSolid" + si, GameObject);
                go.Tag = "Hurdle";
                go.Transform.Position = Parking(traffic + walkers + WalkerPosts + si);
                var rb = go.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                rb.UseGravity = false;
                rb.PlanarVehicle = true;
                rb.ContinuousCollision = false;
                var box = go.AddComponent<BoxCollider>();
                float h = TrafficSim.HeightOf(k);
                box.Size = new Vector3(TrafficSim.WidthOf(k), h, TrafficSim.LengthOf(k));
                box.Center = new Vector3(0, h / 2, 0);
                var tb = go.AddComponent<TrafficBody>();
                tb.Index = -1;
                _solids[si] = rb;
                _solidOf[si] = tb;
                _solidKind[si] = k;
            }

        var walkerMat = new Material(Color32.White);
        _walkerGos = new GameObject[walkers];
        _legL = new Transform[walkers];
        _legR = new Transform[walkers];
        _walkerShown = new bool[walkers];
        for (int i = 0; i < walkers; i++)
        {
            int look = i % TrafficLooks.WalkerLooks;
            var go = Scene.CreateObject("Walker" + i, GameObject);
            var body = go.AddComponent<MeshRenderer>();
            body.Mesh = TrafficLooks.WalkerBody(look);
            body.Material = walkerMat;
            body.DrawDistance = 110f;
            body.CastShadow = false;
            for (int s = 0; s < 2; s++)
            {
                var leg = Scene.CreateObject(s == 0 ? "LegL" : "LegR", go);
                leg.Transform.LocalPosition = new Vector3(s == 0 ? -0.11f : 0.11f, TrafficLooks.Hip, 0);
                var lr = leg.AddComponent<MeshRenderer>();
                lr.Mesh = TrafficLooks.WalkerLeg(look);
                lr.Material = walkerMat;
                lr.DrawDistance = 35f; // legs only swing close by; further off the body is enough
                lr.CastShadow = false;
                if (s == 0) _legL[i] = leg.Transform;
                else _legR[i] = leg.Transform;
            }
            go.Transform.Position = Parking(traffic + i);
            go.SetActive(false);
            _walkerGos[i] = go;
        }
        // the walkers nearest the player stand in its way like posts
        _posts = new Rigidbody[WalkerPosts];
        for (int i = 0; i < WalkerPosts; i++)
        {
            var go = Scene.CreateObject("WalkerPost" + i, GameObject);
            go.Transform.Position = Parking(traffic + walkers + i);
            var rb = go.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            rb.PlanarVehicle = true;
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.55f, 1.8f, 0.55f);
            box.Center = new Vector3(0, 0.9f, 0);
            _posts[i] = rb;
        }

        _signals = SignalHeads.Build(Scene, GameObject, net);
        // parked cars are part of the street's layout: the same wherever the traffic's seed goes
        ParkedCars.Build(Scene, GameObject, map, parking, 1);

        var horn = Scene.CreateObject("TrafficHorn", GameObject).AddComponent<AudioSource>();
        horn.Clip = GameSounds.Bank?.Horn;
        horn.Volume = 0.6f;
        _horn = horn;
    }

    private static Vector3 Parking(int i) => new(-4000f - (i % 20) * 30f, -60f, -4000f - (i / 20) * 30f);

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
            view.Moving = this;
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
        ApplyCars();
        ApplyWalkers();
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
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Alive || Vector3.DistanceSquared(c.Position, p.Position) > 100f) continue;
            if (!TrafficSim.ObbOverlap(p.Position, p.Forward, p.HalfLength - Overlapped, p.HalfWidth - Overlapped,
                    c.Position, c.Forward, c.Length / 2 - Overlapped, c.Width / 2 - Overlapped)) continue;
            _sim.Despawn(i);
            _carShown[i] = false;
            _carMeshes[i].Enabled = _carLights[i].Enabled = false;
            _cars[i].Transform.Position = Parking(i);
            for (int si = 0; si < _solids.Length; si++)
                if (_solidOf[si].Index == i)
                {
                    _solidOf[si].Index = -1;
                    _solids[si].Transform.Position = Parking(_cars.Length + _walkerGos.Length + WalkerPosts + si);
                }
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
        if (InJunctionBox(p, out _)) return; // a junction's box belongs to the streets across too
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
        for (int i = 0; i < cars.Length; i++)
        {
            if (!cars[i].Alive) continue;
            if (!OnClosed(in cars[i]))
            {
                _sim.Replan(i);
                continue;
            }
            var d = cars[i].Position - focus;
            float dist = d.Length();
            if (everywhere || dist > 120f || Vector3.Dot(d, view) < 0.3f * dist) _sim.Despawn(i);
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
        ApplyCars();
        ApplyWalkers();
    }

    private void Maintain()
    {
        var (focus, view) = Focus();
        var cars = _sim.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            if (!cars[i].Alive) continue;
            var d = cars[i].Position - focus;
            float dist = d.Length();
            bool unseen = dist > 120f || Vector3.Dot(d, view) < 0.3f * dist;
            // far behind, or stuck for long where no one sees it
            if (dist > DespawnAt || cars[i].Stuck > 60f && unseen && dist > 40f) _sim.Despawn(i);
        }
        for (int tries = 0; tries < 6 && _sim.AliveCount < TrafficTarget; tries++) TrySpawnCar(focus, view, SpawnMin, SpawnMax);
        var walkers = _walkers.Walkers;
        for (int i = 0; i < walkers.Length; i++)
            if (walkers[i].Alive && Vector3.DistanceSquared(walkers[i].Position, focus) > WalkerDespawnAt * WalkerDespawnAt) _walkers.Despawn(i);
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

    private void ApplyCars()
    {
        var cars = _sim.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Alive)
            {
                if (_carShown[i])
                {
                    _carShown[i] = false;
                    _carMeshes[i].Enabled = _carLights[i].Enabled = false;
                    _cars[i].Transform.Position = Parking(i);
                }
                continue;
            }
            var rot = Transform.FromHeading(MathF.Atan2(c.Forward.X, -c.Forward.Z) * (180f / MathF.PI));
            if (!_carShown[i])
            {
                _carShown[i] = true;
                _carMeshes[i].Enabled = true;
                _carLights[i].Enabled = _night; // lamps are drawn only when they light the dark
            }
            _cars[i].Transform.SetPositionAndRotation(c.Position, rot);
        }
        ApplySolids();
    }

    /// <summary>Keeps a solid box on each vehicle near the player; a box whose vehicle went out of reach takes the next nearest.</summary>
    private void ApplySolids()
    {
        var cars = _sim.Cars;
        var p = _sim.Player;
        for (int si = 0; si < _solids.Length; si++)
        {
            int v = _solidOf[si].Index;
            if (v >= 0 && (!cars[v].Alive || !p.Active || Vector3.DistanceSquared(cars[v].Position, p.Position) > (SolidReach + 5f) * (SolidReach + 5f)))
            {
                _solidOf[si].Index = -1;
                _solids[si].Transform.Position = Parking(_cars.Length + _walkerGos.Length + WalkerPosts + si);
            }
        }
        if (p.Active)
            for (int i = 0; i < cars.Length; i++)
            {
                ref var c = ref cars[i];
                if (!c.Alive || Vector3.DistanceSquared(c.Position, p.Position) > SolidReach * SolidReach) continue;
                int free = -1;
                bool has = false;
                for (int si = 0; si < _solids.Length; si++)
                {
                    if (_solidOf[si].Index == i) { has = true; break; }
                    if (free < 0 && _solidOf[si].Index < 0 && _solidKind[si] == c.Kind) free = si;
                }
                if (has || free < 0) continue;
                _solidOf[free].Index = i;
                _solids[free].Transform.SetPositionAndRotation(c.Position, _cars[i].Transform.Rotation);
            }
        for (int si = 0; si < _solids.Length; si++)
        {
            int v = _solidOf[si].Index;
            if (v < 0) continue;
            _solids[si].MovePosition(cars[v].Position);
            _solids[si].MoveRotation(_cars[v].Transform.Rotation);
        }
    }

    private void ApplyWalkers()
    {
        var ws = _walkers.Walkers;
        var (focus, _) = Focus();
        Span<int> nearest = stackalloc int[WalkerPosts];
        Span<float> nearD = stackalloc float[WalkerPosts];
        for (int k = 0; k < WalkerPosts; k++) { nearest[k] = -1; nearD[k] = 15f * 15f; }
        for (int i = 0; i < ws.Length; i++)
        {
            ref var w = ref ws[i];
            var go = _walkerGos[i];
            if (!w.Alive)
            {
                if (_walkerShown[i])
                {
                    _walkerShown[i] = false;
                    go.SetActive(false);
                }
                continue;
            }
            if (!_walkerShown[i])
            {
                _walkerShown[i] = true;
                go.SetActive(true);
            }
            float heading = MathF.Atan2(w.Forward.X, -w.Forward.Z) * (180f / MathF.PI);
            go.Transform.SetPositionAndRotation(w.Position, Transform.FromHeading(heading));
            float swing = MathF.Sin(w.Stride * 3.6f) * 0.5f;
            _legL[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, swing);
            _legR[i].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -swing);
            if (!_sim.Player.Active) continue;
            float d2 = Vector3.DistanceSquared(w.Position with { Y = 0 }, focus);
            for (int k = 0; k < WalkerPosts; k++)
            {
                if (d2 >= nearD[k]) continue;
                for (int m = WalkerPosts - 1; m > k; m--) { nearest[m] = nearest[m - 1]; nearD[m] = nearD[m - 1]; }
                nearest[k] = i;
                nearD[k] = d2;
                break;
            }
        }
        for (int k = 0; k < WalkerPosts; k++)
        {
            var post = _posts[k];
            if (nearest[k] < 0)
            {
                post.Transform.Position = Parking(_cars.Length + ws.Length + k);
                continue;
            }
            var p = ws[nearest[k]].Position with { Y = 0 };
            if (Vector3.DistanceSquared(post.Transform.Position, p) > 4f) post.Transform.Position = p;
            else post.MovePosition(p);
        }
    }

    /// <summary>The traffic's bodies as boxes where they are now: a chase camera keeps out of a vehicle right behind.</summary>
    public bool Raycast(Vector3 from, Vector3 dir, float maxDist, float pad, out float dist)
    {
        dist = maxDist;
        bool found = false;
        var cars = _sim.Cars;
        float near = maxDist + 8f;
        for (int i = 0; i < cars.Length; i++)
        {
            ref var c = ref cars[i];
            if (!c.Alive) continue;
            var rel = from - c.Position;
            if (rel.X * rel.X + rel.Z * rel.Z > near * near) continue;
            // into the vehicle's own frame, where its body is an upright box on the road
            var f = c.Forward;
            var r = new Vector3(-f.Z, 0, f.X);
            var o = new Vector3(Vector3.Dot(rel, r), rel.Y, Vector3.Dot(rel, f));
            var d = new Vector3(Vector3.Dot(dir, r), dir.Y, Vector3.Dot(dir, f));
            float hw = c.Width / 2 + pad, hl = c.Length / 2 + pad;
            var min = new Vector3(-hw, -pad, -hl);
            var max = new Vector3(hw, TrafficSim.HeightOf(c.Kind) + pad, hl);
            if (ViewBlockers.Enter(o, d, min, max, out var t) && t < dist)
            {
                dist = t;
                found = true;
            }
        }
        return found;
    }

    // ---- the built-in driver's view of the road ----


    /// <summary>The last look ahead stopped at a traffic vehicle that is itself standing still (perhaps for the player).</summary>
    public bool WaitingOnStuck { get; private set; }

    public float ClearAhead(Autopilot pilot, CarController car)
    {
        WaitingOnStuck = false;
        float half = car.Tuning.Width / 2, front = car.Tuning.Length / 2;
        var pos = car.Transform.Position with { Y = 0 };
        float start = pilot.Progress;
        var cars = _sim.Cars;
        var ws = _walkers.Walkers;
        bool inBox = InJunctionBox(pos, out _);
        for (float d = front; d <= front + 40f; d += 1.5f)
        {
            var p = pilot.PointAt(start + d);
            p.Y = 0;
            for (int i = 0; i < cars.Length; i++)
            {
                ref var c = ref cars[i];
                if (!c.Alive) continue;
                if (Vector3.DistanceSquared(c.Position, p) > 100f) continue;
                var a = c.Position - c.Forward * (c.Length / 2 - c.Width / 2);
                var b = c.Position + c.Forward * (c.Length / 2 - c.Width / 2);
                float r = c.Width / 2 + half + 0.35f;
                if (SegDist2(p, a, b) < r * r) { WaitingOnStuck = c.Stuck > 2f; return d - front; }
            }
            for (int i = 0; i < ws.Length; i++)
            {
                ref var w = ref ws[i];
                // walkers on the pavement step out of the way; those on the road are waited for
                if (!w.Alive || w.Mode != WalkerMode.Cross) continue;
                float r = half + 0.9f;
                if (Vector3.DistanceSquared(w.Position with { Y = 0 }, p) < r * r) { return d - front; }
            }
            if (!inBox && d > front + 0.5f && InJunctionBox(p, out int jn))
            {
                // at the stop line: walkers on a zebra of this junction that the route crosses, and the light
                var dir = pilot.PointAt(start + d + 1f) - p;
                int q = TrafficNetwork.Quarter(dir);
                for (float e = d; e <= d + 18f; e += 1.5f)
                {
                    var x = pilot.PointAt(start + e);
                    if (!InJunctionBox(x, out int je) || je != jn) break;
                    int arm = ArmOf(x, jn);
                    if (arm >= 0 && _sim.CrossingWalkers[TrafficNetwork.Crossing(jn, arm)] > 0)
                    {
                       
                        return d - front;
                    }
                }
                if (ObeyLights && _sim.Net.JunctionAt(jn).Signalled)
                {
                    var light = TrafficSignals.Light(_sim.Time, _sim.Net.JunctionAt(jn).Phase, TrafficSignals.Axis(q));
                    float v = MathF.Max(0f, car.ForwardSpeed);
                    bool stop = light == SignalLight.Red || light == SignalLight.Amber && d - front > v * v / 8f + 1f;
                    if (stop) { return d - front; }
                }
                inBox = true; // one junction at a time
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The arm whose zebra a point of a junction lies on, or -1 in the box itself.</summary>
    private static int ArmOf(Vector3 p, int junction)
    {
        var c = JunctionCentre(junction);
        float dx = p.X - c.X, dz = p.Z - c.Z;
        const float inner = CityMap.LaneWidth + 0.1f;
        if (MathF.Abs(dx) <= inner && MathF.Abs(dz) <= inner) return -1;
        if (MathF.Abs(dz) > MathF.Abs(dx)) return dz < 0 ? 0 : 2;
        return dx > 0 ? 1 : 3;
    }

    private static Vector3 JunctionCentre(int junction) =>
        CityMap.JunctionPosition(junction % (CityMap.Blocks + 1), junction / (CityMap.Blocks + 1));

    /// <summary>Whether the built-in driver waits at red lights (the player need not).</summary>
    public bool ObeyLights { get; set; }

    /// <summary>Inside a junction's box or its zebras (within the stop lines).</summary>
    private static bool InJunctionBox(Vector3 p, out int junction)
    {
        int n = CityMap.Blocks + 1;
        int i = (int)MathF.Round((p.X - CityMap.Origin) / CityMap.Pitch);
        int j = (int)MathF.Round((p.Z - CityMap.Origin) / CityMap.Pitch);
        junction = -1;
        if (i < 0 || j < 0 || i >= n || j >= n) return false;
        var c = CityMap.JunctionPosition(i, j);
        if (MathF.Abs(p.X - c.X) > CityMap.StopLine - 0.3f || MathF.Abs(p.Z - c.Z) > CityMap.StopLine - 0.3f) return false;
        junction = j * n + i;
        return true;
    }

    private static float SegDist2(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + abx * t), dz = p.Z - (a.Z + abz * t);
        return dx * dx + dz * dz;
    }
}

/// <summary>The last city scene's figures, kept by the runtime for the run's closing line.</summary>
public sealed class CityFigures
{
    public bool Seen;
    public int Traffic, Walkers, Lights, Hits;
}

/// <summary>Tells the city's life when its traffic vehicle is touched.</summary>
public sealed class TrafficBody : Component
{
    /// <summary>The traffic vehicle this box stands for, or -1.</summary>
    public int Index;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (Index >= 0) (GameObject.Parent?.GetComponent<CityLife>())?.Touched(Index, collision);
    }
}
