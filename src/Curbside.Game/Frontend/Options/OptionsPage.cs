/*
 * Builds the options dialog and hands its controls to the OptionsMenu that drives it. Build makes
 * the card, then a tab button and an empty page for each tab name, lets one builder fill each
 * page, and adds the status line and the Reset and Back buttons shared by the pages. The builders
 * bind each button to an OptionsMenu method with a number, usually its place in a row, so the
 * order of labels here must match the numbers those methods expect. Values and rings stay blank
 * until OptionsMenu.Open refreshes them.
 */
using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Runtime;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend.Options;

/// <summary>
/// The settings' second page: tabs for controls, display, sound and camera over one card, every choice saved at once.
/// Reached from the settings' Options button; Back (or Escape) returns to the settings.
/// </summary>
public static class OptionsPage
{
    /// <summary>
    /// The order is the tab number: Build fills the pages by these indexes, and OptionsMenu shows
    /// the reset button on tab 0.
    /// </summary>
    public static readonly string[] TabNames = { "Controls", "Display", "Sound", "Camera", "Access" };
    /// <summary>
    /// One label per GameAction in the order of the enum, because both the rows and the swap
    /// message look labels up by the action's number.
    /// </summary>
    public static readonly string[] ActionLabels =
        { "Accelerate", "Brake / reverse", "Steer left", "Steer right", "Handbrake", "Horn", "Reset", "Pause", "Camera", "Full screen" };

    private static readonly Vector2 CardSize = new(1180, 660);
    private const float ContentTop = 150;

    public static OptionsMenu Build(GameObject canvas, MainMenuScript menu)
    {
        var (root, card) = MenuWidgets.Dialog(canvas, "OptionsPanel", "Options", "", CardSize, new Vector2(0, 16));
        // opaque: the settings card lies right under it
        var face = card.GetComponent<UiPanel>()!;
        face.Color = face.Color with { A = 255 };
        // The controller sits on the dialog's root, so switching its own GameObject on or off
        // shows or hides the page.
        var options = root.AddComponent<OptionsMenu>();
        options.Menu = menu;

        options.Tabs = new UiButton[TabNames.Length];
        options.Pages = new GameObject[TabNames.Length];
        var tabW = 196f;
        // Centres the row: five tabs 212 apart start at -424 and end at 424.
        var left = -(TabNames.Length - 1) * (tabW + 16) / 2;
        for (var i = 0; i < TabNames.Length; i++)
        {
            var tab = UiKit.Button(card, "Tab" + TabNames[i], TabNames[i], UiKit.Top, new Vector2(left + i * (tabW + 16), 80),
                new Vector2(tabW, 52), UiKit.Sky);
            tab.Bind(options.ShowTab, i);
            // The ring has to be the tab's child 0, which is where ShowTab looks for it.
            MenuWidgets.Ring(tab, "Tab" + TabNames[i] + "Mark").SetActive(false);
            options.Tabs[i] = tab;
            var page = options.Pages[i] = card.Scene.CreateObject(TabNames[i] + "Page", card);
            var p = page.AddComponent<UiPanel>();
            p.Stretch = Vector2.Zero;
            p.Color = Runtime.Rendering.Color32.Transparent;
            p.Shadow = false;
            // The page is see-through and laid over the card, so it must not catch clicks meant
            // for the tabs.
            p.RaycastTarget = false;
        }

        // These fill the arrays that Refresh reads without null checks, so all of them must run
        // before the page is first opened.
        BuildControls(options, options.Pages[0]);
        BuildDisplay(options, options.Pages[1]);
        BuildSound(options, options.Pages[2]);
        BuildCamera(options, options.Pages[3]);
        BuildAccess(options, options.Pages[4]);

        // Leaves page 0 as the only one showing, the same tab that Open selects.
        for (var i = 1; i < options.Pages.Length; i++) options.Pages[i].SetActive(false);
        // Placed on the card and not on a page, so it remains visible whichever tab is up.
        options.Status = UiKit.Text(card, "OptionsStatus", "", 24, UiKit.BottomLeft, new Vector2(40, -40), new Vector2(560, 40),
            UiKit.Accent, TextAlign.Left);
        options.ResetButton = UiKit.Button(card, "ResetBindings", "Reset to defaults", UiKit.Bottom, new Vector2(170, -24),
            new Vector2(300, 64), UiKit.Card, "reset");
        options.ResetButton.Bind(options.ResetBindings);
        UiKit.Button(card, "OptionsBack", "Back", UiKit.BottomRight, new Vector2(-40, -24), new Vector2(220, 64), UiKit.Go, "check")
            .Bind(options.Close);
        return options;
    }

