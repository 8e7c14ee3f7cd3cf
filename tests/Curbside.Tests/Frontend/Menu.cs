/*
 * Boot starts a scene on a new host, Play runs a script on it to the end, and Session does both
 * and returns the host for further assertions. The extension methods then look into the current
 * scene, so their answers change when a script loads another one. Get and Object throw with the
 * scene's name when nothing is found, which reads better than a later null.
 */
using Curbside.Game;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Frontend;

/// <summary>The real game on a headless host, and player sessions played on it as scripts.</summary>
public static class Menu
{
    public static GameHost Boot(PrefsStore? prefs = null, string scene = "MainMenu")
    {
        // Without a store each host gets an empty one of its own, so tests share state only by
        // passing the same PrefsStore.
        var host = new GameHost(CurbsideGame.Catalog(), prefs ?? PrefsStore.InMemory());
        host.Boot(scene);
        return host;
    }

    /// <summary>Plays a session and fails the test with every check that did not hold.</summary>
    public static void Play(GameHost host, string script)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(host, script, output);
        // The limit is 3600 frames, a minute at 60 fps; it ends a script that waits for something
        // that never comes.
        runner.Run(maxFrames: 60 * 60);
        // Checked before the failures, because a script cut short may not have reached its failing
        // check.
        Assert.True(runner.Finished, "the session did not finish: " + output);
        Assert.True(runner.Failures.Count == 0, string.Join("\n", runner.Failures));
    }

    public static GameHost Session(string script, PrefsStore? prefs = null, string scene = "MainMenu")
    {
        var host = Boot(prefs, scene);
        Play(host, script);
        return host;
    }

    public static T Get<T>(this GameHost host) where T : class =>
        host.Scene!.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in {host.Scene!.Name}");

    public static GameObject Object(this GameHost host, string name) =>
        host.Scene!.Find(name) ?? throw new InvalidOperationException($"no object {name} in {host.Scene!.Name}");

    public static bool Shown(this GameHost host, string name) => host.Object(name).ActiveInHierarchy;

    public static UiButton Button(this GameHost host, string name) => host.Object(name).GetComponent<UiButton>()!;
}
