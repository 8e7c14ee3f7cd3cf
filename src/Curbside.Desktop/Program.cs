using Curbside.Desktop.Rendering;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Game.Taxi;
using Curbside.Game;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // tools for looking at the drawing and timing it, apart from the game's own options
        if (args.Length > 0 && args[0] == "--render-bench") return RenderBench.Run(args);
        if (args.Length > 0 && args[0] == "--demo-ui") return DesktopDemo.Run(args);
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine("curbside: " + error);
            if (error != CommandLine.Usage) Console.Error.WriteLine(CommandLine.Usage);
            return error == CommandLine.Usage ? 0 : 2;
        }
        return Run(cmd);
    }

    /// <summary>The game's scenes, then views of the city alone for screenshots (after the build order, so no index moves).</summary>
    public static SceneCatalog Catalog() => CurbsideGame.Catalog()
        .Add(CityPreviewScene, CityPreview.Build)
        .Add(CityNightScene, scene => CityPreview.Build(scene, night: true, seed: 1));

    public const string CityPreviewScene = "CityPreview", CityNightScene = "CityNight";

    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    private static int Run(CommandLine cmd)
    {
        var catalog = Catalog();
        AutoplayTarget? auto = cmd.Autoplay != null && AutoplayTarget.TryParse(cmd.Autoplay, out var at) ? at : null;
        var start = cmd.Scene ?? auto?.Kind switch
        {
            "level" => SceneNames.GamePlay,
            "free" => SceneNames.FreeMode,
            _ => SceneNames.Splash,
        };
        if (catalog.IndexOf(start) < 0)
        {
            var names = Enumerable.Range(0, catalog.Count).Select(catalog.NameOf);
            Console.Error.WriteLine($"curbside: no scene named {start}; scenes: {string.Join(", ", names)}");
            return 2;
        }

        string? reason = null;
        if (!cmd.Headless && !WindowHost.DisplayAvailable(out reason))
        {
            Console.Error.WriteLine($"curbside: {reason}; run with --headless to play without a window");
            return 2;
        }

        var folder = cmd.DataDir ?? PrefsStore.DefaultFolder();
        var prefs = PrefsStore.Open(folder, line => Console.Error.WriteLine("curbside: " + line));
        if (cmd.Vehicle is { } v) prefs.SetInt(PrefKeys.Vehicle, v);
        if (auto is { Kind: "level" } lv) prefs.SetInt(PrefKeys.LevelIndex, lv.Value);

        // made before the first scene so its builders find the clips; their samples come later (see WindowHost)
        GameSounds.Bank ??= SoundBank.Create();
        var host = new GameHost(catalog, prefs, cmd.Seed);
        CityBuilder.Register(host.Runtime);
        host.Runtime.Log.Verbose = cmd.Verbose;
        if (cmd.Quality is { } q) host.Runtime.Platform.QualityLevel = q;
        var cashBefore = prefs.GetInt(PrefKeys.TotalEarning);

        WindowHost? window = null;
        try
        {
            if (!cmd.Headless) window = new WindowHost(host, cmd);
            // only a player at the window opens pages; scripted and timed runs record the links and go on
            if (window != null && cmd.ScriptFile == null && cmd.Autoplay == null && cmd.Frames == null)
                host.Runtime.Platform.LinkOpener = url => LinkOpener.Open(url, line => Console.Error.WriteLine("curbside: " + line));
            host.Boot(start);

            ScriptRunner? script = null;
            if (cmd.ScriptFile != null)
            {
                script = new ScriptRunner(host, File.ReadAllText(cmd.ScriptFile));
                if (window != null) script.Screenshot = window.RequestScreenshot;
            }

            var driver = auto is { Kind: "level" or "free" } ? new RideDriver(host) : null;
            // a script may hand the wheel to the built-in driver for a while
            var scriptDriver = script != null ? new RideDriver(host) : null;
            var scriptDriving = false;
            if (script != null) script.Autoplay = on => scriptDriving = on;
            var autoEnd = auto is { Kind: "free" } fr ? fr.Value : 15 * 60;
            var autoDone = false;
            var resultFrames = 0;

            double? firstFrameMs = null;
            var stopsByItself = cmd.Frames != null || script != null || cmd.Autoplay != null;
            var frames = 0;
            script?.Start();
            while (true)
            {
                if (cmd.Frames is { } max && frames >= max) break;
                if (script is { Finished: true }) break;
                if (host.Runtime.Platform.QuitRequested) break;
                if (driver != null)
                {
                    // a level ends on its results screen; a free drive when its time is up
                    if (host.Runtime.Time.ScaledTime >= autoEnd) break;
                    // the results screen gets four seconds to count up and credit the cash
                    if (auto!.Value.Kind == "level" && host.Scene?.Name == SceneNames.GameOver && host.Scene.IsLoaded &&
                        ++resultFrames > 240)
                    {
                        autoDone = true;
                        break;
                    }
                    driver.Step();
                }
                if (scriptDriving) scriptDriver!.Step();
                if (window != null)
                {
                    if (window.ShouldClose) break;
                    window.Frame();
                }
                else host.Frame(GameHost.DefaultFrameTime);
                if (frames == 0) firstFrameMs = SinceProcessStart();
                frames++;
            }

            if (window != null && cmd.Screenshot != null) window.SaveScreenshot(cmd.Screenshot);
            // the run's score, read before the scene goes
            int? freeScore = auto is { Kind: "free" } ? Points.instance?.Score : null;
            host.Runtime.Shutdown();

            if (stopsByItself || host.Runtime.Platform.QuitRequested)
            {
                var report = RunReport.From(host);
                report.ChecksFailed = script?.ChecksFailed ?? 0;
                report.FirstFrameMs = firstFrameMs;
                report.CashBefore = cashBefore;
                report.CashAfter = prefs.GetInt(PrefKeys.TotalEarning);
                if (cmd.Autoplay != null)
                {
                    report.Outcome = autoDone ? prefs.GetString(PrefKeys.GameOver) : "Unfinished";
                    if (driver != null && auto is { Kind: "free" })
                    {
                        report.Served = driver.RidesDelivered;
                        report.Score = freeScore;
                    }
                    report.Stored = new Dictionary<string, string?>
                    {
                        [PrefKeys.GameOver] = prefs.Describe(PrefKeys.GameOver),
                        [PrefKeys.Earning] = prefs.Describe(PrefKeys.Earning),
                        [PrefKeys.Time] = prefs.Describe(PrefKeys.Time),
                        [PrefKeys.TotalBonus] = prefs.Describe(PrefKeys.TotalBonus),
                    };
                }
                Console.Out.WriteLine(report.ToJson());
                Console.Out.Flush();
            }
            return script is { ChecksFailed: > 0 } ? 1 : 0;
        }
        finally
        {
            window?.Dispose();
        }
    }
}
