/*
 * Checks the button layout of the menu scene by comparing canvas rectangles. For each panel in one
 * list of names, a test switches the panel and its parents on, steps the host and tests the
 * buttons against the advert banners, the canvas edges and one another. A last test walks over the
 * buttons of the whole scene and requires each to sit under a listed panel, so a new panel with
 * buttons must be added to the list.
 */
using Curbside.Runtime;
using Curbside.Runtime.Services;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Frontend;

public class LayoutTests
{
    private static readonly UiRect[] Banners = { AdService.TopLeftRect, AdService.TopRightRect, AdService.BottomLeftRect };

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch do not overlap: one spanning 0
    /// to 100 and one starting at 100 are fine.
    /// </summary>
    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>
    /// Feeds both layout theories and the coverage test. A name must match an object in the scene.
    /// </summary>
    private static readonly string[] PanelNames =
    {
        "MainmenuPanel", "SettingsPanel", "ExitDialog", "VehicleSelectionPanel", "UnlockDialoge", "InsufficientCashDialoge",
        "ExitDialoge", "ModeSelectionPanel", "LevelSelectionPanel", "LockPanel", "submodsSelectionMenu", "sceneSelectionMenu",
        "optionsMenu", "optionsMenu_Mobile", "coinsMenu", "creditsMenu", "OptionsPanel", "ReplaysPanel",
    };

    public static TheoryData<string> Panels => new(PanelNames);

    [Theory]
    [MemberData(nameof(Panels))]
    public void No_button_of_a_panel_sits_under_a_banner(string panel)
    {
        var host = Menu.Boot();
        host.Step(30); // dialogs have finished opening
        var root = host.Object(panel);
        // show the panel alone, as a player would see it
        for (var o = root; o != null; o = o.Parent) o.SetActive(true);
        // The panel has just been switched on, so it gets frames to finish opening before its
        // buttons are measured.
        host.Step(30);
        var buttons = new List<UiButton>();
        root.GetComponentsInChildren(buttons);
        // Without this, a panel in which no button was found would pass with nothing checked.
        Assert.NotEmpty(buttons);
        foreach (var b in buttons)
        {
            var r = b.ComputeRect();
            foreach (var banner in Banners)
                Assert.False(Overlaps(r, banner), $"{b.Name} ({b.Label}) at {r} is under the banner at {banner}");
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= UiElement.CanvasWidth && r.Y + r.H <= UiElement.CanvasHeight, $"{b.Name} is off screen");
        }
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Buttons_shown_together_never_overlap(string panel)
    {
        var host = Menu.Boot();
        var root = host.Object(panel);
        for (var o = root; o != null; o = o.Parent) o.SetActive(true);
        host.Step(30);
        var shown = new List<UiButton>();
        root.GetComponentsInChildren(shown);
        // The inner loop starts after i, so each pair is compared once and no button is compared
        // with itself.
        for (var i = 0; i < shown.Count; i++)
            for (var j = i + 1; j < shown.Count; j++)
                Assert.False(Overlaps(shown[i].ComputeRect(), shown[j].ComputeRect()), $"{shown[i].Name} overlaps {shown[j].Name}");
    }

    [Fact]
    public void Every_button_of_the_menu_scene_is_in_a_checked_panel()
    {
        var host = Menu.Boot();
        var all = new List<UiButton>();
        host.Scene!.FindComponents(all);
        var panels = PanelNames.Select(host.Object).ToList();
        foreach (var b in all)
            Assert.True(panels.Any(p => IsUnder(b.GameObject, p)), $"{b.Name} is in no checked panel");
    }

    private static bool IsUnder(GameObject o, GameObject root)
    {
        // The walk starts at the object itself, so a button that is the panel root also counts,
        // and ends when there is no parent left.
        for (var p = o; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }
}
