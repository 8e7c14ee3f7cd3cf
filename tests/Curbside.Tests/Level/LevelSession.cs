using Curbside.Game.Content;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Level;

/// <summary>The real level scene for one level index, driven frame by frame like a player would.</summary>
public sealed class LevelSession
{
    public readonly GameHost Host;
    public readonly PrefsStore Prefs;

    public LevelSession(int levelIndex, int vehicle = 0, int seed = 1)
    {
        Prefs = PrefsStore.InMemory();
        Prefs.SetInt(PrefKeys.LevelIndex, levelIndex);
        Prefs.SetInt(PrefKeys.Vehicle, vehicle);
        Host = new GameHost(CurbsideGame.Catalog(), Prefs, seed);
        Host.Boot(SceneNames.GamePlay);
        Host.StepUntil(() => Controller != null, 5);
        Host.Step();
    }

    public Scene Scene => Host.Scene!;
    public GamePlayScript Controller => GamePlayScript.instance!;
    public Points Points => Points.instance!;
    public Rigidbody Taxi => Controller.ActiveVehicle!.GetComponent<Rigidbody>()!;

    public UiButton Button(string name) =>
        (Scene.Find(name) ?? Host.Runtime.Scenes.Persistent.Find(name))!.GetComponent<UiButton>()!;
    public bool Shown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    public void Click(string name)
    {
        Host.Click(Button(name));
        Host.Step();
    }

    /// <summary>Start engine, wait for the objective, OK: the taxi is free to drive.</summary>
    public void StartDriving()
    {
        Click("StartEngineBtn");
        Host.StepSeconds(1f);
        Click($"ObjectiveDialog{Prefs.GetInt(PrefKeys.LevelIndex) + 1}Ok");
    }
}
