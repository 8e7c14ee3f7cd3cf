using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;
using Curbside.Game.Taxi;

namespace Curbside.Game.Bus;

/// <summary>
/// Points the route guide (the minimap's line, the arrow over the bus) and the goal line at the stop the bus
/// serves next: the first stop in the scene that still takes the bus. While the bus stands held at a stop the
/// guide stays on it, so nothing points away before the passengers are done.
/// </summary>
public sealed class BusGuide : Component
{
    public RouteGuide? Guide;
    public UiText? Goal;
    public GetPoints? Bus;
    private GameObject? _target;
    private readonly List<GameObject> _stops = new(8);

    /// <summary>The stop zone the guide leads to, or null when none takes the bus.</summary>
    public GameObject? Target => _target;

    protected override void LateUpdate()
    {
        if (Bus is { HoldsVehicle: true }) return;
        var next = NextStop();
        if (next == _target) return;
        var served = _target;
        _target = next;
        if (Guide != null)
        {
            if (next == null) Guide.ClearTarget();
            // leaving a stop, the way on is planned from the stop itself, as the level's pickups were laid (and as the
            // built-in driver plans it): from the bus's own spot a metre on, the shortest way can be another street
            else if (served != null && Guide.Vehicle is { } bus && Vector3.Distance(served.Transform.Position, bus.Position) < ServedNear)
                Guide.SetTarget(next.Transform.Position, served.Transform.Position);
            else Guide.SetTarget(next.Transform.Position);
        }
        if (Goal == null) return;
        var place = next?.GetComponent<ZonePlace>()?.Place;
        var record = next?.GetComponent<charcterAssignation>();
        Goal.Text = place == null || record == null ? "" : (record.isPickPoint ? "Bus stop at " : "Drop off at ") + place;
        Goal.GameObject.Parent?.SetActive(Goal.Text.Length > 0);
    }

    private GameObject? NextStop()
    {
        _stops.Clear();
        Scene.FindAllWithTag(BusStopTag, _stops);
        foreach (var s in _stops)
            if (s.GetComponent<BoxCollider>() is { Enabled: true } && s.GetComponent<charcterAssignation>() != null) return s;
        return null;
    }

    public const string BusStopTag = "parking";
    /// <summary>A bus this near the stop it has just served leaves from that stop.</summary>
    public const float ServedNear = 15f;
}
