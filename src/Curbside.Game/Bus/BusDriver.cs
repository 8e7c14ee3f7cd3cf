using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Game.Driving;
using Curbside.Kits.Roads;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Bus;

/// <summary>
/// The built-in bus driver: taps the start and OK buttons like a player, then lets the kit's autopilot drive the
/// bus along the road to the next stop, into it on the lane's heading, and stands there while the passengers walk.
/// </summary>
public sealed class BusDriver : IBuiltInDriver
{
    private readonly GameHost _host;
    private readonly List<Vector3> _route = new(128);
    private RoadGraph? _graph;
    private Scene? _scene;
    private GameObject? _target;
    private readonly ButtonTapper _taps;
    private BusGuide? _guide;
    private GetPoints? _bus;
    private CityLife? _life;
    private readonly JamBreaker _jam = new();
    private int _servedBefore;

    public float CruiseKmh { get; set; } = 42f;

    /// <summary>Stops served in the scenes driven so far.</summary>
    public int StopsServed => _servedBefore + (_bus?.StopsServed ?? 0);
    public int Served => StopsServed;

    public BusDriver(GameHost host)
    {
        _host = host;
        _taps = new ButtonTapper(host);
    }

    /// <summary>Call once before each frame.</summary>
    public void Step()
    {
        var scene = _host.Scene;
        if (scene == null || !scene.IsLoaded) return;
        if (scene != _scene)
        {
            _servedBefore = StopsServed;
            _scene = scene;
            _target = null;
            _taps.Find(scene);
            _guide = scene.FindComponent<BusGuide>();
            _life = scene.FindComponent<CityLife>();
            _jam.Reset();
            _bus = null;
        }
        // the bus's handler wakes with the bus, on the scene's first frame
        if (_bus == null && GetPoints.instance is { } g && g.Scene == scene) _bus = g;
        _taps.Step();

        var car = VehicleKit.For(scene).CurrentVehicle;
        if (car == null || _guide == null) return;
        var pilot = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        pilot.CruiseKmh = CruiseKmh;
        pilot.Obstacles ??= _life?.Ahead;
        var target = _guide.Target;
        if (target != null && target == _target)
        {
            // standing at a stop is no jam: the passengers are walking
            if (_bus is { HoldsVehicle: true }) return;
            if (_jam.Step(car, pilot, _life, out var reroute) && !reroute) return;
            if (reroute) Route(pilot, car.Transform.Position, target);
            return;
        }
        if (target == _target) return;
        // leaving a stop, the way on is planned from the stop itself, as the route's pickups were laid
        var from = _target != null && Vector3.Distance(_target.Transform.Position, car.Transform.Position) < 15f
            ? _target.Transform.Position
            : car.Transform.Position;
        _target = target;
        if (target == null)
        {
            pilot.ClearRoute();
            return;
        }
        Route(pilot, from, target);
    }

    /// <summary>Along the road from a point into the stop, on the lane's heading.</summary>
    private void Route(Autopilot pilot, Vector3 from, GameObject stop)
    {
        _graph ??= CityMap.Get(1).CreateRoadGraph();
        var heading = stop.GetComponent<charcterAssignation>()?.Target?.Transform.WorldHeading ?? stop.Transform.WorldHeading;
        if (_graph.FindRoute(from, stop.Transform.Position, _route) && _route.Count >= 2)
            pilot.SetRoute(_route, stop.Transform.Position, heading);
        else pilot.ClearRoute();
    }
}
