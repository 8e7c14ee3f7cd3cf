using System.Numerics;
using Curbside.Game.Driving;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Game.Bus;

/// <summary>
/// On the bus's stop view: when a stop is served it stands the view where it frames the bay, the front door and the
/// passengers at the shelter, wherever along the bay the bus came to rest, and never inside the shelter, a post, a
/// tree or a building (the chase camera's blockers count here too). Tried spots in turn: high on the pavement ahead
/// of the door, over the lane ahead of the bus, over the road, then behind on the pavement.
/// </summary>
public sealed class StopViewFraming : Component
{
    /// <summary>The bus's handler, whose last stop is the one being served.</summary>
    public GetPoints? Bus;
    /// <summary>The front door on the bus, in its own frame (at the kerb side).</summary>
    public Vector3 DoorLocal;

    /// <summary>Along the lane from the middle of door and queue, out from the lane centre towards the kerb, up.</summary>
    public static readonly Vector3[] Spots =
    {
        new(9f, 3.1f, 4.4f), new(9f, 1.2f, 4.8f), new(10f, 0.4f, 5.2f), new(8f, -2.2f, 5.6f), new(-11f, 3.1f, 4.6f), new(12f, 1.5f, 7f),
        new(7f, 1.0f, 6.5f), new(-9f, 0.5f, 5.5f),
    };

    /// <summary>Where the view stood and what it looked at, the last time it framed a stop.</summary>
    public Vector3 Eye { get; private set; }
    public Vector3 LookAt { get; private set; }

    protected override void OnEnable()
    {
        if (Bus?.target is not { } target || target.Transform.Parent is not { } stop) return;
        Frame(stop.Position, target.Transform.WorldHeading);
    }

    private void Frame(Vector3 stop, float heading)
    {
        var bus = Bus!.Transform;
        var dir = Transform.HeadingToDirection(heading);
        var kerb = BusStops.KerbSide(heading);
        var door = bus.TransformPoint(DoorLocal);
        // the queue waits along the kerb back from where the door would be at the bay's middle
        var queue = stop + kerb * 2.75f + dir * (BusStops.DoorAhead - 2f);
        var mid = (door + queue) * 0.5f;
        mid.Y = 1.1f;
        // the further apart door and queue, the further back the view stands to hold both
        var spread = MathF.Abs(Vector3.Dot(door - queue, dir));
        var flat = new Vector3(mid.X - stop.X, 0, mid.Z - stop.Z);
        var midOut = Vector3.Dot(flat, kerb);
        var chosen = Vector3.Zero;
        var found = false;
        foreach (var s in Spots)
        {
            var along = s.X + MathF.Sign(s.X) * spread * 0.5f;
            var eye = new Vector3(mid.X, 0, mid.Z) + dir * along + kerb * (s.Y - midOut) + Vector3.UnitY * s.Z;
            if (!Clear(eye, mid, stop, dir, kerb)) continue;
            chosen = eye;
            found = true;
            break;
        }
        if (!found) return; // the bus's own kerb-side view stays
        Eye = chosen;
        LookAt = mid;
        Transform.SetPositionAndRotation(chosen, CarCamera.LookRotation(mid - chosen));
    }

    /// <summary>The spot is in the open and sees the middle of the stop past nothing thicker than a post.</summary>
    private bool Clear(Vector3 eye, Vector3 look, Vector3 stop, Vector3 dir, Vector3 kerb)
    {
        if (InShelter(eye, stop, dir, kerb)) return false;
        if (!OpenView.Clear(Scene, eye, look, 0.5f, Bus!.BusRigid, _hits)) return false;
        // the shelter has no collider: the line to the stop passes over or beside it, not through its roof
        var d = look - eye;
        for (var t = 0.1f; t < 0.95f; t += 0.05f)
            if (InShelter(eye + d * t, stop, dir, kerb)) return false;
        return true;
    }

    private readonly List<Collider> _hits = new(8);

    /// <summary>Inside the shelter's box (its roof and glass, with a margin; its sign is a post), in the stop's frame.</summary>
    public static bool InShelter(Vector3 p, Vector3 stop, Vector3 dir, Vector3 kerb)
    {
        var d = p - stop;
        var along = Vector3.Dot(d, dir) - (BusStops.DoorAhead - 2.2f);
        var out_ = Vector3.Dot(d, kerb) - 3.55f;
        return MathF.Abs(along) < 2.6f && MathF.Abs(out_) < 1.05f && p.Y < 2.9f;
    }
}
