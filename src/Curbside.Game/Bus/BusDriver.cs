using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Bus;

/// <summary>
/// The built-in bus driver: taps the start and OK buttons like a player, then lets the kit's autopilot drive the
/// bus along the road to the next stop, into it on the lane's heading, and stands there while the passengers walk.
/// </summary>
public sealed class BusDriver : GuidedDriver
{
    private BusGuide? _guide;
    private GetPoints? _bus;
    private int _servedBefore;

    /// <summary>Stops served in the scenes driven so far.</summary>
    public int StopsServed => _servedBefore + (_bus?.StopsServed ?? 0);
    public override int Served => StopsServed;

    public BusDriver(GameHost host) : base(host, 42f) { }

    protected override void Found(Scene scene)
    {
        _servedBefore = StopsServed;
        _guide = scene.FindComponent<BusGuide>();
        _bus = null;
    }

    // the bus's handler wakes with the bus, on the scene's first frame
    protected override void BeforeTaps(Scene scene)
    {
        if (_bus == null && GetPoints.instance is { } g && g.Scene == scene) _bus = g;
    }

    protected override bool TryGuide(out GameObject? target)
    {
        target = _guide?.Target;
        return _guide != null;
    }

    // standing at a stop is no jam: the passengers are walking
    protected override bool Standing => _bus is { HoldsVehicle: true };

    protected override bool ClearOnFailedReroute => true;

    // leaving a stop, the way on is planned from the stop itself, as the route's pickups were laid
    protected override Vector3 TargetChanged(GameObject? previous, CarController car) =>
        previous != null && Vector3.Distance(previous.Transform.Position, car.Transform.Position) < 15f
            ? previous.Transform.Position
            : car.Transform.Position;

    protected override float Arrival(GameObject stop) =>
        stop.GetComponent<charcterAssignation>()?.Target?.Transform.WorldHeading ?? stop.Transform.WorldHeading;
}
