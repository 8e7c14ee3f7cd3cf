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
/// Each variant first runs once, thrown away, until its frame's cost is steady (a window of frames compiles
/// nothing new and agrees with the last); then fresh runs of all of them are measured over the same frames, in turns of 100 frames, so a busy
/// machine weighs on each alike.
/// </summary>
internal static class LevelFrames
{
    private const int Window = 300, Turn = 100;

    private sealed record Variant(int Traffic, int Walkers, bool KitOn, bool CamOn);

    private sealed class Played
    {
        public RideDriver Driver = null!;
        public GameHost Host = null!;
        public CityLife Life = null!;
        public long[] Ticks = null!;
        public long Bytes;
        public int Allocating, Warm;
        public double Alive, People;
        public double Median => Ms(Sorted[Ticks.Length / 2]);
        public double P95 => Ms(Sorted[Ticks.Length * 95 / 100]);
        private long[]? _sorted;
        private long[] Sorted => _sorted ??= Ticks.Order().ToArray();
    }

    private static double Ms(long t) => t * 1000.0 / Stopwatch.Frequency;

    public static void Run(string[] args)
    {
        int traffic = Option(args, "--traffic", 40), walkers = Option(args, "--walkers", 60);
        var frames = Environment.GetEnvironmentVariable("LEVEL_FRAMES") is { } n ? int.Parse(n) : 1200;
        var variants = new[]
        {
            new Variant(traffic, walkers, true, true),
            new Variant(traffic, walkers, false, false),
            new Variant(traffic, walkers, true, false),
            new Variant(0, 0, true, true),
        };
        var runs = new Played[variants.Length];
        for (int v = 0; v < variants.Length; v++)
        {
            int warm = WarmUp(variants[v]);
            runs[v] = Start(variants[v]);
            runs[v].Warm = warm;
            runs[v].Ticks = new long[frames];
        }
        for (int f0 = 0; f0 < frames; f0 += Turn)
            foreach (var r in runs)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (int f = f0; f < Math.Min(frames, f0 + Turn); f++)
                {
                    var a = GC.GetAllocatedBytesForCurrentThread();
                    r.Ticks[f] = TimeFrame(r.Driver, r.Host);
                    if (GC.GetAllocatedBytesForCurrentThread() != a) r.Allocating++;
                    r.Alive += r.Life.Traffic.AliveCount;
                    r.People += r.Life.Walkers.AliveCount;
                }
                r.Bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }
        foreach (var r in runs)
            if (r.Host.Scene != r.Life.Scene) throw new InvalidOperationException("the level ended inside the measured frames");

        var (whole, bare, noCam, noLife) = (runs[0], runs[1], runs[2], runs[3]);
        double alive = whole.Alive / frames, people = whole.People / frames;
        Console.WriteLine($"without the chase camera alone: median {noCam.Median:F4} ms");
        Console.WriteLine($"level frame: median {whole.Median:F4} ms, p95 {whole.P95:F4} ms, {whole.Bytes} bytes over {frames} frames " +
                          $"({whole.Allocating} frames allocated), steady after {whole.Warm} windows of {Window} frames");
        Console.WriteLine($"without the car controller and chase camera: median {bare.Median:F4} ms ({bare.Bytes} bytes); their share {whole.Median - bare.Median:F4} ms");
        Console.WriteLine($"city's life (targets {traffic} vehicles, {walkers} walkers; {alive:F0} and {people:F0} alive on average): " +
                          $"without it median {noLife.Median:F4} ms; with / without {whole.Median / noLife.Median:F2}");
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv,
            "{{\"frameMs\":{{\"median\":{0:F4},\"p95\":{1:F4}}},\"noKitMs\":{2:F4},\"noCameraMs\":{3:F4},\"noLifeMs\":{4:F4},\"lifeRatio\":{5:F2}," +
            "\"targets\":{{\"traffic\":{6},\"walkers\":{7}}},\"alive\":{{\"traffic\":{8:F1},\"walkers\":{9:F1}}},\"bytes\":{10},\"frames\":{11}}}",
            whole.Median, whole.P95, bare.Median, noCam.Median, noLife.Median, whole.Median / noLife.Median,
            traffic, walkers, alive, people, whole.Bytes, frames));
    }

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    /// <summary>
    /// A throwaway run of windows of frames until one compiles nothing new (tiered compilation has finished with
    /// the frame's code) and agrees with the last within 5 %; how many windows it took.
    /// </summary>
    private static int WarmUp(Variant v)
    {
        var r = Start(v);
        var window = new long[Window];
        double last = double.MaxValue;
        for (int k = 1; k <= 60; k++)
        {
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            for (var f = 0; f < Window; f++) window[f] = TimeFrame(r.Driver, r.Host);
            bool settled = System.Runtime.JitInfo.GetCompiledMethodCount() == compiled;
            Array.Sort(window);
            double m = window[Window / 2];
            if (settled && Math.Abs(m - last) <= 0.05 * last) return k;
            last = m;
        }
        return 60;
    }

    private static Played Start(Variant v)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, 2);
        var host = new GameHost(CurbsideGame.Catalog(), prefs, 1);
        var counts = host.Runtime.Global<CityLifeCounts>();
        counts.Traffic = v.Traffic;
        counts.Walkers = v.Walkers;
        host.Boot(SceneNames.GamePlay);
        var driver = new RideDriver(host);
        // drive until the taxi is on its way, then time steady frames
        for (var f = 0; f < 600; f++) { driver.Step(); host.Frame(1 / 60f); }
        VehicleKit.For(host.Scene!).CurrentVehicle!.Enabled = v.KitOn;
        host.Scene!.FindComponent<CarCamera>()!.Enabled = v.CamOn;
        return new Played { Driver = driver, Host = host, Life = host.Scene!.FindComponent<CityLife>()! };
    }

    private static long TimeFrame(RideDriver driver, GameHost host)
    {
        driver.Step();
        var t = Stopwatch.GetTimestamp();
        host.Frame(1 / 60f);
        return Stopwatch.GetTimestamp() - t;
    }
}
