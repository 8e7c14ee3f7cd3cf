using System.Numerics;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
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

    /// <summary>The bay of the stop led to: it lights while the bus is over it.</summary>
    private MeshRenderer? _bay;
    private MeshData? _bayMesh, _bayLit;
    private string _goal = "";

    /// <summary>What the goal line says of the bus at its next stop now.</summary>
    public BayState Bay { get; private set; }

    protected override void LateUpdate()
    {
        if (Bus is { HoldsVehicle: true })
        {
            ShowBay(BayState.Away);
            return;
        }
        Retarget();
        ShowBay(Judge());
    }

    private BayState Judge()
    {
        if (_target == null || Bus?.BusController is not { } car) return BayState.Away;
        var heading = _target.GetComponent<charcterAssignation>()?.Target?.Transform.WorldHeading ?? _target.Transform.WorldHeading;
        var t = car.Tuning;
        return BayHint.Judge(_target.Transform.Position, heading, car.Transform.Position, car.Transform.Heading, car.SpeedKmh, t.Width, t.Length);
    }

    private void ShowBay(BayState state)
    {
        if (_bay != null && _bayMesh != null && _bayLit != null)
        {
            var mesh = state is BayState.StopHere or BayState.WrongHeading ? _bayLit : _bayMesh;
            if (_bay.Mesh != mesh) _bay.Mesh = mesh;
        }
        if (state == Bay) return;
        Bay = state;
        // the hint stands in for the goal while it holds; then the goal comes back
        if (Goal != null) Goal.Text = BayHint.Text(state) ?? _goal;
    }

    private void Retarget()
    {
        var next = NextStop();
        if (next == _target) return;
        if (_bay != null && _bayMesh != null) _bay.Mesh = _bayMesh;
        _bay = FindBay(next);
        _bayMesh = _bay?.Mesh;
        _bayLit = _bayMesh != null ? BusStops.LitBay(_bayMesh) : null;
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
        _goal = place == null || record == null ? "" : (record.isPickPoint ? "Bus stop at " : "Drop off at ") + place;
        Goal.Text = _goal;
        Goal.GameObject.Parent?.SetActive(_goal.Length > 0);
    }

    // the stop's root holds the zone and its bay side by side
    private static MeshRenderer? FindBay(GameObject? zone)
    {
        var root = zone?.Transform.Parent?.GameObject;
        if (root == null) return null;
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == "Bay") return root.GetChild(i).GetComponent<MeshRenderer>();
        return null;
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
