using System.Diagnostics;
using Curbside.Desktop.Rendering;
using Curbside.Game.Content.Ui;
using Curbside.Runtime.Hosting;

namespace Curbside.Desktop;

/// <summary>
/// The window side of the loop: the device's input and real frame times go into the host, and the
/// scene and its UI are drawn in the runtime's render step, so the host can time drawing apart.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly GameHost _host;
    private readonly DesktopWindow _window;
    private readonly SceneRenderer _scene;
    private readonly bool _fixedStep;
    private long _last;

    public WindowHost(GameHost host, CommandLine cmd, bool replaying = false)
    {
        _host = host;
        // scripted and timed runs step exactly like the headless host, so a window changes nothing but the picture
        _fixedStep = cmd.Unthrottled || cmd.ScriptFile != null || cmd.Autoplay != null || cmd.Frames != null || replaying;
        var display = host.Runtime.Platform.Display;
        var player = !_fixedStep;
        // a player's window opens at the saved size; --size is for that run only
        _window = new DesktopWindow(host.Runtime, new DesktopOptions(Unthrottled: cmd.Unthrottled,
            Width: cmd.Size?.Width ?? (player ? display.Width : 1280), Height: cmd.Size?.Height ?? (player ? display.Height : 720),
            Icon: GameIcon.Paint(), Player: player, KeepSize: cmd.Size != null));
        // only a device plays samples: make them on workers while the first frames draw, music first
        if (_window.Audio.DeviceReady) Curbside.Game.Content.Sounds.GameSounds.Bank?.SynthesizeInBackground();
        _scene = new SceneRenderer(host.Runtime);
        _window.SceneDrawer = _scene;
        // a script or the built-in driver plays through the host's made-up input; the device would override it
        if (cmd.ScriptFile == null && cmd.Autoplay == null && !replaying) host.InputSource = _window.PollInput;
        host.Draw = DrawNow;
    }

    /// <summary>A replay's frame: its recorded time, drawn in the window.</summary>
    public void Frame(float frameTime) => _host.Frame(frameTime);

    /// <summary>The window's own keys while a replay plays (its speed, pause, skip).</summary>
    public Runtime.Input.InputFrame PollWindow() => _window.PollInput();

    public static bool DisplayAvailable(out string reason) => DesktopWindow.DisplayAvailable(out reason);

    public bool ShouldClose => _window.ShouldClose;

    public void Frame()
    {
        var now = Stopwatch.GetTimestamp();
        var dt = _last == 0 || _fixedStep ? GameHost.DefaultFrameTime : (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        _host.Frame(dt);
    }

    /// <summary>
    /// A script's screenshot step: it runs just after the frame was drawn and shown, so the same state is
    /// drawn again and saved now (the next frame would already hold the script's next action).
    /// </summary>
    public void RequestScreenshot(string path) => _window.SaveScreenshot(path);

    public void SaveScreenshot(string path)
    {
        Director?.BeforeDraw(_host.Runtime);
        try { _window.SaveScreenshot(path); }
        finally { Director?.AfterDraw(); }
    }

    /// <summary>Off while a replay runs ahead to its end: frames go by undrawn.</summary>
    public bool Drawing { get; set; } = true;

    /// <summary>A replay's cameras, when one is watched.</summary>
    internal ReplayDirector? Director { get; set; }

    private void DrawNow()
    {
        if (!Drawing) return;
        Director?.BeforeDraw(_host.Runtime);
        _window.DrawFrame();
        Director?.AfterDraw();
    }

    public void Dispose()
    {
        _scene.Dispose();
        _window.Dispose();
    }
}
