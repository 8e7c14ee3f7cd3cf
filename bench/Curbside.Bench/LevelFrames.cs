using System.Diagnostics;
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Game.Taxi;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Bench;

/// <summary>
/// Simulation cost of a level in play, driven by the built-in driver: the whole frame, and the share of
/// the taxi's controller and chase camera (the same frames with both switched off).
/// </summary>
internal static class LevelFrames
{
    public static void Run()
    {
        // the first run's code is not yet fully compiled (tiered JIT): run once and throw it away
        Measure(kitOn: true);
        var whole = Measure(kitOn: true);
        var bare = Measure(kitOn: false);
        var noCam = Measure(kitOn: true, camOn: false);

        Console.WriteLine($"without the chase camera alone: median {noCam.Median:F4} ms");
        Console.WriteLine($"level frame: median {whole.Median:F4} ms, p95 {whole.P95:F4} ms, {whole.Bytes} bytes over {whole.Frames} frames");
        Console.WriteLine($"without the car controller and chase camera: median {bare.Median:F4} ms ({bare.Bytes} bytes); their share {whole.Median - bare.Median:F4} ms");
    }

    private static (double Median, double P95, long Bytes, int Frames) Measure(bool kitOn, bool? camOn = null)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, 2);
        var host = new GameHost(CurbsideGame.Catalog(), prefs, 1);
        host.Boot(SceneNames.GamePlay);
        var driver = new RideDriver(host);
        // drive until the taxi is on its way, then time steady frames
        for (var f = 0; f < 600; f++) { driver.Step(); host.Frame(1 / 60f); }
        var car = VehicleKit.For(host.Scene!).CurrentVehicle!;
        var cam = host.Scene!.FindComponent<CarCamera>()!;
        car.Enabled = kitOn;
        cam.Enabled = camOn ?? kitOn;
        var frames = Environment.GetEnvironmentVariable("LEVEL_FRAMES") is { } n ? int.Parse(n) : 1200;
        var ticks = new long[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        for (var f = 0; f < frames; f++)
        {
            driver.Step();
            var t = Stopwatch.GetTimestamp();
            var a = GC.GetAllocatedBytesForCurrentThread();
            host.Frame(1 / 60f);
            ticks[f] = Stopwatch.GetTimestamp() - t;
            if (GC.GetAllocatedBytesForCurrentThread() != a) allocating++;
        }
        if (kitOn) Console.WriteLine($"frames that allocated: {allocating} of {frames}");
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        return (Ms(ticks[frames / 2]), Ms(ticks[frames * 95 / 100]), bytes, frames);
    }
}
