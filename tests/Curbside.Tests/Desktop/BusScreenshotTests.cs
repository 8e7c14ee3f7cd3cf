/*
 * Draws real frames of a bus at a stop and judges them by counting pixels. BusLevelInWindow boots
 * a level with a renderer attached and clicks through to driving; each test then places the bus,
 * steps the host, captures the window and checks colours in it. The checks are colour thresholds
 * and not stored images, so new paint, lighting or ring colours may need new limits. Setting
 * CURBSIDE_TEST_SHOTS to a folder also saves the pictures.
 */
using Curbside.Desktop;
using Curbside.Desktop.Rendering;
using Curbside.Game.Bus;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Desktop;

/// <summary>A bus at its first stop, drawn: the ring filling from behind, then the kerb-side view of the open door.</summary>
[Collection(WindowCollection.Name)]
public class BusScreenshotTests
{
    /// <summary>
    /// Counts the matching pixels of a rectangle, the right and bottom edges left out. Corners are
    /// cut down to whole pixels, and the rectangle must lie within the capture, as nothing is
    /// clamped here.
    /// </summary>
    private static int Count(ScreenPixels px, UiRect r, Func<Color32, bool> match)
    {
        var n = 0;
        for (var y = (int)r.Y; y < (int)(r.Y + r.H); y++)
        for (var x = (int)r.X; x < (int)(r.X + r.W); x++)
            if (match(px.At(x, y))) n++;
        return n;
    }

    /// <summary>A level by the City Bus drawn in a window, the engine started and the objective closed.</summary>
    private sealed class BusWindow : IDisposable
    {
        public required GameHost Host;
        public required DesktopWindow Window;
        public required SceneRenderer Renderer;

        /// <summary>
        /// Taken down in reverse order of making: the renderer, which the window draws through,
        /// goes before the window.
        /// </summary>
        public void Dispose()
        {
            Renderer.Dispose();
            Window.Dispose();
        }
    }

    /// <summary>
    /// Returns a level ready to drive; the caller owns the result and must dispose it.
    /// </summary>
    private static BusWindow BusLevelInWindow(int levelIndex)
    {
        Assert.True(DesktopWindow.DisplayAvailable(out var reason), reason);
        var prefs = PrefsStore.InMemory();
        // Level and vehicle are read from the prefs, so both are set before the host boots the
        // scene.
        prefs.SetInt(PrefKeys.LevelIndex, levelIndex);
        Curbside.Tests.Support.Garage.Drive(prefs, 3);
        var host = new GameHost(Program.Catalog(), prefs);
        host.Runtime.Platform.QualityLevel = 1;
        var window = new DesktopWindow(host.Runtime, new DesktopOptions(Unthrottled: true, Width: 1280, Height: 720));
        var renderer = new SceneRenderer(host.Runtime);
        window.SceneDrawer = renderer;
        // Hooks drawing into the host, so that stepping it also draws frames for Capture to read.
        host.Draw = window.DrawFrame;
        host.Boot(SceneNames.GamePlay);
        host.StepUntil(() => GamePlayScript.instance != null, 5);
        host.Step(2);
        host.Click(host.Scene!.Find("StartEngineBtn")!.GetComponent<UiButton>()!);
        host.StepSeconds(1f);
        // Dialogs are numbered from one and levels from zero: index 2 closes ObjectiveDialog3Ok.
        host.Click(host.Scene.Find($"ObjectiveDialog{levelIndex + 1}Ok")!.GetComponent<UiButton>()!);
        host.Step(2);
        return new BusWindow { Host = host, Window = window, Renderer = renderer };
    }

