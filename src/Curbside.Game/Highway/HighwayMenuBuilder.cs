/*
 * Builds the highway sub-menu's objects once, under the given canvas, and wires them to a single
 * HighwayMainMenuHandler. Build creates the handler first so that buttons can bind to its methods,
 * then the panels, whose references and score labels it stores in the handler's fields. It hides
 * them and attaches the handler to the script object last. Link has to follow Build, because the
 * handler's Back needs the two mode-selection objects to return to. After that the handler does
 * the work: EnableMenu switches panels and OnEnable refreshes the texts.
 */
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Game.Highway;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>
/// The highway sub-menu of "MainMenu": sub-mode cards with their best scores, the scene choice, options,
/// coins and credits panels and the loading screen, all over the showroom, with their controller.
/// </summary>
public sealed class HighwayMenuBuilder
{
    /// <summary>
    /// Null until Build fills them just before it returns, so an instance made with the constructor
    /// alone can't be linked.
    /// </summary>
    public GameObject Panel = null!;
    public GameObject Script = null!;
    public HighwayMainMenuHandler Handler = null!;

    /// <summary>
    /// The order matters: an entry's position picks both the scene to load and the HighwayWeather
    /// row whose effect is shown, so a reordering here has to be matched in both.
    /// </summary>
    private static readonly (string Label, string Icon, Color32 Color)[] Scenes =
    {
        ("Day", "sun", new Color32(250, 196, 60)), ("Night", "moon", new Color32(70, 80, 170)),
        ("Rain", "rain", new Color32(100, 120, 150)), ("Snow", "snow", new Color32(200, 220, 240)),
    };

    public static HighwayMenuBuilder Build(GameObject canvas)
    {
        var scene = canvas.Scene;
        var m = new HighwayMenuBuilder();
        m.Script = scene.CreateObject("subModeSeletionScript").Alias("subModeSelectionScript");
        var h = new HighwayMainMenuHandler();

        // sub-mode choice
        var modes = MenuWidgets.Layer(canvas, "submodsSelectionMenu");
        Shade(modes);
        MenuWidgets.Title(modes, "HighwayTitle", "Highway");
        UiKit.Text(modes, "HighwaySubtitle", "Pick your run", 28, UiKit.Top, new Vector2(0, 84), new Vector2(600, 36), UiKit.Muted);
        // one card per mode row, as many as fit the width
        var rows = HighwayModes.Of(scene.Runtime).Rows;
        const float gap = 24f;
        // Up to four cards keep the full 236 width; five would need 1276 with their gaps, so each
        // shrinks to (1240 - 96) / 5 = 228.8. With no rows the divisor stays 1 and the loop adds
        // nothing.
        var size = new Vector2(MathF.Min(236f, (1240f - (rows.Count - 1) * gap) / Math.Max(1, rows.Count)), 300);
        // Centres the row on x = 640: four cards take 4 * 236 + 3 * 24 = 1016, so the first starts
        // at 132. The scene cards start from this value too.
        var x0 = 640 - (rows.Count * size.X + (rows.Count - 1) * gap) / 2;
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            var name = row.Name;
            var b = UiKit.Button(modes, name + "Button", row.Label, UiKit.TopLeft, new Vector2(x0 + i * (size.X + gap), 150), size, row.Color, row.Icon);
            b.CornerRadius = 32;
            b.FontSize = 34;
            // Binds the row's own index, not its place in the list, because SelectMode looks the
            // row up by it and stores it for the run.
            b.Bind(h.SelectMode, row.Index);
            var inkOrLight = b.LabelColor;
            // Negative y lifts from the card's bottom edge. The best-score panel reaches 6 + 76 =
            // 82, so 94 leaves a gap of 12 above it. Raycasts are off so that a press on the text
            // still reaches the button.
            UiKit.Text(b.GameObject, name + "Blurb", row.Blurb, 20, UiKit.Bottom, new Vector2(0, -94), new Vector2(size.X - 16, 28), inkOrLight).RaycastTarget = false;
            var best = UiKit.Panel(b.GameObject, name + "Best", new Vector2(size.X - 36, 76), new Color32(16, 20, 34, 200), UiKit.Bottom, new Vector2(0, -6));
            best.RaycastTarget = false;
            best.CornerRadius = 18;
            var label = UiKit.Text(best.GameObject, "bestScore" + name, "BEST SCORE\n0", 20, UiKit.Top, new Vector2(0, 2), new Vector2(size.X - 46, 48), UiKit.Accent, bold: true);
            label.RaycastTarget = false;
            var far = UiKit.Text(best.GameObject, "bestDistance" + name, "farthest 0.0 km", 16, UiKit.Bottom, new Vector2(0, -3), new Vector2(size.X - 46, 22), UiKit.Light);
            far.RaycastTarget = false;
            // Each label travels with its preference key, so BestScores refreshes a new mode's
            // card without naming it; the zeros above only stand until then.
            h.BestScoreLabels.Add((label, row.BestScoreKey));
            h.BestDistanceLabels.Add((far, row.BestDistanceKey));
            // the four labels the handler names
            if (row == HighwayModes.OneWay) h.bestScoreOneWay = Wired(label, "bestScoreOneWay");
            else if (row == HighwayModes.TwoWay) h.bestScoreTwoWay = Wired(label, "bestScoreTwoWay");
            else if (row == HighwayModes.TimeAttack) h.bestScoreTimeLeft = Wired(label, "bestScoreTimeLeft");
            else if (row == HighwayModes.Bomb) h.bestScoreBomb = Wired(label, "bestScoreBomb");
        }
        UiKit.Button(modes, "HighwayBack", "Back", UiKit.BottomLeft, new Vector2(332, -24), new Vector2(200, 76), UiKit.Card, "arrow-left").Bind(h.Back);
        UiKit.Button(modes, "HighwayOptions", "Options", UiKit.Bottom, new Vector2(12, -24), new Vector2(200, 76), UiKit.Sky, "gear").Bind(h.OpenOptions);
        UiKit.Button(modes, "HighwayCoins", "Coins", UiKit.Bottom, new Vector2(232, -24), new Vector2(200, 76), UiKit.Accent, "coin").Bind(h.OpenCoins);
        UiKit.Button(modes, "HighwayCredits", "Credits", UiKit.BottomRight, new Vector2(-24, -24), new Vector2(200, 76), UiKit.AccentDark, "star").Bind(h.OpenCredits);

