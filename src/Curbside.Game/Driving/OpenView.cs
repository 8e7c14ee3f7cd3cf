using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Game.Driving;

/// <summary>
/// Whether a fixed view (a stop's, a pick-up's) may stand at a spot: in the open, clear of the drawn shapes the chase
/// camera keeps out of (awnings, signs, tree crowns) and of colliders, and seeing what it looks at past nothing
/// thicker than a post.
/// </summary>
public static class OpenView
{
    public static bool Clear(Scene scene, Vector3 eye, Vector3 look, float clearance, Rigidbody? ignore, List<Collider> hits)
    {
        var blockers = ViewBlockers.In(scene);
        if (blockers != null && blockers.Contains(eye, clearance)) return false;
        var physics = scene.Runtime.Physics;
        if (physics.OverlapBox(eye, new Vector3(clearance), Quaternion.Identity, hits) > 0) return false;
        var d = look - eye;
        var dist = d.Length();
        var ray = d / dist;
        // the last metre is the vehicle itself
        if (blockers != null && blockers.Raycast(eye, ray, dist - 1f, 0.1f, out _, passThinner: CarCamera.ThinPost)) return false;
        if (physics.Raycast(eye, ray, dist - 1f, out var hit, ignore: ignore) && hit.Collider is { } c)
        {
            var size = c.BoundsMax - c.BoundsMin;
            if (size.X >= CarCamera.ThinPost || size.Z >= CarCamera.ThinPost) return false;
        }
        return true;
    }
}
