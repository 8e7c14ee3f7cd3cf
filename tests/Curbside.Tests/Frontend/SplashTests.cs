/*
 * Boots the game at its splash scene and checks the bar's progress, the hand-over to the main
 * menu, and that a launch keeps the saved sound and quality settings. Scripted wait-until commands
 * carry the run from the splash to the menu.
 */
using Curbside.Game.Core;
using Curbside.Game.Frontend;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Services;

namespace Curbside.Tests.Frontend;

public class SplashTests
{
    [Fact]
    public void The_splash_fills_its_bar_and_leaves_for_the_menu_when_the_ads_have_started()
    {
        var host = Menu.Boot(scene: "Splash");
        var slider = host.Get<Splash>().slider!;
        host.Step(60);
        Assert.Equal(0.2f, slider.Value, 1e-3f);
        Assert.True(host.Runtime.Platform.ScreenNeverSleeps);
        Assert.Equal("Splash", host.Scene!.Name);
        Menu.Play(host, $"wait-until scene MainMenu {AdService.StartupSeconds}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 2)]
    public void A_launch_keeps_the_saved_sound_switch_and_quality(int sound, int quality)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.SoundSetting, sound);
        prefs.SetInt(PrefKeys.QualityIndex, quality);
        var host = Menu.Session("wait-until scene MainMenu 2\nframes 1", prefs, "Splash");
        Assert.Equal(sound, prefs.GetInt(PrefKeys.SoundSetting));
        Assert.Equal(quality, prefs.GetInt(PrefKeys.QualityIndex));
        Assert.Equal(quality, host.Runtime.Platform.QualityLevel);
        // The stored switch reads inverted: 0 means sound on, so the listener's volume must be 1,
        // while 1 mutes it to 0.
        Assert.Equal(sound == 0 ? 1f : 0f, host.Runtime.Audio.Listener.Volume);
    }
}
