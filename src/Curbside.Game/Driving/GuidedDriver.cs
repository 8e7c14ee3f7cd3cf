using System.Numerics;
using Curbside.Game.City;
using Curbside.Game.Content.City;
using Curbside.Kits.Roads;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Driving;

/// <summary>
/// What both built-in drivers do each frame: tap the start and OK buttons like a player, then hand the wheel to the
/// kit's autopilot along the road to the target the vehicle's guide shows, and free it when it is stuck. A kind's
/// driver says where its target is and what reaching one counts.
/// </summary>
public abstract class GuidedDriver : IBuiltInDriver
{
    private readonly GameHost _host;
    private readonly ButtonTapper _taps;
    private readonly List<Vector3> _route = new(128);
    private readonly JamBreaker _jam = new();
    private RoadGraph? _graph;
    private Scene? _scene;
    private CityLife? _life;

    /// <summary>The target being driven to, or null.</summary>
    protected GameObject? Target { get; private set; }

    public float CruiseKmh { get; set; }

    public abstract int Served { get; }

    protected GuidedDriver(GameHost host, float cruiseKmh)
    {
        _host = host;
        _taps = new ButtonTapper(host);
        CruiseKmh = cruiseKmh;
    }

    /// <summary>A newly loaded scene: find what the driver reads there (found once, a search each frame costs more than the game).</summary>
    protected abstract void Found(Scene scene);

    /// <summary>Each frame before the taps, on a loaded scene.</summary>
    protected virtual void BeforeTaps(Scene scene) { }

    /// <summary>The guide's target this frame; false when the scene has no guide.</summary>
    protected abstract bool TryGuide(out GameObject? target);

    /// <summary>The vehicle stands on purpose (passengers walking): no jam to break.</summary>
    protected virtual bool Standing => false;

    /// <summary>The target changed from <paramref name="previous"/>; where the way to the new one starts.</summary>
    protected virtual Vector3 TargetChanged(GameObject? previous, CarController car) => car.Transform.Position;

    /// <summary>A new way asked for by the jam breaker that cannot be found leaves the vehicle without a route.</summary>
    protected virtual bool ClearOnFailedReroute => false;

    /// <summary>The heading to arrive on at a target.</summary>
    protected virtual float Arrival(GameObject target) => target.Transform.Heading;

    /// <summary>Call once before each frame.</summary>
    public void Step()
    {
        var scene = _host.Scene;
        if (scene == null || !scene.IsLoaded) return;
        if (scene != _scene)
        {
            _scene = scene;
            Target = null;
            _taps.Find(scene);
            _life = scene.FindComponent<CityLife>();
            _jam.Reset();
            Found(scene);
        }
        BeforeTaps(scene);
        _taps.Step();

        var car = VehicleKit.For(scene).CurrentVehicle;
        if (car == null || !TryGuide(out var target)) return;
        var pilot = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        pilot.CruiseKmh = CruiseKmh;
        pilot.Obstacles ??= _life?.Ahead;
        if (target == Target)
        {
            if (target == null || Standing) return;
            // pushed off its line or stuck: the jam breaker takes the wheel for a while, or asks for a new way
            _jam.Step(car, pilot, _life, out var reroute);
            if (reroute) Route(pilot, car.Transform.Position, target, ClearOnFailedReroute);
            return;
        }
        var from = TargetChanged(Target, car);
        Target = target;
        if (target == null)
        {
            pilot.ClearRoute();
            return;
        }
        Route(pilot, from, target, clearOnFailure: true);
    }

    /// <summary>Along the road from a point into the target, on its arrival heading.</summary>
    private void Route(Autopilot pilot, Vector3 from, GameObject target, bool clearOnFailure)
    {
        _graph ??= CityMap.Get(1).CreateRoadGraph();
        if (_graph.FindRoute(from, target.Transform.Position, _route) && _route.Count >= 2)
            pilot.SetRoute(_route, target.Transform.Position, Arrival(target));
        else if (clearOnFailure) pilot.ClearRoute();
    }
}
