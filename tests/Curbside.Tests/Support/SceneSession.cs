using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Support;

/// <summary>The real game booted straight into one scene, driven frame by frame like a player would.</summary>
public abstract class SceneSession
{
    public readonly GameHost Host;
    public readonly PrefsStore Prefs;

    protected SceneSession(string scene, PrefsStore prefs, int vehicle, int seed, Func<bool> ready, Action<GameHost>? beforeBoot = null)
    {
        Prefs = prefs;
        Garage.Drive(Prefs, vehicle);
        Host = new GameHost(CurbsideGame.Catalog(), Prefs, seed);
        beforeBoot?.Invoke(Host);
        Host.Boot(scene);
        Host.StepUntil(ready, 5);
        Host.Step();
    }

    public Scene Scene => Host.Scene!;

    /// <summary>A button of the scene, or of the adverts that live above every scene.</summary>
    public UiButton Button(string name) =>
        (Scene.Find(name) ?? Host.Runtime.Scenes.Persistent.Find(name))!.GetComponent<UiButton>()!;

    public bool Shown(string name) => Scene.Find(name) is { ActiveInHierarchy: true };

    public void Click(string name)
    {
        Host.Click(Button(name));
        Host.Step();
    }
}
