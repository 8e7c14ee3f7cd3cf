using System.Diagnostics;
using Curbside.Desktop.Rendering;
using Curbside.Runtime;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Raylib_cs;

namespace Curbside.Desktop;

/// <summary>
/// How the window is opened. Unthrottled: no vertical sync and no frame cap (tests, figures). Antialias: multisampled
/// where a graphics card draws (see <see cref="Rendering.GraphicsProbe"/>). Icon: the window's picture.
/// </summary>
/// <param name="Player">a person plays (no script, built-in driver or frame count): the saved display choices and the frame cap apply</param>
public sealed record DesktopOptions(bool Unthrottled = false, int Width = 1280, int Height = 720, bool Antialias = true, TextureData? Icon = null,
    bool Player = false, bool KeepSize = false);

/// <summary>
/// The game's native window: the UI canvases drawn letterboxed over the 3D scene, mouse, keyboard
/// and gamepad read into the game's input frames, sound through raylib's audio device, screenshots.
/// raylib allows one window per process; create, use and dispose it on one thread.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int MinWidth = 960, MinHeight = 540;
    /// <summary>Colour around the canvas where the window's shape differs from 16:9.</summary>
    public static readonly Color32 BarColor = new(14, 15, 21);

    private readonly GameRuntime _runtime;
    private readonly FontSet _fonts;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly InputReader _input = new();
    private bool _polledSinceRead;
    private bool _disposed;

    public static bool DisplayAvailable(out string reason) =>
        DisplayProbe.Available(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason);

    public DesktopWindow(GameRuntime runtime, DesktopOptions options)
    {
        _runtime = runtime;
        Options = options;
        // raylib ends the process when it finds no display, so refuse first
        if (!DisplayAvailable(out var reason)) throw new InvalidOperationException(reason);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // MSAA can only be chosen before the window exists, so it is not tied to the quality level. On a graphics
        // card it is nearly free and smooths the UI's rounded shapes too; drawn in software it costs several ms a
        // frame, so there the scene's top level smooths its edges with a post pass instead
        var flags = ConfigFlags.ResizableWindow;
        if (options.Antialias && GraphicsProbe.LikelyHardware()) flags |= ConfigFlags.Msaa4xHint;
        if (!options.Unthrottled) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        // fontconfig answers while the window opens
        var fontPaths = FontSet.LookUpAsync();
        Raylib.InitWindow(Math.Max(options.Width, MinWidth), Math.Max(options.Height, MinHeight), "Curbside");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (no usable OpenGL display)");
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key
        if (options.Icon is { } picture) SetIcon(picture);

        AlsaQuiet.Apply();
        // the game says once that it plays silently; raylib's own warning would say it twice
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var audioReady = Raylib.IsAudioDeviceReady();
        if (!audioReady) runtime.Log.Once("no audio device: the game plays silently");
        _audio = new RaylibAudio(new RaylibVoiceDevice(audioReady));
        runtime.Audio.Backend = _audio;

        _fonts = FontSet.FromPaths(fontPaths.GetAwaiter().GetResult());
        if (_fonts.UsingBuiltin) runtime.Log.Once("no TrueType font found through fontconfig: using raylib's built-in font");
        _ui = new UiRenderer(_fonts);
        // a multisampled window smooths the buttons' edges, which their pictures would lose
        _ui.ButtonPicturesOn = Rendering.Multisample.Samples() <= 1;
        _display = new DisplayApplier(runtime, options.Player, options.Unthrottled, options.KeepSize);
    }

    private readonly DisplayApplier _display;

    public DesktopOptions Options { get; }

    private static void SetIcon(TextureData picture)
    {
        var img = Raylib.GenImageColor(picture.Width, picture.Height, new Color(0, 0, 0, 0));
        for (var y = 0; y < picture.Height; y++)
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if (c.A > 0) Raylib.ImageDrawPixel(ref img, x, y, new Color(c.R, c.G, c.B, c.A));
            }
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }
    public ISceneDrawer? SceneDrawer { get; set; }
    public double LastDrawMs { get; private set; }
    /// <summary>Of that, the time spent handing the UI to raylib (the rest is the scene and the GPU's work).</summary>
    public double LastUiMs { get; private set; }
    /// <summary>False leaves the UI out, for the bench to say what it costs.</summary>
    internal bool DrawUi { get; set; } = true;
    public RaylibAudio Audio => _audio;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public Letterbox Letterbox => Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    internal UiRenderer Ui => _ui;

    /// <summary>The close button (or the game asked to quit); Escape never closes the window.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose() || _runtime.Platform.QuitRequested;

    /// <summary>This frame's input; presses since the last call are all reported once.</summary>
    public InputFrame PollInput()
    {
        if (!_polledSinceRead)
        {
            // no frame was drawn since the last read: fetch events here
            Raylib.PollInputEvents();
            _input.Sample();
        }
        _polledSinceRead = false;
        var f = _input.Read(Letterbox);
        _display.Update(f);
        return f;
    }

    public void DrawFrame()
    {
        var t0 = Stopwatch.GetTimestamp();
        Render(capture: false, out _);
        LastDrawMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Draws the current state again and saves it as a PNG at the window's size.</summary>
    public void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Render(capture: true, out var image);
        try
        {
            // raylib's TakeScreenshot would drop the folder from the path, and its export follows links
            AtomicFile.Write(full, Rendering.Screenshot.Png(image));
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>Draws a frame and reads it back as RGBA rows, top row first.</summary>
    internal unsafe ScreenPixels Capture()
    {
        Render(capture: true, out var image);
        try
        {
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new ScreenPixels(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void Render(bool capture, out Image image)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        // the scene covers the whole window itself; a second clear would cost a software renderer a full pass
        if (SceneDrawer == null) Rendering.FullClear.Clear(Draw2D.ToColor(BarColor, 1));
        else SceneDrawer.Draw(w, h);
        var t0 = Stopwatch.GetTimestamp();
        _ui.TextScale = _runtime.Platform.Display.TextScale;
        if (DrawUi) _ui.Draw(_runtime.Ui.Canvases, Letterbox.For(w, h));
        LastUiMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        image = default;
        if (capture)
        {
            // read before the buffers swap: the back buffer is undefined afterwards
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        _input.Sample();
        _polledSinceRead = true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_runtime.Audio.Backend == _audio) _runtime.Audio.Backend = null;
        _audio.Dispose();
        _ui.Dispose();
        _fonts.Dispose();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
        Raylib.CloseWindow();
    }
}

/// <summary>A read-back frame: RGBA bytes, rows top first.</summary>
internal sealed class ScreenPixels(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public Color32 At(int x, int y)
    {
        var i = (Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }
}
