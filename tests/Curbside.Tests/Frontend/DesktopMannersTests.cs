/*
 * Covers how the menu behaves as a desktop program: Escape and pad B as the back key, the held
 * quality, the click volume, how cash is written, the scene order and the life of the splash. Most
 * tests build a menu host through Menu and steer it with short scripts of clicks and expectations,
 * then read the panels, prefs or recorded sounds. The script constants describe paths that start
 * at the main menu, so they fit a host that is still there.
 */
using Curbside.Game;
using Curbside.Game.Core;
using Curbside.Game.Frontend;
using Curbside.Runtime.Input;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Frontend;

public class DesktopMannersTests
{
    /// <summary>
    /// Each path contains the one before it and goes one panel deeper: garage, modes, levels.
    /// </summary>
    private const string ToGarage = "click PlayClick";
    private const string ToModes = "click PlayClick\nclick SelectFunc";
    private const string ToLevels = "click PlayClick\nclick SelectFunc\nclick LoadLevelSelection";

    /// <summary>Where the player stands, what Escape shows after it, and what it must have closed.</summary>
    public static TheoryData<string, string, string> BackSteps() => new()
    {
        { "click SettingBtn", "MainmenuPanel", "SettingsPanel" },
        { ToGarage, "MainmenuPanel", "VehicleSelectionPanel" },
        { ToGarage + "\nclick ExitFunc", "VehicleSelectionPanel", "ExitDialoge" },
        { ToGarage + "\nclick RightFunc\nclick BuyBtnFunc", "VehicleSelectionPanel", "InsufficientCashDialoge" },
        { ToModes, "VehicleSelectionPanel", "ModeSelectionPanel" },
        { ToLevels, "ModeSelectionPanel", "LevelSelectionPanel" },
        { ToLevels + "\nclick LoadLevel 3", "LevelSelectionPanel", "LockPanel" },
    };

    [Theory]
    [MemberData(nameof(BackSteps))]
    public void Escape_goes_back_one_panel_and_opens_no_exit_dialog_on_the_way(string setup, string shown, string closed)
    {
        // The panel is expected to be visible before the key is pressed; otherwise a setup that
        // never opened it would pass the hidden check at the end.
        var host = Menu.Session($"""
            frames 1
            {setup}
            expect visible {closed}
            key Escape 0.3
            frames 2
            expect visible {shown}
            expect hidden {closed}
            """);
        // ExitDialog is the main menu's own dialog. ExitDialoge, with an e at the end, is a
        // different object in the garage, and one row closes it.
        if (shown != "ExitDialog") Assert.False(host.Shown("ExitDialog"));
    }

    [Fact]
    public void The_pad_B_button_is_the_back_key_too_and_a_second_press_closes_the_exit_dialog()
    {
        // From the mode selection the four presses lead to the garage, to the main menu, to the
        // open exit dialog and to the dialog closed again.
        var host = Menu.Session("frames 1\n" + ToModes);
        host.PressPad(PadButton.B);
        host.Step(2);
        Assert.True(host.Shown("VehicleSelectionPanel"));
        host.PressPad(PadButton.B);
        host.Step(2);
        Assert.True(host.Shown("MainmenuPanel"));
        Assert.False(host.Shown("ExitDialog"));
        host.PressPad(PadButton.B);
        host.Step(2);
        Assert.True(host.Shown("ExitDialog"));
        host.PressPad(PadButton.B);
        host.StepSeconds(1f);
        Assert.False(host.Shown("ExitDialog"));
        // Backing out of the exit dialog must not count as agreeing to quit.
        Assert.False(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void A_level_on_its_way_is_not_taken_back_by_escape()
    {
        // Escape comes right after the level is chosen. The panel must stay, and the level must
        // still load within the wait that follows.
        var host = Menu.Session("frames 1\n" + ToLevels + "\nclick LoadLevel 0\nkey Escape\nframes 2");
        Assert.True(host.Shown("LevelSelectionPanel"));
        Menu.Play(host, "wait-until scene GamePlay 8");
    }

    [Fact]
    public void A_quality_held_for_the_run_outlasts_the_stored_one_in_the_menu_and_the_level_selection()
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.QualityIndex, 0);
        // Built by hand because the quality has to be held before the menu boots and could apply
        // the stored one.
        var host = new GameHost(CurbsideGame.Catalog(), prefs);
        host.Runtime.Platform.HoldQuality(2);
        host.Boot(SceneNames.MainMenu);
        Menu.Play(host, "frames 2\nclick SettingBtn\nclick GameQuality 1\nclick SettingOffBtn\n" + ToLevels);
        // Three values compete: 0 is stored, 1 is clicked and 2 is held. The held one must win,
        // and the click must not reach the prefs either.
        Assert.Equal(2, host.Runtime.Platform.QualityLevel);
        Assert.Equal(0, prefs.GetInt(PrefKeys.QualityIndex));
    }

