/*
 * Builds the canvases of a highway run in code and hands the finished objects to the components
 * that drive them. Build is the entry: it makes the driving screen, the pause menu and the results
 * in turn, then connects the loading screens and gives the results panel to the run's handler. The
 * mode's row shapes what is made: its rules decide on the mode chip, the checkpoint texts and the
 * wrong-side row, and its label names the mode on the pause and results cards. Parts that show
 * only at certain moments are created up front, stored in a component's field and switched off, so
 * later code just switches them on.
 */
using System.Numerics;
using Curbside.Game.Content.Highway;
using Curbside.Game.Content.Ui;
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>The screens of a highway run: the driving screen, the pause menu, the results and the loading screens.</summary>
internal static class HighwayScreens
{
    /// <summary>
    /// Backs the score, speed and mode panels of the dashboard, so a change here recolours the
    /// three together.
    /// </summary>
    private static readonly Color32 Chip = new(16, 20, 34, 210);

    /// <summary>
    /// Expects a handler that is already in the scene and the same row the road was laid out from;
    /// with a different row the dashboard and results would describe rules the road does not have.
    /// </summary>
    public static void Build(Scene scene, HighwayGamePlayHandler handler, HighwayModeRow row)
    {
        var gameplay = scene.CreateObject("gameplayCanvas");
        // The dashboard and the driving controls are both parented to this object, so the handler
        // shows or hides them together with one switch.
        handler.gameplayCanvas = gameplay;
        var hud = UiKit.Canvas(scene, "HighwayHud", 5);
        hud.SetParent(gameplay, false);
        Dashboard(hud, row.Rules);
        var controls = DrivingControls.Create(scene);
        controls.GameObject.SetParent(gameplay, false);
        controls.Reset.GameObject.SetActive(false);
        gameplay.SetActive(false); // the controller switches it on at its first frame

        var options = Pause(scene, handler, row);
        // The on-screen pause goes through BackOrPause rather than straight to the handler, so a
        // press while the options are open returns to the pause buttons instead of resuming the
        // run.
        controls.PausePressed += options.BackOrPause;
        var results = Results(scene, handler, row);
        var loading = UiKit.Canvas(scene, "LoadingCanvas", 30);
        LoadingScreenBuilder.Wire(handler, loading);
        // The pause menu has its own way to the main menu and reaches its loading panels through
        // null checks, so without this wiring that exit would still run but show no loading
        // screen.
        LoadingScreenBuilder.Wire(options, loading);
        // Copies the reference the handler holds at this moment, so it has to stay below the
        // handler's Wire call.
        results.LoadingAdsPanel = handler.LoadingAdsPanel;
        handler.ResultsPanel = results;
    }

