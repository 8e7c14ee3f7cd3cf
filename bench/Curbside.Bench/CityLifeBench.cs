/*
 * Runs a seeded city-life simulation without a scene or renderer, first for 600 frames to warm up,
 * then for the asked number of minutes, and prints one summary line.
 */
using Curbside.Game.City;

namespace Curbside.Bench;

/// <summary>The city's traffic and walkers alone: cost per frame and what a long run went through.</summary>
internal static class CityLifeBench
{
    public static void Run(string[] args)
    {
        int i = Array.IndexOf(args, "--city-life");
        // A missing or unreadable number gives 60 minutes, which at 60 frames a second is 216,000
        // frames.
        int minutes = i + 1 < args.Length && int.TryParse(args[i + 1], out var m) ? m : 60;
        var run = new CityLifeRun(40, 60, 7);
        run.Run(600); // warm
        // Read after the warm-up so its allocations stay out of the per-frame figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var a = run.Run(minutes * 60 * 60);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{minutes} min of 40 vehicles and 60 walkers: {a.MsPerFrame:0.000} ms per frame (simulation), " +
            $"{(double)bytes / a.Frames:0.0} bytes per frame, frames with overlapping vehicles {a.OverlapFrames}, " +
            $"walker-in-vehicle steps {a.WalkerInCar}, longest wait {a.LongestWait:0.0} s, vehicles placed {a.Spawned}");
    }
}