        // scene choice
        var scenes = MenuWidgets.Layer(canvas, "sceneSelectionMenu");
        Shade(scenes);
        MenuWidgets.Title(scenes, "SceneTitle", "Choose the road");
        var ssize = new Vector2(236, 220);
        for (var i = 0; i < Scenes.Length; i++)
        {
            var (label, icon, color) = Scenes[i];
            var b = UiKit.Button(scenes, label + "SceneButton", label, UiKit.TopLeft, new Vector2(x0 + i * (ssize.X + 24), 200), ssize, color, icon);
            b.CornerRadius = 32;
            b.FontSize = 38;
            // Rain, at i = 2, loads build index FirstHighwayIndex + 2, so the highway scenes must
            // follow one another in the build in this order.
            b.Bind(h.SelectScene, SceneNames.FirstHighwayIndex + i);
            // what the road does to the drive, under its name
            UiKit.Text(b.GameObject, label + "SceneEffect", HighwayWeather.All[i].Effect, 20, UiKit.Bottom, new Vector2(0, -18), new Vector2(ssize.X - 16, 28),
                b.LabelColor).RaycastTarget = false;
        }
        UiKit.Button(scenes, "SceneBack", "Back", UiKit.BottomLeft, new Vector2(332, -24), new Vector2(200, 76), UiKit.Card, "arrow-left").Bind(h.Back1);

