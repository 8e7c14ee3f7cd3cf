/*
 * Follows the player from the vehicle screen through the mode panel to the level list and into the
 * loading of a scene. Three prefs, PickUp, FreeMode and HighwayRacerMode, act as switches for the
 * mode buttons: opening the panel sets them all to 1, and choosing a mode sets the others to 0,
 * which makes their handlers do nothing but click. LevelUnlocked then decides which level buttons
 * are open. Most scripts begin with the ToModes prefix and check timings by waiting just short of
 * a change and then just past it.
 */
using Curbside.Game.Core;
using Curbside.Game.Frontend;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Frontend;

public class ModeAndLevelTests
{
    /// <summary>
    /// The blank last line leaves the text ending in a line break, so each test can append its own
    /// commands directly. The closing frames 1 gives the mode panel a frame before anything is
    /// checked or clicked.
    /// </summary>
    private const string ToModes = """
        frames 1
        click PlayClick
        click SelectFunc
        expect visible ModeSelectionPanel
        frames 1

        """;

    [Fact]
    public void The_mode_panel_turns_every_flag_on_and_offers_all_three_modes()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.FreeMode, 0); // left over from an earlier visit
        // Going back must not clear the flags: PickUp is still 1 on the vehicle screen.
        Menu.Session(ToModes + """
            expect pref PickUp 1
            expect pref FreeMode 1
            expect pref HighwayRacerMode 1
            expect visible LoadLevelSelection
            expect visible LoadFreeMode
            expect visible LoadHighwayRacerMode
            click BackBtn
            expect visible VehicleSelectionPanel
            expect pref PickUp 1
            """, prefs);
    }

    [Fact]
    public void Choosing_level_mode_leaves_the_free_mode_button_dead_until_back()
    {
        var host = Menu.Session(ToModes + """
            click LoadLevelSelection
            frames 1
            expect visible LevelSelectionPanel
            expect hidden ModeSelectionPanel
            expect pref FreeMode 0
            expect pref HighwayRacerMode 0
            """);
        var mode = host.Get<ModeSelection>();
        var clicks = host.Runtime.Audio.Recorder.Count("Click");
        // The handlers are called directly while the mode panel is hidden and both flags are 0.
        // They may play the click but must not bring up the loading panel.
        mode.LoadFreeMode();
        mode.LoadHighwayRacerMode();
        Assert.Equal(clicks + 2, host.Runtime.Audio.Recorder.Count("Click")); // a dead button still clicks
        Assert.False(mode.LoadingPanel!.ActiveSelf);
        // Going back sets the flags to 1 again, so the free mode button that was dead a moment ago
        // now loads.
        Menu.Play(host, """
            click BackBtn
            expect visible ModeSelectionPanel
            expect pref PickUp 1
            expect pref FreeMode 1
            expect pref HighwayRacerMode 1
            click LoadFreeMode
            expect visible LoadingPanel
            """);
    }

    [Fact]
    public void Free_mode_loads_its_scene_through_the_loading_screen_and_leaves_level_mode_dead()
    {
        var host = Menu.Session(ToModes + """
            click LoadFreeMode
            expect visible LoadingPanel
            expect pref PickUp 0
            expect pref HighwayRacerMode 0
            expect pref FreeMode 1
            """);
        // The same rule from the other side: with PickUp at 0 the level handler must not open its
        // panel.
        host.Get<ModeSelection>().LoadLevelSelection();
        Assert.False(host.Object("LevelSelectionPanel").ActiveSelf);
        // The scene has to change between 2.9 s and 3.4 s after the click.
        Menu.Play(host, """
            wait 2.9
            expect scene MainMenu
            wait-until scene FreeMode 0.5
            """);
    }

    [Fact]
    public void On_a_fresh_store_only_the_first_level_is_open()
    {
        // Locks are numbered from 1, while LoadLevel and LevelUnlocked count from 0, so
        // LevelUnlocked 0 opens only the level behind Lock1.
        var host = Menu.Session(ToModes + """
            click LoadLevelSelection
            frames 1
            expect pref LevelUnlocked 0
            expect hidden Lock1
            expect visible Lock2
            expect visible Lock15
            """);
        Assert.Equal(15, host.Get<LevelSelection>().TotalLevels.Length);
    }

    [Fact]
    public void Level_unlocked_3_opens_levels_1_to_4_and_level_5_shows_the_lock_message()
    {
        var prefs = PrefsStore.InMemory();
        // The value is the highest open index: 3 opens indices 0 to 3, which hides Lock1 to Lock4.
        // LoadLevel 4 is then the fifth level and still shut.
        prefs.SetInt(PrefKeys.LevelUnlocked, 3);
        var host = Menu.Session(ToModes + """
            click LoadLevelSelection
            frames 1
            expect hidden Lock1
            expect hidden Lock4
            expect visible Lock5
            click LoadLevel 4
            expect visible LockPanel
            expect hidden LoadingAdsPanel
            click LockOk
            expect hidden LockPanel
            """, prefs);
        // A refused level must not be remembered as the chosen one; LevelIndex appears only after
        // the open level is clicked.
        Assert.False(prefs.HasKey(PrefKeys.LevelIndex));
        Menu.Play(host, """
            click LoadLevel 3
            expect visible LoadingAdsPanel
            expect pref LevelIndex 3
            """);
    }

    [Fact]
    public void A_level_past_the_last_unlocks_every_button()
    {
        var prefs = PrefsStore.InMemory();
        // The last index is 14, so 15 lies one past the end of the list; opening the panel must
        // cope with that and simply hide all the locks.
        prefs.SetInt(PrefKeys.LevelUnlocked, 15);
        Menu.Session(ToModes + """
            click LoadLevelSelection
            frames 1
            expect hidden Lock1
            expect hidden Lock15
            """, prefs);
    }

    [Fact]
    public void Level_1_starts_loading_GamePlay_5_s_after_the_click()
    {
        // The advert panel goes between 1.95 s and 2.05 s, and the loading panel takes over. After
        // 1.95 + 0.1 + 2.85 = 4.9 s the menu scene is still there.
        var host = Menu.Session(ToModes + """
            click LoadLevelSelection
            frames 1
            click LoadLevel 0
            expect pref LevelIndex 0
            expect visible LoadingAdsPanel
            wait 1.95
            expect visible LoadingAdsPanel
            expect hidden LoadingPanel
            wait 0.1
            expect hidden LoadingAdsPanel
            expect visible LoadingPanel
            expect hidden Interstitial
            wait 2.85
            expect scene MainMenu
            """);
        Assert.Null(host.Get<LevelSelection>().Load); // the load starts only when the bar is full
        Assert.Equal(1, host.Runtime.Ads.InterstitialsRequested); // asked for; a new game shows no card yet
        // About 2.9 s of a 3 s bar is 96.7 percent, shown as 97%. The scene must follow within 0.3
        // s, by 5.2 s after the click.
        Menu.Play(host, """
            expect text LoadingText 97%
            wait-until scene GamePlay 0.3
            """);
    }

    [Fact]
    public void The_level_selection_applies_the_stored_settings_when_it_opens()
    {
        var prefs = PrefsStore.InMemory();
        var host = Menu.Boot(prefs);
        Menu.Play(host, """
            frames 1
            click SettingBtn
            click GameQuality 2
            click SettingOffBtn
            """);
        // closed without saving: the level selection goes back to the stored Low and sound on
        host.Runtime.Audio.Listener.Volume = 0f;
        // The host is already running, so both frames 1 lines are taken out of the prefix. The
        // quality chosen above and the muted listener are live values that were never stored, so
        // opening the level list has to overwrite both.
        Menu.Play(host, ToModes.Replace("frames 1\n", "") + "click LoadLevelSelection\nframes 1");
        Assert.Equal(0, host.Runtime.Platform.QualityLevel);
        Assert.Equal(1f, host.Runtime.Audio.Listener.Volume);
    }

    [Fact]
    public void The_in_house_advert_opens_its_store_page()
    {
        var host = Menu.Session(ToModes + "click InhouseAdd");
        Assert.Equal(new[] { Links.InHouseAd }, host.Runtime.Platform.OpenedLinks);
    }
}
