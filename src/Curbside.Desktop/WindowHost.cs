using System.Diagnostics;
using Curbside.Desktop.Rendering;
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
    private readonly bool _scripted;

    public WindowHost(GameHost host, CommandLine cmd)
    {
        _host = host;
        // scripted and timed runs step exactly like the headless host, so a window changes nothing but the picture
        _fixedStep = cmd.Unthrottled || cmd.ScriptFile != null || cmd.Autoplay != null || cmd.Frames != null;
        _window = new DesktopWindow(host.Runtime, new DesktopOptions(Unthrottled: cmd.Unthrottled));
        _scene = new SceneRenderer(host.Runtime);
        _window.SceneDrawer = _scene;
        // a scripted run plays the script's own taps and keys; the device is still read so the window stays alive
        _scripted = cmd.ScriptFile != null || cmd.Autoplay != null;
        if (!_scripted) host.InputSource = _window.PollInput;
        host.Draw = DrawNow;
    }

    public static bool DisplayAvailable(out string reason) => DesktopWindow.DisplayAvailable(out reason);

    public bool ShouldClose => _window.ShouldClose;

    public void Frame()
    {
        var now = Stopwatch.GetTimestamp();
        var dt = _last == 0 || _fixedStep ? GameHost.DefaultFrameTime : (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        if (_scripted) _window.PollInput();
        _host.Frame(dt);
    }

    /// <summary>A script's screenshot: its steps run after the frame is drawn, so the state on screen is the current one.</summary>
    public void RequestScreenshot(string path) => _window.SaveScreenshot(path);

    public void SaveScreenshot(string path) => _window.SaveScreenshot(path);

    private void DrawNow() => _window.DrawFrame();

    public void Dispose()
    {
        _scene.Dispose();
        _window.Dispose();
    }
}