    /// <summary>
    /// Creates the HighwayDashboard on the hud and fills its fields with the texts made here; the
    /// component changes the figures afterwards, while the captions and units stay as written.
    /// </summary>
    private static void Dashboard(GameObject hud, HighwayRules rules)
    {
        var scene = hud.Scene;
        var dash = hud.AddComponent<HighwayDashboard>();
        var card = UiKit.Panel(hud, "ScoreCard", new Vector2(250, 112), Chip, UiKit.TopLeft, new Vector2(16, 16));
        // The dashboard panels only display, so they are kept from catching pointer input that is
        // meant for the controls on the same screen.
        card.RaycastTarget = false;
        UiKit.Text(card.GameObject, "ScoreLabel", "SCORE", 22, UiKit.TopLeft, new Vector2(18, 8), new Vector2(200, 28), UiKit.Muted, TextAlign.Left, true);
        dash.Score = new DigitsLabel(DigitsLabel.Slots(card.GameObject, "ScoreDigit", 7, 24, 46, 40, new Vector2(190, 32), UiKit.Accent, true));
        dash.Distance = new DigitsLabel(DigitsLabel.Slots(card.GameObject, "DistanceDigit", 5, 13, 28, 24, new Vector2(180, 78), UiKit.Light, false), 1);
        UiKit.Text(card.GameObject, "DistanceUnit", "km", 22, UiKit.TopLeft, new Vector2(186, 78), new Vector2(50, 28), UiKit.Muted, TextAlign.Left);

        var speed = UiKit.Panel(hud, "Speedometer", new Vector2(230, 96), Chip, UiKit.Bottom, new Vector2(0, -18));
        speed.CornerRadius = 30;
        speed.RaycastTarget = false;
        dash.SpeedText = UiKit.Text(speed.GameObject, "SpeedText", "0", 56, UiKit.Center, new Vector2(-40, -4), new Vector2(130, 70), UiKit.Light, TextAlign.Right, true);
        UiKit.Text(speed.GameObject, "SpeedUnit", "km/h", 24, UiKit.Center, new Vector2(72, 12), new Vector2(80, 30), UiKit.Muted, TextAlign.Left);

        var modeChip = UiKit.Panel(hud, "ModeChip", new Vector2(250, 96), Chip, UiKit.TopRight, new Vector2(-16, 16));
        modeChip.RaycastTarget = false;
        dash.ModeGroup = modeChip.GameObject;
        // The caption looks at the clock alone: every mode without one gets ARMS ABOVE, even a
        // mode whose chip is then hidden.
        dash.ModeLabel = UiKit.Text(modeChip.GameObject, "ModeLabel", rules.Clock ? "TIME" : "ARMS ABOVE", 20, UiKit.Top, new Vector2(0, 8), new Vector2(240, 26), UiKit.Muted, bold: true);
        dash.ModeText = UiKit.Text(modeChip.GameObject, "ModeText", "", 42, UiKit.Top, new Vector2(0, 34), new Vector2(240, 52),
            rules.Clock ? UiKit.Accent : UiKit.Stop, bold: true);
        // The chip is made for every mode, so the dashboard's mode fields are filled in each case;
        // the rules decide only whether it starts visible.
        modeChip.GameObject.SetActive(rules.EndsByRule);

        // CheckpointText is assigned only in this branch, so code that uses it must allow for it
        // being unset in modes without a clock.
        if (rules.Clock)
        {
            // The text follows the player's constant, rounded to whole seconds: a bonus of 12.6
            // would read "+13 s". It sits at 118, just under the mode chip, which starts at 16 and
            // is 96 high and so ends at 112.
            var bonus = UiKit.Text(hud, "CheckpointBonus", "+" + HighwayPlayer.CheckpointBonus.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s",
                44, UiKit.TopRight, new Vector2(-16, 118), new Vector2(250, 56), UiKit.Go, bold: true);
            bonus.Outline = true;
            bonus.RaycastTarget = false;
            bonus.GameObject.SetActive(false);
            dash.CheckpointText = bonus;
        }

        var popups = scene.CreateObject("NearMissPopups", hud).AddComponent<NearMissPopup>();
        // The two sides mirror each other about the middle of the screen, 0.22 either way, and
        // each chain mark takes the same anchor as its pop-up. Move an anchor in both places or
        // the mark drifts away from its pop-up.
        popups.Left = Popup(hud, "NearMissLeft", new Vector2(0.28f, 0.42f));
        popups.Right = Popup(hud, "NearMissRight", new Vector2(0.72f, 0.42f));
        popups.LeftChain = ChainMark(hud, "NearMissChainLeft", new Vector2(0.28f, 0.42f));
        popups.RightChain = ChainMark(hud, "NearMissChainRight", new Vector2(0.72f, 0.42f));
        var chime = popups.GameObject.AddComponent<Curbside.Runtime.Audio.AudioSource>();
        // Without a sound bank the clip is null, and the source is still created and handed over.
        chime.Clip = Content.Sounds.GameSounds.Bank?.Chain;
        popups.ChainSound = chime;

        var count = UiKit.Text(hud, "Countdown", "3", 120, UiKit.Center, new Vector2(0, -80), new Vector2(400, 150), UiKit.Accent, bold: true);
        count.Outline = true;
        count.RaycastTarget = false;
        // The countdown component lives on the text's own object and is given that text to write
        // to; the "3" is only the starting content.
        count.GameObject.AddComponent<HighwayCountdown>().Text = count;
    }

