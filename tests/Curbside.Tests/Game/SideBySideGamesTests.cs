/*
 * Checks that two games in one process keep their controllers, pauses and settings apart.
 * Interleave gives each game a thread and fixes the order: the first opens, the second runs from
 * start to end, then the first looks again. Anything the second leaked would be there for that
 * last look. A final test searches the assemblies by reflection for writable static fields and
 * allows only those listed in SharedOnPurpose.
 */
using System.Runtime.ExceptionServices;
using Curbside.Game;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.FreeMode;
using Curbside.Game.Frontend;
using Curbside.Game.Highway;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Highway;

namespace Curbside.Tests.Game;

/// <summary>Two games in one process, each on its own thread, as the test runner and a second window would run them.</summary>
public class SideBySideGamesTests
{
    /// <summary>What each scene's controllers are reached through from anywhere in the game.</summary>
    private static readonly Dictionary<string, Func<Component?>[]> Controllers = new()
    {
        [SceneNames.MainMenu] = [() => MainMenuScript.instance],
        [SceneNames.GamePlay] = [() => GamePlayScript.instance, () => DrivingController.Current, () => Points.instance, () => TaxiDoors.instance],
        [SceneNames.FreeMode] = [() => FreeModeGameManager.instance, () => DrivingController.Current, () => Points.instance],
        [SceneNames.GameOver] = [() => GameOverScript.instance],
        [SceneNames.BuildOrder[5]] = [() => HighwayGamePlayHandler.Instance, () => HighwayOptionsHandler.instance, () => HighwayGameOverPanel.instance],
    };

