/*
 * Checks the interface controls, adverts, animator and audio through a host with a small scene
 * that the test builds. Input goes in through the host as taps, holds or keys, the host is
 * stepped, and the results are read from the controls or from lists and counters filled by their
 * callbacks. Steps are frames at 60 a second, so the counts double as times. The advert, audio and
 * time services belong to the host's runtime rather than to the scene, so each test starts with a
 * new host.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;
using Curbside.Tests.Support;

namespace Curbside.Tests.Runtime;

public class UiAndServicesTests
{
    /// <summary>
    /// The bar ends at the written value held between 0 and 1. NaN has a row of its own because it
    /// compares false with both limits, so a plain pair of comparisons would let it through; it
    /// must read as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-0.25f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_clamped_on_every_write(float written, float read)
    {
        var host = TestWorld.Host(_ => { });
        var bar = host.Scene!.CreateObject("Fuel").AddComponent<UiImage>();
        bar.FillAmount = 1f;
        // This writes through the getter and setter together. For 7 it comes to 1 - (1 - 7) = 7,
        // which is out of range again before the direct write below.
        bar.FillAmount -= 1f - written;
        bar.FillAmount = written;
        Assert.Equal(read, bar.FillAmount);
    }

    [Fact]
    public void A_slider_clamps_its_value_and_runs_its_change_operation_only_on_a_change()
    {
        // The second 0.4 changes nothing and is not reported. Writing 3 is reported as 1, because
        // clamping comes before the notification. The silent write of 0.2 moves the slider but
        // adds no entry, which leaves exactly 0.4 and 1.
        var host = TestWorld.Host(_ => { });
        var s = host.Scene!.CreateObject("MusicSlider").AddComponent<UiSlider>();
        var changes = new List<float>();
        s.OnValueChanged = changes.Add;
        s.Value = 0.4f;
        s.Value = 0.4f;
        s.Value = 3f;
        s.SetValueWithoutNotify(0.2f);
        Assert.Equal(new[] { 0.4f, 1f }, changes);
        Assert.Equal(0.2f, s.Value);
    }

    [Fact]
    public void The_topmost_button_gets_the_tap_and_a_dead_or_hidden_one_does_nothing()
    {
        UiButton under = null!, over = null!;
        var host = TestWorld.Host(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            under = s.CreateObject("Under", canvas).AddComponent<UiButton>();
            over = s.CreateObject("Over", canvas).AddComponent<UiButton>();
            // Both buttons have the same size and are left at the same default place, so they
            // overlap fully and only their order on the canvas decides. Over is created last and
            // lies on top.
            foreach (var b in new[] { under, over }) b.Size = new Vector2(300, 100);
        });
        var hits = new List<string>();
        under.Bind(() => hits.Add("under"));
        over.Bind(() => hits.Add("over"));
        // Each tap is followed by a step, so that it is dealt with before the next change of
        // state.
        host.Click(over);
        host.Step();
        // A disabled button still covers what lies beneath it: this tap reaches neither operation,
        // so nothing is added to the list.
        over.Interactable = false;
        host.Click(over);
        host.Step();
        // A hidden button covers nothing, so the next tap, on the same spot, reaches the one
        // below.
        over.GameObject.SetActive(false);
        host.Click(under);
        host.Step();
        Assert.Equal(new[] { "over", "under" }, hits);
    }

    [Fact]
    public void A_hold_button_gets_press_and_release_and_lets_go_when_hidden()
    {
        UiButton pedal = null!;
        var host = TestWorld.Host(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            pedal = s.CreateObject("Accelerate", canvas).AddComponent<UiButton>();
        });
        var log = new List<string>();
        pedal.OnPress = () => log.Add("press");
        pedal.OnRelease = () => log.Add("release");
        // The hold is meant to last 30 frames, and only 10 pass before the button is hidden, so
        // the release has to come from the hiding and not from the finger.
        host.Hold(pedal, 30);
        host.Step(10);
        Assert.True(pedal.Pressed);
        pedal.GameObject.SetActive(false);
        // Runs past the planned end of the hold; the list then proves that the release is not
        // reported a second time.
        host.Step(30);
        Assert.Equal(new[] { "press", "release" }, log);
    }

    [Fact]
    public void The_card_takes_the_pointer_until_closed_and_closes_at_once()
    {
        UiButton play = null!;
        var clicks = 0;
        var host = TestWorld.Host(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            play = s.CreateObject("Play", canvas).AddComponent<UiButton>();
        });
        play.Bind(() => clicks++);
        var ads = host.Runtime.Ads;
        // Lifts the waiting time between cards, which would otherwise refuse a request this early
        // in play.
        ads.CardHoldOff = 0;
        ads.ShowInterstitial();
        // The tap is aimed at Play, but the card lies over the scene and takes it, so the count
        // stays at zero.
        host.Click(play);
        host.Step();
        Assert.Equal(0, clicks);
        // The card's close button lives in the persistent scene above all others, so a search of
        // the test's own scene would not find it.
        var close = host.Runtime.Scenes.Persistent.Find("InterstitialClose")!.GetComponent<UiButton>()!;
        Assert.True(close.IsActiveAndEnabled); // no wait for the way out
        host.Click(close);
        host.Step();
        Assert.False(ads.InterstitialShown);
        host.Click(play);
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_card_comes_at_most_once_in_three_minutes_of_play_and_never_in_the_first_three()
    {
        // The limit is 180 seconds of play, counted first from the start and then from the last
        // card shown. With a card at 181, a request at 360 is 179 seconds later and refused, while
        // one at 362 is 181 seconds later and granted. A refused request does not restart the
        // wait, or the one at 360 would have blocked the one at 362.
        var host = TestWorld.Host(_ => { });
        var ads = host.Runtime.Ads;
        // seconds of play at each request, and whether a card shows
        (float At, bool Shown)[] table = { (1f, false), (179f, false), (181f, true), (200f, false), (360f, false), (362f, true), (363f, false) };
        var shown = 0;
        // Play advances in steps of 60 frames, or one second, so a request can come slightly after
        // its listed time; the times keep about a second's distance from the limit for that
        // reason.
        foreach (var (at, expected) in table)
        {
            while (ads.PlaySeconds < at) host.Step(60);
            ads.ShowInterstitial();
            Assert.True(expected == ads.InterstitialShown, $"a request at {ads.PlaySeconds:0} s");
            if (expected) shown++;
            // Closed after each request, so that the next row sees only the card from its own
            // request.
            ads.CloseInterstitial();
        }
        // Refused requests count as requested too: 7 requests here, of which 2 showed a card.
        Assert.Equal(table.Length, ads.InterstitialsRequested);
        Assert.Equal(shown, ads.InterstitialsShown);

        // the back key closes a card too
        host.Step(60 * 200);
        // About 200 seconds have passed since the last row, more than the 180 needed, so this
        // request is granted.
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShown);
        host.PressKey(Curbside.Runtime.Input.Key.Escape);
        host.Step();
        Assert.False(ads.InterstitialShown);
    }

    [Fact]
    public void The_advertising_service_reports_its_start_up_once_and_hides_all_banners_at_once()
    {
        // Start-up ends somewhere between frame 80 and frame 100, about one and a half seconds in.
        // The further 100 frames show that the report does not come again.
        var host = TestWorld.Host(_ => { });
        var ads = host.Runtime.Ads;
        var reports = 0;
        ads.StartupCompleted += () => reports++;
        ads.ShowTopLeftBanner();
        ads.ShowTopRightBanner();
        ads.ShowBottomLeftBanner();
        host.Runtime.Time.TimeScale = 0; // start-up runs on real time
        host.Step(80);
        Assert.Equal(0, reports);
        host.Step(20);
        Assert.Equal(1, reports);
        host.Step(100);
        Assert.Equal(1, reports);
        ads.HideAllBanners();
        Assert.False(ads.TopLeftShown || ads.TopRightShown || ads.BottomLeftShown);
    }

    [Fact]
    public void An_animator_plays_on_its_parameters_and_starts_afresh_when_shown_again()
    {
        // Both states finish in a quarter of a second, since t * 4 reaches 1 at 0.25, or 15
        // frames. Stepping 30 frames therefore leaves the scale resting at 1 or at 0. The
        // parameter's name really is the word true.
        Animator anim = null!;
        var host = TestWorld.Host(s =>
        {
            var dialog = s.CreateObject("ExitDialog");
            anim = dialog.AddComponent<Animator>();
            anim.AddState(new AnimatorState("Open", (g, t) => g.Transform.LocalScale = new Vector3(Math.Min(1, t * 4))), initial: true);
            anim.AddState(new AnimatorState("Close", (g, t) => g.Transform.LocalScale = new Vector3(Math.Max(0, 1 - t * 4))));
            anim.AddTransition("Open", "Close", a => a.GetBool("true"));
        });
        host.Step(30);
        Assert.Equal(1f, anim.Transform.LocalScale.X, 3);
        anim.SetBool("true", true);
        host.Step(30);
        Assert.True(anim.IsInState("Close"));
        Assert.Equal(0f, anim.Transform.LocalScale.X, 3);
        // Hiding and showing go back to the initial state at once, with no frame between. The
        // parameter must be cleared as well, or the transition would send the dialog straight back
        // to Close.
        anim.GameObject.SetActive(false);
        anim.GameObject.SetActive(true);
        Assert.True(anim.IsInState("Open"));
        Assert.False(anim.GetBool("true"));
    }

    [Fact]
    public void The_recorder_hears_what_played_and_the_listener_pause_holds_sources()
    {
        AudioSource doors = null!;
        var host = TestWorld.Host(s => doors = s.CreateObject("DoorSound").AddComponent<AudioSource>());
        // The 44100 samples make one second of sound. PlayOneShot and Play are each noted by the
        // recorder, hence the count of 2.
        var clip = new AudioClip("BusDoor", new float[44100]);
        doors.PlayOneShot(clip);
        doors.Clip = clip;
        doors.Play();
        Assert.Equal(2, host.Runtime.Audio.Recorder.Count("BusDoor"));
        // Two seconds pass, twice the clip's length, yet the source still counts as playing: a
        // paused listener silences it and stops its clock.
        host.Runtime.Audio.Listener.Paused = true;
        host.Step(120);
        Assert.True(doors.IsPlaying);
        Assert.Equal(0f, doors.EffectiveVolume);
        host.Runtime.Audio.Listener.Paused = false;
        // The clip needs 60 frames from where it was held; the other 10 are slack.
        host.Step(70);
        Assert.False(doors.IsPlaying); // a one-second clip ends once it has been heard
    }
}
