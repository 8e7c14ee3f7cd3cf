/*
 * Builds simple title scenes over a generated town, as sequences that yield loading progress.
 * Highway hands its texts and buttons to Titled, which builds the backdrop, the card and a
 * PlaceholderController, then binds each button to an action of that controller. These are
 * iterators, so nothing is created until the caller steps through them. Backdrop is an ordinary
 * method and can be called for other scenes too.
 */
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>Scenes that show their title and the buttons that lead on, until their own content exists.</summary>
public static class PlaceholderScenes
{
    public static IEnumerable<float> Highway(Scene scene) => Titled(scene, "Highway", "The highway opens soon.",
        ("Home", c => c.ToMainMenu));

    /// <summary>
    /// Each button comes with a function that picks its action from the controller, because the
    /// controller does not exist yet when the caller lists the buttons.
    /// </summary>
    private static IEnumerable<float> Titled(Scene scene, string title, string subtitle,
        params (string Label, Func<PlaceholderController, Action> Op)[] buttons)
    {
        Backdrop(scene, new Vector3(0, 26, 70), -16);
        yield return 0.5f;
        var canvas = UiKit.Canvas(scene, "Canvas");
        var ctl = scene.CreateObject("Controller").AddComponent<PlaceholderController>();
        // The card grows by 96 for each button, the same step as the button rows. With one button
        // it is 286 high and the button ends at 236, which leaves 50 below; that margin stays the
        // same for more buttons.
        var card = UiKit.Panel(canvas, "Card", new Vector2(560, 190 + 96 * buttons.Length));
        UiKit.Text(card.GameObject, "Title", title, 56, UiKit.Top, new Vector2(0, 26), new Vector2(520, 70), UiKit.Accent, bold: true);
        UiKit.Text(card.GameObject, "Subtitle", subtitle, 26, UiKit.Top, new Vector2(0, 100), new Vector2(520, 40), UiKit.Muted);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (label, op) = buttons[i];
            UiKit.Button(card.GameObject, label.Replace(" ", "") + "Button", label, UiKit.Top, new Vector2(0, 160 + 96 * i),
                new Vector2(380, 76)).Bind(op(ctl));
        }
        LoadingScreenBuilder.Wire(ctl, canvas);
    }

    /// <summary>A sunny block of low buildings seen from above, so every scene has a world behind its panels.</summary>
    public static void Backdrop(Scene scene, Vector3 cameraAt, float pitch)
    {
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = cameraAt;
        // The pitch comes in degrees and the quaternion needs radians; a negative pitch looks
        // down.
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f);
        cam.AddComponent<Camera>().FieldOfView = 55;
        _ = sun;

        var chunks = new ChunkedMeshBuilder();
        chunks.AddPlane(Matrix4x4.Identity, new Vector2(800, 800), new Color32(96, 168, 86), Vector2.One);
        // The fixed seed gives the same town on each run. Adding, removing or reordering draws
        // below changes the buildings that follow.
        var rng = new XorShift32(7);
        for (var bx = -6; bx <= 6; bx++)
            for (var bz = -8; bz <= 2; bz++)
            {
                // Blocks stand 40 apart with a 34 wide slab, which leaves 6 of the ground plane
                // showing as a street.
                var c = new Vector3(bx * 40, 0, bz * 40);
                chunks.AddBox(c + new Vector3(0, 0.05f, 0), new Vector3(34, 0.1f, 34), new Color32(150, 150, 150));
                for (var k = 0; k < 4; k++)
                {
                    var h = 6 + rng.NextFloat() * 30;
                    // k % 2 and the integer k / 2 give the four corners at -8 or 8 on each axis.
                    // The 12 wide houses then leave a gap of 4, and a centre at half the height
                    // puts their base on the ground.
                    var o = new Vector3((k % 2 - 0.5f) * 16, h / 2, (k / 2 - 0.5f) * 16);
                    var col = Palette[rng.Next(Palette.Length)];
                    chunks.AddBox(c + o, new Vector3(12, h, 12), col);
                }
            }
        var i = 0;
        foreach (var mesh in chunks.Build())
        {
            var r = scene.CreateObject("Backdrop" + i++).AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Static = true;
        }
    }

    private static readonly Color32[] Palette =
    {
        new(236, 208, 160), new(214, 120, 96), new(120, 160, 200), new(240, 232, 214), new(180, 140, 110), new(250, 190, 90),
    };
}
