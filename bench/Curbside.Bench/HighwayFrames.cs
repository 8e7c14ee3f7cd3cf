/*
 * Plays the highway level headless at a fixed 1/60 s per frame and prints one JSON line of
 * timings, allocations, object counts and heap sizes. Each pass of the loop sets up the traffic if
 * the scene is new, restarts after a paid crash, lets the driver act, and then times the host's
 * frame alone. The minutes come from an environment variable, the mode and vehicle count from the
 * arguments.
 */
using System.Diagnostics;
using Curbside.Game;
using Curbside.Game.Highway;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Runtime.Hosting;
using Runtime = Curbside.Runtime;
using Curbside.Runtime.Prefs;

namespace Curbside.Bench;

/// <summary>
/// A ten-minute highway run with sixty traffic vehicles (<c>--vehicles N</c> for another count), played by the
/// built-in driver (a crash restarts the run): the simulation's cost per frame, the frames that allocated, and the
/// scene's objects and the managed heap after the first minute and at the end.
/// </summary>
internal static class HighwayFrames
{
    public static void Run(string[] args)
    {
        var minutes = Environment.GetEnvironmentVariable("HIGHWAY_MINUTES") is { } m ? float.Parse(m) : 10f;
        var mode = args.Contains("--two-way") ? 1 : 0;
        var at = Array.IndexOf(args, "--vehicles");
        // Zero, negative or unreadable counts fall back to 60.
        var vehicles = at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], out var n) && n > 0 ? n : 60;
        HighwayScene.PoolSize = vehicles;
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.SelectedModeIndex, mode);
        var host = new GameHost(CurbsideGame.Catalog(), prefs, 1);
        host.Boot(SceneNames.HighwayDay);
        var driver = new HighwayDriver(host) { EndAfterSeconds = float.MaxValue };
        // 3600 frames make a minute at 60 a second, so the default ten minutes are 36,000 frames.
        var frames = (int)(minutes * 3600);
        var ticks = new long[frames];
        int allocating = 0, restarts = 0, objectsAtMinute = 0, maxTraffic = 0;
        long heapAtMinute = 0, bytes = 0;
        Runtime.Scene? configured = null;
        for (var f = 0; f < frames; f++)
        {
            // The traffic settings belong to a scene's own kit, so they are applied once for each
            // new scene. While the kit or its traffic is still null, configured stays unchanged
            // and the next frame tries again.
            if (host.Scene != configured && HighwayKit.For(host.Scene!)?.Traffic is { } traffic)
            {
                // all of them on the road from the start, over a stretch long enough to fit them with their gaps
                configured = host.Scene;
                traffic.StartVehicles = vehicles;
                traffic.MaxVehicles = vehicles;
                // The stretch grows past 640 only from 60 vehicles up: 60 give 642, 100 give 1070.
                traffic.AheadDistance = Math.Max(640f, vehicles * 10.7f);
                traffic.SpawnGap = 28f;
            }
            if (HighwayGamePlayHandler.Instance?.Player is { Dead: true } && HighwayGameOverPanel.instance is { Paid: true })
            {
                HighwayGamePlayHandler.Instance.RestartGame();
                restarts++;
            }
            // The driver acts before the counters are read, so its own time and allocations are
            // not charged to the frame.
            driver.Step();
            var a = GC.GetAllocatedBytesForCurrentThread();
            var t = Stopwatch.GetTimestamp();
            host.Frame(1 / 60f);
            ticks[f] = Stopwatch.GetTimestamp() - t;
            var d = GC.GetAllocatedBytesForCurrentThread() - a;
            // Frames 0 to 600, about the first ten seconds, are left out as warm-up.
            if (f > 600) { bytes += d; if (d != 0) allocating++; }
            if (f > 600 && d > 0 && Environment.GetEnvironmentVariable("HIGHWAY_TRACE") != null) Console.Error.WriteLine($"frame {f}: {d} bytes");
            if (HighwayKit.For(host.Scene!)?.Traffic is { } tr) maxTraffic = Math.Max(maxTraffic, tr.ActiveCount);
            if (f == 3600)
            {
                objectsAtMinute = host.Scene!.ObjectCount;
                // Passing true forces a collection, so the figure is close to live memory; it runs
                // after this frame's ticks are stored and does not distort them. Only runs longer
                // than 3600 frames get here.
                heapAtMinute = GC.GetTotalMemory(true);
            }
        }
        var heapAtEnd = GC.GetTotalMemory(true);
        var player = HighwayGamePlayHandler.Instance?.Player;
        // Sorting puts the percentiles at fixed indexes: with 36,000 frames the median is at
        // 18,000 and p95 at 34,200.
        Array.Sort(ticks);
        double Ms(long x) => x * 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"{{\"bench\":\"highway\",\"minutes\":{minutes},\"mode\":{mode},\"vehicles\":{vehicles},\"trafficMax\":{maxTraffic},\"simMs\":{{\"median\":{Ms(ticks[frames / 2]):F4},\"p95\":{Ms(ticks[frames * 95 / 100]):F4},\"max\":{Ms(ticks[^1]):F4}}}," +
                          $"\"allocatingFrames\":{allocating},\"allocBytes\":{bytes},\"restarts\":{restarts},\"objects\":{{\"minute1\":{objectsAtMinute},\"end\":{host.Scene!.ObjectCount}}}," +
                          $"\"heapBytes\":{{\"minute1\":{heapAtMinute},\"end\":{heapAtEnd}}},\"distanceKm\":{player?.Distance ?? 0:F2},\"nearMisses\":{player?.NearMisses ?? 0}}}");
    }
}
