using Curbside.Desktop;
using Curbside.Desktop.Rendering;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>The real game's scenes drawn in a window, checked for facts a player would notice, not against golden pictures.</summary>
[Collection(WindowCollection.Name)]
public class GameScreenshotTests
{
    /// <summary>Boots a scene of the game with the window's drawing, runs it for exact 1/60 s frames and reads the last one back.</summary>
    private static (ScreenPixels Px, GameHost Host, RenderStats Stats) Shoot(string scene, int frames, int w = 1280, int h = 720)
    {
        Assert.True(DesktopWindow.DisplayAvailable(out var reason), reason);
        var host = new GameHost(Program.Catalog(), PrefsStore.InMemory());
        using var window = new DesktopWindow(host.Runtime, new DesktopOptions(Unthrottled: true, Width: w, Height: h));
        using var renderer = new SceneRenderer(host.Runtime);
        window.SceneDrawer = renderer;
        host.Draw = window.DrawFrame;
        host.Boot(scene);
        host.Step(frames);
        var px = window.Capture();
        if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } dir)
            window.SaveScreenshot(Path.Combine(dir, $"game-{scene}-{w}x{h}.png"));
        return (px, host, renderer.Stats);
    }

    private static (double R, double G, double B) Mean(ScreenPixels px, UiRect r) => Pixels.Mean(px, r);

    private static UiRect InWindow(ScreenPixels px, UiRect canvas) => Letterbox.For(px.Width, px.Height).ToWindow(canvas);

    [DisplayFact]
    public void The_main_menu_draws_its_buttons_over_the_lit_showroom()
    {
        var (px, host, stats) = Shoot("MainMenu", 90);
        Assert.Equal("MainMenu", host.Scene!.Name);
        Assert.True(stats.Visible > 3, $"only {stats.Visible} things of the showroom drawn");
        Assert.True(stats.Shadows >= 1, "no shadow under the vehicle on show");

        // the Play button's left end, away from its icon and label: the button's green
        var play = host.Scene.Find("PlayButton")!.GetComponent<UiButton>()!.ComputeRect();
        var (r, g, b) = Mean(px, InWindow(px, new UiRect(play.X + 20, play.Y + 30, 30, play.H - 60)));
        Assert.True(g > r + 40 && g > b + 20, $"the Play button is not green: {r:0},{g:0},{b:0}");

        // the turntable's lit floor in front of the vehicle: bright, and not the fog colour the frame is cleared with
        var (tr, tg, tb) = Mean(px, InWindow(px, new UiRect(560, 470, 160, 40)));
        Assert.True(tr > 170 && tg > 160 && tb > 120, $"the turntable is not lit: {tr:0},{tg:0},{tb:0}");

        // the vehicle on show: its yellow paint in the middle of the picture
        var yellow = 0;
        for (var y = 300; y < 430; y++)
        for (var x = 500; x < 780; x++)
        {
            var c = px.At(x, y);
            if (c.R > 180 && c.G > 140 && c.B < 90) yellow++;
        }
        Assert.True(yellow > 2000, $"only {yellow} yellow pixels of the taxi");
    }

    [DisplayFact]
    public void A_level_shows_the_taxi_from_behind_with_the_minimap_and_the_start_button()
    {
        var (px, host, _) = Shoot("GamePlay", 120);
        Assert.Equal("GamePlay", host.Scene!.Name);

        // the taxi's yellow paint low in the middle, seen from the chase camera
        var yellow = 0;
        for (var y = 380; y < 560; y++)
        for (var x = 520; x < 760; x++)
        {
            var c = px.At(x, y);
            if (c.R > 180 && c.G > 140 && c.B < 90) yellow++;
        }
        Assert.True(yellow > 3000, $"only {yellow} yellow pixels of the taxi");

        // the minimap's roads: light strokes inside its dark square in the top right corner
        var light = 0;
        var map = InWindow(px, new UiRect(1070, 22, 188, 188));
        for (var y = (int)map.Y; y < (int)(map.Y + map.H); y++)
        for (var x = (int)map.X; x < (int)(map.X + map.W); x++)
            if (px.At(x, y) is { R: > 170, G: > 170, B: > 160 }) light++;
        Assert.True(light > 800, $"only {light} road pixels on the minimap");

        // the start button's green
        var start = host.Scene.Find("StartEngineBtn")!.GetComponent<UiButton>()!.ComputeRect();
        var (r, g, b) = Mean(px, InWindow(px, new UiRect(start.X + 30, start.Y + 20, 24, start.H - 40)));
        Assert.True(g > r + 40 && g > b + 20, $"the start button is not green: {r:0},{g:0},{b:0}");
    }

    [DisplayFact]
    public void The_city_has_sky_above_and_streets_below()
    {
        var (px, host, stats) = Shoot(Program.CityPreviewScene, 5);
        var sun = host.Scene!.FindComponent<DirectionalLight>()!;
        Assert.True(stats.Visible > 30, $"only {stats.Visible} things of the city drawn");

        // a strip of sky between the buildings at the top: blue
        var (sr, sg, sb) = Mean(px, new UiRect(640, 2, 120, 20));
        Assert.True(sb > sr + 30 && sb > sg, $"the sky is not blue: {sr:0},{sg:0},{sb:0}");

        // the lower half: the junction in front, dark asphalt and light markings, nothing of the fog colour
        int asphalt = 0, fogLike = 0;
        for (var y = 400; y < 720; y += 2)
        for (var x = 0; x < 1280; x += 2)
        {
            var c = px.At(x, y);
            if (c.R < 110 && Math.Abs(c.R - c.B) < 25 && Math.Abs(c.G - c.B) < 25) asphalt++;
            if (Math.Abs(c.R - sun.FogColor.R) < 6 && Math.Abs(c.G - sun.FogColor.G) < 6 && Math.Abs(c.B - sun.FogColor.B) < 6) fogLike++;
        }
        Assert.True(asphalt > 20000, $"only {asphalt} asphalt samples in the lower half");
        Assert.True(fogLike < 500, $"{fogLike} samples of the lower half are the bare clear colour");
    }

    [DisplayFact]
    public void A_window_of_another_shape_fills_with_the_scene_and_keeps_the_menu_whole()
    {
        // 1000 x 700: the canvas is 1000 x 562 with bars of 69 pixels; the showroom fills them
        var (px, host, _) = Shoot("MainMenu", 90, 1000, 700);
        var bar = Mean(px, new UiRect(300, 5, 400, 50));
        var barColor = DesktopWindow.BarColor;
        Assert.False(Math.Abs(bar.R - barColor.R) < 4 && Math.Abs(bar.G - barColor.G) < 4 && Math.Abs(bar.B - barColor.B) < 4,
            "the bars are empty: the scene should reach the window's edges");
        var exit = host.Scene!.Find("ExitButton")!.GetComponent<UiButton>()!.ComputeRect();
        var (r, g, b) = Mean(px, InWindow(px, new UiRect(exit.X + 6, exit.Y + 20, 14, exit.H - 40)));
        Assert.True(r > g + 60 && r > b + 60, $"the Exit button in the corner is not red: {r:0},{g:0},{b:0}");
    }
}
