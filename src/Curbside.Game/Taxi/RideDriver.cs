using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Taxi;

/// <summary>
/// The built-in taxi driver: taps the start and OK buttons like a player, then lets the kit's autopilot
/// drive the taxi's pedals and wheel along the road to whichever zone the ride needs next.
/// </summary>
public sealed class RideDriver : GuidedDriver
{
    private RideGuide? _guide;

    /// <summary>Zones the driver has stopped in (pick-ups and drop-offs).</summary>
    public int ZonesReached { get; private set; }
    /// <summary>Drop-off zones reached: rides delivered.</summary>
    public int RidesDelivered { get; private set; }
    public override int Served => RidesDelivered;

    public RideDriver(GameHost host) : base(host, 45f) { }

    protected override void Found(Scene scene) => _guide = scene.FindComponent<RideGuide>();

    protected override bool TryGuide(out GameObject? target)
    {
        target = _guide?.Target;
        return _guide != null;
    }

    /// <summary>A zone that went (the taxi stopped in it) counts as reached.</summary>
    protected override System.Numerics.Vector3 TargetChanged(GameObject? previous, CarController car)
    {
        if (previous != null && !previous.ActiveSelf)
        {
            ZonesReached++;
            if (previous.Tag == RideParts.Drop) RidesDelivered++;
        }
        return car.Transform.Position;
    }
}
