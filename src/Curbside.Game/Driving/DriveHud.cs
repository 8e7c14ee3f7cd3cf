/*
 * Builds the driving screen in code and hands its widgets out through public fields, so
 * controllers can bind, fill, show and hide them. Build runs once per scene: it makes the Hud
 * canvas with the readouts, popups and start button, then the Dialogs canvas with the pause
 * dialog. Objective hangs further dialogs on that second canvas, so it needs a HUD that Build has
 * returned. Many parts start inactive and wait for other code to activate them. The popups share
 * one PopRows component on the Hud canvas, which must exist before the first popup is made.
 */
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Kits.Behaviours;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// The screen while driving: level number, score, clock, fuel and health down the left, the pickup effects,
/// the start-engine button, and a top canvas for dialogs. Controllers bind the buttons.
/// </summary>
public sealed class DriveHud
{
    /// <summary>
    /// The null! fields are filled by Build alone; an instance made directly with new holds nulls
    /// in them.
    /// </summary>
    public GameObject Canvas = null!, Dialogs = null!;
    public UiText LevelNo = null!;
    public UiButton Info = null!;
    public GameObject ScoreBar = null!, Timebar = null!, FuelBar = null!, HealthBar = null!;
    public UiText ScoreTxt = null!, TimeTxt = null!, Goal = null!;
    public UiImage FuelFill = null!, HealthFill = null!;
    public GameObject OutofFuel = null!, TankIsFull = null!, CoinImg = null!, FadeImg = null!;
    public GameObject WellDone = null!, CoinParticle = null!, GiftParticle = null!, Congrat = null!;
    public GameObject Green = null!, Blue = null!, Purple = null!, Star = null!;
    /// <summary>
    /// Build adds three popups, in the order of its word list; the element type also admits null,
    /// so readers should check an entry before using it.
    /// </summary>
    public readonly List<GameObject?> Spells = new();
    public GameObject StartEnginePanel = null!;
    public UiButton StartEngineBtn = null!;
    /// <summary>The speed in km/h, at the bottom between the steering and the pedals.</summary>
    public UiText SpeedTxt = null!;
    public GameObject EngineOff = null!, EngineStarting = null!;
    public GameObject PauseDialog = null!;
    public UiButton Resume = null!, Restart = null!, Home = null!;
    /// <summary>The pause button while the taxi waits at the kerb for its guest (the driving controls are away then).</summary>
    public UiButton RidePause = null!;
    public UiText RidePauseKey = null!;

    private static readonly Color32 Chip = new(20, 24, 38, 200);
    private static readonly Color32 KeyInk = new(24, 28, 40, 170);

