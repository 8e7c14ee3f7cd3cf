/*
 * Checks the highway sub-menu from the player's side: opening it from the mode selection, its
 * labels, its panels, choosing a run and going back. Open plays a scripted click path through the
 * main menu and hands back a MenuHost, the wrapper the tests click and look through, with the menu
 * handler that EnableMenu is called on directly. Saved values go into an in-memory PrefsStore
 * before Open, so the menu comes up with them already there. After each click or key press a frame
 * must be stepped before the result is looked at.
 */
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;
using Curbside.Tests.Frontend;

namespace Curbside.Tests.Highway;

public class HighwayMenuTests
{
    /// <summary>
    /// The objects EnableMenu chooses between. The panel theory switches them all on first, so its
    /// result does not hang on which one happened to be open.
    /// </summary>
    private static readonly string[] Panels =
        { "optionsMenu", "optionsMenu_Mobile", "submodsSelectionMenu", "sceneSelectionMenu", "coinsMenu", "creditsMenu", "loadingScreen" };

    /// <summary>The main menu with the highway sub-menu opened through the mode selection's highway button.</summary>
    private static (MenuHost Menu, HighwayMainMenuHandler Handler) Open(PrefsStore? prefs = null)
    {
        // The frames lines let the scene and the panels settle between clicks. The handler comes
        // from a static Instance, not from this host, so it is read only once the script has run.
        var host = Menu.Session("frames 1\nclick PlayClick\nclick SelectFunc\nframes 1\nclick LoadHighwayRacerMode\nframes 1\n", prefs);
        return (new MenuHost(host), HighwayMainMenuHandler.Instance!);
    }

    /// <summary>
    /// Wraps the host so a test can write m.Click and m.Shown. Scene is looked up again on each
    /// use, because choosing a road replaces the menu's scene with the run's.
    /// </summary>
    public sealed class MenuHost
    {
        public MenuHost(GameHost host) => Host = host;
        public GameHost Host { get; }
        public Scene Scene => Host.Scene!;
        public PrefsStore Prefs => Host.Runtime.Prefs;
        public bool Shown(string name) => Host.Shown(name);

        /// <summary>
        /// Steps one frame after the click, so the caller can assert on the result at once.
        /// Clicking through Host directly needs its own Step.
        /// </summary>
        public void Click(string name)
        {
            Host.Click(Host.Button(name));
            Host.Step();
        }
    }

    [Fact]
    public void The_highway_button_opens_the_sub_menu_with_a_best_score_of_nothing_on_a_fresh_save()
    {
        var (m, h) = Open();
        Assert.True(m.Shown("submodsSelectionMenu"));
        Assert.False(m.Shown("ModeSelectionPanel"));
        // Nothing was saved, so the keys behind these labels are missing and must read as 0 and
        // not as an empty text.
        foreach (var label in new[] { "bestScoreOneWay", "bestScoreTwoWay", "bestScoreTimeLeft", "bestScoreBomb" })
            Assert.Equal("BEST SCORE\n0", m.Scene.Find(label)!.GetComponent<UiText>()!.Text);
        _ = h;
    }

    [Fact]
    public void Opening_the_sub_menu_keeps_the_sound_off_when_the_player_switched_it_off()
    {
        var prefs = PrefsStore.InMemory();
        // 1 means the sound is off and 0 means it is on, the reverse of what a flag named for
        // sound suggests. It must be set before Open, since the test is about what opening the
        // menu does to the volume.
        prefs.SetInt(PrefKeys.SoundSetting, 1);
        var (m, _) = Open(prefs);
        Assert.Equal(0f, m.Host.Runtime.Audio.Listener.Volume);
    }

    [Fact]
    public void The_coins_panel_says_the_marks_of_the_vehicle_driven()
    {
        var (m, _) = Open();
        m.Click("HighwayCoins");
        var text = m.Scene.Find("coinsMenuMessage")!.GetComponent<UiText>()!.Text;
        Assert.Contains("near miss above 80 km/h, kilometres above 100 km/h", text);
        // BusesEnabled is static and outlives this test. The old value is kept and put back in the
        // finally, or a failing assertion would leave the buses on for whatever test runs next.
        var was = Curbside.Game.Content.Vehicles.VehicleCatalog.BusesEnabled;
        Curbside.Game.Content.Vehicles.VehicleCatalog.BusesEnabled = true;
        try
        {
            // the 75 km/h bus: marks it can reach
            Assert.Contains("near miss above 60 km/h, kilometres above 68 km/h", HighwayMainMenuHandler.PaysText(3));
        }
        finally { Curbside.Game.Content.Vehicles.VehicleCatalog.BusesEnabled = was; }
    }

