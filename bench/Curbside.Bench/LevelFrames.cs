using System.Diagnostics;
using System.Globalization;
using Curbside.Game;
using Curbside.Game.City;
using Curbside.Game.Core;
using Curbside.Game.Taxi;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Bench;

/// <summary>
/// Simulation cost of a level in play, driven by the built-in driver: the whole frame, the share of the taxi's
/// controller and chase camera (the same frames with both switched off) and of the city's life (the same level
/// with no traffic and no walkers). `--traffic N --walkers M` set the city's targets (40 and 60 by default).
/// Every figure is taken once the frame's cost is steady: the code is fully compiled and the city filled.
/// </summary>
internal static class LevelFrames
{
    private const int Window = 300;

    public static void Run(string[] args)
    {
        int traffic = Option(args, "--traffic", 40), walkers = Option(args, "--walkers", 60);
        var whole = Measure(traffic, walkers, kitOn: true);
        var bare = Measure(traffic, walkers, kitOn: false);
        var noCam = Measure(traffic, walkers, kitOn: true, camOn: false);
        var noLife = Measure(0, 0, kitOn: true);

        Console.WriteLine($"without the chase camera alone: median {noCam.Median:F4} ms");
        Console.WriteLine($"level frame: median {whole.Median:F4} ms, p95 {whole.P95:F4} ms, {whole.Bytes} bytes over {whole.Frames} frames " +
                          $"({whole.Allocating} frames allocated), warmed over {whole.WarmWindows} windows of {Window} frames");
        Console.WriteLine($"without the car controller and chase camera: median {bare.Median:F4} ms ({bare.Bytes} bytes); their share {whole.Median - bare.Median:F4} ms");
        Console.WriteLine($"city's life (targets {traffic} vehicles, {walkers} walkers; {whole.Traffic:F0} and {whole.Walkers:F0} alive on average): " +
                          $"without it median {noLife.Median:F4} ms; with / without {whole.Median / noLife.Median:F2}");
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "{{\"frameMs\":{{\"median\":{0:F4},\"p95\":{1:F4}}},\"noKitMs\":{2:F4},\"noCameraMs\":{3:F4},\"noLifeMs\":{4:F4},\"lifeRatio\":{5:F2}," +
            "\"targets\":{{\"traffic\":{6},\"walkers\":{7}}},\"alive\":{{\"traffic\":{8:F1},\"walkers\":{9:F1}}},\"bytes\":{10},\"frames\":{11}}}",
            whole.Median, whole.P95, bare.Median, noCam.Median, noLife.Median, whole.Median / noLife.Median,
            traffic, walkers, whole.Traffic, whole.Walkers, whole.Bytes, whole.Frames));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private readonly record struct Figures(double Median, double P95, long Bytes, int Frames, int Allocating, int WarmWindows, double Traffic, double Walkers);

    private static Figures Measure(int traffic, int walkers, bool kitOn, bool? camOn = null)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, 2);
        var host = new GameHost(CurbsideGame.Catalog(), prefs, 1);
        var counts = host.Runtime.Global<CityLifeCounts>();
        counts.Traffic = traffic;
        counts.Walkers = walkers;
        host.Boot(SceneNames.GamePlay);
        var driver = new RideDriver(host);
        // drive until the taxi is on its way, then time steady frames
        for (var f = 0; f < 600; f++) { driver.Step(); host.Frame(1 / 60f); }
        var car = VehicleKit.For(host.Scene!).CurrentVehicle!;
        var cam = host.Scene!.FindComponent<CarCamera>()!;
        var life = host.Scene!.FindComponent<CityLife>()!;
        car.Enabled = kitOn;
        cam.Enabled = camOn ?? kitOn;

        // warm up until two windows in a row agree within 5 % (tiered compilation settles within a few)
        var window = new long[Window];
        double last = double.MaxValue;
        int warm = 0;
        for (; warm < 40; warm++)
        {
            for (var f = 0; f < Window; f++) window[f] = TimeFrame(driver, host);
            Array.Sort(window);
            double m = window[Window / 2];
            if (Math.Abs(m - last) <= 0.05 * last) break;
            last = m;
        }

        var frames = Environment.GetEnvironmentVariable("LEVEL_FRAMES") is { } n ? int.Parse(n) : 1200;
        var ticks = new long[frames];
        var before = GC.GetAllocatedBytesForCurrentThread();
        var allocating = 0;
        double alive = 0, people = 0;
        for (var f = 0; f < frames; f++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            ticks[f] = TimeFrame(driver, host);
            if (GC.GetAllocatedBytesForCurrentThread() != a) allocating++;
            alive += life.Traffic.AliveCount;
            people += life.Walkers.AliveCount;
        }
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(ticks);
        double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;
        return new Figures(Ms(ticks[frames / 2]), Ms(ticks[frames * 95 / 100]), bytes, frames, allocating, warm + 1, alive / frames, people / frames);
    }

    private static long TimeFrame(RideDriver driver, GameHost host)
    {
        driver.Step();
        var t = Stopwatch.GetTimestamp();
        host.Frame(1 / 60f);
        return Stopwatch.GetTimestamp() - t;
    }
}
