using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Game.Taxi;

/// <summary>
/// On the taxi's pick-up camera: each time it comes on it stands where it sees the door side of the taxi in the open.
/// Its first spot, 5 m out on the kerb side, lands among the shop fronts in the narrow streets, right under an awning
/// that then fills a corner of the picture; the awnings, signs and trees are the chase camera's blockers, so the same
/// set says which spots are clear. Tried in turn: out on the kerb side, high over the pavement ahead and behind,
/// over the kerb lane ahead, and across the road.
/// </summary>
public sealed class PickupViewFraming : Component
{
    /// <summary>The taxi the view looks at.</summary>
    public GameObject? Taxi;

    /// <summary>Spots in the taxi's frame: out from its side to the door side (negative: the other side), up over its roof, along (negative is ahead).</summary>
    public static readonly Vector3[] Spots =
    {
        new(5f, 1f, 0f), new(3.4f, 2.9f, -4.5f), new(3.4f, 2.9f, 4.5f), new(1.2f, 2.7f, -7f), new(-4f, 1.7f, -2f),
    };

    /// <summary>How near the eye may come to a drawn shape: closer, the near plane cuts it into a slab over the view.</summary>
    public const float Clearance = 0.8f;

    private readonly List<Collider> _hits = new(8);

    protected override void OnEnable()
    {
        if (Taxi == null) return;
        var taxi = Taxi.Transform;
        var rig = Taxi.GetComponent<VehicleRig>();
        var halfWidth = (rig?.Tuning.Width ?? 1.8f) * 0.5f;
        var height = rig?.Tuning.Height ?? 1.5f;
        var look = taxi.TransformPoint(new Vector3(halfWidth, 1f, 0f));
        foreach (var s in Spots)
        {
            var local = new Vector3(MathF.Sign(s.X) * halfWidth + s.X, height + s.Y, s.Z);
            var eye = taxi.TransformPoint(local);
            if (!OpenView.Clear(Scene, eye, look, Clearance, Taxi.GetComponent<Rigidbody>(), _hits)) continue;
            Transform.SetPositionAndRotation(eye, CarCamera.LookRotation(look - eye));
            return;
        }
        // nowhere clear: the kerb-side view as built
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
    }
}