    private static UiText Label(GameObject page, string name, string text, float y) =>
        UiKit.Text(page, name, text, 28, UiKit.TopLeft, new Vector2(50, y), new Vector2(300, 48), UiKit.Muted, TextAlign.Left, true);

    /// <summary>
    /// The number is passed to the handler as given: a place in a row, a direction of -1 or 1, or a
    /// slider and direction in one.
    /// </summary>
    private static UiButton Small(GameObject page, string name, string text, float x, float y, float w, Action<int> act, int arg)
    {
        var b = UiKit.Button(page, name, text, UiKit.TopLeft, new Vector2(x, y), new Vector2(w, 48), UiKit.Sky);
        b.FontSize = 24;
        b.Bind(act, arg);
        return b;
    }

    /// <summary>A row of choices; the current one wears a ring (child 0).</summary>
    private static UiButton[] Choices(GameObject page, string name, string[] labels, float x, float y, float w, Action<int> act)
    {
        var row = new UiButton[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            // Buttons stand 16 apart: with x 360 and w 220 they start at 360, 596 and 832. The
            // index i becomes the handler's argument.
            row[i] = Small(page, name + i, labels[i], x + i * (w + 16), y, w, act, i);
            // Must be child 0, since OptionsMenu.Mark switches that child on for the current
            // choice.
            MenuWidgets.Ring(row[i], name + i + "Mark").SetActive(false);
        }
        return row;
    }

    private static void BuildControls(OptionsMenu o, GameObject page)
    {
        // The three headers stand at 400, 650 and 900, the same steps of 250 the bind buttons use
        // below.
        UiKit.Text(page, "KeyHeader", "Key", 22, UiKit.TopLeft, new Vector2(400, ContentTop - 12), new Vector2(230, 28), UiKit.Muted);
        UiKit.Text(page, "Key2Header", "Second key", 22, UiKit.TopLeft, new Vector2(650, ContentTop - 12), new Vector2(230, 28), UiKit.Muted);
        UiKit.Text(page, "PadHeader", "Pad", 22, UiKit.TopLeft, new Vector2(900, ContentTop - 12), new Vector2(200, 28), UiKit.Muted);
        var n = (int)GameAction.Count;
        o.BindButtons = new UiButton[n * 3];
        for (var i = 0; i < n; i++)
        {
            // Rows start at 168 and step by 39, which leaves 4 between buttons 35 high; more
            // actions need room further down the card.
            var y = ContentTop + 18 + i * 39;
            UiKit.Text(page, "Action" + i, ActionLabels[i], 24, UiKit.TopLeft, new Vector2(50, y), new Vector2(340, 36), UiKit.Light, TextAlign.Left);
            for (var c = 0; c < 3; c++)
            {
                // The names come out as BindAccelerate, BindAccelerate2 and BindAcceleratePad for
                // the three columns.
                var b = UiKit.Button(page, $"Bind{(GameAction)i}{(c == 0 ? "" : c == 1 ? "2" : "Pad")}", "", UiKit.TopLeft,
                    new Vector2(400 + c * 250, y), new Vector2(c == 2 ? 200 : 230, 35), UiKit.Card);
                b.FontSize = 22;
                // Capture divides this number by 3 to get the action back and takes the remainder
                // as the column.
                b.Bind(o.Capture, i * 3 + c);
                o.BindButtons[i * 3 + c] = b;
            }
        }
    }

