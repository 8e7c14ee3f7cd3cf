/*
 * Runs the city's cars and walkers round a scripted player, with no scene, and measures how they
 * fare. The constructor builds the traffic first, since the walkers are built on it, then fills
 * both round the player's starting place. Run advances everything in fixed steps: the player
 * moves, then the traffic, then the walkers, and now and then far ones are dropped and new ones
 * tried. The player's state lives in Traffic.Player and is written here; with the player inactive,
 * distances are measured from the origin instead.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Kits.Traffic;

namespace Curbside.Game.City;

/// <summary>What a long run of the city's traffic and walkers went through.</summary>
public readonly record struct CityLifeAudit(int Frames, int OverlapFrames, int WalkerInCar, float LongestWait, int Spawned, double MsPerFrame);

/// <summary>
/// The traffic and the walkers of the city without a scene: pure simulation round a player that drives a
/// square of blocks (keeping a gap to the traffic like the built-in driver), refilled and recycled like the
/// game does. For long checks and timings.
/// </summary>
public sealed class CityLifeRun
{
    public readonly TrafficSim Traffic;
    public readonly WalkerSim Walkers;
    private readonly int _trafficTarget, _walkerTarget;
    /// <summary>
    /// Distance driven round the ring, wrapped to one lap of eight block pitches.
    /// </summary>
    private float _playerAlong;
    /// <summary>
    /// Cars successfully added since construction, the first fill included; it runs on from one Run
    /// to the next, and walkers are not counted.
    /// </summary>
    private int _spawned;

    public CityLifeRun(int traffic, int walkers, uint seed, bool player = true)
    {
        var map = CityMap.Get(1);
        Traffic = new TrafficSim(CityStreets.Network(map), traffic, seed);
        // Of every ten slots six get kind 0, two kind 1, one kind 2 and one kind 3, so 40 cars
        // split 24, 8, 4 and 4.
        for (int i = 0; i < traffic; i++) Traffic.SetKind(i, i % 10 switch { < 6 => 0, < 8 => 1, 8 => 2, _ => 3 });
        var (corners, links) = CityStreets.Pavements(map, CityStreets.ParkingSides(map, 1));
        Walkers = new WalkerSim(Traffic, corners, links, walkers, seed * 3u + 1u);
        _trafficTarget = traffic;
        _walkerTarget = walkers;
        Traffic.Player.Active = player;
        Traffic.Player.HalfLength = 2.3f;
        Traffic.Player.HalfWidth = 0.9f;
        // A zero step leaves the speed alone and only places the player, which must happen before
        // Refill measures distances from it.
        MovePlayer(0f);
        // Each pass tries at most one car and one walker, and a try can fail, so the cap ends the
        // loop even if the targets cannot be met.
        for (int k = 0; k < 4000 && (Traffic.AliveCount < traffic || Walkers.AliveCount < walkers); k++) Refill(25f, 0f);
    }

    /// <summary>The player laps the ring of lanes round the central four blocks, stopping behind traffic.</summary>
    private void MovePlayer(float dt)
    {
        ref var p = ref Traffic.Player;
        if (!p.Active) return;
        float half = CityMap.Pitch, lane = CityMap.LaneWidth / 2;
        float side = 2 * half;
        float gap = float.PositiveInfinity;
        foreach (ref readonly var c in Traffic.Cars.AsSpan())
        {
            if (!c.Alive) continue;
            var d = c.Position - p.Position;
            float ahead = Vector3.Dot(d, p.Forward);
            float across = MathF.Abs(Vector3.Dot(d, new Vector3(-p.Forward.Z, 0, p.Forward.X)));
            // Free road from the player's front to the car's near end, taking the car as lined up
            // with the player's heading.
            if (ahead > 0 && across < 2f) gap = MathF.Min(gap, ahead - c.Length / 2 - p.HalfLength);
        }
        for (int i = 0; i < Walkers.Walkers.Length; i++)
        {
            ref readonly var w = ref Walkers.Walkers[i];
            if (!w.Alive) continue;
            var d = w.Position - p.Position;
            d.Y = 0;
            float ahead = Vector3.Dot(d, p.Forward);
            float across = MathF.Abs(Vector3.Dot(d, new Vector3(-p.Forward.Z, 0, p.Forward.X)));
            if (ahead > 0 && across < 1.6f) gap = MathF.Min(gap, ahead - p.HalfLength - 0.4f);
        }
        // The speed from which braking at 3 m/s² stops 3 m short of the obstacle, capped at 11: a
        // gap of 9 m gives the root of 36, 6 m/s, and 3 m or less gives 0.
        float target = MathF.Min(11f, MathF.Sqrt(2f * 3f * MathF.Max(0f, gap - 3f)));
        p.Speed = p.Speed < target ? MathF.Min(target, p.Speed + 2.5f * dt) : MathF.Max(target, p.Speed - 8f * dt);
        _playerAlong = (_playerAlong + p.Speed * dt) % (4 * side);
        float s = _playerAlong;
        int leg = (int)(s / side);
        float t = s - leg * side;
        // clockwise on the right-hand lanes: east along the north road, south, west, north
        (p.Position, p.Forward) = leg switch
        {
            0 => (new Vector3(-half + t, 0, -half + lane), Vector3.UnitX),
            1 => (new Vector3(half - lane, 0, -half + t), Vector3.UnitZ),
            2 => (new Vector3(half - t, 0, half - lane), -Vector3.UnitX),
            _ => (new Vector3(-half + lane, 0, half - t), -Vector3.UnitZ),
        };
    }

    private void Refill(float min, float max)
    {
        var focus = Traffic.Player.Active ? Traffic.Player.Position : Vector3.Zero;
        // Held by ref so that each draw advances the simulation's own generator; adding or
        // reordering draws changes what a given seed produces.
        ref var rng = ref Traffic.Rng;
        if (Traffic.AliveCount < _trafficTarget)
        {
            int lane = rng.Range(0, Traffic.Net.LaneCount);
            float s = rng.Range(6f, Traffic.Net.EdgeAt(lane).Length - 8f);
            float d = Vector3.Distance(Traffic.Net.PointAt(lane, s, out _), focus);
            if (d >= min && d <= CityLife.SpawnMax && Traffic.Spawn(lane, s) >= 0) _spawned++;
        }
        if (Walkers.AliveCount < _walkerTarget)
        {
            ref var wr = ref Walkers.Rng;
            int ring = wr.Range(0, Walkers.RingCount);
            int side = wr.Range(0, 4);
            float t = wr.Range(0.1f, 0.9f);
            var p = Vector3.Lerp(Walkers.Corner(ring, side), Walkers.Corner(ring, side + 1), t);
            // Pavement corners sit at a height of 0.15, so the height is dropped to compare
            // distances on the ground.
            float d = Vector3.Distance(p with { Y = 0 }, focus);
            if (d >= 8f && d <= CityLife.WalkerSpawnMax) Walkers.Spawn(ring, side, t, 0);
        }
    }

    /// <summary>Runs frames of 1/60 s (physics steps of 0.02 s as the game takes them) and checks every step.</summary>
    public CityLifeAudit Run(int frames)
    {
        const float frame = 1f / 60f, step = 0.02f;
        float acc = 0f;
        int overlapFrames = 0, walkerIn = 0, stepNo = 0;
        float longest = 0f;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        long simTicks = 0;
        for (int f = 0; f < frames; f++)
        {
            acc += frame;
            bool overlap = false;
            // A frame is shorter than a step, so six frames make five steps: the first only fills
            // the accumulator and the sixth brings it back to 0.02. The small tolerance keeps
            // rounding from putting that step off to the next frame.
            while (acc >= step - 1e-6f)
            {
                acc -= step;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                MovePlayer(step);
                Traffic.Step(step);
                Walkers.Step(step);
                if (++stepNo % 10 == 0) Recycle();
                // Stops the clock before the checks below, so MsPerFrame covers moving, stepping
                // and recycling only.
                simTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
                if (Traffic.CountOverlaps() > 0) overlap = true;
                // Adds up over steps, so one walker inside one car for five steps counts five,
                // whereas an overlap counts once per frame.
                walkerIn += WalkersInCars();
                foreach (ref readonly var c in Traffic.Cars.AsSpan())
                    if (c.Alive) longest = MathF.Max(longest, c.Stuck);
            }
            if (overlap) overlapFrames++;
        }
        return new CityLifeAudit(frames, overlapFrames, walkerIn, longest, _spawned,
            simTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, frames));
    }

    private void Recycle()
    {
        var focus = Traffic.Player.Active ? Traffic.Player.Position : Vector3.Zero;
        for (int i = 0; i < Traffic.Cars.Length; i++)
            if (Traffic.Cars[i].Alive && Vector3.Distance(Traffic.Cars[i].Position, focus) > CityLife.DespawnAt) Traffic.Despawn(i);
        for (int i = 0; i < Walkers.Walkers.Length; i++)
            if (Walkers.Walkers[i].Alive && Vector3.Distance(Walkers.Walkers[i].Position with { Y = 0 }, focus) > CityLife.WalkerDespawnAt) Walkers.Despawn(i);
        // Comes after the despawns so that the places they free can be filled at once, by up to
        // six tries each for cars and walkers.
        for (int k = 0; k < 6; k++) Refill(CityLife.SpawnMin, CityLife.SpawnMax);
    }

    /// <summary>Walkers standing inside a traffic vehicle's body this step.</summary>
    public int WalkersInCars()
    {
        int n = 0;
        foreach (ref readonly var w in Walkers.Walkers.AsSpan())
        {
            if (!w.Alive) continue;
            foreach (ref readonly var c in Traffic.Cars.AsSpan())
            {
                // Skips cars whose centre is over 8 m away (64 is 8 squared) before the costlier
                // box test.
                if (!c.Alive || Vector3.DistanceSquared(c.Position, w.Position with { Y = 0 }) > 64f) continue;
                // The walker is a 0.4 m square turned to the car's heading; one inside two cars at
                // once is counted twice.
                if (TrafficSim.ObbOverlap(c.Position, c.Forward, c.Length / 2, c.Width / 2, w.Position with { Y = 0 }, c.Forward, 0.2f, 0.2f))
                    n++;
            }
        }
        return n;
    }
}