    /// <summary>
    /// Starts empty and switched off; NearMissPopup receives the text through its Left or Right
    /// field.
    /// </summary>
    private static UiText Popup(GameObject hud, string name, Vector2 anchor)
    {
        var t = UiKit.Text(hud, name, "", 40, anchor, Vector2.Zero, new Vector2(360, 110), new Color32(120, 255, 160), bold: true);
        t.Outline = true;
        t.RaycastTarget = false;
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>The chain's "x2" beside a pop-up, on its outer side.</summary>
    private static UiText ChainMark(GameObject hud, string name, Vector2 anchor)
    {
        // The side comes from the anchor: 0.28 gives -1 and an offset of -175, to the left, while
        // 0.72 gives +175, to the right. An anchor of exactly 0.5 counts as right.
        var outward = anchor.X < 0.5f ? -1f : 1f;
        var t = UiKit.Text(hud, name, "x2", 56, anchor, new Vector2(outward * 175f, -24f), new Vector2(120, 80), UiKit.Accent, bold: true);
        t.Outline = true;
        t.RaycastTarget = false;
        t.GameObject.SetActive(false);
        return t;
    }

    /// <summary>
    /// Makes one dialog card with two layers in the same space, the buttons and the options, which
    /// OptionsMenu swaps so that one shows at a time. The buttons call the returned component,
    /// which must therefore exist before they are bound.
    /// </summary>
    private static HighwayOptionsHandler Pause(Scene scene, HighwayGamePlayHandler handler, HighwayModeRow row)
    {
        var dialogs = UiKit.Canvas(scene, "PauseCanvas", 20);
        var go = scene.CreateObject("HighwayOptionsHandler");
        var options = go.AddComponent<HighwayOptionsHandler>();
        var (menu, card) = MenuWidgets.Dialog(dialogs, "pausedMenu", "Paused", "", new Vector2(520, 600), Vector2.Zero);
        options.pausedMenu = menu;
        UiKit.Text(card, "PauseModeName", row.Label, 22, UiKit.Top, new Vector2(0, 66), new Vector2(460, 26), UiKit.Muted).RaycastTarget = false;
        var buttons = MenuWidgets.Layer(card, "pausedButtons");
        options.pausedButtons = buttons;
        (string Name, string Label, string Icon, Color32 Color, Action Op)[] rows =
        {
            ("ResumeButton", "Resume", "play", UiKit.Go, options.ResumeGame),
            ("RestartButton", "Restart", "restart", UiKit.Accent, options.RestartGame),
            ("OptionsButton", "Options", "gear", UiKit.Sky, options.OpenOptions),
            ("CameraButton", "Camera", "camera", new Color32(120, 110, 200), options.ChangeCamera),
            ("MainMenuButton", "Main Menu", "home", new Color32(90, 110, 150), options.MainMenu),
        };
        // Each button is 76 high on a step of 96, leaving gaps of 20. The fifth starts at 96 + 4 *
        // 96 = 480 and ends at 556, inside the card's 600; a sixth would end at 652, so adding one
        // means a taller card.
        for (var i = 0; i < rows.Length; i++)
            UiKit.Button(buttons, rows[i].Name, rows[i].Label, UiKit.Top, new Vector2(0, 96 + i * 96), new Vector2(340, 76), rows[i].Color, rows[i].Icon)
                .Bind(rows[i].Op);

        var opts = MenuWidgets.Layer(card, "optionsMenu");
        options.optionsMenu = opts;
        UiKit.Text(opts, "OptionsTitle", "Options", 34, UiKit.Top, new Vector2(0, 96), new Vector2(460, 44), UiKit.Light, bold: true);
        // The keys are written out as plain text and not read from any binding, so a changed key
        // has to be changed here too.
        var help = UiKit.Text(opts, "OptionsHelp",
            "W / S  speed up and brake\nA / D  change lanes\nC  chase, far chase or bonnet view\nEscape  pause and resume\n\nPass close to traffic at speed for a near miss.",
            24, UiKit.Top, new Vector2(0, 150), new Vector2(460, 230), UiKit.Muted);
        help.Wrap = true;
        UiKit.Button(opts, "OptionsCamera", "Camera view", UiKit.Top, new Vector2(0, 396), new Vector2(340, 72), new Color32(120, 110, 200), "camera")
            .Bind(options.ChangeCamera);
        UiKit.Button(opts, "OptionsBack", "Back", UiKit.Top, new Vector2(0, 484), new Vector2(340, 72), UiKit.Card, "arrow-left").Bind(options.CloseOptions);
        // Both layers start off; OnPaused switches the buttons on and the options off, so each
        // pause opens on the buttons.
        opts.SetActive(false);
        buttons.SetActive(false);
        return options;
    }

    /// <summary>
    /// The crash banner and the results content are siblings under the panel's root, so either can
    /// show without the other. Fields for a mode's extra figures are set only when its rules call
    /// for them.
    /// </summary>
    private static HighwayGameOverPanel Results(Scene scene, HighwayGamePlayHandler handler, HighwayModeRow row)
    {
        var canvas = UiKit.Canvas(scene, "ResultsCanvas", 15);
        var root = MenuWidgets.Layer(canvas, "HighwayGameOverPanel");
        var panel = root.AddComponent<HighwayGameOverPanel>();

        var crash = UiKit.Panel(root, "CrashImg", new Vector2(560, 150), new Color32(200, 30, 30, 230), UiKit.Center, new Vector2(0, -120));
        crash.CornerRadius = 30;
        crash.RaycastTarget = false;
        var crashText = UiKit.Text(crash.GameObject, "CrashText", "CRASH!", 96, UiKit.Center, Vector2.Zero, new Vector2(540, 130), UiKit.Light, bold: true);
        crashText.Outline = true;
        panel.CrashText = crashText;
        crash.GameObject.SetActive(false);
        panel.CrashImg = crash.GameObject;

        var content = UiKit.Fill(root, "content", new Color32(8, 10, 20, 190));
        panel.content = content.GameObject;
        // the card fits its rows: the wrong side pays only where there is one, and no gap is left where it would be
        var rowCount = row.Rules.Oncoming ? 4 : 3;
        // Adds up the card from top to bottom: 232 above the total strip besides the rows, 52 a
        // row, the strip's 54, a gap of 30, the buttons' 76 and a margin of 24. Three rows give
        // 572 and four give 624. Change a height or offset below and this sum must follow.
        var cardHeight = 232 + rowCount * 52 + 54 + 30 + 76 + 24;
        var card = UiKit.Panel(content.GameObject, "ResultsCard", new Vector2(760, cardHeight), UiKit.Card, UiKit.Center, new Vector2(0, 20));
        card.CornerRadius = 30;
        card.Border = new Color32(255, 184, 28, 160);
        var c = card.GameObject;
        panel.Headline = UiKit.Text(c, "Headline", "CRASHED", 44, UiKit.Top, new Vector2(0, 20), new Vector2(700, 56), UiKit.Stop, bold: true);
        UiKit.Text(c, "ResultsModeName", row.Label, 22, UiKit.TopLeft, new Vector2(30, 84), new Vector2(200, 30), UiKit.Muted, TextAlign.Left, true);
        UiKit.Text(c, "ScoreCaption", "SCORE", 24, UiKit.Top, new Vector2(0, 84), new Vector2(300, 30), UiKit.Muted, bold: true);
        panel.totalScore = Counting(UiKit.Text(c, "totalScore", "0", 60, UiKit.Top, new Vector2(0, 110), new Vector2(500, 70), UiKit.Accent, bold: true));
        var badge = UiKit.Panel(c, "NewBestBadge", new Vector2(170, 46), UiKit.Go, UiKit.TopRight, new Vector2(-30, 124));
        badge.CornerRadius = 23;
        badge.RaycastTarget = false;
        UiKit.Text(badge.GameObject, "NewBestText", "NEW BEST!", 26, UiKit.Center, Vector2.Zero, new Vector2(170, 46), UiKit.Light, bold: true).RaycastTarget = false;
        // The badge has the longest delay on the card: rows take 0.08 times their index, the total
        // 0.35, the buttons 0.45 and 0.55, then this 0.6.
        badge.GameObject.AddComponent<SlideIn>().Delay = 0.6f;
        badge.GameObject.SetActive(false);
        panel.NewBestBadge = badge.GameObject;
        if (row.Rules.Clock)
        {
            panel.CheckpointsText = UiKit.Text(c, "CheckpointsPassed", "0 checkpoints", 22, UiKit.TopLeft, new Vector2(30, 132), new Vector2(220, 30), UiKit.Light,
                TextAlign.Left, true);
            panel.CheckpointsText.RaycastTarget = false;
        }

        UiKit.Text(c, "ValueHeader", "RESULT", 20, UiKit.TopLeft, new Vector2(330, 196), new Vector2(160, 26), UiKit.Muted, TextAlign.Right, true);
        // Headers are placed on the card, but the figures sit inside strips that start 30 in. The
        // cash figures end at 30 + 550 + 136 = 716, under a header ending at 720, so moving a
        // column in Row means moving its header by hand.
        UiKit.Text(c, "MoneyHeader", "CASH", 20, UiKit.TopLeft, new Vector2(560, 196), new Vector2(160, 26), UiKit.Muted, TextAlign.Right, true);
        (UiText Value, UiText Money) Row(string label, string unit, string value, string money, int k)
        {
            // The zero-based index k sets both the height and the slide-in delay: k = 2 gives 330
            // and 0.16. The value and money arguments are object names, not figures; both texts
            // start at "0".
            var y = 226 + k * 52;
            var strip = UiKit.Panel(c, label.Replace(" ", "") + "Row", new Vector2(700, 44), new Color32(255, 255, 255, 14), UiKit.TopLeft, new Vector2(30, y));
            strip.RaycastTarget = false;
            strip.Shadow = false;
            UiKit.Text(strip.GameObject, label.Replace(" ", "") + "Label", label, 26, UiKit.TopLeft, new Vector2(16, 0), new Vector2(260, 44), UiKit.Light, TextAlign.Left);
            var v = Counting(UiKit.Text(strip.GameObject, value, "0", 28, UiKit.TopLeft, new Vector2(250, 0), new Vector2(180, 44), UiKit.Light, TextAlign.Right, true));
            UiKit.Text(strip.GameObject, value + "Unit", unit, 20, UiKit.TopLeft, new Vector2(436, 4), new Vector2(50, 40), UiKit.Muted, TextAlign.Left);
            UiKit.Text(strip.GameObject, money + "Sign", "$", 26, UiKit.TopLeft, new Vector2(520, 0), new Vector2(30, 44), UiKit.Go, TextAlign.Right, true);
            var m = Counting(UiKit.Text(strip.GameObject, money, "0", 28, UiKit.TopLeft, new Vector2(550, 0), new Vector2(136, 44), UiKit.Go, TextAlign.Right, true));
            strip.GameObject.AddComponent<SlideIn>().Delay = 0.08f * k;
            return (v, m);
        }
        (panel.totalDistance, panel.totalDistanceMoney) = Row("Distance", "km", "totalDistance", "totalDistanceMoney", 0);
        (panel.totalNearMiss, panel.totalNearMissMoney) = Row("Near misses", "", "totalNearMiss", "totalNearMissMoney", 1);
        (panel.totalOverspeed, panel.totalOverspeedMoney) = Row("High speed", "km", "totalOverspeed", "totalOverspeedMoney", 2);
        // Counts the rows made so far. The wrong-side row takes index 3 and raises the count to 4,
        // which moves the total strip from 388 to 440 and keeps it 14 below the last row. In modes
        // without oncoming traffic the wrong-side fields stay unset here.
        var rows = 3;
        if (rowCount > 3)
            (panel.totalOppositeDirection, panel.totalOppositeDirectionMoney) = Row("Wrong side", "km", "totalOppositeDirection", "totalOppositeDirectionMoney", rows++);
        var totalStrip = UiKit.Panel(c, "TotalRow", new Vector2(700, 54), new Color32(64, 196, 110, 40), UiKit.TopLeft, new Vector2(30, 232 + rows * 52));
        totalStrip.RaycastTarget = false;
        UiKit.Text(totalStrip.GameObject, "TotalLabel", "Earned", 30, UiKit.TopLeft, new Vector2(16, 0), new Vector2(260, 54), UiKit.Light, TextAlign.Left, true);
        UiKit.Text(totalStrip.GameObject, "totalMoneySign", "$", 34, UiKit.TopLeft, new Vector2(470, 0), new Vector2(40, 54), UiKit.Go, TextAlign.Right, true);
        panel.totalMoney = Counting(UiKit.Text(totalStrip.GameObject, "totalMoney", "0", 36, UiKit.TopLeft, new Vector2(510, 0), new Vector2(176, 54), UiKit.Go, TextAlign.Right, true));
        totalStrip.GameObject.AddComponent<SlideIn>().Delay = 0.35f;

        var restart = UiKit.Button(c, "ResultsRestart", "Restart", UiKit.Bottom, new Vector2(-150, -24), new Vector2(260, 76), UiKit.Accent, "restart");
        // The results buttons call the run's handler directly, not the pause menu's methods of the
        // same names.
        restart.Bind(handler.RestartGame);
        restart.GameObject.AddComponent<SlideIn>().Delay = 0.45f;
        var home = UiKit.Button(c, "ResultsMainMenu", "Main Menu", UiKit.Bottom, new Vector2(150, -24), new Vector2(260, 76), UiKit.Go, "home");
        home.Bind(handler.MainMenu);
        home.GameObject.AddComponent<SlideIn>().Delay = 0.55f;
        // Only the content is switched off; the root that carries the panel component stays
        // active.
        content.GameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Adds the count-up component to the text's object and returns the same text, so a call can
    /// wrap the creation and assign the result in one expression.
    /// </summary>
    private static UiText Counting(UiText t)
    {
        t.GameObject.Alias(t.GameObject.Name);
        t.GameObject.AddComponent<CountUpNumber>();
        return t;
    }
}
