/*
 * Draws small UI scenes in a real window and checks the pixels read back from it. Runtime boots a
 * one-scene game with a canvas, Open puts a window on it, Step runs some frames, and Capture then
 * reads the picture, so a change to the scene needs another Step before it can be seen. The canvas
 * measures 1280 x 720 units: in a window of that size canvas and pixel coordinates are the same,
 * and in other sizes the letterbox scales and centres it. The allocation test at the end reuses
 * Open, Step and Away to measure the cost of drawing.
 */
using System.Buffers.Binary;
using System.Numerics;
using Curbside.Desktop;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so two of these windows
/// are not open at once.
/// </summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    private static readonly Color32 PanelColor = new(200, 40, 90);
    /// <summary>
    /// A pointer far outside the canvas, so that no element is drawn hovered by accident.
    /// </summary>
    internal static readonly InputFrame Away = new() { Pointer = new Vector2(-500, -500) };

    /// <summary>
    /// Boots a catalog with the single scene "T". The build callback gets the scene and its canvas
    /// root, and elements must be created under that root to be part of the canvas.
    /// </summary>
    private static GameRuntime Runtime(Action<Scene, GameObject> build)
    {
        var catalog = new SceneCatalog().Add("T", scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<UiCanvas>();
            build(scene, root);
            return new[] { 1f };
        });
        var rt = new GameRuntime(catalog);
        rt.Boot("T");
        return rt;
    }

    /// <summary>
    /// A missing display fails the test here with its reason. The caller owns the window and must
    /// dispose of it, which the tests do with a using declaration.
    /// </summary>
    internal static DesktopWindow Open(GameRuntime rt, int w = 1280, int h = 720)
    {
        Assert.True(DesktopWindow.DisplayAvailable(out var reason), reason);
        return new DesktopWindow(rt, new DesktopOptions(Unthrottled: true, Width: w, Height: h));
    }

    /// <summary>
    /// Zero stretch, square corners and no shadow give one flat colour right up to the canvas
    /// edges, so a single pixel anywhere on the canvas can be compared with PanelColor.
    /// </summary>
    private static void FullPanel(Scene scene, GameObject root)
    {
        var p = scene.CreateObject("Full", root).AddComponent<UiPanel>();
        p.Stretch = Vector2.Zero;
        p.CornerRadius = 0;
        p.Shadow = false;
        p.Color = PanelColor;
    }

    /// <summary>
    /// Polls the window, advances the game by a sixtieth of a second and draws, in that order, so
    /// the picture shows the state after the given input. The polled result is dropped on purpose:
    /// the game sees the input passed in, and the real mouse has no say.
    /// </summary>
    internal static void Step(GameRuntime rt, DesktopWindow w, InputFrame input, int frames = 2)
    {
        for (var i = 0; i < frames; i++)
        {
            w.PollInput();
            rt.Frame(1 / 60f, input);
            w.DrawFrame();
        }
    }

    /// <summary>
    /// Each channel may differ by the tolerance, inclusive; alpha is not compared.
    /// </summary>
    private static void AssertNear(Color32 expected, Color32 actual, int tolerance = 4)
    {
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance &&
                    Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Plain channel sum, from 0 for black to 765 for white. The thresholds in the tests below are
    /// on this scale.
    /// </summary>
    private static int Brightness(Color32 c) => c.R + c.G + c.B;

    [DisplayFact]
    public void Canvas_fills_a_16_by_9_window_at_1280x720()
    {
        var rt = Runtime(FullPanel);
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        Assert.Equal((1280, 720), (px.Width, px.Height));
        AssertNear(PanelColor, px.At(640, 360));
        // One pixel in from opposite corners, which shows that the panel reaches all four edges.
        AssertNear(PanelColor, px.At(1, 1));
        AssertNear(PanelColor, px.At(1278, 718));
    }

    [DisplayFact]
    public void Canvas_scales_up_to_fill_a_1600x900_window()
    {
        var rt = Runtime(FullPanel);
        using var w = Open(rt, 1600, 900);
        Step(rt, w, Away);
        var px = w.Capture();
        Assert.Equal((1600, 900), (px.Width, px.Height));
        // 1600 / 1280 and 900 / 720 are both 1.25, so the canvas fills the window with no bars.
        // The value is exact in a float and needs no tolerance.
        Assert.Equal(1.25f, w.Letterbox.Scale);
        AssertNear(PanelColor, px.At(800, 450));
        AssertNear(PanelColor, px.At(1, 1));
        AssertNear(PanelColor, px.At(1598, 898));
    }

    [DisplayFact]
    public void A_taller_window_gets_bars_above_and_below_the_canvas()
    {
        // all but a canvas pixel at each edge: an ordinary element, kept inside the canvas
        var rt = Runtime((scene, root) =>
        {
            FullPanel(scene, root);
            var p = root.GetChild(0).GetComponent<UiPanel>()!;
            p.Stretch = new Vector2(2, 2);
        });
        using var w = Open(rt, 1200, 900);
        Step(rt, w, Away);
        var px = w.Capture();
        var lb = w.Letterbox;
        // 1200 / 1280 = 0.9375: the canvas is 1200 x 675, centred with 112 px bars
        Assert.Equal(0.9375f, lb.Scale);
        // (900 - 675) / 2 is 112.5, and the offset is expected as the whole number 112. The canvas
        // then covers rows 112 to about 787, so rows 100 and 800 lie in the bars and rows 120 and
        // 780 on the panel.
        Assert.Equal(112f, lb.OffsetY);
        AssertNear(DesktopWindow.BarColor, px.At(600, 100));
        AssertNear(DesktopWindow.BarColor, px.At(600, 800));
        AssertNear(PanelColor, px.At(600, 120));
        AssertNear(PanelColor, px.At(600, 780));
        AssertNear(PanelColor, px.At(4, 450));
        AssertNear(PanelColor, px.At(1195, 450));
    }

    [DisplayFact]
    public void A_backdrop_over_the_whole_canvas_also_covers_the_bars()
    {
        // The same window as in the test with bars, but the panel now touches the canvas edges.
        // That makes it a backdrop, and rows 2 and 897, which were bar there, must take its
        // colour.
        var rt = Runtime(FullPanel);
        using var w = Open(rt, 1200, 900);
        Step(rt, w, Away);
        var px = w.Capture();
        AssertNear(PanelColor, px.At(600, 2));
        AssertNear(PanelColor, px.At(600, 897));
        AssertNear(PanelColor, px.At(600, 450));
    }

    [DisplayFact]
    public void A_button_lightens_under_the_pointer_and_darkens_when_pressed()
    {
        UiButton button = null!;
        var rt = Runtime((scene, root) =>
        {
            button = scene.CreateObject("Btn", root).AddComponent<UiButton>();
            button.Size = new Vector2(300, 120);
            button.Color = new Color32(60, 120, 200);
            button.Label = "Go";
        });
        using var w = Open(rt);
        // The button spans x 490 to 790, so x 530 is on its face but well away from the middle,
        // where the letters of a label could spoil the reading.
        var probe = (x: 640 - 110, y: 360);
        Step(rt, w, Away);
        var idle = w.Capture().At(probe.x, probe.y);

        var over = new InputFrame { Pointer = new Vector2(640, 360) };
        Step(rt, w, over);
        Assert.True(button.Hovered);
        var hovered = w.Capture().At(probe.x, probe.y);
        Assert.True(Brightness(hovered) > Brightness(idle) + 20, $"hovered {hovered} vs idle {idle}");

        var down = new InputFrame { Pointer = new Vector2(640, 360), PointerPressed = true, PointerHeld = true };
        // One frame instead of the usual two, because PointerPressed marks the moment of the press
        // and a second frame would report another press.
        Step(rt, w, down, 1);
        Assert.True(button.Pressed);
        var pressed = w.Capture().At(probe.x, probe.y);
        Assert.True(Brightness(pressed) < Brightness(idle) - 20, $"pressed {pressed} vs idle {idle}");

        // The pointer goes away as well, so the colour read next is that of the disabled state
        // without any hover or press.
        button.Interactable = false;
        Step(rt, w, Away);
        var disabled = w.Capture().At(probe.x, probe.y);
        // half transparent and grey over the dark background
        Assert.True(Math.Abs(disabled.R - disabled.B) < Math.Abs(idle.R - idle.B) / 2, $"disabled {disabled} vs idle {idle}");
    }

    [DisplayFact]
    public void A_sky_gradient_panel_is_lighter_at_the_top()
    {
        var rt = Runtime((scene, root) =>
        {
            var p = scene.CreateObject("Sky", root).AddComponent<UiPanel>();
            p.Stretch = Vector2.Zero;
            p.CornerRadius = 0;
            p.Shadow = false;
            p.Color = new Color32(200, 225, 255);
            p.GradientBottom = new Color32(40, 70, 140);
        });
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        // Samples sit a few pixels inside the ends, where the gradient has already moved slightly
        // off its end colours; hence the tolerance of 8 below.
        var top = px.At(640, 5);
        var mid = px.At(640, 360);
        var bottom = px.At(640, 714);
        Assert.True(Brightness(top) > Brightness(mid) && Brightness(mid) > Brightness(bottom), $"{top} {mid} {bottom}");
        AssertNear(new Color32(200, 225, 255), top, 8);
        AssertNear(new Color32(40, 70, 140), bottom, 8);
    }

    [DisplayFact]
    public void Rounded_corners_show_what_is_behind()
    {
        var rt = Runtime((scene, root) =>
        {
            var p = scene.CreateObject("Card", root).AddComponent<UiPanel>();
            p.Size = new Vector2(400, 300);
            p.CornerRadius = 40;
            p.Shadow = false;
            p.Color = PanelColor;
        });
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        // the card spans 440..840 x 210..510
        AssertNear(PanelColor, px.At(640, 360));
        AssertNear(PanelColor, px.At(445, 360));
        // The corner arc has radius 40 and its centre at (480, 250). This point is 38 away on both
        // axes, about 54 in all, so it lies outside the arc and shows the background.
        AssertNear(DesktopWindow.BarColor, px.At(442, 212));
        // At x 482 the arc has ended and the straight top edge has begun, so a point 4 pixels
        // below that edge is already panel.
        AssertNear(PanelColor, px.At(442 + 40, 212 + 2));
    }

    [DisplayFact]
    public void Text_is_drawn_inside_its_box()
    {
        var rt = Runtime((scene, root) =>
        {
            var p = scene.CreateObject("Back", root).AddComponent<UiPanel>();
            p.Stretch = Vector2.Zero;
            p.CornerRadius = 0;
            p.Shadow = false;
            p.Color = Color32.White;
            var t = scene.CreateObject("Label", root).AddComponent<UiText>();
            t.Size = new Vector2(500, 80);
            t.Text = "Hello Curbside";
            t.FontSize = 48;
            t.Color = Color32.Black;
        });
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        int inside = 0, outside = 0;
        // Every second pixel in both directions is enough to find letters of size 48, and keeps
        // the scan to a quarter of the pixels.
        for (var y = 0; y < px.Height; y += 2)
        for (var x = 0; x < px.Width; x += 2)
        {
            if (Brightness(px.At(x, y)) > 300) continue;
            // The 500 x 80 box is centred on the canvas, which gives 390 to 890 across and 320 to
            // 400 down. Dark pixels outside it mean that text has run over its box.
            if (x >= 390 && x <= 890 && y >= 320 && y <= 400) inside++;
            else outside++;
        }
        Assert.True(inside > 300, $"only {inside} dark pixels in the text box");
        Assert.Equal(0, outside);
    }

    [DisplayFact]
    public void A_map_layer_draws_its_roads_and_the_player_arrow()
    {
        var rt = Runtime((scene, root) =>
        {
            var map = scene.CreateObject("Map", root).AddComponent(new Curbside.Kits.Maps.UiMapLayer(8, 4));
            map.Stretch = Vector2.Zero;
            var all = new UiRect(0, 0, 1280, 720);
            map.AddSegment(new Vector2(100, 600), new Vector2(1180, 600), 20, new Color32(250, 250, 250), all);
            map.AddMarker(new Vector2(640, 300), new Curbside.Kits.Maps.MapIcon(null, Curbside.Kits.Maps.MarkerShape.Arrow, new Color32(255, 200, 40)), 80, 90, 1);
        });
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        // The stroke colour sums to 750, so more than 700 means nearly pure road. Row 560 is 40
        // pixels from the centre line, far enough to be clear of a stroke 20 wide.
        Assert.True(Brightness(px.At(640, 600)) > 700, "no road stroke");
        Assert.True(Brightness(px.At(640, 560)) < 150, "the road stroke is too thick");
        // pointing east (90 degrees clockwise from up): the arrow reaches right of its centre, not above it
        var tip = px.At(680, 300);
        // Half of the size 80 puts the tip at x 680. The marker's own colour sums to 495, so a
        // reading above 600 has to come from something lighter drawn at the tip and not from the
        // fill.
        Assert.True(Brightness(tip) > 600, $"no arrow tip to the east: {tip}");
        Assert.True(Brightness(px.At(640, 255)) < 150, "the arrow points up");
    }

    [DisplayFact]
    public void Every_icon_draws_something_within_its_tile()
    {
        var rt = Runtime((scene, root) =>
        {
            for (var i = 0; i < UiIcons.Names.Length; i++)
            {
                var img = scene.CreateObject(UiIcons.Names[i], root).AddComponent<UiImage>();
                img.Anchor = Vector2.Zero;
                img.Pivot = Vector2.Zero;
                // Ten tiles to a row, 120 apart: icon 13 lands in column 3 of row 1, at (380,
                // 140). With tiles 96 wide this leaves gaps of 24.
                img.Offset = new Vector2(20 + i % 10 * 120, 20 + i / 10 * 120);
                img.Size = new Vector2(96, 96);
                img.Icon = UiIcons.Names[i];
                img.Color = new Color32(255, 255, 255);
            }
        });
        using var w = Open(rt);
        Step(rt, w, Away);
        var px = w.Capture();
        if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } shots) w.SaveScreenshot(Path.Combine(shots, "icons.png"));
        for (var i = 0; i < UiIcons.Names.Length; i++)
        {
            // Must repeat the placement used when the scene was built. The scan takes 10 pixels
            // around each tile, less than the gap of 24, so a neighbour's pixels are not counted
            // as spill. Five rows fit the window; a sixth would be scanned down to row 725, past
            // its height of 720.
            int x0 = 20 + i % 10 * 120, y0 = 20 + i / 10 * 120, lit = 0, spill = 0;
            for (var y = y0 - 10; y < y0 + 106; y++)
            for (var x = x0 - 10; x < x0 + 106; x++)
            {
                if (Brightness(px.At(x, y)) < 200) continue;
                if (x >= x0 && x < x0 + 96 && y >= y0 && y < y0 + 96) lit++;
                else spill++;
            }
            var share = lit / (96f * 96f);
            // A tile has 9216 pixels, so an icon must light between about 553 and 8755 of them.
            // The lower bound catches an icon that draws next to nothing, the upper one a plain
            // filled square.
            Assert.True(share is > 0.06f and < 0.95f, $"{UiIcons.Names[i]} covers {share:P0} of its tile");
            Assert.True(spill == 0, $"{UiIcons.Names[i]} spills {spill} pixels out of its tile");
        }
    }

    [DisplayFact]
    public void Screenshot_is_a_png_at_the_window_size_in_the_given_folder()
    {
        var rt = DesktopDemo.NewRuntime();
        using var w = Open(rt, 1600, 900);
        Step(rt, w, Away, 3);
        // The name is new for each run and the folder is not created here, so SaveScreenshot has
        // to make both it and "sub".
        var dir = Path.Combine(Path.GetTempPath(), "curbside-shot-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "sub", "demo.png");
        try
        {
            w.SaveScreenshot(file);
            var bytes = File.ReadAllBytes(file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // A PNG has 8 signature bytes, then the length and type of its first chunk at 4 bytes
            // each, so the width starts at byte 16 and the height at byte 20, both big-endian.
            Assert.Equal(1600, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(900, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [DisplayFact]
    public void The_mouse_maps_into_canvas_coordinates_through_the_letterbox()
    {
        var rt = Runtime(FullPanel);
        using var w = Open(rt, 1600, 900);
        Step(rt, w, Away);
        // The scale is 1.25 and there are no bars, so window point (925, 450) is canvas point
        // (740, 360). The ranges below allow one unit either way.
        Raylib_cs.Raylib.SetMousePosition(925, 450);
        var f = w.PollInput();
        Assert.InRange(f.Pointer.X, 739f, 741f);
        Assert.InRange(f.Pointer.Y, 359f, 361f);
        Assert.False(w.ShouldClose);
    }

    [DisplayFact]
    public void Without_a_sound_card_sources_play_silently_and_say_so_once()
    {
        var rt = Runtime((scene, root) =>
        {
            var src = scene.CreateObject("Music", root).AddComponent<Curbside.Runtime.Audio.AudioSource>();
            // Half a second of sound, looped, outlasts the five frames drawn here, so on a machine
            // with a device the voice is still active when it is counted.
            src.Clip = new Curbside.Runtime.Audio.AudioClip("tone", Sine(0.5f), streamed: true);
            src.Loop = true;
            src.PlayOnAwake = true;
        });
        var lines = new List<string>();
        // Set before the window opens, so that a message about the audio device logged while
        // opening is caught too.
        rt.Log.Capture = lines;
        rt.Log.Output = TextWriter.Null;
        using var w = Open(rt);
        Step(rt, w, Away, 5);
        Assert.Equal(1, rt.Audio.Recorder.Count("tone"));
        // The start of the clip is recorded with or without a device. What differs is the rest:
        // one log line about the missing device, or one active voice.
        if (!w.Audio.DeviceReady) Assert.Single(lines, l => l.Contains("audio device"));
        else Assert.Equal(1, w.Audio.ActiveVoices);
    }

    private static float[] Sine(float seconds)
    {
        // Half a second gives 22050 samples and exactly 220 cycles of the 440 Hz tone, so the loop
        // joins without a jump.
        var s = new float[(int)(44100 * seconds)];
        for (var i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * MathF.Tau * 440 / 44100);
        return s;
    }
}

/// <summary>
/// Counts a drawn frame's bytes, so it runs with the other counting tests, alone after the rest (and so never beside
/// another window).
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class WindowAllocationTests
{
    [DisplayFact]
    public void Drawing_a_busy_ui_allocates_nothing_in_steady_frames()
    {
        var rt = DesktopDemo.NewRuntime();
        using var w = WindowTests.Open(rt);
        // Thirty frames first, so that caches and buffers filled on first use are not counted.
        WindowTests.Step(rt, w, WindowTests.Away, 30);
        Assert.Equal(0, Curbside.Tests.Support.Steady.Bytes(() =>
        {
            long allocated = 0;
            for (var i = 0; i < 60; i++)
            {
                w.PollInput();
                rt.Frame(1 / 60f, WindowTests.Away);
                // The counter is read right around DrawFrame, which leaves out what polling and
                // the game step allocate. It covers the current thread, so the drawing must happen
                // on this one.
                var before = GC.GetAllocatedBytesForCurrentThread();
                w.DrawFrame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }
            return allocated;
        }));
        // Guards the zero above: a screen with hardly anything on it would also allocate nothing
        // and prove little.
        Assert.True(w.Ui.ElementsDrawn > 50);
    }
}
