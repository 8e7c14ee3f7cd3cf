using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Services;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// Puts the player's display choices into effect: window, borderless or full screen, the window's size, vsync and
/// the frame cap, as they change; F11 (or its binding) flips window and borderless and is saved. In a player's run
/// it also follows the focus: sound and the drive hold while the window is in the background. Scripted and timed
/// runs keep their fixed pace and never hold.
/// </summary>
internal sealed class DisplayApplier
{
    private static readonly (int W, int H)[] CommonSizes =
        { (960, 540), (1024, 768), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };

    private readonly GameRuntime _runtime;
    private readonly bool _player, _unthrottled;
    private int _applied = int.MinValue;
    private DisplayMode _mode = DisplayMode.Window;
    private int _cap = int.MinValue;
    private bool _vsync = true;

    private bool _keepSize;

    public DisplayApplier(GameRuntime runtime, bool player, bool unthrottled, bool keepSize)
    {
        _keepSize = keepSize;
        _runtime = runtime;
        _player = player;
        _unthrottled = unthrottled;
        var monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var sizes = runtime.Platform.Display.Sizes;
        sizes.Clear();
        foreach (var s in CommonSizes)
            if (mw <= 0 || s.W <= mw && s.H <= mh) sizes.Add(s);
        if (mw > 0 && !sizes.Contains((mw, mh))) sizes.Add((mw, mh));
        if (!player) _applied = runtime.Platform.Display.Version; // scripted runs keep the window they asked for
    }

    /// <summary>After each poll of the window's events.</summary>
    public void Update(in InputFrame f)
    {
        var display = _runtime.Platform.Display;
        ref readonly var full = ref _runtime.Input.Bindings[GameAction.FullScreen];
        if (Pressed(f, full.Key1) || Pressed(f, full.Key2))
        {
            if (_player) display.SetMode(display.Mode == DisplayMode.Window ? DisplayMode.Borderless : DisplayMode.Window);
            else Raylib.ToggleBorderlessWindowed();
        }
        if (display.Version != _applied)
        {
            _applied = display.Version;
            Apply(display);
        }
        if (_player)
        {
            var focused = Raylib.IsWindowFocused();
            _runtime.Platform.WindowFocused = focused;
            _runtime.Audio.Listener.Suspended = !focused;
        }
    }

    private void Apply(DisplaySettings d)
    {
        if (d.Mode != _mode)
        {
            // back to a window first: raylib toggles, it does not set
            if (_mode == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (_mode == DisplayMode.FullScreen) Raylib.ToggleFullscreen();
            if (d.Mode == DisplayMode.Borderless) Raylib.ToggleBorderlessWindowed();
            else if (d.Mode == DisplayMode.FullScreen) Raylib.ToggleFullscreen();
            _mode = d.Mode;
        }
        if (_keepSize) _keepSize = false; // the command line's size holds until the player picks one
        else if (_mode == DisplayMode.Window && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height))
            Raylib.SetWindowSize(Math.Max(d.Width, DesktopWindow.MinWidth), Math.Max(d.Height, DesktopWindow.MinHeight));
        if (_unthrottled) return;
        if (d.VSync != _vsync)
        {
            if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            _vsync = d.VSync;
        }
        var cap = !_player ? 0 : d.FrameCap == DisplaySettings.AutoCap ? DisplayRate() : d.FrameCap;
        if (cap != _cap)
        {
            Raylib.SetTargetFPS(cap);
            _cap = cap;
        }
    }

    /// <summary>Where vsync is not honoured (a virtual screen), the cap keeps a menu from spinning a core.</summary>
    private static int DisplayRate()
    {
        var hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz is >= 30 and <= 480 ? hz : 60;
    }

    private static bool Pressed(in InputFrame f, Key k) => k != Key.None && (f.KeysPressed & (1UL << (int)k)) != 0;
}
