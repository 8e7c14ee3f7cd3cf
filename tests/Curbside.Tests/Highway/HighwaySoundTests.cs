/*
 * Checks what is heard, and partly what is seen, as a run pauses, resumes and speeds up. The sound
 * bank is static, so the constructor lends the driving tests' bank and Dispose puts the earlier
 * one back; xUnit makes a new instance for each test. The bank must be in place before a session
 * is built.
 */
using Curbside.Game.Content;
using Curbside.Game.Content.Sounds;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Tests.Level;

namespace Curbside.Tests.Highway;

/// <summary>Highway runs built with the sound bank, lent for the length of each test.</summary>
public sealed class HighwaySoundTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this still catches the bank from
    /// before the loan.
    /// </summary>
    private readonly SoundBank? _before = GameSounds.Bank;

    public HighwaySoundTests() => GameSounds.Bank = DrivingSoundTests.Bank;

    public void Dispose() => GameSounds.Bank = _before;

    [Fact]
    public void Pausing_freezes_the_run_and_its_sound_but_not_the_soundtrack_and_resuming_gives_it_back()
    {
        var s = new HighwaySession();
        // 0.6 s falls inside the fade-in, where the volume is still climbing. A frozen value can
        // then be told from one that had simply reached its end.
        s.Host.StepSeconds(0.6f);
        var listener = s.Host.Runtime.Audio.Listener;
        var asked = s.Host.Runtime.Ads.InterstitialsRequested;
        var volume = listener.Volume;
        Assert.True(volume is > 0 and < 1, $"the fade-in should be under way, not {volume}");
        s.Handler.Paused();
        s.Host.Step();
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        Assert.True(s.Shown("pausedButtons"));
        s.Host.StepSeconds(1f);
        // Exact equality is meant: a whole second of pause may not move the fade at all.
        Assert.Equal(volume, listener.Volume);
        // The soundtrack has to go on sounding while the listener's fade stands still.
        Assert.True(s.Handler.GameplaySoundtrack!.Audible, "the soundtrack went quiet in the pause");
        // within the pause's first two seconds: the back key resumes (the advert panel still covers the buttons)
        s.Host.PressKey(Key.Escape);
        s.Host.Step();
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        Assert.False(s.Shown("pausedMenu"));
        // and the advert that was to come is called off: nothing covers a road in motion
        s.Host.StepSeconds(1.2f);
        // The pause took about a second and another 1.2 s have passed, so the two-second point is
        // behind us and an advert still pending would have been requested.
        Assert.Equal(asked, s.Host.Runtime.Ads.InterstitialsRequested);
        Assert.False(s.Host.Runtime.Ads.TopLeftShown || s.Host.Runtime.Ads.BottomLeftShown);
    }

    [Fact]
    public void Engine_and_wind_grow_louder_and_higher_and_the_view_widens_as_the_run_speeds_up()
    {
        var s = new HighwaySession();
        var wind = s.Scene.Find("WindSound")!.GetComponent<AudioSource>()!;
        var engine = s.Scene.Find("EngineSound")!.GetComponent<AudioSource>()!;
        // At 3 s the car still rolls at its spawn speed, which gives the slow figures to compare
        // with.
        s.Host.StepSeconds(3f);
        var camera = s.Scene.FindComponent<Curbside.Runtime.Rendering.Camera>()!;
        var (slowWind, slowPitch, slowView) = (wind.Volume, engine.Pitch, camera.FieldOfView);
        s.Host.SetKey(Key.W, true);
        // W does nothing until the countdown ends at four seconds, so about 11 of these 12 s are
        // spent accelerating.
        s.Host.StepSeconds(12f);
        Assert.True(s.Player.SpeedKmh > 100, $"only {s.Player.SpeedKmh:0} km/h");
        Assert.True(wind.Volume > slowWind * 3 && wind.Audible, $"wind {slowWind:0.00} -> {wind.Volume:0.00}");
        Assert.True(engine.Pitch > slowPitch, $"engine pitch {slowPitch:0.00} -> {engine.Pitch:0.00}");
        Assert.True(camera.FieldOfView > slowView + 8, $"field of view {slowView:0} -> {camera.FieldOfView:0}");
    }
}