    [Theory]
    [InlineData("click PlayClick\nclick RightFunc")]
    [InlineData("click PlayClick\nclick SelectFunc")]
    [InlineData("click PlayClick\nclick SelectFunc\nclick LoadLevelSelection\nclick LoadLevel 0")]
    public void The_sound_slider_sets_the_volume_of_every_panels_click(string clicks)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetFloat(PrefKeys.SoundVolume, 0.25f);
        var host = Menu.Boot(prefs);
        host.Step();
        var recorder = host.Runtime.Audio.Recorder;
        // Forgets what was played before the script, so the click found below belongs to it.
        recorder.Played.Clear();
        Menu.Play(host, clicks);
        // The last click comes from the deepest panel of the row. If none was played, Last throws
        // and the test fails.
        var last = recorder.Played.Last(p => p.Clip == "Click");
        Assert.Equal(0.25f, last.Volume, 1e-4f);
    }

    [Theory]
    [InlineData(-40, "$0")]
    [InlineData(0, "$0")]
    [InlineData(1234567, "$1234567")]
    public void Cash_is_written_one_way_and_never_below_nothing(int cash, string shown)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.TotalEarning, cash);
        // The same text is expected in the main menu and in the garage: -40 reads $0 in both, and
        // 1234567 has no separators.
        Menu.Session($"frames 1\nexpect text EarningTxt {shown}\nclick PlayClick\nexpect text EarningTxt {shown}", prefs);
    }

    [Fact]
    public void The_settings_name_the_effects_volume_apart_from_the_sound_switch()
    {
        var host = Menu.Session("frames 1\nclick SettingBtn\nexpect text SoundLabel Effects\nexpect text SwitchLabel Sound");
        Assert.NotEqual(host.Object("SoundLabel").GetComponent<UiText>()!.Text,
            host.Object("SwitchLabel").GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_catalogue_is_made_from_the_one_build_order()
    {
        var catalog = CurbsideGame.Catalog();
        // Lists the name at each index and compares it with the build order, so a missing, extra
        // or swapped scene fails.
        Assert.Equal(SceneNames.BuildOrder, Enumerable.Range(0, catalog.Count).Select(catalog.NameOf));
        Assert.Equal(SceneNames.HighwayDay, catalog.NameOf(SceneNames.FirstHighwayIndex));
        // The main menu has to come directly after the splash in the order.
        Assert.Equal(SceneNames.MainMenu, catalog.NameOf(catalog.IndexOf(SceneNames.Splash) + 1));
    }

    [Fact]
    public void The_splash_keeps_its_instance_while_it_lives()
    {
        var host = Menu.Boot(scene: SceneNames.Splash);
        host.Step();
        Assert.Same(host.Get<Splash>(), Splash.instance);
        Menu.Play(host, "wait-until scene MainMenu 3\nframes 1");
        // The static reference must be cleared along with the scene, or it would go on pointing at
        // a splash that is gone.
        Assert.Null(Splash.instance);
    }
}
