/*
 * Builds the splash screen: camera, background, logo, title and progress bar, then the object that
 * runs it. Two components on that object work independently: Splash fills the slider by 0.2 a
 * second, while AdStartupLoader loads the next scene as soon as the advertising service has
 * started, whether the bar is full or not. Logo draws the cab from flat panels made by Shape.
 */
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>The splash: the title and a taxi at the kerb drawn from UI shapes, and the progress bar.</summary>
public static class SplashScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        // The same colour as the first one of the background fill.
        cam.ClearColor = new Color32(255, 196, 40);
        var canvas = UiKit.Canvas(scene, "SplashCanvas");
        UiKit.Fill(canvas, "SplashBackground", new Color32(255, 196, 40), new Color32(240, 110, 30));
        yield return 0.5f;

        Logo(canvas);
        var title = UiKit.Text(canvas, "Title", "CURBSIDE", 132, UiKit.Center, new Vector2(0, 70), new Vector2(1100, 160), UiKit.Ink, bold: true);
        title.Outline = true;
        UiKit.Text(canvas, "Tagline", "buses  ·  taxis  ·  the city", 34, UiKit.Center, new Vector2(0, 175), new Vector2(900, 50),
            new Color32(70, 30, 10));

        var slider = UiKit.Slider(canvas, "SplashSlider", UiKit.Center, new Vector2(0, 250), new Vector2(640, 22));
        slider.ShowKnob = false;
        // The bar only shows progress, so it has no knob and takes no input; Splash moves its
        // value.
        slider.Interactable = false;
        slider.TrackColor = new Color32(0, 0, 0, 60);
        slider.FillColor = UiKit.Ink;
        slider.GameObject.Alias("slider");

        var ctl = scene.CreateObject("Splash");
        // The slider is handed over after the component is added, so Splash's Awake must not rely
        // on it; its Update checks for null.
        ctl.AddComponent<Splash>().slider = slider;
        ctl.AddComponent<AdStartupLoader>();
    }

    /// <summary>A cab pulled up at a red and white kerb.</summary>
    private static void Logo(GameObject canvas)
    {
        var badge = UiKit.Panel(canvas, "LogoBadge", new Vector2(520, 280), UiKit.Ink, UiKit.Center, new Vector2(0, -160));
        badge.CornerRadius = 48;
        badge.RaycastTarget = false;
        var logo = UiKit.Panel(canvas, "Logo", new Vector2(420, 220), Color32.Transparent, UiKit.Center, new Vector2(0, -170));
        logo.Shadow = false;
        logo.RaycastTarget = false;
        // The shapes below are placed from this panel's top left corner, x to the right and y
        // down, within 420 by 220.
        var g = logo.GameObject;

        // Seven pieces of 60 fill the panel's width of 420 exactly, and the even ones are red, so
        // both ends are red.
        for (var i = 0; i < 7; i++)
            Shape(g, "Kerb" + i, new Vector2(i * 60, 196), new Vector2(60, 22), i % 2 == 0 ? new Color32(220, 50, 40) : UiKit.Light, 0);
        Shape(g, "Cabin", new Vector2(110, 40), new Vector2(200, 80), new Color32(250, 210, 40), 30);
        Shape(g, "WindowFront", new Vector2(130, 54), new Vector2(76, 50), new Color32(120, 190, 235), 12);
        Shape(g, "WindowRear", new Vector2(214, 54), new Vector2(76, 50), new Color32(120, 190, 235), 12);
        Shape(g, "Body", new Vector2(30, 96), new Vector2(360, 74), new Color32(250, 200, 30), 26);
        // Only the even squares are inked, at x 80, 168 and 256; the odd ones are transparent and
        // let the body show through.
        for (var i = 0; i < 6; i++)
            Shape(g, "Check" + i, new Vector2(80 + i * 44, 118), new Vector2(22, 22), i % 2 == 0 ? UiKit.Ink : Color32.Transparent, 0);
        Shape(g, "Sign", new Vector2(176, 14), new Vector2(68, 30), UiKit.Ink, 8);
        UiKit.Text(g, "SignText", "TAXI", 22, UiKit.TopLeft, new Vector2(176, 14), new Vector2(68, 30), UiKit.Accent, bold: true);
        Shape(g, "WheelFront", new Vector2(70, 140), new Vector2(64, 64), UiKit.Ink, 32);
        Shape(g, "WheelRear", new Vector2(286, 140), new Vector2(64, 64), UiKit.Ink, 32);
        // Shares the wheel's centre: 88 + 14 and 70 + 32 both give 102, and 158 + 14 and 140 + 32
        // both give 172. Move a wheel and its hub together.
        Shape(g, "HubFront", new Vector2(88, 158), new Vector2(28, 28), UiKit.Muted, 14);
        Shape(g, "HubRear", new Vector2(304, 158), new Vector2(28, 28), UiKit.Muted, 14);
        Shape(g, "Headlight", new Vector2(372, 110), new Vector2(18, 20), UiKit.Light, 6);
    }

    /// <summary>
    /// Makes one flat piece of the drawing, without shadow and ignored by pointer hits. A radius of
    /// half the size turns a square into a circle, as for the wheels with 64 and 32.
    /// </summary>
    private static void Shape(GameObject parent, string name, Vector2 at, Vector2 size, Color32 color, float radius)
    {
        var p = UiKit.Panel(parent, name, size, color, UiKit.TopLeft, at);
        p.CornerRadius = radius;
        p.Shadow = false;
        p.RaycastTarget = false;
    }
}
