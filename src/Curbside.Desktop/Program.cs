using Curbside.Desktop.Rendering;
using Curbside.Game;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var cmd = CommandLine.Parse(args, out var error);
        if (cmd == null)
        {
            Console.Error.WriteLine("curbside: " + ScriptRunner.Printable(error ?? ""));
            if (error != CommandLine.Usage) Console.Error.WriteLine(CommandLine.Usage);
            return error == CommandLine.Usage ? 0 : 2;
        }
        if (cmd.PrintVersion)
        {
            Console.Out.WriteLine("curbside " + GameVersion.Text);
            return 0;
        }
        if (cmd.Monkey is { } inputs) return MonkeyMode.Run(inputs, cmd.Seed ?? 0, cmd.DataDir);
        if (cmd.ReplayFile != null) return ReplayMode.Run(cmd);
        return Run(cmd);
    }

    /// <summary>The game's scenes, then views of the city alone for screenshots (after the build order, so no index moves).</summary>
    public static SceneCatalog Catalog() => CurbsideGame.Catalog()
        .Add(CityPreviewScene, CityPreview.Build)
        .Add(CityNightScene, scene => CityPreview.Build(scene, night: true, seed: 1));

    /// <summary>
    /// Names under which the preview scenes are registered. Run falls back to matching names
    /// without regard to case, so citynight finds CityNight.
    /// </summary>
    public const string CityPreviewScene = "CityPreview", CityNightScene = "CityNight";

    /// <summary>Ten seconds of play before a soak's first memory figure.</summary>
    public const int SoakSettleFrames = 600;

    /// <summary>A launch without `--seed` plays its own traffic: the seed comes from the clock (and is reported, to play it again).</summary>
    private static int ClockSeed() => (int)(uint)((ulong)DateTime.UtcNow.Ticks ^ ((ulong)Environment.ProcessId * 0x9E3779B97F4A7C15UL >> 17));

    /// <summary>
    /// Measured from the operating system's start time for the process, so the loading of the
    /// runtime counts too. Both times are local, which lets them be subtracted.
    /// </summary>
    private static double SinceProcessStart()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    internal static int Run(CommandLine cmd, Replay? playback = null, int replayView = ReplayDirector.Own)
    {
        var catalog = Catalog();
        var auto = cmd.Autoplay != null ? CurbsideGame.Autoplay(cmd.Autoplay) : null;
        var start = cmd.Scene ?? auto?.StartScene ?? SceneNames.Splash;
        // a build index names its scene too
        if (int.TryParse(start, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index) &&
            index < catalog.Count)
            start = catalog.NameOf(index);
        // "--scene gameplay" names GamePlay
        if (catalog.IndexOf(start) < 0)
            foreach (var name in Enumerable.Range(0, catalog.Count).Select(catalog.NameOf))
                if (string.Equals(name, start, StringComparison.OrdinalIgnoreCase)) start = name;
        if (catalog.IndexOf(start) < 0)
        {
            var names = Enumerable.Range(0, catalog.Count).Select(catalog.NameOf);
            Console.Error.WriteLine($"curbside: no scene named {ScriptRunner.Printable(start)}; scenes: {string.Join(", ", names)}");
            return 2;
        }
        string? scriptText = null;
        if (cmd.ScriptFile != null && !TryReadScript(cmd.ScriptFile, out scriptText)) return 2;

        string? reason = null;
        if (!cmd.Headless && !WindowHost.DisplayAvailable(out reason))
        {
            Console.Error.WriteLine($"curbside: {reason}; run with --headless to play without a window");
            return 2;
        }

        var folder = cmd.DataDir ?? PrefsStore.DefaultFolder();
        // a playback starts from the save as the run found it, in memory: watching changes no save data
        var prefs = playback?.RestoreSave() ?? PrefsStore.Open(folder, line => Console.Error.WriteLine("curbside: " + line));
        var recording = playback == null ? Replays.Begin(cmd, prefs) : null;
        using var copy = CopyMarker.Take(prefs.FilePath != null ? folder : null);
        if (cmd.Vehicle is { } v) PrefKeys.HoldVehicleForRun(prefs, v);
        auto?.Prepare(prefs);

        // made before the first scene so its builders find the clips; their samples come later (see WindowHost)
        GameSounds.Bank ??= SoundBank.Create();
        var seed = playback?.Seed ?? cmd.Seed ?? ClockSeed();
        var host = new GameHost(catalog, prefs, seed);
        if (recording != null)
        {
            recording.Replay.Seed = seed;
            host.Recorder = recording;
        }
        var player = playback != null ? new ReplayPlayer(playback) : null;
        if (player != null) host.InputSource = () => player.Next.Input;
        CityBuilder.Register(host.Runtime);
        host.Runtime.Log.Verbose = cmd.Verbose;
        host.Runtime.Log.Debug(GameVersion.LogLine);
        if (cmd.Quality is { } q) host.Runtime.Platform.HoldQuality(q);
        var cashBefore = prefs.GetInt(PrefKeys.TotalEarning);

        WindowHost? window = null;
        try
        {
            if (!cmd.Headless) window = new WindowHost(host, cmd, replaying: player != null);
            if (window != null && player != null && replayView != ReplayDirector.Own) window.Director = new ReplayDirector(replayView);
            // only a player at the window opens pages; scripted and timed runs record the links and go on
            // ghosts only draw: every run with a folder of kept runs races its best
            if (player == null && prefs.FilePath != null && Path.GetDirectoryName(prefs.FilePath) is { } kept)
                host.Runtime.Platform.LoadGhost = key => Replays.Ghost(kept, key);
            // (a replay being watched opens nothing: its links were opened when it was played)
            if (window != null && player == null && cmd.ScriptFile == null && cmd.Autoplay == null && cmd.Frames == null)
            {
                host.Runtime.Platform.LinkOpener = url => LinkOpener.Open(url, line => Console.Error.WriteLine("curbside: " + line));
                if (prefs.FilePath != null && Path.GetDirectoryName(prefs.FilePath) is { } data)
                {
                    host.Runtime.Platform.ListReplays = () => Replays.List(data);
                    host.Runtime.Platform.WatchReplayHandler = id => Replays.Watch(data, id, recording,
                        line => Console.Error.WriteLine("curbside: " + line));
                }
            }
            // where a short run's start goes: the runtime and our set-up, the first scene, the first frame
            var booting = SinceProcessStart();
            host.Boot(start);
            var booted = SinceProcessStart();
            host.Runtime.Log.Debug($"start: {booting:0} ms to boot, {booted - booting:0} ms building {start}");
            if (copy.OtherCopyRunning) host.Runtime.SaveNotice.Tell(SaveNotice.OtherCopyText);

            ScriptRunner? script = null;
            if (cmd.ScriptFile != null)
            {
                script = new ScriptRunner(host, scriptText!);
                if (window != null) script.Screenshot = window.RequestScreenshot;
            }

            // a script may hand the wheel to the built-in driver for a while
            var scriptDriver = script != null ? CurbsideGame.BuiltInDriver(host) : null;
            var scriptDriving = false;
            if (script != null) script.Autoplay = on => scriptDriving = on;

            double? firstFrameMs = null;
            var stopsByItself = cmd.Frames != null || script != null || cmd.Autoplay != null || player != null;
            var pace = player != null && window != null
                ? new ReplayPace(playback!.Tags.TryGetValue("driveFrom", out var from) && long.TryParse(from, out var f0) ? f0 : 0)
                : null;
            var watch = new RunWatch();
            var frames = 0;
            script?.Start();
            long? memoryStart = null;
            while (true)
            {
                // a soak measures from when the first scene has settled, so loading is not taken for growth
                if (cmd.Soak && frames == SoakSettleFrames) memoryStart = GC.GetTotalMemory(forceFullCollection: true);
                if (cmd.Frames is { } max && frames >= max) break;
                if (script is { Finished: true }) break;
                if (host.Runtime.Platform.QuitRequested) break;
                if (auto != null && !auto.Step(host)) break;
                // after the built-in player's last look, as in the run: it tells how the run ended
                if (player is { Finished: true }) break;
                if (player != null)
                {
                    // the recorded frame: its time, its focus, and whether the built-in driver had the wheel
                    ref readonly var next = ref player.Next;
                    host.Runtime.Platform.WindowFocused = next.Focused;
                    if (next.Driver) (scriptDriver ??= CurbsideGame.BuiltInDriver(host))();
                    if (window != null)
                    {
                        if (window.ShouldClose) break;
                        pace!.Wait(window, next.FrameTime);
                        window.Frame(next.FrameTime);
                    }
                    else host.Frame(next.FrameTime);
                    player.Advance();
                    if (frames == 0) firstFrameMs = SinceProcessStart();
                    frames++;
                    continue;
                }
                if (recording != null)
                {
                    recording.Driver = scriptDriving;
                    Replays.Observe(recording, host, watch);
                }
                if (scriptDriving) scriptDriver!();
                if (window != null)
                {
                    if (window.ShouldClose) break;
                    window.Frame();
                }
                else host.Frame(GameHost.DefaultFrameTime);
                if (frames == 0) firstFrameMs = SinceProcessStart();
                frames++;
            }
            if (firstFrameMs is { } first) host.Runtime.Log.Debug($"start: the first frame done {first:0} ms after the process started");

            var failed = false;
            if (window != null && cmd.Screenshot != null) failed = !TrySaveScreenshot(window, cmd.Screenshot);
            // the run's own figures, read before the scene goes
            var autoFields = new List<KeyValuePair<string, object?>>();
            auto?.Report(host, autoFields);
            // a highway run played by a script or a replay tells its figures as the built-in driver's does
            if (!autoFields.Exists(f => f.Key == "highway") && Curbside.Game.Highway.HighwayFigures.For(host) is { } highway)
                autoFields.Add(new("highway", highway));
            host.Runtime.Shutdown();
            if (prefs.IsDirty)
                Console.Error.WriteLine($"curbside: progress not saved ({prefs.SaveError}): {prefs.Unsaved()}");

            var closing = "";
            if (stopsByItself || host.Runtime.Platform.QuitRequested || recording != null)
            {
                var report = RunReport.From(host);
                report.ChecksFailed = script?.ChecksFailed ?? (playback != null && playback.Tags.TryGetValue("checksFailed", out var cf0) ? int.Parse(cf0) : 0);
                report.FirstFrameMs = firstFrameMs;
                report.CashBefore = cashBefore;
                report.CashAfter = prefs.GetInt(PrefKeys.TotalEarning);
                report.Seed = seed;
                if (memoryStart is { } m)
                {
                    report.MemoryStartBytes = m;
                    report.MemoryEndBytes = GC.GetTotalMemory(forceFullCollection: true);
                }
                // a city run tells how lively its city was at the end: traffic and walkers alive, lights, the player's hits
                if (host.Runtime.Globals.TryGetValue(typeof(CityFigures), out var cf) && cf is CityFigures { Seen: true } city)
                    autoFields.Add(new("city", new KeyValuePair<string, string?>[]
                    {
                        new("traffic", city.Traffic.ToString()), new("walkers", city.Walkers.ToString()),
                        new("lights", city.Lights.ToString()), new("hits", city.Hits.ToString()),
                    }));
                report.Fields = autoFields;
                closing = report.ToJson();
                if (stopsByItself || host.Runtime.Platform.QuitRequested)
                {
                    Console.Out.WriteLine(closing);
                    Console.Out.Flush();
                }
            }
            if (recording != null)
            {
                recording.Flush();
                Replays.Finish(recording.Replay, prefs, host, closing, script?.ChecksFailed ?? 0, cashBefore,
                    line => Console.Error.WriteLine("curbside: " + line));
            }
            if (playback != null && !ReplayMode.SameRun(playback.Closing, closing))
            {
                Console.Error.WriteLine("curbside: the replay played differently from its recording");
                return 1;
            }
            return failed || script is { ChecksFailed: > 0 } ? 1 : 0;
        }
        finally
        {
            window?.Dispose();
        }
    }

    /// <summary>A script's text; a file that cannot be read is a clear error, never a crash.</summary>
    /// <summary>A script is a few hundred lines; anything this big is not one.</summary>
    public const int MaxScriptBytes = 4 << 20;

    private static bool TryReadScript(string path, out string? text)
    {
        text = null;
        try
        {
            text = ScriptRunner.Decode(BoundedFile.Read(path, MaxScriptBytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"curbside: cannot read the script {ScriptRunner.Printable(path)}: {ScriptRunner.Printable(e.Message)}");
            return false;
        }
    }

    /// <summary>
    /// ArgumentException is caught as well because a malformed path can raise it. The caller turns
    /// false into exit code 1.
    /// </summary>
    private static bool TrySaveScreenshot(WindowHost window, string path)
    {
        try
        {
            window.SaveScreenshot(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"curbside: could not write the screenshot {ScriptRunner.Printable(path)}: {ScriptRunner.Printable(e.Message)}");
            return false;
        }
    }
}
