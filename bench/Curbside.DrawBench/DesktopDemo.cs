/*
 * Draws a fixed screen of UI elements in a window, then optionally times the drawing and saves a
 * picture. Run reads the options, takes a runtime from NewRuntime and opens a window on it, then
 * repeats one cycle: poll the window, advance the runtime by a fixed step, draw. NewRuntime
 * registers Build under the scene name "Demo" and boots that name. Build makes the elements
 * through the helpers at the end, where Add attaches a component to a new child object, Place sets
 * its rectangle, and Panel, Text and Button also set the look.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Desktop;

/// <summary>
/// A UI-only scene with every kind of element, for looking at the UI drawing and timing it:
/// <c>--demo-ui OUT.png [--size WxH] [--frames N] [--bench N]</c>.
/// </summary>
internal static class DesktopDemo
{
    public static readonly Color32 SkyTop = new(120, 190, 250);
    public static readonly Color32 SkyBottom = new(250, 170, 90);

    /// <summary>
    /// Returns 0 when done and 2 for a bad --size or when there is no display. An argument that
    /// matches no case is passed over, and so is a value option that comes last, because its "when"
    /// guard fails. A malformed number after --frames or --bench makes int.Parse throw.
    /// </summary>
    public static int Run(string[] args)
    {
        string? output = null;
        int width = 1280, height = 720, frames = 10, bench = 0;
        var antialias = true;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--demo-ui" when i + 1 < args.Length: output = args[++i]; break;
                case "--size" when i + 1 < args.Length:
                    // "1280x720" splits into exactly two parts; "1280" gives one and "1x2x3" gives
                    // three, and both are refused. The separator is a lowercase x only.
                    var parts = args[++i].Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out width) ||
                        !int.TryParse(parts[1], CultureInfo.InvariantCulture, out height))
                    {
                        Console.Error.WriteLine("curbside: --size wants WIDTHxHEIGHT");
                        return 2;
                    }
                    break;
                case "--frames" when i + 1 < args.Length: frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--bench" when i + 1 < args.Length: bench = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--no-msaa": antialias = false; break;
            }
        }
        if (!DesktopWindow.DisplayAvailable(out var reason))
        {
            Console.Error.WriteLine("curbside: " + reason);
            return 2;
        }
        var runtime = NewRuntime();
        using var window = new DesktopWindow(runtime, new DesktopOptions(Unthrottled: true, Width: width, Height: height, Antialias: antialias));
        // a still pointer away from every button, so the picture does not depend on the real mouse
        var input = new InputFrame { Pointer = new Vector2(-100, -100) };
        // These frames come before the timing and are not measured, so first-time work in drawing
        // stays out of the bench numbers. They also fix how far the scene has advanced when no
        // bench follows.
        for (var f = 0; f < frames; f++)
        {
            window.PollInput();
            // The step is a constant 1/60 s rather than measured time, so the runtime is told the
            // same amount of time for a given frame count on a fast or a slow machine.
            runtime.Frame(1 / 60f, input);
            window.DrawFrame();
        }
        // A bench of zero is skipped, which also keeps the indexing and the division by bench
        // below valid.
        if (bench > 0)
        {
            var ms = new double[bench];
            var ui = new double[bench];
            long allocated = 0;
            for (var f = 0; f < bench; f++)
            {
                window.PollInput();
                runtime.Frame(1 / 60f, input);
                // The counter is read right around DrawFrame, so what PollInput and Frame allocate
                // is left out. It covers this thread only.
                var before = GC.GetAllocatedBytesForCurrentThread();
                window.DrawFrame();
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                ms[f] = window.LastDrawMs;
                ui[f] = window.LastUiMs;
            }
            // Sorting turns a position into a percentile. The two arrays are sorted separately, so
            // the same index no longer means the same frame in both.
            Array.Sort(ms);
            Array.Sort(ui);
            // With 100 frames the median is entry 50 and the 95th percentile entry 95 of the
            // sorted times; with 10 they are entries 5 and 9. The invariant culture keeps the
            // decimal point a point, which JSON requires. Bytes per frame is a whole-number
            // division.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{{\"drawMs\":{{\"median\":{ms[bench / 2]:F3},\"p95\":{ms[Math.Min(bench - 1, bench * 95 / 100)]:F3}}},\"uiMs\":{ui[bench / 2]:F3},\"frames\":{bench},\"drawAllocBytesPerFrame\":{allocated / bench},\"size\":\"{window.Width}x{window.Height}\",\"elements\":{window.Ui.ElementsDrawn}}}"));
        }
        // Runs after the bench loop too, so the picture follows the last frame of whichever loop
        // ran last.
        if (output != null) window.SaveScreenshot(output);
        return 0;
    }

    public static GameRuntime NewRuntime()
    {
        var catalog = new SceneCatalog().Add("Demo", Build);
        var runtime = new GameRuntime(catalog);
        runtime.Boot("Demo");
        return runtime;
    }

    /// <summary>
    /// An iterator: none of the body runs until the result is enumerated. The first step then
    /// creates the whole screen before it reaches the single yield at the end.
    /// </summary>
    private static IEnumerable<float> Build(Scene scene)
    {
        var root = scene.CreateObject("DemoCanvas");
        root.AddComponent<UiCanvas>();

        var sky = Add<UiPanel>(scene, root, "Sky");
        sky.Stretch = Vector2.Zero;
        sky.Color = SkyTop;
        sky.GradientBottom = SkyBottom;
        sky.CornerRadius = 0;
        sky.Shadow = false;
        // The backdrop covers everything, so it is kept out of pointer hits.
        sky.RaycastTarget = false;

        // top bar: cash, title, pause
        var cash = Panel(scene, root, "CashPanel", new(0, 0), new(0, 0), new(24, 20), new(260, 64), new Color32(20, 24, 38, 210), 32);
        // Coin and text are children of the cash panel, so their positions are relative to it.
        // Across its 260 units the coin takes 12 to 56 and the text 66 to 246.
        var coin = Add<UiImage>(scene, cash.GameObject, "CoinIcon");
        Place(coin, new(0, 0.5f), new(0, 0.5f), new(12, 0), new(44, 44));
        coin.Icon = "coin";
        coin.Color = new Color32(255, 200, 40);
        var cashText = Text(scene, cash.GameObject, "EarningTxt", "$12450", 30, Color32.White, TextAlign.Left, bold: true);
        Place(cashText, new(0, 0.5f), new(0, 0.5f), new(66, 0), new(180, 44));

        var title = Text(scene, root, "Title", "CURBSIDE", 72, new Color32(255, 214, 64), TextAlign.Center, bold: true);
        Place(title, new(0.5f, 0), new(0.5f, 0), new(0, 18), new(600, 90));
        title.Outline = true;

        var pause = Button(scene, root, "PauseBtn", null, "pause", new(1, 0), new(1, 0), new(-24, 20), new(72, 72), new Color32(20, 24, 38, 220));
        // Half of the 72 unit side, which rounds the square into a circle. PLAY below does the
        // same with 38 for a height of 76, giving round ends.
        pause.CornerRadius = 36;

        // the settings card
        var card = Panel(scene, root, "SettingsPanel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(-150, -8), new(560, 420), new Color32(250, 248, 242), 28);
        card.Border = new Color32(255, 176, 32);
        var head = Text(scene, card.GameObject, "SettingsTitle", "Settings", 40, new Color32(40, 44, 60), TextAlign.Center, bold: true);
        Place(head, new(0.5f, 0), new(0.5f, 0), new(0, 18), new(500, 52));

        // Running top edge of the next row inside the card. The rows start at 92 and 154, the
        // quality label at 216, its buttons at 256 and PLAY at 334, which ends at 410 within the
        // card's 420. A taller or an extra row pushes PLAY past the edge unless the card grows.
        var y = 92f;
        foreach (var (label, value, icon) in new[] { ("Music", 0.7f, "music"), ("Sound", 0.35f, "sound") })
        {
            var ic = Add<UiImage>(scene, card.GameObject, label + "Icon");
            Place(ic, new(0, 0), new(0, 0), new(34, y), new(40, 40));
            ic.Icon = icon;
            ic.Color = new Color32(60, 70, 100);
            var t = Text(scene, card.GameObject, label + "Label", label, 28, new Color32(40, 44, 60), TextAlign.Left, bold: false);
            Place(t, new(0, 0), new(0, 0), new(86, y), new(120, 40));
            var s = Add<UiSlider>(scene, card.GameObject, label + "Slider");
            Place(s, new(0, 0), new(0, 0), new(210, y), new(310, 40));
            s.TrackColor = new Color32(40, 44, 60, 50);
            s.SetValueWithoutNotify(value);
            y += 62;
        }

        var q = Text(scene, card.GameObject, "QualityLabel", "Graphics quality", 26, new Color32(90, 96, 120), TextAlign.Left, bold: false);
        Place(q, new(0, 0), new(0, 0), new(34, y), new(400, 34));
        y += 40;
        var names = new[] { "Low", "Medium", "High" };
        for (var i = 0; i < 3; i++)
        {
            // The step of 168 is the width of 154 plus a gap of 14, so the buttons start at 34,
            // 202 and 370 and the last ends at 524 in a card 560 wide.
            var b = Button(scene, card.GameObject, "Quality" + names[i], names[i], null, new(0, 0), new(0, 0), new(34 + i * 168, y), new(154, 58),
                i == 0 ? new Color32(255, 176, 32) : new Color32(70, 130, 220));
            b.FontSize = 26;
            // One button is disabled so that the picture shows that state as well.
            if (i == 2) b.Interactable = false;
        }
        y += 78;
        var play = Button(scene, card.GameObject, "PlayBtn", "PLAY", "play", new(0.5f, 0), new(0.5f, 0), new(0, y), new(300, 76), new Color32(60, 190, 90));
        play.FontSize = 36;
        play.CornerRadius = 38;

        // right column: fuel bar, radial timer, wrapped text
        var side = Panel(scene, root, "StatusPanel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(330, -8), new(340, 420), new Color32(20, 24, 38, 215), 24);
        var fuelIcon = Add<UiImage>(scene, side.GameObject, "FuelIcon");
        Place(fuelIcon, new(0, 0), new(0, 0), new(22, 24), new(40, 40));
        fuelIcon.Icon = "fuel";
        fuelIcon.Color = new Color32(255, 120, 60);
        // The bar is 24 high and starts 8 lower than its 40 high icon, so both are centred on y =
        // 44. The health row repeats this 52 units further down.
        var fuel = Add<UiImage>(scene, side.GameObject, "FuelBar");
        Place(fuel, new(0, 0), new(0, 0), new(74, 32), new(240, 24));
        fuel.Filled = true;
        fuel.FillMethod = FillMethod.Horizontal;
        fuel.FillAmount = 0.62f;
        fuel.CornerRadius = 12;
        fuel.Color = new Color32(255, 120, 60);
        fuel.BackColor = new Color32(255, 255, 255, 40);
        var hpIcon = Add<UiImage>(scene, side.GameObject, "HealthIcon");
        Place(hpIcon, new(0, 0), new(0, 0), new(22, 76), new(40, 40));
        hpIcon.Icon = "health";
        hpIcon.Color = new Color32(240, 70, 80);
        var hp = Add<UiImage>(scene, side.GameObject, "HealthBar");
        Place(hp, new(0, 0), new(0, 0), new(74, 84), new(240, 24));
        hp.Filled = true;
        // FillMethod is not set here, unlike on the fuel bar, so this bar shows the component's
        // default method.
        hp.FillAmount = 0.85f;
        hp.CornerRadius = 12;
        hp.Color = new Color32(240, 70, 80);
        hp.BackColor = new Color32(255, 255, 255, 40);

        var timer = Add<UiImage>(scene, side.GameObject, "TimerFill");
        Place(timer, new(0, 0), new(0, 0), new(22, 134), new(110, 110));
        timer.Filled = true;
        timer.FillMethod = FillMethod.Radial;
        timer.FillAmount = 0.7f;
        timer.Color = new Color32(90, 200, 255);
        timer.BackColor = new Color32(255, 255, 255, 40);
        // The clock is a child of the timer image, with anchor and pivot both at the middle, so it
        // stays centred if the timer is moved or resized.
        var clock = Add<UiImage>(scene, timer.GameObject, "TimerIcon");
        Place(clock, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(64, 64));
        clock.Icon = "clock";
        clock.Color = new Color32(30, 34, 50);
        var time = Text(scene, side.GameObject, "TimeTxt", "01:24", 48, Color32.White, TextAlign.Left, bold: true);
        Place(time, new(0, 0), new(0, 0), new(150, 160), new(170, 60));
        var para = Text(scene, side.GameObject, "Hint", "Pick up passengers at the glowing stops and drop them off before the clock runs out. Mind the traffic!", 22,
            new Color32(220, 226, 240), TextAlign.Left, bold: false);
        Place(para, new(0, 0), new(0, 0), new(22, 262), new(296, 140));
        para.Wrap = true;

        // icon gallery along the bottom
        var strip = Panel(scene, root, "IconStrip", new(0.5f, 1), new(0.5f, 1), new(0, -16), new(1232, 110), new Color32(255, 255, 255, 235), 22);
        var n = UiIcons.Names.Length;
        // 1232 repeats the width given to the strip above; change both together. The tiles share
        // it equally, so 22 names would give cells of 56.
        var cell = 1232f / n;
        for (var i = 0; i < n; i++)
        {
            var tile = Add<UiImage>(scene, strip.GameObject, "Icon_" + UiIcons.Names[i]);
            // The pivot is the tile's own middle, so i + 0.5 centres it in its cell: 28, 84, 140
            // and so on for cells of 56. The icon sits above the strip's middle line and the name
            // below it.
            Place(tile, new(0, 0.5f), new(0.5f, 0.5f), new(cell * (i + 0.5f), -12), new(36, 36));
            tile.Icon = UiIcons.Names[i];
            tile.Color = IconColor(i);
            var label = Text(scene, strip.GameObject, "IconName_" + UiIcons.Names[i], UiIcons.Names[i], 11, new Color32(70, 76, 96), TextAlign.Center, bold: false);
            Place(label, new(0, 0.5f), new(0.5f, 0.5f), new(cell * (i + 0.5f), 30), new(cell - 2, 18));
        }

        // pedals as on-screen controls
        var brake = Button(scene, root, "BrakeBtn", null, "pedal-brake", new(0, 1), new(0, 1), new(24, -140), new(120, 96), new Color32(220, 60, 60, 230));
        brake.CornerRadius = 24;
        // Anchored to the bottom right corner as the brake is to the bottom left. The lift of 140
        // clears the icon strip, whose top is 16 + 110 = 126 above the bottom edge.
        var gas = Button(scene, root, "GasBtn", null, "pedal-gas", new(1, 1), new(1, 1), new(-24, -140), new(96, 140), new Color32(60, 190, 90, 230));
        gas.CornerRadius = 24;
        yield return 1f;
    }

    /// <summary>
    /// Picks a colour by position, not by icon name, so reordering the names changes which icon
    /// gets which colour. The remainder wraps after the 22 entries: index 22 takes the first colour
    /// again.
    /// </summary>
    private static Color32 IconColor(int i)
    {
        Color32[] palette =
        {
            new(240, 170, 20), new(235, 100, 50), new(220, 50, 70), new(70, 80, 110), new(240, 170, 20), new(60, 70, 100),
            new(90, 100, 130), new(40, 150, 220), new(40, 150, 220), new(40, 150, 220), new(50, 170, 80), new(210, 60, 60),
            new(60, 70, 100), new(110, 120, 140), new(150, 80, 200), new(60, 120, 200), new(220, 120, 40), new(40, 150, 220),
            new(50, 170, 80), new(60, 70, 100), new(40, 40, 50), new(60, 190, 220),
        };
        return palette[i % palette.Length];
    }

    /// <summary>
    /// Returns the component, not the object; callers reach the object through GameObject when it
    /// is to be the parent of something else.
    /// </summary>
    internal static T Add<T>(Scene scene, GameObject parent, string name) where T : Component, new() =>
        scene.CreateObject(name, parent).AddComponent<T>();

    /// <summary>
    /// Anchor is a fraction of the parent and pivot a fraction of the element itself; the offset
    /// moves the pivot away from the anchor, with y growing downwards. The pause button, with both
    /// at (1, 0), offset (-24, 20) and size 72, spans x 1184 to 1256 in a parent 1280 wide.
    /// </summary>
    internal static void Place(UiElement e, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        e.Anchor = anchor;
        e.Pivot = pivot;
        e.Offset = offset;
        e.Size = size;
    }

    internal static UiPanel Panel(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Color32 color, float radius)
    {
        var p = Add<UiPanel>(scene, parent, name);
        Place(p, anchor, pivot, offset, size);
        p.Color = color;
        p.CornerRadius = radius;
        return p;
    }

    /// <summary>
    /// Sets no rectangle, unlike Panel and Button, so the caller has to follow it with Place.
    /// </summary>
    internal static UiText Text(Scene scene, GameObject parent, string name, string text, float size, Color32 color, TextAlign align, bool bold)
    {
        var t = Add<UiText>(scene, parent, name);
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        return t;
    }

    /// <summary>
    /// Either label or icon may be null, as for the pause button and the pedals. Font size and
    /// corner radius keep their defaults unless the caller sets them afterwards.
    /// </summary>
    internal static UiButton Button(Scene scene, GameObject parent, string name, string? label, string? icon, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size, Color32 color)
    {
        var b = Add<UiButton>(scene, parent, name);
        Place(b, anchor, pivot, offset, size);
        b.Label = label;
        b.Icon = icon;
        b.Color = color;
        return b;
    }
}