    private static void BuildDisplay(OptionsMenu o, GameObject page)
    {
        var y = ContentTop + 20;
        Label(page, "ModeLabel", "Mode", y);
        // SetMode casts the button's place to DisplayMode, so these labels must keep the order of
        // that enum.
        o.ModeChoices = Choices(page, "Mode", new[] { "Window", "Borderless", "Full screen" }, 360, y, 220, o.SetMode);
        y += 90;
        Label(page, "SizeLabel", "Window size", y);
        // The argument is a direction here, not a place in a row.
        Small(page, "SizeDown", "<", 360, y, 70, o.StepSize, -1);
        o.SizeText = UiKit.Text(page, "SizeValue", "", 28, UiKit.TopLeft, new Vector2(440, y), new Vector2(260, 48), UiKit.Light);
        Small(page, "SizeUp", ">", 710, y, 70, o.StepSize, 1);
        y += 90;
        Label(page, "VSyncLabel", "Vsync", y);
        o.VSyncChoices = Choices(page, "VSync", new[] { "On", "Off" }, 360, y, 160, o.SetVSync);
        y += 90;
        Label(page, "CapLabel", "Frame cap", y);
        // The labels are written out by hand and must match DisplaySettings.Caps entry by entry,
        // as SetCap uses the place as an index into it.
        o.CapChoices = Choices(page, "Cap", new[] { "Display", "30", "60", "120", "None" }, 360, y, 140, o.SetCap);
    }

    private static void BuildSound(OptionsMenu o, GameObject page)
    {
        string[] labels = { "Master", "Music", "Effects" };
        o.VolumeSliders = new UiSlider[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var y = ContentTop + 20 + i * 90;
            Label(page, labels[i] + "Label", labels[i], y);
            // Slider and direction share one number: i * 2 is down, and the plus button's i * 2 +
            // 1 is up.
            Small(page, labels[i] + "Down", "-", 360, y, 64, o.StepVolume, i * 2);
            // The 10 centres a slider 28 high beside buttons 48 high.
            var s = UiKit.Slider(page, labels[i] + "Volume", UiKit.TopLeft, new Vector2(450, y + 10), new Vector2(520, 28));
            // A copy for the handler: the loop variable is shared by all the lambdas and would be
            // 3 by the time a slider moves, past the end of the array.
            var index = i;
            s.OnValueChanged = v => o.SetVolume(index, v);
            o.VolumeSliders[i] = s;
            Small(page, labels[i] + "Up", "+", 996, y, 64, o.StepVolume, i * 2 + 1);
        }
        UiKit.Text(page, "FocusNote", "Sound and the drive hold while the game is in the background.", 24, UiKit.TopLeft,
            new Vector2(50, ContentTop + 290), new Vector2(1000, 36), UiKit.Muted, TextAlign.Left);
    }

    private static void BuildAccess(OptionsMenu o, GameObject page)
    {
        var y = ContentTop + 20;
        Label(page, "TextSizeLabel", "Text size", y);
        o.TextSizeChoices = Choices(page, "TextSize", new[] { "Normal", "Large" }, 360, y, 200, o.SetTextSize);
        var note = UiKit.Text(page, "MarkersNote",
            "On the map the pick-up is a light disc and the drop-off a dark square with a flag, the route a wide bright line.",
            24, UiKit.TopLeft, new Vector2(50, y + 100), new Vector2(1060, 72), UiKit.Muted, TextAlign.Left);
        // The note is too long for one line, so it wraps within its box 72 high.
        note.Wrap = true;
    }

    private static void BuildCamera(OptionsMenu o, GameObject page)
    {
        var y = ContentTop + 20;
        Label(page, "FovLabel", "View angle", y);
        // StepFov turns these directions into 5 degrees down or up.
        Small(page, "FovDown", "-", 360, y, 64, o.StepFov, -1);
        o.FovText = UiKit.Text(page, "FovValue", "", 28, UiKit.TopLeft, new Vector2(434, y), new Vector2(160, 48), UiKit.Light);
        Small(page, "FovUp", "+", 604, y, 64, o.StepFov, 1);
        y += 90;
        Label(page, "DistanceLabel", "Chase camera", y);
        o.DistanceChoices = Choices(page, "Distance", new[] { "Near", "Normal", "Far" }, 360, y, 200, o.SetDistance);
        y += 90;
        Label(page, "AssistLabel", "Steering help", y);
        // The place is the stored number, 0 to 2; with nothing stored, Refresh reads 1 and marks
        // Light.
        o.AssistChoices = Choices(page, "Assist", new[] { "Off", "Light", "Strong" }, 360, y, 200, o.SetAssist);
        y += 90;
        Label(page, "GhostLabel", "Ghost car", y);
        // On comes first because SetGhosts takes 0 as on and stores it as 1.
        o.GhostChoices = Choices(page, "Ghost", new[] { "On", "Off" }, 360, y, 200, o.SetGhosts);
    }
}
