/*
 * Checks pausing a run with the Escape key: that resuming leaves nothing over the road, that
 * Escape steps back out of the options before it resumes, and that the sound returns to the
 * player's setting. Each test starts a session, presses Escape and steps the host long enough for
 * delayed panels and fades to have happened.
 */
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;

namespace Curbside.Tests.Highway;

public class HighwayPauseTests
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.9f)]
    [InlineData(3f)] // the advert was up already: resuming takes it down
    public void Nothing_covers_the_road_once_the_run_moves_again_however_soon_it_resumes(float pausedFor)
    {
        var s = new HighwaySession();
        s.Host.StepSeconds(5f);
        var ads = s.Host.Runtime.Ads;
        s.Host.PressKey(Key.Escape);
        s.Host.StepSeconds(pausedFor);
        Assert.True(s.Handler.paused);
        // Counted while still paused. The same number four seconds after resuming shows that no
        // advert was asked for once the car was moving.
        var requested = ads.InterstitialsRequested;
        s.Host.PressKey(Key.Escape);
        s.Host.StepSeconds(4f);
        Assert.False(s.Handler.paused);
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.False(s.Shown("LoadingAdsPanel"), "\"One moment...\" stayed over the moving car");
        Assert.False(s.Shown("pausedMenu"));
        Assert.False(ads.InterstitialShown);
        Assert.Equal(requested, ads.InterstitialsRequested);
        Assert.False(ads.TopLeftShown || ads.BottomLeftShown, "a banner came up over the run");
    }

    [Fact]
    public void Escape_in_the_pause_options_goes_back_to_the_pause_menu_and_only_then_resumes()
    {
        var s = new HighwaySession();
        s.Host.StepSeconds(5f);
        s.Host.PressKey(Key.Escape);
        s.Host.StepSeconds(2.2f); // "One moment..." covers the buttons at first
        s.Click("OptionsButton");
        Assert.True(s.Shown("optionsMenu"));
        s.Host.PressKey(Key.Escape);
        // The run must still be paused here with the pause buttons back, since a single press may
        // close only the options.
        s.Host.Step(3);
        Assert.True(s.Handler.paused, "Escape in the options resumed the run");
        Assert.False(s.Shown("optionsMenu"));
        Assert.True(s.Shown("pausedButtons"));
        s.Host.PressKey(Key.Escape);
        s.Host.Step(3);
        Assert.False(s.Handler.paused);
    }

    /// <summary>
    /// Setting 0 is sound on and gives full volume; 1 is off and must stay at 0. It is checked
    /// after the start and again after a pause and resume, as either could fade it up too far.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0f)]
    public void The_run_fades_its_sound_up_to_the_players_setting_and_never_past_it(int setting, float volume)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(PrefKeys.SoundSetting, setting);
        var s = new HighwaySession(prefs: prefs);
        s.Host.StepSeconds(3f);
        Assert.Equal(volume, s.Host.Runtime.Audio.Listener.Volume);
        s.Host.PressKey(Key.Escape);
        s.Host.Step(3);
        s.Host.PressKey(Key.Escape);
        s.Host.StepSeconds(2f);
        Assert.Equal(volume, s.Host.Runtime.Audio.Listener.Volume);
    }
}