        // Both options panels are built; EnableMenu picks one by whether the controls are mobile.
        h.optionsMenu = InfoPanel(canvas, "optionsMenu", "Options",
            "Keyboard: W and S for speed, A and D to change lanes, C for the camera, Escape to pause.", h);
        h.optionsMenu_Mobile = InfoPanel(canvas, "optionsMenu_Mobile", "Options",
            "On screen: the pedals on the right, the arrows on the left. Keys work too: W, S, A, D, C for the camera, Escape to pause.", h);
        h.coinsMenu = InfoPanel(canvas, "coinsMenu", "Coins",
            "Every run pays: distance, each near miss, kilometres above 100 km/h and the wrong side of two way.", h);
        // Found by name, which must match the one the dialog gives its message. When found, the
        // handler's OnEnable replaces the text above with marks worked out for the player's
        // vehicle; when null, that text stays.
        h.CoinsMessage = h.coinsMenu.Scene.Find("coinsMenuMessage")?.GetComponent<UiText>();
        // InfoPanel returns the dialog's root, not its card, so this relies on the order of the
        // root's children.
        h.CoinsText = UiKit.Text(h.coinsMenu.GetChild(0), "CoinsCash", "$0", 52, UiKit.Top, new Vector2(0, 210), new Vector2(500, 64), UiKit.Accent, bold: true);
        h.creditsMenu = InfoPanel(canvas, "creditsMenu", "Credits",
            "Curbside: every road, car, light and sound here is made in code.", h);

        var loading = UiKit.Fill(canvas, "loadingScreen", new Color32(22, 30, 52), new Color32(10, 12, 24)).GameObject;
        UiKit.Text(loading, "HighwayLoadingTitle", "HIGHWAY", 84, UiKit.Center, new Vector2(0, -100), new Vector2(900, 110), UiKit.Accent, bold: true);
        UiKit.Text(loading, "HighwayLoadingHint", "Tip: pass close to traffic at speed for a near miss.", 26, UiKit.Center, new Vector2(0, -20), new Vector2(1000, 40), UiKit.Muted);
        var bar = UiKit.Slider(loading, "loadingBar", UiKit.Center, new Vector2(0, 70), new Vector2(760, 26));
        bar.ShowKnob = false;
        // The bar only displays: the handler writes the load's progress into it on each update.
        bar.Interactable = false;
        h.loadingBar = bar;
        h.loadingScreen = loading;

        h.submodsSelectionMenu = modes;
        h.subModeSeletionScript = m.Script;
        h.sceneSelectionMenu = scenes;
        foreach (var p in new[] { modes, scenes, h.optionsMenu, h.optionsMenu_Mobile, h.coinsMenu, h.creditsMenu, loading }) p.SetActive(false);
        m.Script.SetActive(false);
        // Attached after the lists and coin labels are filled, because the handler's OnEnable
        // reads them.
        m.Script.AddComponent(h);
        m.Panel = modes;
        m.Handler = h;
        return m;
    }

    /// <summary>The way back from the sub-menu: the mode selection's panel and its controller's object.</summary>
    public void Link(GameObject modeSelectionPanel, GameObject modeSelectionScript)
    {
        // Back shows these two objects after hiding the sub-menu; while they are null it skips
        // them and no panel takes its place.
        Handler.ModeSelection = modeSelectionPanel;
        Handler.ModeSelectionScripts = modeSelectionScript;
    }

    private static void Shade(GameObject panel)
    {
        var dim = UiKit.Fill(panel, panel.Name + "Shade", new Color32(10, 10, 20, 150));
        dim.RaycastTarget = false;
    }

    /// <summary>
    /// Returns the root, so that hiding it takes the card and its Back button along. That button
    /// leads to the sub-mode choice.
    /// </summary>
    private static GameObject InfoPanel(GameObject canvas, string name, string title, string text, HighwayMainMenuHandler h)
    {
        var (root, card) = MenuWidgets.Dialog(canvas, name, title, text, new Vector2(640, 420), Vector2.Zero);
        UiKit.Button(card, name + "Back", "Back", UiKit.Bottom, new Vector2(0, -28), new Vector2(240, 76), UiKit.Card, "arrow-left").Bind(h.OpenSubModes);
        return root;
    }

    /// <summary>
    /// Adds the handler's field name as a second name for the label and returns the same label, so
    /// it can be assigned in one step.
    /// </summary>
    private static UiText Wired(UiText t, string field)
    {
        t.GameObject.Alias(field);
        return t;
    }
}
