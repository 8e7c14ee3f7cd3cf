namespace Curbside.Runtime;

/// <summary>Builds a scene in steps; each yielded value is the fraction done so far.</summary>
public delegate IEnumerable<float> SceneBuilder(Scene scene);

/// <summary>The scenes of the build, by name and build index.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, SceneBuilder Builder)> _scenes = new();

    public SceneCatalog Add(string name, SceneBuilder builder)
    {
        _scenes.Add((name, builder));
        return this;
    }

    public int Count => _scenes.Count;
    public string NameOf(int buildIndex) => _scenes[buildIndex].Name;

    public int IndexOf(string name)
    {
        for (var i = 0; i < _scenes.Count; i++) if (_scenes[i].Name == name) return i;
        return -1;
    }

    internal SceneBuilder BuilderOf(int index) => _scenes[index].Builder;
}

/// <summary>A scene being built in the background; done once the new scene has replaced the old.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(Scene scene, IEnumerator<float> steps)
    {
        Scene = scene;
        Steps = steps;
    }

    internal Scene Scene { get; }
    internal IEnumerator<float> Steps { get; }
    internal bool Built;
    public string SceneName => Scene.Name;
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>Loads scenes by name or build index, directly or in the background, one active at a time.</summary>
public sealed class SceneManager
{
    private readonly GameRuntime _runtime;
    private readonly List<Scene> _running = new(2);
    private SceneLoad? _pending;

    internal SceneManager(GameRuntime runtime, SceneCatalog catalog)
    {
        _runtime = runtime;
        Catalog = catalog;
        Persistent = new Scene(runtime, "DontDestroyOnLoad", -1);
        _running.Add(Persistent);
    }

    public SceneCatalog Catalog { get; }
    public Scene Persistent { get; }
    public Scene? Active { get; private set; }
    /// <summary>The persistent scene and the active one.</summary>
    public IReadOnlyList<Scene> Running => _running;
    public int LoadsCompleted { get; private set; }
    public event Action<Scene>? SceneStarted;
    public SceneLoad? Pending => _pending;

    internal void StartPersistent() => Persistent.Start();

    /// <summary>Loads at the end of this frame, replacing the active scene.</summary>
    public SceneLoad LoadScene(string name) => LoadScene(IndexOrThrow(name));

    public SceneLoad LoadScene(int buildIndex)
    {
        var load = Begin(buildIndex);
        while (load.Steps.MoveNext()) load.Progress = Math.Clamp(load.Steps.Current, 0, 0.9f);
        load.Built = true;
        return load;
    }

    /// <summary>Builds the scene across the next frames; it replaces the active one when built.</summary>
    public SceneLoad LoadSceneAsync(string name) => LoadSceneAsync(IndexOrThrow(name));

    public SceneLoad LoadSceneAsync(int buildIndex) => Begin(buildIndex);

    private int IndexOrThrow(string name)
    {
        var i = Catalog.IndexOf(name);
        if (i < 0) throw new ArgumentException($"no scene named {name} in the build");
        return i;
    }

    private SceneLoad Begin(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Catalog.Count) throw new ArgumentOutOfRangeException(nameof(buildIndex));
        var scene = new Scene(_runtime, Catalog.NameOf(buildIndex), buildIndex);
        var load = new SceneLoad(scene, Catalog.BuilderOf(buildIndex)(scene).GetEnumerator());
        if (_pending is { IsDone: false } old) old.Scene.Unload();
        _pending = load;
        return load;
    }

    /// <summary>The scene-switch phase of the frame: one build step of a background load, and the switch once built.</summary>
    internal void EndOfFrame()
    {
        var load = _pending;
        if (load == null) return;
        if (!load.Built)
        {
            if (load.Steps.MoveNext()) { load.Progress = Math.Clamp(load.Steps.Current, 0, 0.9f); return; }
            load.Built = true;
        }
        _pending = null;
        Switch(load.Scene);
        load.Progress = 1f;
        load.IsDone = true;
    }

    /// <summary>Builds and starts a scene at once (start-up, tests).</summary>
    internal void Boot(int buildIndex)
    {
        LoadScene(buildIndex);
        EndOfFrame();
    }

    private void Switch(Scene next)
    {
        var old = Active;
        if (old != null)
        {
            old.Unload();
            _runtime.Scheduler.DropScene(old);
            _runtime.Physics.Clear(old);
            _running.Remove(old);
        }
        Active = next;
        _running.Add(next);
        LoadsCompleted++;
        next.Start();
        SceneStarted?.Invoke(next);
    }
}
