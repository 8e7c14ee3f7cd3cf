using System.Diagnostics;
using System.Numerics;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Runtime.Hosting;

/// <summary>
/// Runs the game loop with given frame times and made-up input: the headless host of tests and of
/// `--headless`; the window host is the same loop with real times and real input.
/// </summary>
public sealed class GameHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private InputFrame _next;
    private bool _pointerHeld;
    private Vector2 _pointer = new(640, 360);
    private ulong _keysHeld;
    private readonly List<(Key Key, int Frames)> _keyHolds = new();
    private readonly List<(UiButton Button, int Frames)> _buttonHolds = new();
    private readonly Stopwatch _watch = new();
    private long _drawTicks;
    private int _sceneFrames;

    public GameHost(SceneCatalog catalog, PrefsStore? prefs = null, int seed = 0)
    {
        Runtime = new GameRuntime(catalog, prefs, seed);
        Runtime.Render += () =>
        {
            if (Draw == null) return;
            var t = Stopwatch.GetTimestamp();
            Draw();
            _drawTicks += Stopwatch.GetTimestamp() - t;
        };
        Runtime.Scenes.SceneStarted += _ => _sceneFrames = 0;
    }

    public GameRuntime Runtime { get; }
    public Scene? Scene => Runtime.ActiveScene;
    /// <summary>The window's drawing, timed apart from the simulation.</summary>
    public Action? Draw { get; set; }
    /// <summary>Replaces made-up input with a device's (the window host).</summary>
    public Func<InputFrame>? InputSource { get; set; }
    public FrameFigures Figures { get; } = new();
    public int Frames { get; private set; }

    public GameHost Boot(string scene)
    {
        Runtime.Boot(scene);
        return this;
    }

    /// <summary>Runs frames of a fixed length (1/60 s unless told).</summary>
    public void Step(int frames = 1, float frameTime = DefaultFrameTime)
    {
        for (var i = 0; i < frames; i++) Frame(frameTime);
    }

    /// <summary>Runs as many 1/60 s frames as the seconds hold.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds * 60f));

    public void StepUntil(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds * 60f);
        for (var i = 0; i < frames && !condition(); i++) Frame(DefaultFrameTime);
    }

    /// <summary>Keeps every frame this host runs, for a replay.</summary>
    public ReplayRecorder? Recorder { get; set; }

    public void Frame(float frameTime)
    {
        var input = InputSource?.Invoke() ?? BuildInput();
        Recorder?.Add(frameTime, input, Runtime.Platform.WindowFocused);
        _drawTicks = 0;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        Runtime.Frame(frameTime, input);
        var total = Stopwatch.GetTimestamp() - t;
        var allocated = GC.GetAllocatedBytesForCurrentThread() - alloc;
        Frames++;
        _sceneFrames++;
        Figures.Add((total - _drawTicks) * 1000.0 / Stopwatch.Frequency,
            Draw != null ? _drawTicks * 1000.0 / Stopwatch.Frequency : null,
            _sceneFrames > 120 ? allocated : null);
    }

    // Made-up input: one finger, keys.

    public Vector2 Pointer => _pointer;

    public void Tap(Vector2 canvasPoint)
    {
        _pointer = canvasPoint;
        _next.PointerPressed = true;
        _next.PointerReleased = true;
    }

    public void PointerDown(Vector2 canvasPoint)
    {
        _pointer = canvasPoint;
        _pointerHeld = true;
        _next.PointerPressed = true;
    }

    public void PointerMove(Vector2 canvasPoint) => _pointer = canvasPoint;

    public void PointerUp()
    {
        _pointerHeld = false;
        _next.PointerReleased = true;
    }

    /// <summary>Taps the centre of a button on the next frame.</summary>
    public void Click(UiButton button) => Tap(button.ComputeRect().Center);

    /// <summary>Presses a button, keeps it pressed for some frames, then lets go.</summary>
    public void Hold(UiButton button, int frames)
    {
        PointerDown(button.ComputeRect().Center);
        _buttonHolds.Add((button, Math.Max(1, frames)));
    }

    public void PressKey(Key key, int holdFrames = 0)
    {
        _next.KeysPressed |= 1UL << (int)key;
        if (holdFrames > 0) _keyHolds.Add((key, holdFrames));
    }

    /// <summary>A gamepad button pressed in the next frame.</summary>
    public void PressPad(PadButton button)
    {
        _next.GamepadConnected = true;
        _next.PadButtonsPressed |= 1UL << (int)button;
    }

    public void SetKey(Key key, bool held)
    {
        if (held) _keysHeld |= 1UL << (int)key;
        else _keysHeld &= ~(1UL << (int)key);
    }

    public void SetStick(Vector2 stick, float throttle, float brake)
    {
        _next.GamepadConnected = true;
        _stick = stick;
        _throttle = throttle;
        _brake = brake;
    }

    private Vector2 _stick;
    private float _throttle, _brake;

    private InputFrame BuildInput()
    {
        var f = _next;
        f.Pointer = _pointer;
        f.PointerHeld = _pointerHeld;
        var held = _keysHeld;
        for (var i = _keyHolds.Count - 1; i >= 0; i--)
        {
            var (k, n) = _keyHolds[i];
            held |= 1UL << (int)k;
            if (n <= 1) _keyHolds.RemoveAt(i);
            else _keyHolds[i] = (k, n - 1);
        }
        f.KeysHeld = held | f.KeysPressed;
        f.Stick = _stick;
        f.Throttle = _throttle;
        f.Brake = _brake;
        for (var i = _buttonHolds.Count - 1; i >= 0; i--)
        {
            var (b, n) = _buttonHolds[i];
            if (n <= 0) { _buttonHolds.RemoveAt(i); _pointerHeld = false; f.PointerReleased = true; f.PointerHeld = false; }
            else _buttonHolds[i] = (b, n - 1);
        }
        _next = default;
        _next.GamepadConnected = f.GamepadConnected;
        return f;
    }
}

/// <summary>
/// Per-frame simulation and drawing times and allocations, for the closing report. Kept in fixed
/// memory, so an idle menu left for days does not grow.
/// </summary>
public sealed class FrameFigures
{
    // 0.1 microsecond to 100 s; allocations from 1 byte to 1 TB
    private readonly Distribution _sim = new(1e-4, 1e5);
    private readonly Distribution _draw = new(1e-4, 1e5);
    private readonly Distribution _alloc = new(1, 1e12);

    public void Add(double simMs, double? drawMs, long? allocBytes)
    {
        _sim.Add(simMs);
        if (drawMs is { } d) _draw.Add(d);
        if (allocBytes is { } a) _alloc.Add(a);
    }

    public (double Median, double P95) Sim => Stats(_sim);
    public (double Median, double P95)? DrawStats => _draw.Count == 0 ? null : Stats(_draw);
    public long AllocMedian => _alloc.Count == 0 ? 0 : (long)Math.Round(_alloc.Quantile(0.5));
    public long AllocMax => _alloc.Count == 0 ? 0 : (long)_alloc.Max;
    public int SteadyFrames => (int)Math.Min(int.MaxValue, _alloc.Count);

    private static (double, double) Stats(Distribution d) => d.Count == 0 ? (0, 0) : (d.Quantile(0.5), d.Quantile(0.95));
}
