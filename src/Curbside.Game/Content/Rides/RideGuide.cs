using Curbside.Kits.Roads;
using Curbside.Runtime;

namespace Curbside.Game.Content.Rides;

/// <summary>
/// Points the route guide (and so the minimap's line and the arrow over the taxi) at the zone the ride
/// needs next: the pick-up zone while one is shown, then the drop-off zone.
/// </summary>
public sealed class RideGuide : Component
{
    public RouteGuide? Guide;
    private GameObject? _target;

    /// <summary>The zone the guide leads to, or null between rides.</summary>
    public GameObject? Target => _target;

    protected override void LateUpdate()
    {
        if (Guide == null) return;
        var next = Scene.FindWithTag(RideParts.Pick) ?? Scene.FindWithTag(RideParts.Drop);
        if (next == _target) return;
        _target = next;
        if (next == null) Guide.ClearTarget();
        else Guide.SetTarget(next.Transform.Position);
    }
}
