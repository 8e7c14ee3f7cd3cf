/*
 * Plays the main menu from first launch to exit: defaults, saving and restoring settings, the exit
 * dialog, outgoing links, click sounds and the memory cost of a frame. Scripts do the clicking,
 * and the assertions then read MainMenuScript and the host's runtime, whose platform and audio
 * keep a record of quality level, opened links, quit requests and played clips. A restart is
 * imitated by booting a second host on the same PrefsStore, so what the two launches share is what
 * was stored.
 */
using Curbside.Game.Core;
using Curbside.Game.Frontend;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Hosting;
using Curbside.Tests.Support;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using System.Numerics;

namespace Curbside.Tests.Frontend;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other; the last test of this
/// class measures allocations.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class MainMenuTests
{
    [Fact]
    public void A_fresh_install_opens_with_sound_on_low_quality_touch_buttons_and_no_cash()
    {
        // The banners follow the panel: with the settings open the top right one gives way to the
        // bottom left one, and closing them swaps the two back.
        var host = Menu.Session("""
            frames 1
            expect scene MainMenu
            expect text EarningTxt $0
            expect visible TopLeftBanner
            expect visible TopRightBanner
            click SettingBtn
            expect visible SettingsPanel
            expect visible SoundOnMark
            expect hidden SoundOffMark
            expect visible LowBG
            expect hidden MediumBG
            expect hidden HighBG
            expect visible TouchControl
            expect hidden SteeringControl
            expect hidden TopRightBanner
            expect visible BottomLeftBanner
            click SettingOffBtn
            expect visible TopRightBanner
            expect hidden BottomLeftBanner
            click PlayClick
            expect visible VehicleSelectionPanel
            expect pref Car0 1
            """);
        var rt = host.Runtime;
        var menu = host.Get<MainMenuScript>();
        Assert.Equal(0, rt.Platform.QualityLevel);
        Assert.Equal(1f, rt.Audio.Listener.Volume);
        Assert.Equal(VehicleKitSettings.TouchButtons, rt.Global<VehicleKitSettings>().ControlType);
        // Compared with the volume of the source, not with a number, so a changed default does not
        // matter as long as slider and source agree.
        Assert.Equal(menu.ButtonsSound!.Volume, menu.SoundSlider!.Value);
        Assert.Equal(menu.MusicSound!.Volume, menu.MusicSlider!.Value);
        Assert.True(menu.MusicSound.IsPlaying);
        Assert.Same(menu.MainMenuMusic, menu.MusicSound.Clip);
        Assert.True(rt.Platform.ScreenNeverSleeps);
        // the menu reads the settings, it does not write them
        Assert.False(rt.Prefs.HasKey(PrefKeys.QualityIndex));
        Assert.False(rt.Prefs.HasKey(PrefKeys.SoundSetting));
    }

    [Fact]
    public void Saved_high_quality_and_sound_off_survive_a_restart_of_the_game()
    {
        // One store serves both sessions and carries the settings across the restart.
        var prefs = PrefsStore.InMemory();
        // GameQuality 2 is High and SoundControl 1 is off, so a stored SoundSetting of 1 means
        // silence. The second session must turn these into quality level 2 and a listener volume
        // of 0.
        Menu.Session("""
            frames 1
            click SettingBtn
            click GameQuality 2
            click SoundControl 1
            click SettingSave
            expect hidden SettingsPanel
            expect pref QualityIndex 2
            expect pref SoundSetting 1
            """, prefs);

        // A new launch: the splash leads to the menu, which applies what was saved.
        var host = Menu.Session("""
            wait-until scene MainMenu 3
            frames 1
            expect pref QualityIndex 2
            expect pref SoundSetting 1
            click SettingBtn
            expect visible HighBG
            expect hidden LowBG
            expect visible SoundOffMark
            expect hidden SoundOnMark
            """, prefs, "Splash");
        Assert.Equal(2, host.Runtime.Platform.QualityLevel);
        Assert.Equal(0f, host.Runtime.Audio.Listener.Volume);
    }

    [Fact]
    public void Closing_without_saving_keeps_the_stored_volumes_but_stores_the_controls_choice_at_once()
    {
        var prefs = PrefsStore.InMemory();
        // Two different values, so that swapping the two prefs would show.
        prefs.SetFloat(PrefKeys.SoundVolume, 0.9f);
        prefs.SetFloat(PrefKeys.MusicVolume, 0.7f);
        var host = Menu.Boot(prefs);
        Menu.Play(host, "frames 1\nclick SettingBtn");
        var menu = host.Get<MainMenuScript>();
        Assert.Equal(0.9f, menu.ButtonsSound!.Volume);
        Assert.Equal(0.7f, menu.MusicSound!.Volume);

        menu.SoundSlider!.Value = 0.2f;
        menu.MusicSlider!.Value = 0.3f;
        Assert.Equal(0.2f, menu.ButtonsSound.Volume); // the change is heard at once
        Assert.Equal(0.3f, menu.MusicSound.Volume);
        // The two kinds of setting part here: GameControls writes its pref on the click, while the
        // sliders only change what is heard and need SettingSave to be stored. Closing with
        // SettingOffBtn therefore leaves 0.9 and 0.7 in the store.
        Menu.Play(host, """
            click GameControls 1
            expect pref ControlIndex 1
            expect visible SteeringControl
            click SettingOffBtn
            expect pref SoundVolume 0.9
            expect pref MusicVolume 0.7
            """);
        Assert.Equal(VehicleKitSettings.SteeringWheel, host.Runtime.Global<VehicleKitSettings>().ControlType);

        var again = Menu.Boot(prefs);
        // One frame runs before the values are read, as in the scripts that open with frames 1.
        again.Step();
        var next = again.Get<MainMenuScript>();
        Assert.Equal(0.9f, next.ButtonsSound!.Volume);
        Assert.Equal(0.7f, next.MusicSound!.Volume);
        Assert.Equal(1, next.CIndex);
    }

    [Fact]
    public void Saving_stores_the_music_slider_and_the_sound_source_volume_apart()
    {
        var host = Menu.Boot();
        Menu.Play(host, "frames 1\nclick SettingBtn");
        var menu = host.Get<MainMenuScript>();
        // No frame passes before the save, so the slider must already have passed its value to the
        // source whose volume is stored as SoundVolume.
        menu.SoundSlider!.Value = 0.25f;
        menu.MusicSlider!.Value = 0.5f;
        Menu.Play(host, "click SettingSave");
        Assert.Equal(0.25f, host.Runtime.Prefs.GetFloat(PrefKeys.SoundVolume));
        Assert.Equal(0.5f, host.Runtime.Prefs.GetFloat(PrefKeys.MusicVolume));
    }

    [Fact]
    public void Holding_escape_shows_the_exit_dialog_and_no_closes_it_0_8_s_later()
    {
        var host = Menu.Boot();
        // Opened by the key, the dialog leaves the top right banner in place; opened by ExitClick
        // further down, it moves the banner to the bottom left. ExitNoClick only starts the
        // closing, so the dialog is still visible right after it.
        Menu.Play(host, """
            frames 1
            expect hidden ExitDialog
            key Escape 0.5
            expect visible ExitDialog
            expect visible TopRightBanner
            click ExitNoClick
            expect visible ExitDialog
            """);
        // The animator parameter is literally named "true". Once set, it has moved the animator
        // into Close while the object itself stays active.
        var anim = host.Object("ExitDialog").GetComponent<Animator>()!;
        Assert.True(anim.GetBool("true"));
        Assert.True(anim.IsInState("Close"));
        // Brackets the 0.8 s delay: still there after 0.7 s, gone after 0.85 s.
        Menu.Play(host, """
            wait 0.7
            expect visible ExitDialog
            wait 0.15
            expect hidden ExitDialog
            """);

        // shown again, it opens from the start with the parameter false
        Menu.Play(host, "click ExitClick\nexpect visible ExitDialog\nexpect hidden TopRightBanner\nexpect visible BottomLeftBanner");
        Assert.False(anim.GetBool("true"));
        Assert.True(anim.IsInState("Open"));
        Menu.Play(host, "click ExitYesClick");
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    [Theory]
    [InlineData("MoreAppClick", Links.MoreApps)]
    [InlineData("RateUsClick", Links.RateUs)]
    public void Store_links_open_their_address(string button, string url)
    {
        var host = Menu.Session("frames 1\nclick " + button);
        // The whole list is compared, so one click must open exactly one link, not merely include
        // the right one.
        Assert.Equal(new[] { url }, host.Runtime.Platform.OpenedLinks);
    }

    [Fact]
    public void The_privacy_policy_is_a_page_that_ships_with_the_game()
    {
        // A real folder is needed because the page is written beside the saved prefs; the random
        // name keeps runs from meeting in the same place.
        var dir = Path.Combine(Path.GetTempPath(), "curbside-privacy-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Menu.Session("frames 1\nclick PrivacyPolicyClick", PrefsStore.Open(dir));
            var url = Assert.Single(host.Runtime.Platform.OpenedLinks);
            Assert.StartsWith("file://", url);
            // LocalPath undoes the escaping of the address, so the result can be compared with an
            // ordinary file path.
            var path = new Uri(url).LocalPath;
            Assert.Equal(Path.Combine(dir, Links.PrivacyFileName), path);
            Assert.Contains("collects nothing", File.ReadAllText(path));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Every_menu_click_plays_the_click_except_the_sound_switch()
    {
        var host = Menu.Boot();
        Menu.Play(host, "frames 1\nclick SettingBtn");
        // Opening the settings has already made a click, so the count is taken afterwards and only
        // differences are compared: none for the sound switch, one for the quality button.
        var clicks = host.Runtime.Audio.Recorder.Count("Click");
        Menu.Play(host, "click SoundControl 1");
        Assert.Equal(clicks, host.Runtime.Audio.Recorder.Count("Click"));
        Menu.Play(host, "click GameQuality 1");
        Assert.Equal(clicks + 1, host.Runtime.Audio.Recorder.Count("Click"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_menu_frame_allocates_nothing(bool inGarage)
    {
        var host = Menu.Boot();
        host.Step(2);
        if (inGarage) host.Get<MainMenuScript>().PlayClick();
        host.Runtime.Prefs.SetInt(PrefKeys.TotalEarning, 250); // the cash text is rebuilt once, then kept
        // Lets the cash text and other one-time work finish before the measurement, which is about
        // the steady state only.
        host.Step(200);
        // The runtime's frames alone: the host's own figures grow a list as it records them.
        var input = new InputFrame { Pointer = new Vector2(640, 360) };
        // The measured lambda returns the bytes for 600 frames, ten seconds of play, so something
        // allocated only now and then still shows. The input is built outside it and reused, which
        // keeps its cost out of the count.
        Assert.Equal(0, Steady.Bytes(() =>
        {
            // The counter covers the calling thread alone: other tests do not disturb it, but work
            // done on another thread would not be counted either.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) host.Runtime.Frame(GameHost.DefaultFrameTime, input);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }));
    }
}