    [DisplayFact]
    public void A_bus_at_a_stop_shows_its_ring_filling_then_the_passengers_walking_in_at_the_open_door()
    {
        using var w = BusLevelInWindow(2);
        var (host, window) = (w.Host, w.Window);

        var zone = host.Scene.Find("BusLevel3")!;
        GameObject? stop = null;
        // Stops in different levels share a name, so the match also asks for the level's root two
        // parents up.
        foreach (var c in GamePlayScript.instance!.Scene.AllObjects)
            if (c.Name == "BusPickStop" && c.Transform.Parent?.Parent?.GameObject == zone) stop = c;
        var bus = GamePlayScript.instance.ActiveVehicle!.Transform;
        var p = stop!.Transform.Position;
        bus.SetPositionAndRotation(new System.Numerics.Vector3(p.X, 0, p.Z), Xform.FromHeading(stop.GetComponent<charcterAssignation>()!.Target!.Transform.Heading));
        // The stop needs two seconds, so at 1.2 the ring is a little over half full and still
        // showing.
        host.StepSeconds(1.2f);
        var px = window.Capture();
        if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } dir)
            window.SaveScreenshot(Path.Combine(dir, "bus-stop-filling.png"));
        // The ring's rectangle is in canvas units; Letterbox turns it into window pixels, which
        // Count needs.
        var ring = GetPoints.instance!.parkingImage!.ComputeRect();
        var green = Count(px, Letterbox.For(px.Width, px.Height).ToWindow(ring), c => c.G > 150 && c.G > c.R + 60 && c.G > c.B + 40);
        Assert.True(green > 1500, $"only {green} green pixels of the filling ring");

        // Brings the total to 2.8 seconds, past the two second hold but too early for all three
        // passengers to be in.
        host.StepSeconds(1.6f); // served, the door open, the passengers on their way in
        px = window.Capture();
        if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } dir2)
            window.SaveScreenshot(Path.Combine(dir2, "bus-stop-boarding.png"));
        Assert.Same(GetPoints.instance.StopView!.GetComponentInChildren<Camera>(), Camera.Main(host.Runtime));
        // the city bus's blue along the middle of the kerb-side view
        var blue = Count(px, new UiRect(400, 220, 560, 260), c => c.B > 130 && c.B > c.R + 80 && c.G > 70);
        Assert.True(blue > 8000, $"only {blue} blue pixels of the bus beside the kerb");
        Assert.InRange(GetPoints.instance.counter, 0, 2); // still boarding
        Assert.True(GetPoints.instance.BusDoor!.GetBool("OpenDoor"));
    }

    [DisplayTheory]
    [InlineData("front", 9f)]
    [InlineData("middle", 0f)]
    [InlineData("back", -11f)]
    public void The_stop_view_of_a_bus_docked_at_the_front_middle_or_back_of_the_bay_shows_it_with_nothing_across_the_frame(string where, float along)
    {
        using var w = BusLevelInWindow(0);
        var (host, window) = (w.Host, w.Window);

        GameObject? stop = null;
        foreach (var c in GamePlayScript.instance!.Scene.AllObjects)
            if (c.Name == "BusPickStop" && c.ActiveInHierarchy) stop = c;
        var heading = stop!.GetComponent<charcterAssignation>()!.Target!.Transform.Heading;
        var bus = GamePlayScript.instance.ActiveVehicle!.Transform;
        var p = stop.Transform.Position + Xform.HeadingToDirection(heading) * along;
        bus.SetPositionAndRotation(new System.Numerics.Vector3(p.X, 0, p.Z), Xform.FromHeading(heading));
        // Waits for the stop itself and not a fixed time, so the view is captured at the same
        // stage wherever the bus docked.
        host.StepUntil(() => GetPoints.instance!.StopsServed > 0, 5);
        host.StepSeconds(1.2f); // the door open, the passengers on their way in
        var px = window.Capture();
        if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } dir)
            window.SaveScreenshot(Path.Combine(dir, $"bus-docked-{where}.png"));
        Assert.Same(GetPoints.instance!.StopView!.GetComponentInChildren<Camera>(), Camera.Main(host.Runtime));
        // no slab of one colour across a third of the picture (a shelter roof, a wall up close)
        var counts = new Dictionary<int, int>();
        // Every fourth pixel each way is enough for a share: a 1280 by 720 capture gives 320 by
        // 180, or 57600 samples.
        for (var y = 0; y < px.Height; y += 4)
        for (var x = 0; x < px.Width; x += 4)
        {
            var c = px.At(x, y);
            // Keeps the top four bits of each channel, so near shades fall together: (200, 100,
            // 50) becomes 12, 6, 3 and the key 3171.
            var key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4;
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        // The commonest colour's part of all samples; a surface filling the view would push it up
        // to the limit.
        var share = counts.Values.Max() / (float)counts.Values.Sum();
        Assert.True(share < 0.3f, $"one colour covers {share:P0} of the {where} view");
        // the city bus's blue is in the picture
        var blue = Count(px, new UiRect(0, 0, px.Width, px.Height), c => c.B > 130 && c.B > c.R + 80 && c.G > 70);
        // Guards against a view that passes the colour share but misses the bus altogether.
        Assert.True(blue > 4000, $"only {blue} blue pixels of the bus in the {where} view");
    }
}