    /// <summary>
    /// The title is only the caption on the level card. No click is bound here:
    /// DriveRig.AddController binds the start and pause menu buttons once the controller exists.
    /// </summary>
    public static DriveHud Build(Scene scene, string title)
    {
        var h = new DriveHud();
        // The dialogs' canvas below gets 20 against this 5, which keeps dialogs above the
        // readouts.
        h.Canvas = UiKit.Canvas(scene, "Hud", 5);
        var c = h.Canvas;
        h.FadeImg = UiKit.Fill(c, "FadeImg", new Color32(6, 8, 14)).GameObject;
        h.FadeImg.SetActive(false);

        var card = UiKit.Panel(c, "LevelCard", new Vector2(230, 60), Chip, UiKit.TopLeft, new Vector2(16, 16));
        card.RaycastTarget = false;
        UiKit.Text(card.GameObject, "LevelLabel", title, 24, UiKit.TopLeft, new Vector2(16, 0), new Vector2(110, 60), UiKit.Muted,
            TextAlign.Left);
        h.LevelNo = UiKit.Text(card.GameObject, "levelNoTxt", "", 34, UiKit.TopLeft, new Vector2(104, 0), new Vector2(60, 60),
            UiKit.Accent, TextAlign.Left, bold: true);
        h.Info = UiKit.Button(card.GameObject, "InfoButton", "?", UiKit.TopRight, new Vector2(-8, 8), new Vector2(44, 44),
            new Color32(60, 80, 130));

        // The left column steps by 60 for bars 50 high, leaving gaps of 10. The level card ends at
        // 16 + 60 = 76, so the first bar at 88 clears it by 12; a taller card or bar means moving
        // every offset below it.
        h.ScoreBar = Chip_(c, "ScoreBar", 88, "coin", out h.ScoreTxt, "0");
        h.Timebar = Chip_(c, "Timebar", 148, "clock", out h.TimeTxt, "");
        h.FuelBar = Gauge(c, "FuelBar", 208, "fuel", new Color32(255, 150, 40), out h.FuelFill);
        h.HealthBar = Gauge(c, "HealthBar", 268, "health", new Color32(80, 220, 110), out h.HealthFill);
        // Both notes are children of the fuel bar, so they can appear only while the bar itself is
        // active. They occupy the same spot, so only one should be active at a time.
        h.OutofFuel = Note(h.FuelBar, "OutofFuel", "Low fuel!", UiKit.Stop);
        h.TankIsFull = Note(h.FuelBar, "TankIsFull", "Tank is full", UiKit.Go);

        // where the ride goes next, under the reset and pause buttons
        var goal = UiKit.Panel(c, "GoalBar", new Vector2(460, 46), Chip, UiKit.Top, new Vector2(0, 106));
        goal.RaycastTarget = false;
        h.Goal = UiKit.Text(goal.GameObject, "GoalText", "", 28, UiKit.Center, Vector2.Zero, new Vector2(440, 46), UiKit.Accent, bold: true);
        // What is hidden is the panel, while the Goal field holds the text inside it. Setting the
        // text alone shows nothing; the panel around it has to be activated too.
        goal.GameObject.SetActive(false);

        h.CoinImg = Icon(c, "CoinImg", "coin", UiKit.TopLeft, new Vector2(250, 86), 56);
        // Must come before the first Pop call, which looks this component up on the canvas and
        // would fail on null without it.
        var rows = c.AddComponent<PopRows>();
        h.CoinParticle = Pop(c, "CoinParticle", "+10", UiKit.Accent);
        h.GiftParticle = Pop(c, "GiftParticle", "Gift! +10", new Color32(255, 120, 170));
        h.Green = Pop(c, "GreenDiamondParticle", "Green gem +10", new Color32(80, 230, 130));
        h.Blue = Pop(c, "SkyBlueDiamondParticle", "Blue gem +10", new Color32(90, 200, 255));
        h.Purple = Pop(c, "PurpleDiamondParticle", "Purple gem +10", new Color32(200, 120, 255));
        h.Star = Pop(c, "StarParticle", "Star +10", new Color32(255, 230, 80));
        h.WellDone = Pop(c, "wellDonePartice", "Refuelled!", UiKit.Go);
        h.Congrat = Pop(c, "CongratParticle", "Thank you, driver!", UiKit.Accent, 54);
        // Pop has just added the Flash, so its time can be changed here; the other popups keep the
        // component's default.
        h.Congrat.GetComponent<Flash>()!.Seconds = 2.2f;
        string[] spells = { "Bonus!", "Super!", "Great!" };
        for (var i = 0; i < spells.Length; i++) h.Spells.Add(Pop(c, "SpellParticle" + i, spells[i], new Color32(150, 220, 255)));

        // where the driving controls' pause button stands
        h.RidePause = UiKit.Button(c, "RidePause", "", UiKit.Top, new Vector2(56, 16), new Vector2(96, 80), new Color32(30, 34, 46, 150), "pause");
        h.RidePause.Pivot = new Vector2(0.5f, 0f);
        h.RidePauseKey = UiKit.Text(h.RidePause.GameObject, "RidePauseKey", "Esc", 17, UiKit.Bottom, new Vector2(0, -3), new Vector2(88, 22),
            new Color32(255, 255, 255, 210), bold: true);
        // The key label and its button are hidden separately: activating the button does not bring
        // up the label, which needs its own activation.
        h.RidePauseKey.GameObject.SetActive(false);
        h.RidePause.GameObject.SetActive(false);

        var speedo = UiKit.Panel(c, "Speedometer", new Vector2(200, 52), Chip, UiKit.Bottom, new Vector2(0, -8));
        speedo.RaycastTarget = false;
        h.SpeedTxt = UiKit.Text(speedo.GameObject, "SpeedTxt", "0", 36, UiKit.TopLeft, new Vector2(10, 0), new Vector2(104, 52), UiKit.Light,
            TextAlign.Right, bold: true);
        UiKit.Text(speedo.GameObject, "SpeedUnit", "km/h", 24, UiKit.TopLeft, new Vector2(122, 0), new Vector2(72, 52), UiKit.Muted,
            TextAlign.Left);
        // The R shares the left end of the readout's box (8 to 38 against 10 to 114); right
        // alignment keeps the digits at the other end.
        var gear = UiKit.Text(speedo.GameObject, "ReverseGear", "R", 30, UiKit.TopLeft, new Vector2(8, 0), new Vector2(30, 52), UiKit.Accent,
            TextAlign.Left, bold: true);
        gear.GameObject.SetActive(false);
        var meter = speedo.GameObject.AddComponent<Speedometer>();
        meter.Readout = h.SpeedTxt;
        meter.Reverse = gear.GameObject;

        h.StartEnginePanel = MenuWidgets.Layer(c, "StartEnginePanel");
        h.StartEngineBtn = UiKit.Button(h.StartEnginePanel, "StartEngineBtn", "", UiKit.Bottom, new Vector2(0, -60),
            new Vector2(320, 110), UiKit.Go);
        // Half the button's height of 110, so both ends are full half circles; change the two
        // together.
        h.StartEngineBtn.CornerRadius = 55;
        // found by its words too ("click START ENGINE"), and started by the throttle
        h.StartEngineBtn.GameObject.Alias("START ENGINE");
        h.StartEngineBtn.GameObject.AddComponent<ThrottleStartsEngine>();
        var off = UiKit.Text(h.StartEngineBtn.GameObject, "EngineOff", "START ENGINE", 34, UiKit.Center, new Vector2(0, -8), new Vector2(300, 90),
            UiKit.Ink, bold: true);
        // The words cover most of the button, so they must let the pointer through to it.
        off.RaycastTarget = false;
        // the keyboard's way in, for a player who has not touched the mouse
        var engineKey = UiKit.Text(off.GameObject, "EngineKey", ConfirmKeyHint.Keyboard, 18, UiKit.Bottom, new Vector2(0, 4), new Vector2(200, 24),
            KeyInk, bold: true);
        engineKey.RaycastTarget = false;
        // Rewrites the label each frame from the last used input, so the text given above is only
        // its first value. It needs the UiText on the same object. As a child of the EngineOff
        // face, the hint disappears with it when the engine starts.
        engineKey.GameObject.AddComponent<ConfirmKeyHint>();
        h.EngineOff = off.GameObject;
        var starting = UiKit.Text(h.StartEngineBtn.GameObject, "EngineStarting", "Starting...", 34, UiKit.Center, Vector2.Zero,
            new Vector2(300, 90), UiKit.Ink, bold: true);
        starting.RaycastTarget = false;
        // The two faces lie on the same button; DrivingController.StartTheEngine swaps them by
        // hiding EngineOff and showing this one.
        starting.GameObject.SetActive(false);
        h.EngineStarting = starting.GameObject;

        h.Dialogs = UiKit.Canvas(scene, "Dialogs", 20);
        var (pause, pauseCard) = MenuWidgets.Dialog(h.Dialogs, "pauseDialog", "Paused", "", new Vector2(460, 420), Vector2.Zero);
        h.PauseDialog = pause;
        // The three buttons step by 96: 76 of height and a gap of 20. The last ends at 292 + 76 =
        // 368, inside the card's 420.
        h.Resume = UiKit.Button(pauseCard, "ResumeButton", "Resume", UiKit.Top, new Vector2(0, 100), new Vector2(320, 76), UiKit.Go, "play");
        h.Restart = UiKit.Button(pauseCard, "RestartButton", "Restart", UiKit.Top, new Vector2(0, 196), new Vector2(320, 76), UiKit.Accent,
            "restart");
        h.Home = UiKit.Button(pauseCard, "HomeButton", "Home", UiKit.Top, new Vector2(0, 292), new Vector2(320, 76),
            new Color32(90, 110, 150), "home");
        return h;
    }

