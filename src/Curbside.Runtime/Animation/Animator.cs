namespace Curbside.Runtime.Animation;

/// <summary>A code-made animation: poses its object for a time since the state began.</summary>
public delegate void Pose(GameObject target, float time);

/// <summary>One state of an animator: a pose over time, looping or held at its end.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, Pose? pose = null, float length = 1f, bool loop = false)
    {
        Name = name;
        PoseAt = pose;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public Pose? PoseAt { get; }
    public float Length { get; }
    public bool Loop { get; }
    public float Speed { get; set; } = 1f;
}

/// <summary>A move between states when its condition on the parameters holds.</summary>
public sealed record AnimatorTransition(string From, string To, Func<Animator, bool> Condition, bool AfterEnd = false);

/// <summary>
/// Named boolean and integer parameters driving a small state machine. Showing the object again
/// starts afresh from the initial state with default parameters.
/// </summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<string, bool> _bools = new();
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, int> _triggerCounts = new();
    private string? _initial;

    public AnimatorState? Current { get; private set; }
    public float StateTime { get; private set; }
    /// <summary>Runs on unscaled time (menus that animate while the game is paused).</summary>
    public bool UnscaledTime { get; set; }
    public float Speed { get; set; } = 1f;

    public Animator AddState(AnimatorState state, bool initial = false)
    {
        _states[state.Name] = state;
        if (initial || _initial == null) _initial = state.Name;
        return this;
    }

    public Animator AddTransition(string from, string to, Func<Animator, bool> condition, bool afterEnd = false)
    {
        _transitions.Add(new AnimatorTransition(from, to, condition, afterEnd));
        return this;
    }

    public IReadOnlyDictionary<string, AnimatorState> States => _states;

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    /// <summary>How many times a parameter was set to a given state (for tests and sounds).</summary>
    public IReadOnlyDictionary<string, bool> Bools => _bools;
    public IReadOnlyDictionary<string, int> Integers => _ints;

    /// <summary>Plays a state by name from its start.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) return;
        Current = s;
        StateTime = 0;
        s.PoseAt?.Invoke(GameObject, 0);
    }

    public bool IsInState(string name) => Current?.Name == name;

    protected override void OnEnable()
    {
        _bools.Clear();
        _ints.Clear();
        _triggerCounts.Clear();
        if (_initial != null) Play(_initial);
    }

    protected override void Update()
    {
        var dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        Tick(dt);
    }

    internal void Tick(float dt)
    {
        if (Current == null) return;
        StateTime += dt * Current.Speed;
        var ended = StateTime >= Current.Length;
        foreach (var t in _transitions)
        {
            if (t.From != Current.Name && t.From != "*") continue;
            if (t.To == Current.Name) continue;
            if (t.AfterEnd && !ended) continue;
            if (!t.Condition(this)) continue;
            Play(t.To);
            return;
        }
        var time = Current.Loop ? StateTime % Math.Max(Current.Length, 1e-4f) : Math.Min(StateTime, Current.Length);
        Current.PoseAt?.Invoke(GameObject, time);
    }
}
