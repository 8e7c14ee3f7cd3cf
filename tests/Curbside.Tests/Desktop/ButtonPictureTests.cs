/*
 * Draws one small canvas of buttons through a window in two ways, shape by shape and from pictures
 * of the buttons, and compares the captured pixels. Buttons boots a runtime with the scene and
 * hands back its buttons, so that a test can change them between frames. MaxDifference then
 * reduces two captures to the largest colour gap and its place. ButtonPicturesOn selects the way
 * of drawing, and a change shows in a capture only after the runtime has been stepped.
 */
using System.Numerics;
using Curbside.Desktop;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>Buttons drawn from pictures of themselves look exactly as drawn shape by shape.</summary>
[Collection(WindowCollection.Name)]
public class ButtonPictureTests
{
    /// <summary>
    /// Fills the canvas behind the buttons. Its green of 130 is also the yardstick of the fade
    /// check further down.
    /// </summary>
    private static readonly Color32 Backdrop = new(70, 130, 90);

    /// <summary>
    /// The list is filled by Add while the scene is built, so its indices follow the order of the
    /// calls: 0 pedal, 1 go, 2 focused, 3 flat. One test picks its button by index, so a new button
    /// belongs at the end.
    /// </summary>
    private static (GameRuntime, List<UiButton>) Buttons()
    {
        var buttons = new List<UiButton>();
        var catalog = new SceneCatalog().Add("T", scene =>
        {
            var root = scene.CreateObject("Canvas");
            root.AddComponent<UiCanvas>();
            var back = scene.CreateObject("Back", root).AddComponent<UiPanel>();
            back.Stretch = Vector2.Zero;
            back.CornerRadius = 0;
            back.Shadow = false;
            back.Color = Backdrop;
            UiButton Add(float x, float y, float w, float h)
            {
                var b = scene.CreateObject("B" + buttons.Count, root).AddComponent<UiButton>();
                b.Anchor = Vector2.Zero;
                b.Pivot = Vector2.Zero;
                b.Offset = new Vector2(x, y);
                b.Size = new Vector2(w, h);
                buttons.Add(b);
                return b;
            }
            // see-through, with a shadow and an icon, like the driving controls
            var pedal = Add(60.5f, 60.3f, 150, 150);
            // Alpha 150 lets the backdrop through, and the fractional offset 60.5, 60.3 keeps the
            // edges off whole units, so blending and placement are compared as well.
            pedal.Color = new Color32(40, 40, 55, 150);
            pedal.Icon = "pause";
            // opaque, gradient, border, icon and label
            var go = Add(300, 80, 340, 110);
            go.Color = new Color32(255, 176, 32);
            go.GradientBottom = new Color32(220, 110, 20);
            go.Border = new Color32(255, 255, 255, 200);
            go.Icon = "coin";
            go.Label = "Buy $1,200";
            go.FontSize = 34;
            // the keyboard's choice, with its ring
            var focused = Add(700, 80, 260, 110);
            focused.Color = new Color32(60, 120, 200);
            focused.Label = "Levels";
            focused.Focused = true;
            // a plain label without a shadow
            var flat = Add(300, 300, 300, 90);
            flat.Color = new Color32(235, 235, 240);
            flat.LabelColor = new Color32(30, 30, 40);
            flat.Label = "Back";
            flat.Shadow = false;
            return new[] { 1f };
        });
        var rt = new GameRuntime(catalog);
        rt.Boot("T");
        return (rt, buttons);
    }

    /// <summary>
    /// Compares byte by byte and keeps the first place where the largest gap occurs. Equal captures
    /// give 0 and (0, 0). Both must have the same size, since the length and width are taken from
    /// the first alone.
    /// </summary>
    private static int MaxDifference(ScreenPixels a, ScreenPixels b, out (int x, int y) at)
    {
        var worst = 0;
        at = default;
        for (var i = 0; i < a.Rgba.Length; i++)
        {
            // Four bytes make a pixel, and the fourth is alpha, which is left out.
            if ((i & 3) == 3) continue;
            var d = Math.Abs(a.Rgba[i] - b.Rgba[i]);
            if (d <= worst) continue;
            worst = d;
            // With a width of 1000, byte 4005 belongs to pixel 1001, which is x 1, y 1.
            at = (i / 4 % a.Width, i / 4 / a.Width);
        }
        return worst;
    }

    [DisplayFact]
    public void A_pictured_button_matches_its_shapes_to_the_pixel()
    {
        var (rt, buttons) = Buttons();
        using var w = WindowTests.Open(rt);
        w.Ui.ButtonPicturesOn = false;
        WindowTests.Step(rt, w, WindowTests.Away);
        var shapes = w.Capture();

        w.Ui.ButtonPicturesOn = true;
        WindowTests.Step(rt, w, WindowTests.Away, 6);
        var pictured = w.Capture();
        // Without this count the comparison could pass by setting shapes against shapes: six
        // frames after the switch, each button must really come from a picture.
        Assert.Equal(buttons.Count, w.Ui.ButtonsFromPictures);
        var worst = MaxDifference(shapes, pictured, out var at);
        Assert.True(worst <= 3, $"pictures differ by {worst} at {at}: {shapes.At(at.x, at.y)} drawn, {pictured.At(at.x, at.y)} pictured");

        // faded as a whole: where nothing overlaps inside the button, the same as faded part by part
        foreach (var b in buttons) b.Alpha = 0.5f;
        w.Ui.ButtonPicturesOn = false;
        WindowTests.Step(rt, w, WindowTests.Away);
        var fadedShapes = w.Capture().At(70, 200);
        w.Ui.ButtonPicturesOn = true;
        WindowTests.Step(rt, w, WindowTests.Away, 6);
        var fadedPicture = w.Capture().At(70, 200);
        Assert.Equal(buttons.Count, w.Ui.ButtonsFromPictures);
        // Agreement alone is not enough, as both could be equally dark: the green must also stay
        // above 130 × 0.6 = 78.
        Assert.True(Math.Abs(fadedShapes.G - fadedPicture.G) <= 3 && fadedPicture.G > Backdrop.G * 0.6f,
            $"faded {fadedShapes} drawn, {fadedPicture} pictured");
    }

    [DisplayFact]
    public void A_changed_label_shows_at_once_and_a_moving_button_is_never_pictured()
    {
        var (rt, buttons) = Buttons();
        using var w = WindowTests.Open(rt);
        var flat = buttons[3];
        WindowTests.Step(rt, w, WindowTests.Away, 6);
        var before = w.Capture();
        flat.Label = "Next";
        // A single frame, so the new label has to show in the very next picture drawn.
        WindowTests.Step(rt, w, WindowTests.Away, 1);
        var atOnce = w.Capture();
        WindowTests.Step(rt, w, WindowTests.Away, 6);
        var later = w.Capture();
        Assert.True(MaxDifference(before, atOnce, out _) > 100, "the new label did not show");
        Assert.True(MaxDifference(atOnce, later, out var at) <= 3, $"the picture of the new label differs at {at}");

        // Read before the resizing, to show afterwards that no step of it changed the figure.
        var pictures = w.Ui.ButtonPictures;
        for (var i = 0; i < 30; i++)
        {
            // The first pass repeats the width of 300 and the last reaches 387, so the size
            // differs from the frame before in 29 frames running.
            flat.Size = new Vector2(300 + 3 * i, 90);
            WindowTests.Step(rt, w, WindowTests.Away, 1);
        }
        Assert.Equal(pictures, w.Ui.ButtonPictures);
    }
}