    /// <summary>An objective dialog: a title, the sentence and an OK button.</summary>
    public GameObject Objective(string name, string title, string sentence, Action ok)
    {
        var (root, card) = MenuWidgets.Dialog(Dialogs, name, title, sentence, new Vector2(760, 360), Vector2.Zero);
        // The message is looked up by a name derived from the dialog's, so each dialog needs its
        // own name. If none is found, the size is left as it was.
        var text = card.Scene.Find(name + "Message")?.GetComponent<UiText>();
        if (text != null) text.Size = new Vector2(700, 150);
        // The name plus "Ok" is a contract with ButtonTapper, which finds "FreeModeObjectiveOk"
        // and "ObjectiveDialog1Ok", "ObjectiveDialog2Ok" and so on until a number is missing.
        // Renaming a dialog or skipping a number stops the built-in driver from tapping it.
        var button = UiKit.Button(card, name + "Ok", "OK", UiKit.Bottom, new Vector2(0, -28), new Vector2(240, 76), UiKit.Go, "check");
        button.Bind(ok);
        var key = UiKit.Text(button.GameObject, name + "Key", ConfirmKeyHint.Keyboard, 18, new Vector2(1f, 0.5f), new Vector2(88, 0), new Vector2(80, 24),
            UiKit.Muted, TextAlign.Left, bold: true);
        key.RaycastTarget = false;
        key.GameObject.AddComponent<ConfirmKeyHint>();
        return root;
    }

