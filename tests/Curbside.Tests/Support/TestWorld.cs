/*
 * Gives tests a booted host whose scenes are plain build actions, together with a component that
 * records its own life cycle. Host wraps each action as a scene loader, adds it to a catalog under
 * its name and boots the one called Test, so that scene is already built when the caller gets the
 * host. A Probe added during the build then logs its hooks as the host is stepped.
 */
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Support;

/// <summary>A host with one scene built by the test, stepped with exact frame times.</summary>
public static class TestWorld
{
    public static GameHost Host(Action<Scene> build, PrefsStore? prefs = null, params (string Name, Action<Scene> Build)[] more)
    {
        var catalog = new SceneCatalog().Add("Test", s => Steps(s, build));
        foreach (var (name, b) in more) catalog.Add(name, s => Steps(s, b));
        var host = new GameHost(catalog, prefs ?? PrefsStore.InMemory());
        host.Boot("Test");
        return host;
    }

    /// <summary>
    /// Being an iterator, it runs the build only when the host goes through the loading steps, not
    /// when the catalog is filled. It yields no steps.
    /// </summary>
    private static IEnumerable<float> Steps(Scene s, Action<Scene> build)
    {
        build(s);
        yield break;
    }
}

/// <summary>Records which hooks ran, in order.</summary>
public sealed class Probe : Component
{
    public readonly List<string> Calls = new();
    public int Updates, FixedUpdates, Lates;

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    /// <summary>
    /// Only the first call is logged, so the list shows the order of hooks; the counter goes on for
    /// each frame.
    /// </summary>
    protected override void Update() { Updates++; if (Updates == 1) Calls.Add("Update"); }
    protected override void LateUpdate() { Lates++; if (Lates == 1) Calls.Add("LateUpdate"); }
    protected override void FixedUpdate() => FixedUpdates++;
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");
    protected override void OnMessage(string message) => Calls.Add("msg:" + message);

    public void Ping() => Calls.Add("Ping@" + Time.ScaledTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    public void Pong() => Calls.Add("Pong");
}
