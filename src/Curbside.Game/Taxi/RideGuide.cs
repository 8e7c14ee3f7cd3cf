using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Taxi;

/// <summary>
/// Points the route guide (and so the minimap's line and the arrow over the taxi) at the zone the ride
/// needs next: the pick-up zone while one is shown, then the drop-off zone.
/// </summary>
public sealed class RideGuide : Component
{
    public RouteGuide? Guide;
    /// <summary>The line on the screen that says where the ride goes next.</summary>
    public UiText? Goal;
    private GameObject? _target;
    private string? _kerb;
    public const string GettingIn = "Your passenger is getting in", GettingOut = "Your passenger is getting out";

    /// <summary>The zone the guide leads to, or null between rides.</summary>
    public GameObject? Target => _target;

    protected override void LateUpdate()
    {
        if (Guide == null) return;
        var next = Scene.FindWithTag(RideParts.Pick) ?? Scene.FindWithTag(RideParts.Drop);
        // while the guest walks up or away the taxi is held: say so, or the keys seem dead
        var kerb = Passenger.instance is { AtTheKerb: true } guest ? (guest.GettingOut ? GettingOut : GettingIn) : null;
        if (next == _target && kerb == _kerb) return;
        if (next != _target)
        {
            _target = next;
            if (next == null) Guide.ClearTarget();
            else Guide.SetTarget(next.Transform.Position);
        }
        _kerb = kerb;
        if (Goal != null)
        {
            var place = next?.GetComponent<ZonePlace>()?.Place;
            Goal.Text = kerb ?? (next == null || place == null ? "" : (next.Tag == RideParts.Pick ? "Pick up at " : "Drop off at ") + place);
            Goal.GameObject.Parent?.SetActive(Goal.Text.Length > 0);
        }
    }
}