    /// <summary>
    /// The underscore keeps the method apart from the Chip colour, since a class cannot have a
    /// field and a method of one name. The caller gets the text to write into and the root to show.
    /// </summary>
    private static GameObject Chip_(GameObject c, string name, float y, string icon, out UiText text, string value)
    {
        var p = UiKit.Panel(c, name, new Vector2(200, 50), Chip, UiKit.TopLeft, new Vector2(16, y));
        p.RaycastTarget = false;
        Icon(p.GameObject, name + "Icon", icon, UiKit.TopLeft, new Vector2(10, 7), 36);
        text = UiKit.Text(p.GameObject, name + "Text", value, 32, UiKit.TopLeft, new Vector2(56, 0), new Vector2(136, 50), UiKit.Light,
            TextAlign.Left, bold: true);
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    /// <summary>
    /// Two bars of equal place and size: a faint one that stays full as the track, and the coloured
    /// one handed out. Its FillAmount is a share of the 160 width, so 0.5 covers 80.
    /// </summary>
    private static GameObject Gauge(GameObject c, string name, float y, string icon, Color32 color, out UiImage fill)
    {
        var p = UiKit.Panel(c, name, new Vector2(230, 50), Chip, UiKit.TopLeft, new Vector2(16, y));
        p.RaycastTarget = false;
        Icon(p.GameObject, name + "Icon", icon, UiKit.TopLeft, new Vector2(10, 7), 36);
        var back = UiKit.Bar(p.GameObject, name + "Back", UiKit.TopLeft, new Vector2(56, 16), new Vector2(160, 18), new Color32(255, 255, 255, 40));
        back.FillAmount = 1f;
        fill = UiKit.Bar(p.GameObject, name + "Fill", UiKit.TopLeft, new Vector2(56, 16), new Vector2(160, 18), color);
        fill.FillAmount = 1f;
        p.GameObject.SetActive(false);
        return p.GameObject;
    }

    /// <summary>
    /// The offset of 240 puts the note 10 beyond the right edge of a gauge, which is 230 wide.
    /// </summary>
    private static GameObject Note(GameObject bar, string name, string text, Color32 color)
    {
        var t = UiKit.Text(bar, name, text, 24, UiKit.TopLeft, new Vector2(240, 0), new Vector2(200, 50), color, TextAlign.Left, bold: true);
        t.GameObject.SetActive(false);
        return t.GameObject;
    }

    private static GameObject Icon(GameObject parent, string name, string icon, Vector2 anchor, Vector2 offset, float size)
    {
        var i = parent.Scene.CreateObject(name, parent).AddComponent<UiImage>();
        UiKit.Place(i, anchor, offset, new Vector2(size, size));
        i.Icon = icon;
        i.RaycastTarget = false;
        // The coin stands alone on the canvas and is hidden by its name, so renaming it would
        // leave it showing from the start. The icons inside chips and gauges stay active and are
        // hidden by their bar.
        if (name == "CoinImg") i.GameObject.SetActive(false);
        return i.GameObject;
    }

    /// <summary>Where a popup's box is highest, at the end of its rise: clear of the goal line above it.</summary>
    public const float PopTop = 170f;

    /// <summary>
    /// The popup starts Flash.Rise below PopTop and climbs to 170, which leaves 18 between it and
    /// the goal line's end at 152.
    /// </summary>
    private static GameObject Pop(GameObject c, string name, string text, Color32 color, float size = 40)
    {
        // under the goal line (it ends at 152), even at the top of the rise
        var t = UiKit.Text(c, name, text, size, UiKit.Top, new Vector2(0, PopTop + Flash.Rise), new Vector2(700, 70), color, bold: true);
        t.RaycastTarget = false;
        t.Outline = true;
        t.GameObject.AddComponent<Flash>();
        t.GameObject.SetActive(false);
        // Registers the popup with the canvas's shared PopRows, so c must be the canvas that Build
        // gave that component.
        c.GetComponent<PopRows>()!.Add(t.GameObject);
        return t.GameObject;
    }
}
