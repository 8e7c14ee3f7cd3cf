using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.Services;
using Curbside.Runtime.UI;

namespace Curbside.Runtime;

/// <summary>
/// The game runtime: scenes, clocks, the frame loop and its services. One thread; the host feeds frame
/// times and input, so a headless test sees exactly what a player at the same frame rate sees.
/// </summary>
public sealed class GameRuntime
{
    private double _physicsClock;

    public GameRuntime(SceneCatalog catalog, PrefsStore? prefs = null, int seed = 0)
    {
        Time = new GameTime();
        Scheduler = new Scheduler(Time);
        Input = new InputState();
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(this);
        Ui = new UiSystem(this);
        Scenes = new SceneManager(this, catalog);
        Prefs = prefs ?? PrefsStore.InMemory();
        Input.Bindings.Load(Prefs, Log);
        Platform.Display.Load(Prefs);
        Audio.MasterVolume = Prefs.GetFloat(AudioSystem.MasterVolumeKey, 1f);
        Seed = seed;
        Random = new Random(seed);
        Scenes.StartPersistent();
        Ads = AdService.Create(this, Scenes.Persistent);
        SaveNotice = SaveNotice.Create(this, Scenes.Persistent);
    }

    public GameTime Time { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public UiSystem Ui { get; }
    public SceneManager Scenes { get; }
    public ResourceRegistry Resources { get; } = new();
    public RenderRegistry Rendering { get; } = new();
    public PrefsStore Prefs { get; }
    public Platform Platform { get; } = new();
    public DebugLog Log { get; } = new();
    public AdService Ads { get; }
    /// <summary>Tells the player when progress cannot be saved.</summary>
    public SaveNotice SaveNotice { get; }
    public int Seed { get; }
    /// <summary>Every random draw of the game comes from here, so a seed repeats a run.</summary>
    public Random Random { get; }
    /// <summary>Shared state of the kits and the game that outlives scenes (settings such as the control type).</summary>
    public Dictionary<Type, object> Globals { get; } = new();

    /// <summary>The draw phase: the desktop renderer draws; scripted checks look at what was drawn.</summary>
    public event Action? Render;
    /// <summary>After the end-of-frame work, when the frame is complete.</summary>
    public event Action? FrameEnded;

    public Scene? ActiveScene => Scenes.Active;

    public T Global<T>() where T : class, new()
    {
        if (!Globals.TryGetValue(typeof(T), out var o)) Globals[typeof(T)] = o = new T();
        return (T)o;
    }

    /// <summary>Starts in a scene of the catalogue, built at once.</summary>
    public void Boot(string sceneName)
    {
        var i = Scenes.Catalog.IndexOf(sceneName);
        if (i < 0) throw new ArgumentException($"no scene named {sceneName}");
        Scenes.Boot(i);
    }

    /// <summary>One frame: input, physics steps, first frames, updates, due calls and routines, late updates, draw, end of frame, scene switch.</summary>
    public void Frame(float realFrameTime, in InputFrame input)
    {
        Input.BeginFrame(input);
        Time.BeginFrame(realFrameTime);

        _physicsClock += Time.DeltaTime;
        while (_physicsClock >= GameTime.FixedDeltaTime - 1e-6)
        {
            _physicsClock -= GameTime.FixedDeltaTime;
            Time.InFixedStep = true;
            RunHooks(HookList.Kind.Fixed);
            Physics.Step(GameTime.FixedDeltaTime);
            Time.InFixedStep = false;
        }

        RunStarts();
        Ui.Process();
        RunHooks(HookList.Kind.Update);
        Scheduler.RunDue();
        RunHooks(HookList.Kind.Late);

        Render?.Invoke();

        Scheduler.RunEndOfFrame();
        Audio.EndFrame(Time.UnscaledDeltaTime);
        Scenes.EndOfFrame();
        Prefs.SaveIfDirty();
        FrameEnded?.Invoke();
    }

    /// <summary>Saves and lets go at exit.</summary>
    public void Shutdown()
    {
        Prefs.SaveNow();
        // the store may outlive this runtime (a new game on the same save): let go of it
        SaveNotice.Detach();
    }

    private void RunStarts()
    {
        var scenes = Scenes.Running;
        for (var i = 0; i < scenes.Count; i++) scenes[i].RunStarts();
    }

    private void RunHooks(HookList.Kind kind)
    {
        var scenes = Scenes.Running;
        for (var i = 0; i < scenes.Count; i++)
        {
            var s = scenes[i];
            (kind == HookList.Kind.Update ? s.Updates : kind == HookList.Kind.Late ? s.LateUpdates : s.FixedUpdates).Run();
        }
    }
}
