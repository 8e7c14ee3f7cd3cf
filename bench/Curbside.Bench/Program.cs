/*
 * Picks one benchmark by command-line flag, the first match in the order below winning, and hands
 * anything else to BenchmarkDotNet. The benchmark class and the quick run both drive the same city
 * scene, setting the car's state and then stepping the physics. The quick run also steps a bare
 * Jitter2 copy of that scene and reports the ratio of the two medians.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;
using Curbside.Bench;
using Curbside.Runtime.Physics;

if (args.Contains("--level"))
{
    LevelFrames.Run(args);
    return;
}
if (args.Contains("--highway"))
{
    HighwayFrames.Run(args);
    return;
}
if (args.Contains("--city-life"))
{
    CityLifeBench.Run(args);
    return;
}
if (args.Contains("--quick"))
{
    Quick.Run();
    return;
}
BenchmarkSwitcher.FromAssembly(typeof(PhysicsStepBenchmark).Assembly).Run(args);

/// <summary>One physics step of the city scene: a driving car, 3000 static boxes, 200 triggers.</summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private CityScene _city = null!;
    private int _step;

    [GlobalSetup]
    public void Setup()
    {
        _city = CityScene.Create();
        _city.Runtime.Physics.WarmUp();
        // These steps take the scene past its first step before measuring starts, and the step
        // counter carries on from here.
        for (var i = 0; i < 200; i++) StepOnce();
    }

    [Benchmark]
    public void StepOnce()
    {
        // Drive comes first because it sets the velocity and ride height that this physics step
        // then works from.
        _city.Drive(_step++);
        _city.Step();
    }
}

/// <summary>Stopwatch figures without the benchmark harness: median, mean, 99th percentile and bytes per step.</summary>
internal static class Quick
{
    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;

    public static void Run()
    {
        const int warm = 500, steps = 5000;
        // as the game does: warm up at boot, then load the level
        var start = Stopwatch.GetTimestamp();
        // Timed apart from the scene's creation, so the report can show the two costs separately.
        PhysicsWorld.WarmUpOnce();
        var warmed = Stopwatch.GetTimestamp();
        var city = CityScene.Create();
        var built = Stopwatch.GetTimestamp();
        var step = 0;
        var first = Stopwatch.GetTimestamp();
        city.Drive(step++);
        city.Step(); // settles the registrations
        var firstStep = Stopwatch.GetTimestamp() - first;
        // steady once a window of steps compiles nothing new (tiered compilation is done with the step's code)
        var windows = 0;
        // Stops after 20 windows, or 10,000 steps, even if methods are still being compiled.
        for (var settled = false; !settled && windows < 20; windows++)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < warm; i++) { city.Drive(step++); city.Step(); }
            settled = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled;
        }
        // The bare world copies the game's registered static colliders, so it has to be made after
        // the city is built and has stepped.
        var bare = new BareCity(city.Runtime.Physics);
        var bareStep = 0;
        for (var settled = false; !settled;)
        {
            var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var i = 0; i < warm; i++) bare.Step(bareStep++);
            // The cap is checked after each window: 20 windows make exactly 10,000 steps, which is
            // not over the limit, so the 21st is the last possible.
            settled = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled || bareStep > 20 * warm;
        }

        // the game's step and the bare world's in turns of 250, so both see the same load on the machine
        const int turn = 250;
        var ticks = new long[steps];
        var bareTicks = new long[steps];
        long alloc = 0;
        // The inner loops run to k + turn with no bounds check, so steps must be a multiple of
        // turn; here 5000 / 250 gives 20 turns.
        for (var k = 0; k < steps; k += turn)
        {
            var a0 = GC.GetAllocatedBytesForCurrentThread();
            for (var i = k; i < k + turn; i++)
            {
                city.Drive(step++);
                // Taken after Drive, so the ticks hold the physics step alone, while the
                // allocation count around the loop covers both calls.
                var t = Stopwatch.GetTimestamp();
                city.Step();
                ticks[i] = Stopwatch.GetTimestamp() - t;
            }
            alloc += GC.GetAllocatedBytesForCurrentThread() - a0;
            for (var i = k; i < k + turn; i++)
            {
                var t = Stopwatch.GetTimestamp();
                bare.Step(bareStep++);
                bareTicks[i] = Stopwatch.GetTimestamp() - t;
            }
        }

        // where the solver's share goes
        var solver = city.Runtime.Physics.Solver!;
        // Sums each solver phase over 1000 further steps, kept apart from the timed ones; dividing
        // by 1000 when printing gives the mean per step.
        var phases = new double[solver.DebugTimings.Length];
        for (var i = 0; i < 1000; i++)
        {
            city.Drive(step++);
            city.Step();
            var d = solver.DebugTimings;
            for (var k = 0; k < d.Length; k++) phases[k] += d[k];
        }
        var names = Enum.GetNames<Jitter2.World.Timings>();
        // A timing slot beyond the enum's names is labelled with its index.
        Console.WriteLine("solver phases (ms): " + string.Join(", ", phases.Select((v, k) => $"{(k < names.Length ? names[k] : k.ToString())} {v / 1000:F4}")));
        Console.WriteLine($"solver: active bodies {solver.RigidBodies.ActiveCount} of {solver.RigidBodies.Count}, pair set {solver.DynamicTree.HashSetInfo}");
        // Must come before the percentile lookups below: of 5000 sorted steps the median is at
        // index 2500 and p99 at 4950.
        Array.Sort(ticks);
        var physics = city.Runtime.Physics;
        Console.WriteLine($"scene: {physics.StaticColliderCount} static colliders, {physics.TriggerCount} triggers, {physics.BodyCount} body");
        Console.WriteLine($"warm-up {Ms(warmed - start):F1} ms, scene built and registered {Ms(built - warmed):F1} ms, first step {Ms(firstStep):F2} ms");
        // The checkpoint count runs from the scene's creation, so it includes the warm-up and
        // solver-phase steps as well as the measured ones.
        Console.WriteLine($"steps: {steps} after {windows} windows of {warm} to warm up, checkpoints entered: {city.TriggerHits}");
        Console.WriteLine($"step median {Ms(ticks[steps / 2]):F4} ms, mean {Ms((long)ticks.Average()):F4} ms, p99 {Ms(ticks[steps * 99 / 100]):F4} ms");
        Console.WriteLine($"allocated {alloc} bytes over {steps} steps");
        Array.Sort(bareTicks);
        double game = Ms(ticks[steps / 2]), floor = Ms(bareTicks[steps / 2]);
        Console.WriteLine($"bare Jitter2 world of the same {bare.Bodies} bodies: step median {floor:F4} ms; ours / bare {game / floor:F2}");
    }
}
