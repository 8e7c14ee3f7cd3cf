/*
 * Acts as both the parent and the worker of a batch of runs. With --level, Main plays one run in
 * this process and prints it through Line. Without it, Main pairs up every level, vehicle and
 * seed, and Child starts this same executable once for each, reading the printed line back through
 * Parse. Line and Parse therefore have to agree on the fields and their order.
 */
using System.Diagnostics;
using System.Globalization;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Level;

namespace Curbside.Players;

/// <summary>
/// `curbside-players` plays levels with the keyboard player and prints how each went.
///   --level N --vehicle K --seed S [--trace]    one run, one line (the trace, once a second, on standard error)
///   [--levels 0-14] [--vehicles 0,3] [--seeds 1-5] [--parallel P]   every one of them, each in its own process, then the table
/// </summary>
public static class Program
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Main(string[] args)
    {
        if (Value(args, "--level") is { } l)
        {
            var r = PlayerRun.Play(int.Parse(l, Inv), int.Parse(Value(args, "--vehicle") ?? "0", Inv), int.Parse(Value(args, "--seed") ?? "1", Inv),
                args.Contains("--trace") ? Console.Error : null);
            Console.WriteLine(Line(r));
            return 0;
        }
        var levels = Range(Value(args, "--levels") ?? $"0-{LevelTable.Defaults.Length - 1}");
        var vehicles = Range(Value(args, "--vehicles") ?? "0,3");
        var seeds = Range(Value(args, "--seeds") ?? "1-5");
        int parallel = int.Parse(Value(args, "--parallel") ?? "6", Inv);
        var runs = (from lv in levels from v in vehicles from s in seeds select (lv, v, s)).ToArray();
        var results = new PlayerResult[runs.Length];
        // Each run writes only the slot of its own index, so no lock is needed and the table keeps
        // the order of runs, whichever finishes first.
        Parallel.For(0, runs.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i =>
        {
            var (lv, v, s) = runs[i];
            results[i] = Child(lv, v, s);
        });
        Console.WriteLine("level  vehicle        seed  outcome        time s  resets  hits  backings");
        foreach (var r in results)
            Console.WriteLine(string.Format(Inv, "{0,5}  {1,-13} {2,5}  {3,-13} {4,7:0}  {5,6}  {6,4}  {7,8}",
                r.Level + 1, VehicleCatalog.At(r.Vehicle).Name, r.Seed, r.Outcome, r.Seconds, r.Resets, r.Hits, r.Backings));
        int done = results.Count(r => r.Finished);
        Console.WriteLine($"finished {done} of {results.Length}");
        return done == results.Length ? 0 : 1;
    }

    // each run in a process of its own: nothing one level leaves behind reaches the next
    private static PlayerResult Child(int level, int vehicle, int seed)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--level", level.ToString(Inv), "--vehicle", vehicle.ToString(Inv), "--seed", seed.ToString(Inv) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background and dropped: a child that filled that pipe
        // would block, while this side waited for its standard output to end.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Only the last line counts, so earlier output is ignored. If it does not have eight
        // fields, the run is listed as Crashed, which counts as not finished.
        var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "";
        return Parse(last) ?? new PlayerResult(level, vehicle, seed, "Crashed", 0, 0, 0, 0);
    }

    /// <summary>
    /// Eight fields parted by single spaces, such as "2 0 1 LevelComplete 83.50 0 1 0", so an
    /// outcome must not contain a space. PlayerBytes is left out and stays 0 in the parent.
    /// </summary>
    public static string Line(PlayerResult r) => string.Format(Inv, "{0} {1} {2} {3} {4:0.00} {5} {6} {7}",
        r.Level, r.Vehicle, r.Seed, r.Outcome, r.Seconds, r.Resets, r.Hits, r.Backings);

    private static PlayerResult? Parse(string line)
    {
        var w = line.Split(' ');
        if (w.Length != 8) return null;
        return new PlayerResult(int.Parse(w[0], Inv), int.Parse(w[1], Inv), int.Parse(w[2], Inv), w[3], float.Parse(w[4], Inv),
            int.Parse(w[5], Inv), int.Parse(w[6], Inv), int.Parse(w[7], Inv));
    }

    private static string? Value(string[] args, string name)
    {
        // Matches whole arguments, so --level is not found in --levels. A name in last place, with
        // no value after it, counts as absent.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>"0-14", "0,3" or "2".</summary>
    private static int[] Range(string text) => text.Split(',').SelectMany(part =>
    {
        var ends = part.Split('-');
        int a = int.Parse(ends[0], Inv), b = ends.Length > 1 ? int.Parse(ends[1], Inv) : a;
        // Both ends are included: "0-3" gives 3 - 0 + 1 = 4 numbers, and "2" gives just 2.
        return Enumerable.Range(a, b - a + 1);
    }).ToArray();
}