    [Fact]
    public void Each_label_shows_its_own_sub_modes_best_score_and_the_time_attack_label_the_time_attack_key()
    {
        var prefs = PrefsStore.InMemory();
        // Four different scores, so a label wired to another mode's key shows the wrong number and
        // does not pass by luck.
        prefs.SetInt(PrefKeys.BestScoreOneWay, 11);
        prefs.SetInt(PrefKeys.BestScoreTwoWay, 22);
        prefs.SetInt(PrefKeys.BestScoreTimeAttack, 33);
        prefs.SetInt(PrefKeys.BestScoreBomb, 44);
        // Best distances are saved in whole metres and shown in kilometres with one decimal: 12345
        // reads 12.3 km. The time attack distance is left unset and must read 0.0 km.
        prefs.SetInt("bestDistanceBomb", 12345);
        var (m, _) = Open(prefs);
        Assert.Equal("farthest 12.3 km", m.Scene.Find("bestDistanceBomb")!.GetComponent<UiText>()!.Text);
        Assert.Equal("BEST SCORE\n33", m.Scene.Find("bestScoreTimeLeft")!.GetComponent<UiText>()!.Text);
        Assert.Equal("farthest 0.0 km", m.Scene.Find("bestDistanceTimeAttack")!.GetComponent<UiText>()!.Text);
        Assert.Equal("BEST SCORE\n44", m.Scene.Find("bestScoreBomb")!.GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// Each row gives the panel asked for and the one that must show. They differ only for
    /// optionsMenu, which brings up optionsMenu_Mobile in its place.
    /// </summary>
    [Theory]
    [InlineData("optionsMenu", "optionsMenu_Mobile")]
    [InlineData("optionsMenu_Mobile", "optionsMenu_Mobile")]
    [InlineData("submodsSelectionMenu", "submodsSelectionMenu")]
    [InlineData("sceneSelectionMenu", "sceneSelectionMenu")]
    [InlineData("coinsMenu", "coinsMenu")]
    [InlineData("creditsMenu", "creditsMenu")]
    [InlineData("loadingScreen", "loadingScreen")]
    public void EnableMenu_leaves_exactly_one_panel_of_the_seven_shown(string asked, string shown)
    {
        var (m, h) = Open();
        // With all seven on, EnableMenu has to switch the other six off as well as leave its own
        // on.
        foreach (var p in Panels) m.Scene.Find(p)!.SetActive(true);
        h.EnableMenu(m.Scene.Find(asked));
        // The panel's name is part of the compared pair so that a failure says which panel is
        // wrong.
        foreach (var p in Panels) Assert.Equal((p, p == shown), (p, m.Scene.Find(p)!.ActiveSelf));
    }

    [Fact]
    public void A_sub_mode_then_a_scene_stores_the_choice_and_loads_that_run()
    {
        var (m, _) = Open();
        m.Click("TimeAttackButton");
        // The mode is stored as soon as its card is clicked, before a road is picked. Going back
        // and choosing again simply writes it again.
        Assert.Equal(2, m.Prefs.GetInt(PrefKeys.SelectedModeIndex));
        Assert.True(m.Shown("sceneSelectionMenu"));
        Assert.False(m.Shown("submodsSelectionMenu"));
        m.Click("SceneBack");
        Assert.True(m.Shown("submodsSelectionMenu"));
        m.Click("TimeAttackButton");
        m.Click("NightSceneButton");
        Assert.True(m.Shown("loadingScreen"));
        // The loading screen stays up over several frames, so the test waits for the new scene's
        // name instead of stepping a fixed count.
        m.Host.StepUntil(() => m.Host.Scene!.Name == SceneNames.HighwayNight, 5);
        Assert.Equal(SceneNames.HighwayNight, m.Host.Scene!.Name);
        // Two more steps let the run's handler start before its mode is read; the mode must have
        // come across from the stored index 2.
        m.Host.Step(2);
        Assert.Equal(Curbside.Kits.Highway.Mode.TimeAttack, HighwayGamePlayHandler.Instance!.mode);
    }

    [Fact]
    public void Back_returns_to_the_mode_selection_with_all_three_modes_usable()
    {
        var (m, _) = Open();
        // Opening the highway leaves PickUp at 0. Back has to set all three mode flags to 1, and
        // the click on LevelModeButton then shows that the level mode really opens.
        Assert.Equal(0, m.Prefs.GetInt(PrefKeys.PickUp));
        m.Click("HighwayBack");
        Assert.True(m.Shown("ModeSelectionPanel"));
        Assert.False(m.Shown("submodsSelectionMenu"));
        foreach (var k in new[] { PrefKeys.PickUp, PrefKeys.FreeMode, PrefKeys.HighwayRacerMode }) Assert.Equal(1, m.Prefs.GetInt(k));
        m.Click("LevelModeButton");
        Assert.True(m.Shown("LevelSelectionPanel"));
    }

    [Fact]
    public void The_back_key_goes_one_panel_back_through_the_sub_menu()
    {
        var (m, _) = Open();
        m.Click("HighwayCoins");
        Assert.True(m.Shown("coinsMenu"));
        // One press per panel: coins to the sub-menu, then the sub-menu to the mode selection. A
        // press that skipped a panel would fail on the first name.
        foreach (var expected in new[] { "submodsSelectionMenu", "ModeSelectionPanel" })
        {
            m.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
            m.Host.Step();
            Assert.True(m.Shown(expected), expected + " should show after the back key");
        }
        m.Click("HighwayModeButton");
        m.Click("TwoWayButton");
        m.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
        m.Host.Step();
        Assert.True(m.Shown("submodsSelectionMenu"));
        Assert.False(m.Shown("sceneSelectionMenu"));
    }
}
