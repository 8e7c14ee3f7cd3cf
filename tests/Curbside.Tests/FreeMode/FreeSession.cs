using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.FreeMode;

/// <summary>The real free-mode scene, driven frame by frame like a player would.</summary>
public sealed class FreeSession : SceneSession
{
    public FreeSession(int vehicle = 0, int seed = 1, PrefsStore? prefs = null)
        : base(SceneNames.FreeMode, prefs ?? PrefsStore.InMemory(), vehicle, seed, () => FreeModeGameManager.instance != null) { }

    public FreeModeGameManager Controller => FreeModeGameManager.instance!;
    public Points Points => Points.instance!;
    public Rigidbody Body => Controller.ActiveVehicle!.GetComponent<Rigidbody>()!;

    /// <summary>Start engine, wait for the objective, OK: the first point is out and the vehicle free to drive.</summary>
    public void StartDriving()
    {
        Click("StartEngineBtn");
        Host.StepSeconds(1.05f);
        Click("FreeModeObjectiveOk");
        Host.StepSeconds(0.2f);
    }

    /// <summary>Live copies of the point table in the scene (shown or not).</summary>
    public int LivePoints()
    {
        var n = 0;
        foreach (var o in Scene.AllObjects)
            if (o.Tag == FreeModeScene.PointTag && !o.IsDestroyed) n++;
        return n;
    }
}

public static class FreeSessionScripts
{
    /// <summary>Plays a session on the host and fails the test with every check that did not hold.</summary>
    public static void Play(this FreeSession s, string script)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(s.Host, script, output);
        runner.Run(maxFrames: 60 * 60);
        Assert.True(runner.Finished, "the session did not finish: " + output);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }
}
