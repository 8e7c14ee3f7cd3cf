using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Traffic;
using Curbside.Kits.Vehicles;

namespace Curbside.Game.City;

/// <summary>
/// The built-in driver's view of the city's road: how far along its route it can go before a traffic vehicle,
/// a walker on the road, a walker on a zebra it crosses, or (when it obeys them) a red light.
/// </summary>
public sealed class TrafficAhead : IRouteObstacles
{
    private readonly TrafficSim _sim;
    private readonly WalkerSim _walkers;

    // the vehicles and road-crossing walkers near enough to stand on the stretch looked at, found once a look
    private readonly int[] _nearCars, _nearWalkers;
    private const float Look = 40f, Step = 1.5f;

    public TrafficAhead(TrafficSim sim, WalkerSim walkers)
    {
        _sim = sim;
        _walkers = walkers;
        _nearCars = new int[sim.Cars.Length];
        _nearWalkers = new int[walkers.Walkers.Length];
    }

    /// <summary>The last look ahead stopped at a traffic vehicle that is itself standing still (perhaps for the player).</summary>
    public bool WaitingOnStuck { get; private set; }

    /// <summary>Whether the built-in driver waits at red lights (the player need not).</summary>
    public bool ObeyLights { get; set; }

    public float ClearAhead(Autopilot pilot, CarController car)
    {
        WaitingOnStuck = false;
        float half = car.Tuning.Width / 2, front = car.Tuning.Length / 2;
        var pos = car.Transform.Position with { Y = 0 };
        float start = pilot.Progress;
        var cars = _sim.Cars;
        var ws = _walkers.Walkers;
        // every point looked at lies within front + Look of the route's point here (along the route, so never
        // further as the crow flies): only what stands within that, and the reach of each test, can be met
        var here = pilot.PointAt(start) with { Y = 0 };
        float reach = front + Look + Step;
        int nc = 0, nw = 0;
        var live = _sim.Live;
        for (int k = 0; k < live.Count; k++)
        {
            ref var c = ref cars[live[k]];
            const float r = 10f; // the body test below looks only at vehicles within 10 m of a point
            if (Vector3.DistanceSquared(c.Position with { Y = 0 }, here) <= (reach + r) * (reach + r)) _nearCars[nc++] = live[k];
        }
        var walking = _walkers.Live;
        for (int k = 0; k < walking.Count; k++)
        {
            ref var w = ref ws[walking[k]];
            float r = reach + half + 0.9f;
            if (w.Mode == WalkerMode.Cross && Vector3.DistanceSquared(w.Position with { Y = 0 }, here) <= r * r) _nearWalkers[nw++] = walking[k];
        }
        bool inBox = CityStreets.InJunctionBox(pos, out _);
        for (float d = front; d <= front + Look; d += Step)
        {
            var p = pilot.PointAt(start + d);
            p.Y = 0;
            for (int k = 0; k < nc; k++)
            {
                ref var c = ref cars[_nearCars[k]];
                if (Vector3.DistanceSquared(c.Position, p) > 100f) continue;
                var a = c.Position - c.Forward * (c.Length / 2 - c.Width / 2);
                var b = c.Position + c.Forward * (c.Length / 2 - c.Width / 2);
                float r = c.Width / 2 + half + 0.35f;
                if (SegDist2(p, a, b) < r * r) { WaitingOnStuck = c.Stuck > 2f; return d - front; }
            }
            for (int k = 0; k < nw; k++)
            {
                ref var w = ref ws[_nearWalkers[k]];
                // walkers on the pavement step out of the way; those on the road are waited for
                float r = half + 0.9f;
                if (Vector3.DistanceSquared(w.Position with { Y = 0 }, p) < r * r) return d - front;
            }
            if (!inBox && d > front + 0.5f && CityStreets.InJunctionBox(p, out int jn))
            {
                // at the stop line: walkers on a zebra of this junction that the route crosses, and the light
                var dir = pilot.PointAt(start + d + 1f) - p;
                int q = TrafficNetwork.Quarter(dir);
                for (float e = d; e <= d + 18f; e += 1.5f)
                {
                    var x = pilot.PointAt(start + e);
                    if (!CityStreets.InJunctionBox(x, out int je) || je != jn) break;
                    int arm = ArmOf(x, jn);
                    if (arm >= 0 && _sim.CrossingWalkers[TrafficNetwork.Crossing(jn, arm)] > 0) return d - front;
                }
                if (ObeyLights && _sim.Net.JunctionAt(jn).Signalled)
                {
                    var light = TrafficSignals.Light(_sim.Time, _sim.Net.JunctionAt(jn).Phase, TrafficSignals.Axis(q));
                    float v = MathF.Max(0f, car.ForwardSpeed);
                    bool stop = light == SignalLight.Red || light == SignalLight.Amber && d - front > v * v / 8f + 1f;
                    if (stop) return d - front;
                }
                inBox = true; // one junction at a time
            }
        }
        return float.PositiveInfinity;
    }

    /// <summary>The arm whose zebra a point of a junction lies on, or -1 in the box itself.</summary>
    private static int ArmOf(Vector3 p, int junction)
    {
        var c = CityMap.JunctionPosition(junction % (CityMap.Blocks + 1), junction / (CityMap.Blocks + 1));
        float dx = p.X - c.X, dz = p.Z - c.Z;
        const float inner = CityMap.LaneWidth + 0.1f;
        if (MathF.Abs(dx) <= inner && MathF.Abs(dz) <= inner) return -1;
        if (MathF.Abs(dz) > MathF.Abs(dx)) return dz < 0 ? 0 : 2;
        return dx > 0 ? 1 : 3;
    }

    private static float SegDist2(Vector3 p, Vector3 a, Vector3 b)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len2 = abx * abx + abz * abz;
        float t = len2 > 1e-9f ? Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len2, 0f, 1f) : 0f;
        float dx = p.X - (a.X + abx * t), dz = p.Z - (a.Z + abz * t);
        return dx * dx + dz * dz;
    }
}
