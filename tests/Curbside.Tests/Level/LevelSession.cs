using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

/// <summary>The real level scene for one level index, driven frame by frame like a player would.</summary>
public sealed class LevelSession : SceneSession
{
    public LevelSession(int levelIndex, int vehicle = 0, int seed = 1)
        : base(SceneNames.GamePlay, WithLevel(levelIndex), vehicle, seed, () => GamePlayScript.instance != null) { }

    /// <summary>A level on a save of the test's own, with the host set up before the scene is built.</summary>
    public LevelSession(PrefsStore prefs, Action<GameHost> before, int vehicle = 0, int seed = 1)
        : base(SceneNames.GamePlay, prefs, vehicle, seed, () => GamePlayScript.instance != null, before) { }

    public static PrefsStore PrefsFor(int levelIndex) => WithLevel(levelIndex);

    private static PrefsStore WithLevel(int index)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.LevelIndex, index);
        return prefs;
    }

    public GamePlayScript Controller => GamePlayScript.instance!;
    public Points Points => Points.instance!;
    public Rigidbody Taxi => Controller.ActiveVehicle!.GetComponent<Rigidbody>()!;

    /// <summary>Start engine, wait for the objective, OK: the taxi is free to drive.</summary>
    public void StartDriving()
    {
        Click("StartEngineBtn");
        Host.StepSeconds(1f);
        Click($"ObjectiveDialog{Prefs.GetInt(PrefKeys.LevelIndex) + 1}Ok");
    }
}
