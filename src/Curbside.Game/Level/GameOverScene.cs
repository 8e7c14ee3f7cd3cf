/*
 * Assembles the results screen as an iterator whose yielded numbers are build progress: the city
 * backdrop in steps, then camera, canvas, controller, panels and loading screen in one last run.
 * The controller is created before the panels because their buttons bind to its methods; the
 * panels and texts then go into its fields. The panels start hidden, and GameOverScript's Start
 * picks one from the saved result. All three share one card of bonus rows, so the controller has a
 * single set of texts to write.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Ui;
using Curbside.Game.Core;
using Curbside.Kits.Behaviours;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Level;

/// <summary>The results screen: three outcome panels over the city, the bonus rows, the loading screen.</summary>
public static class GameOverScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        // the city seen from above a junction near the centre, behind the results
        CityBuilder.AddSun(scene, night: false);
        // City steps are scaled by 0.6, so a step of 0.5 is reported as 0.3; nothing more is
        // yielded after this loop.
        foreach (var p in CityBuilder.BuildSteps(scene, null, 1)) yield return p * 0.6f;
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = CityMap.JunctionPosition(CityMap.Avenue, CityMap.Avenue) + new Vector3(0, 80, 110);
        // The right-hand turn applies first: the view is pitched 30 degrees about its own X axis,
        // then given its heading. The quaternion call takes radians.
        cam.Transform.Rotation = Transform.FromHeading(0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -30f * MathF.PI / 180f);
        cam.AddComponent<Camera>().FieldOfView = 60;

        var canvas = UiKit.Canvas(scene, "Canvas");
        UiKit.Fill(canvas, "Dim", new Color32(10, 14, 28, 120), new Color32(10, 14, 28, 200)).RaycastTarget = false;
        var ctlObject = scene.CreateObject("GameOverScript");
        var ctl = ctlObject.AddComponent<GameOverScript>();
        // The controller's Start looks for this source on its own object and plays no sound
        // without it.
        ctlObject.AddComponent<AudioSource>();
        ctl.LevelCompleteSound = GameSounds.Bank?.LevelComplete;
        ctl.LevelFailedSound = GameSounds.Bank?.LevelFailed;

        ctl.LevelComplete = OutcomePanel(canvas, "LevelComplete", "Level complete!", UiKit.Go, ctl, next: true);
        ctl.LevelFailed = OutcomePanel(canvas, "LevelFailed", "Level failed", UiKit.Stop, ctl, next: false);
        ctl.TimeUp = OutcomePanel(canvas, "TimeUp", "Time's up!", UiKit.AccentDark, ctl, next: false);

        // The rows sit on every panel: one set of texts, parented to a shared card
        var rows = UiKit.Panel(canvas, "Bonuses", new Vector2(520, 210), new Color32(255, 255, 255, 22), offset: new Vector2(0, 10));
        rows.RaycastTarget = false;
        rows.Shadow = false;
        ctl.CoinBonusText = Row(rows.GameObject, 0, "Score bonus", "CoinBonusText", "coin");
        ctl.TimeBonusText = Row(rows.GameObject, 1, "Time bonus", "TimeBonusText", "clock");
        ctl.TotalBonusText = Row(rows.GameObject, 2, "Total", "TotalBonusText", "star");
        // The watcher sits on the canvas rather than on the card, because the card itself is
        // switched off just below.
        var mirror = canvas.AddComponent<ShowWithAny>();
        mirror.Target = rows.GameObject;
        mirror.Any = new[] { ctl.LevelComplete, ctl.LevelFailed, ctl.TimeUp };
        rows.GameObject.SetActive(false);

        // a free drive that ended in a hole is a run, not a level
        if (scene.Runtime.Prefs.GetString(PrefKeys.ResultsFrom) == SceneNames.FreeMode &&
            scene.Find("LevelFailedTitle")?.GetComponent<UiText>() is { } failed)
            failed.Text = "Run over";

        // Wire must come first: it fills the two panel fields that the next lines use without a
        // null check. Both then move behind their siblings in order, the ads panel last.
        LoadingScreenBuilder.Wire(ctl, canvas);
        ctl.LoadingPanel!.SetAsLastSibling();
        ctl.LoadingAdsPanel!.SetAsLastSibling();
    }

    /// <summary>
    /// The name is a prefix for the child objects, and Build relies on it when it looks up
    /// LevelFailedTitle to change the heading.
    /// </summary>
    private static GameObject OutcomePanel(GameObject canvas, string name, string title, Color32 color, GameOverScript ctl, bool next)
    {
        var panel = UiKit.Panel(canvas, name, new Vector2(640, 560), new Color32(30, 36, 54, 240));
        panel.GameObject.Alias(name);
        var banner = UiKit.Panel(panel.GameObject, name + "Banner", new Vector2(640, 96), color, UiKit.Top, Vector2.Zero);
        banner.Shadow = false;
        UiKit.Text(banner.GameObject, name + "Title", title, 52, UiKit.Center, Vector2.Zero, new Vector2(600, 80), bold: true);
        var y = -36f;
        var buttons = new List<(string Label, Action Op, string Icon, Color32 Color)>();
        if (next) buttons.Add(("Next", ctl.NextBtnClick, "play", UiKit.Go));
        buttons.Add(("Restart", ctl.Restart, "restart", UiKit.Accent));
        buttons.Add(("Home", ctl.Home, "home", new Color32(90, 110, 150)));
        var width = 180f;
        var gap = 20f;
        var total = buttons.Count * width + (buttons.Count - 1) * gap;
        for (var i = 0; i < buttons.Count; i++)
        {
            var (label, op, icon, c) = buttons[i];
            // Centres the row on x = 0 for either count: three buttons total 580, giving centres
            // -200, 0 and 200; two total 380, giving -100 and 100.
            var x = -total / 2 + width / 2 + i * (width + gap);
            UiKit.Button(panel.GameObject, name + label, label, UiKit.Bottom, new Vector2(x, y), new Vector2(width, 72), c, icon)
                .Bind(op);
        }
        // under the card, clear of the corner banner: the run just played, in a window of its own
        var replay = UiKit.Button(panel.GameObject, name + "Replay", "Replay", UiKit.Bottom, new Vector2(0, 62), new Vector2(200, 52),
            UiKit.Card, "camera");
        replay.FontSize = 24;
        replay.Bind(ctl.ReplayClick);
        // Decided once, while building: the button is shown only if the platform has a replay
        // handler by now.
        replay.GameObject.SetActive(canvas.Scene.Runtime.Platform.WatchReplayHandler != null);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    private static UiText Row(GameObject parent, int i, string label, string field, string icon)
    {
        // Rows start at 20, 82 and 144, so the last 52-high text ends at 196, inside the 210-high
        // card. The icon's extra 6 centres its 40 in those 52.
        var y = 20 + i * 62f;
        var iconImage = parent.Scene.CreateObject(field + "Icon", parent).AddComponent<UiImage>();
        UiKit.Place(iconImage, UiKit.TopLeft, new Vector2(26, y + 6), new Vector2(40, 40));
        iconImage.Icon = icon;
        UiKit.Text(parent, field + "Label", label, 30, UiKit.TopLeft, new Vector2(80, y), new Vector2(240, 52), UiKit.Muted, TextAlign.Left);
        var value = UiKit.Text(parent, field, "", 36, UiKit.TopRight, new Vector2(-26, y), new Vector2(220, 52), UiKit.Accent,
            TextAlign.Right, bold: true);
        return value;
    }
}
