using System.Text.Json;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content;
using Curbside.Game.Core;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Desktop;

/// <summary>`--monkey N`: N random inputs on the headless game from the splash, seeded by `--seed`; exit 1 on a failure.</summary>
public static class MonkeyMode
{
    public static int Run(long inputs, int seed, string? dataDir)
    {
        // the monkey's earnings and settings go to a folder of its own unless told, never the player's
        var folder = dataDir ?? Directory.CreateTempSubdirectory("curbside-monkey-").FullName;
        // a failing game's replay outlives a folder of the monkey's own
        var kept = dataDir != null ? Path.Combine(dataDir, Replays.FolderName) : Path.GetTempPath();
        try { return Play(inputs, seed, folder, kept); }
        finally
        {
            // a folder of its own goes with the run
            if (dataDir == null)
                try { Directory.Delete(folder, recursive: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static int Play(long inputs, int seed, string folder, string keptFolder)
    {
        var prefs = PrefsStore.Open(folder, line => Console.Error.WriteLine("curbside: " + line));
        GameSounds.Bank ??= SoundBank.Create();
        var monkey = Create(seed, prefs);
        // the last inputs before a failure, to retrace it
        var recent = new Queue<string>();
        monkey.Trace = line =>
        {
            if (recent.Count == RecentInputs) recent.Dequeue();
            recent.Enqueue($"{line} (scene {monkey.Host.Scene?.Name}, time scale {monkey.Host.Runtime.Time.TimeScale})");
        };
        var memoryStart = GC.GetTotalMemory(forceFullCollection: true);
        var ok = monkey.Run(inputs);
        monkey.Host.Runtime.Shutdown();
        foreach (var f in monkey.Failures) Console.Error.WriteLine("curbside: " + ScriptRunner.Printable(f));
        if (!ok)
        {
            Console.Error.WriteLine($"curbside: the last {recent.Count} inputs (frame, input):");
            foreach (var line in recent) Console.Error.WriteLine("  " + ScriptRunner.Printable(line));
            KeepFailure(monkey.Host, seed, keptFolder);
        }
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("monkey", ok ? "passed" : "failed");
            w.WriteNumber("seed", seed);
            w.WriteNumber("inputs", monkey.Inputs);
            w.WriteNumber("frames", monkey.Frames);
            w.WriteNumber("homings", monkey.Homings);
            w.WriteNumber("quits", monkey.Quits);
            w.WriteStartArray("scenes");
            foreach (var s in monkey.ScenesSeen.Order(StringComparer.Ordinal)) w.WriteStringValue(s);
            w.WriteEndArray();
            w.WriteNumber("memoryStartBytes", memoryStart);
            w.WriteNumber("memoryEndBytes", GC.GetTotalMemory(forceFullCollection: true));
            w.WriteString("version", GameVersion.Text);
            w.WriteEndObject();
        }
        Console.Out.WriteLine(System.Text.Encoding.UTF8.GetString(ms.ToArray()));
        return ok ? 0 : 1;
    }

    /// <summary>The game the failure was found in, as a replay beside the save (or in the temporary folder).</summary>
    private static void KeepFailure(GameHost host, int seed, string folder)
    {
        if (host.Recorder is not { } rec) return;
        rec.Flush();
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"monkey-{seed}{Replay.Extension}");
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None)) fs.Write(rec.Replay.ToBytes());
            File.Move(temp, path, overwrite: true);
            Console.Error.WriteLine($"curbside: that game plays again with --replay {ScriptRunner.Printable(path)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"curbside: could not keep the failing game's replay ({e.Message})");
        }
    }

    /// <summary>A monkey whose every new game (after it quits one) starts in the next scene, so all of them get played.</summary>
    public const int RecentInputs = 3000;

    public static Monkey Create(int seed, PrefsStore prefs)
    {
        var games = 0;
        return new Monkey(seed, () => NewGame(seed, prefs, StartScenes[games++ % StartScenes.Length]), AtHome);
    }

    /// <summary>Where the monkey's games start: the splash, and straight into each scene a player can reach.</summary>
    public static readonly string[] StartScenes = { SceneNames.Splash, SceneNames.GamePlay, SceneNames.FreeMode, SceneNames.GameOver, SceneNames.MainMenu };

    public static GameHost NewGame(int seed, PrefsStore? prefs = null, string scene = SceneNames.Splash)
    {
        prefs ??= PrefsStore.InMemory();
        if (scene == SceneNames.GameOver)
        {
            // the results screen is only ever reached with a result to show
            string[] outcomes = [ResultOutcome.LevelComplete, ResultOutcome.LevelFailed, ResultOutcome.TimeUp];
            prefs.SetString(PrefKeys.GameOver, outcomes[(seed & int.MaxValue) % outcomes.Length]);
            prefs.SetString(PrefKeys.ResultsFrom, (seed & 1) == 0 ? SceneNames.GamePlay : SceneNames.FreeMode);
        }
        // recorded like any run, so the game a failure was found in plays again exactly with --replay
        var replay = new Replay
        {
            Version = GameVersion.Text, Seed = seed, RecordedUtc = DateTime.UtcNow,
            Arguments = ["--scene", scene, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)],
        };
        replay.TakeSave(prefs);
        var host = new GameHost(Program.Catalog(), prefs, seed) { Recorder = new ReplayRecorder(replay) };
        CityBuilder.Register(host.Runtime);
        return host.Boot(scene);
    }

    /// <summary>The main menu with its Play button on top: no panel or dialog over it.</summary>
    public static bool AtHome(GameHost host)
    {
        if (host.Scene is not { Name: SceneNames.MainMenu, IsLoaded: true } scene) return false;
        var play = scene.Find("PlayButton")?.GetComponent<UiButton>();
        if (play == null || !play.GameObject.ActiveInHierarchy) return false;
        var hit = host.Runtime.Ui.HitTest(play.ComputeRect().Center);
        for (var o = hit?.GameObject; o != null; o = o.Parent)
            if (o == play.GameObject) return true;
        return false;
    }
}
