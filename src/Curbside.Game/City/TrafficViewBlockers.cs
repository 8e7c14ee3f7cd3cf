using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Traffic;

namespace Curbside.Game.City;

/// <summary>The traffic's bodies as boxes where they are now: a chase camera keeps out of a vehicle right behind.</summary>
public sealed class TrafficViewBlockers : IMovingViewBlockers
{
    private readonly TrafficSim _sim;

    public TrafficViewBlockers(TrafficSim sim) => _sim = sim;

    public bool Raycast(Vector3 from, Vector3 dir, float maxDist, float pad, out float dist)
    {
        dist = maxDist;
        bool found = false;
        var cars = _sim.Cars;
        var live = _sim.Live;
        float near = maxDist + 8f;
        for (int k = 0; k < live.Count; k++)
        {
            ref var c = ref cars[live[k]];
            var rel = from - c.Position;
            if (rel.X * rel.X + rel.Z * rel.Z > near * near) continue;
            // into the vehicle's own frame, where its body is an upright box on the road
            var f = c.Forward;
            var r = new Vector3(-f.Z, 0, f.X);
            var o = new Vector3(Vector3.Dot(rel, r), rel.Y, Vector3.Dot(rel, f));
            var d = new Vector3(Vector3.Dot(dir, r), dir.Y, Vector3.Dot(dir, f));
            float hw = c.Width / 2 + pad, hl = c.Length / 2 + pad;
            var min = new Vector3(-hw, -pad, -hl);
            var max = new Vector3(hw, TrafficSim.HeightOf(c.Kind) + pad, hl);
            if (ViewBlockers.Enter(o, d, min, max, out var t) && t < dist)
            {
                dist = t;
                found = true;
            }
        }
        return found;
    }
}