    /// <summary>
    /// One case per entry in Controllers, so a scene added there is tested without further changes.
    /// </summary>
    public static TheoryData<string> Scenes => new(Controllers.Keys);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Each_game_reaches_its_own_controllers_while_another_has_booted_the_same_scene(string scene)
    {
        GameHost? first = null, second = null;
        // The probes read whatever the calling thread's game sees, so this must run on the thread
        // of the host it is given. ToList makes them run at once; a lazy query would run later, on
        // the test's own thread, inside the assertion.
        List<string> Wrong(GameHost host) => Controllers[scene]
            .Select((probe, i) => (Found: probe(), i))
            .Where(p => p.Found?.Runtime != host.Runtime)
            .Select(p => $"controller {p.i}: {(p.Found == null ? "none" : "another game's")}")
            .ToList();
        List<string>? firstSaw = null, secondSaw = null;

        Interleave(
            () => first = Boot(scene),
            () => { second = Boot(scene); secondSaw = Wrong(second); },
            () => firstSaw = Wrong(first!));

        Assert.Empty(secondSaw!);
        Assert.Empty(firstSaw!);
    }

    [Fact]
    public void A_pause_in_one_highway_run_leaves_the_other_running()
    {
        HighwaySession? first = null;
        // Starts as true so that the test passes only if the last step really read the first run's
        // flag.
        var paused = true;
        Interleave(
            () => first = new HighwaySession(),
            () => new HighwaySession().Handler.Paused(),
            () =>
            {
                // A step is taken before looking, so that a pause leaking across would have a
                // frame in which to act.
                first!.Host.Step();
                paused = first.Handler.paused;
            });

        Assert.False(paused);
        Assert.Equal(1f, first!.Host.Runtime.Time.TimeScale);
        Assert.False(first.Shown("pausedMenu"), "the other run's pause opened this one's menu");
    }

    [Fact]
    public void Settings_of_one_game_stay_with_it()
    {
        var buses = VehicleCatalog.BusesEnabled;
        var bank = GameSounds.Bank;
        bool? busesSeenByFirst = null;
        SoundBank? bankSeenByFirst = null;
        // The second game sets each value to something other than what was read above: the flag is
        // inverted, and the bank becomes null or, if it was null, a test bank. A shared setting
        // would therefore always show up in the first game's reading.
        Interleave(
            () => { },
            () => { VehicleCatalog.BusesEnabled = !buses; GameSounds.Bank = bank == null ? Level.DrivingSoundTests.Bank : null; },
            () => { busesSeenByFirst = VehicleCatalog.BusesEnabled; bankSeenByFirst = GameSounds.Bank; });

        Assert.Equal(buses, busesSeenByFirst);
        Assert.Same(bank, bankSeenByFirst);
    }

    /// <summary>
    /// Plain statics the games may share: made once, the same for every game, never changed after (a value two games
    /// race to make is made twice, alike), or facts about the process rather than a game. Anything else that one game
    /// writes belongs in a GameLocal.
    /// </summary>
    private static readonly string[] SharedOnPurpose =
    [
        "Curbside.Runtime.Physics.PhysicsWorld.s_warmedUp", // the JIT is warmed once a process
        "Curbside.Runtime.Prefs.SafeOpen._unavailable", "Curbside.Runtime.Prefs.DirectorySync._unavailable", // what the OS offers
        "Curbside.Runtime.Prefs.LockFile._unavailable",
        "Curbside.Runtime.Rendering.Primitives.s_unitBox", "Curbside.Runtime.Rendering.Primitives.s_unitCylinder",
        "Curbside.Runtime.Rendering.Primitives.s_unitCone", "Curbside.Runtime.Rendering.Primitives.s_unitSphere",
        "Curbside.Runtime.Rendering.Primitives.s_unitPlane",
        "Curbside.Game.Content.Highway.TrafficModels.s_shapes", "Curbside.Game.Content.Sounds.MenuSounds.s_click",
        "Curbside.Game.Content.Sounds.MenuSounds.s_music", "Curbside.Game.Highway.WindNoise.s_clip",
        "Curbside.Game.Driving.Speedometer._numbers", "Curbside.Game.Bus.BusStops._shelter",
        // the one window of the process
        "Curbside.Desktop.AlsaQuiet._done", "Curbside.Desktop.DisplayProbe._keeper",
        "Curbside.Desktop.DisplayProbe._keptDisplay", "Curbside.Desktop.Rendering.Multisample._missing",
        "Curbside.Desktop.Rendering.FullClear._missing",
    ];

    [Fact]
    public void No_state_of_a_game_lives_in_a_plain_static()
    {
        // One type from each of the four assemblies is enough to reach all the types in it.
        var assemblies = new[] { typeof(GameRuntime), typeof(Curbside.Kits.Highway.HighwayPlayer), typeof(CurbsideGame), typeof(Curbside.Desktop.DesktopWindow) }
            .Select(t => t.Assembly);
        // Keeps static fields that are neither readonly nor const. A static auto-property with a
        // setter is caught too, through its backing field. Names are compared exactly with
        // SharedOnPurpose, so renaming or moving a listed field means changing its entry there.
        var writable = assemblies
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false))
            .SelectMany(t => t.GetFields(System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Public |
                                         System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")
            .Where(n => !SharedOnPurpose.Contains(n))
            .Order()
            .ToList();

        Assert.True(writable.Count == 0,
            "a static that a game writes is shared with every other game in the process: make it a GameLocal, or say here " +
            "why it may be shared:\n" + string.Join("\n", writable));
    }

    /// <summary>
    /// Steps until the scene's first listed controller exists, within a limit of 5, then once more
    /// before the caller probes the others. The store is in memory and the seed fixed, so games
    /// share no save and start alike.
    /// </summary>
    private static GameHost Boot(string scene)
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory(), seed: 1);
        host.Boot(scene);
        host.StepUntil(() => Controllers[scene][0]() != null, 5);
        host.Step();
        return host;
    }

    /// <summary>
    /// The first game's opening on one thread, then the whole second game on another, then the first game's look
    /// afterwards: with one shared static the first game would see what the second one left there.
    /// </summary>
    private static void Interleave(Action firstOpens, Action secondRuns, Action firstLooks)
    {
        using var opened = new ManualResetEventSlim();
        using var ran = new ManualResetEventSlim();
        Exception? firstFailed = null, secondFailed = null;
        // The events force the order whatever the scheduler does. Setting opened again in the
        // finally block matters when firstOpens throws: without it the second thread would wait
        // for ever, and so would the Join below. Each thread gets a 16 MB stack (16 << 20 bytes).
        var a = new Thread(() =>
        {
            try
            {
                firstOpens();
                opened.Set();
                ran.Wait();
                firstLooks();
            }
            catch (Exception e) { firstFailed = e; }
            finally { opened.Set(); }
        }, 16 << 20);
        var b = new Thread(() =>
        {
            try
            {
                opened.Wait();
                // A failed opening leaves nothing to compare with, so the second game is skipped.
                // The failure was recorded before opened was set, so it is visible here.
                if (firstFailed == null) secondRuns();
            }
            catch (Exception e) { secondFailed = e; }
            finally { ran.Set(); }
        }, 16 << 20);
        a.Start();
        b.Start();
        // Both threads must have ended before the captured exceptions, and the results the callers
        // captured, are read.
        a.Join();
        b.Join();
        // An exception escaping a thread would end the process, so both are caught there and
        // thrown again here, on the test's thread, with their stack traces kept. If both games
        // failed, the first one's exception is reported.
        if (firstFailed != null) ExceptionDispatchInfo.Throw(firstFailed);
        if (secondFailed != null) ExceptionDispatchInfo.Throw(secondFailed);
    }
}
