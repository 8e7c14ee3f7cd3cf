using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Game.Driving;
using Curbside.Game.Level;
using Curbside.Kits.Roads;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Taxi;

/// <summary>
/// The built-in taxi driver: taps the start and OK buttons like a player, then lets the kit's autopilot
/// drive the taxi's pedals and wheel along the road to whichever zone the ride needs next.
/// </summary>
public sealed class RideDriver : IBuiltInDriver
{
    private readonly GameHost _host;
    private readonly List<Vector3> _route = new(128);
    private RoadGraph? _graph;
    private Scene? _scene;
    private GameObject? _target;

    public float CruiseKmh { get; set; } = 45f;
    /// <summary>Zones the driver has stopped in (pick-ups and drop-offs).</summary>
    public int ZonesReached { get; private set; }
    /// <summary>Drop-off zones reached: rides delivered.</summary>
    public int RidesDelivered { get; private set; }
    public int Served => RidesDelivered;

    private readonly ButtonTapper _taps;
    // found once a scene (a search of the whole scene each frame costs more than the game)
    private RideGuide? _guide;
    private CityLife? _life;

    public RideDriver(GameHost host)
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
            _scene = scene;
            _target = null;
            _taps.Find(scene);
            _guide = scene.FindComponent<RideGuide>();
            _life = scene.FindComponent<CityLife>();
        }
        _taps.Step();

        var car = VehicleKit.For(scene).CurrentVehicle;
        var guide = _guide;
        if (car == null || guide == null) return;
        var pilot = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        pilot.CruiseKmh = CruiseKmh;
        pilot.Obstacles ??= _life?.Ahead;
        var target = guide.Target;
        if (target != null && target == _target && Unstick(car, pilot, target)) return;
        if (target == _target) return;
        if (_target != null && !_target.ActiveSelf)
        {
            ZonesReached++;
            if (_target.Tag == RideParts.Drop) RidesDelivered++;
        }
        _target = target;
        if (target == null)
        {
            pilot.ClearRoute();
            return;
        }
        _graph ??= CityMap.Get(1).CreateRoadGraph();
        if (_graph.FindRoute(car.Transform.Position, target.Transform.Position, _route) && _route.Count >= 2)
            pilot.SetRoute(_route, target.Transform.Position, target.Transform.Heading);
        else pilot.ClearRoute();
    }

    private readonly JamBreaker _jam = new();

    /// <summary>Pushed off its line or stuck: the jam breaker takes the wheel for a while. True while it does.</summary>
    private bool Unstick(CarController car, Autopilot pilot, GameObject target)
    {
        var handling = _jam.Step(car, pilot, _life, out var reroute);
        if (reroute) Reroute(car, pilot, target);
        return handling;
    }

    private void Reroute(CarController car, Autopilot pilot, GameObject target)
    {
        _graph ??= CityMap.Get(1).CreateRoadGraph();
        if (_graph.FindRoute(car.Transform.Position, target.Transform.Position, _route) && _route.Count >= 2)
            pilot.SetRoute(_route, target.Transform.Position, target.Transform.Heading);
    }
}
