/*
 * Plays real driving scenes in which the ride ends close to a press of the pause button, and
 * checks that the results screen opens with time running and leads back to the same scene. Cases
 * pairs each ending with several leads, and Start turns an ending's name into a session that is
 * already driving, plus the call that ends it where no clock does. The remaining tests open the
 * objective or press Escape around the engine start, and read the outcome from whether the vehicle
 * is kinematic (held still) and which panels are shown.
 */
using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Runtime;
using Curbside.Tests.FreeMode;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

[LongRunning]
public class PauseAndEndingTests
{
    /// <summary>Seconds from the first free frame of the drive to the ending.</summary>
    private const float Edge = 4f;

    /// <summary>A drive whose ending falls <see cref="Edge"/> seconds after it starts, by its own clock or by a call the test makes.</summary>
    private sealed record Drive(SceneSession Session, string Scene, string Outcome, Action? EndNow);

    /// <summary>
    /// Returns with the vehicle free to drive, so the test can count its seconds from here. TimeUp
    /// and Bomb end by a shortened clock and carry a null EndNow; the others hand back the
    /// controller's own method, which the test must call when the time has come.
    /// </summary>
    private static Drive Start(string ending)
    {
        switch (ending)
        {
            case "TimeUp":
            {
                var s = new LevelSession(10);
                s.StartDriving();
                // Set after StartDriving, which itself steps a second, so the whole four seconds
                // still lie ahead.
                s.Controller.TotalTime = Edge;
                return new Drive(s, SceneNames.GamePlay, ResultOutcome.TimeUp, null);
            }
            case "Bomb":
            {
                // the failure comes 0.5 s + 3.6 s after the bomb's clock runs out
                var s = new LevelSession(13);
                s.StartDriving();
                // With Edge at 4 this gives -0.1, a clock that has already run out, so the 4.1 s
                // that follow it put the failure about 4 s from here.
                s.Controller.BombBlastTime = Edge - 4.1f;
                return new Drive(s, SceneNames.GamePlay, ResultOutcome.LevelFailed, null);
            }
            case "Failed":
            {
                var s = new LevelSession(12);
                s.StartDriving();
                return new Drive(s, SceneNames.GamePlay, ResultOutcome.LevelFailed, s.Controller.LevelFailed);
            }
            case "Complete":
            {
                var s = new LevelSession(4);
                s.StartDriving();
                return new Drive(s, SceneNames.GamePlay, ResultOutcome.LevelComplete, s.Controller.LevelComplete);
            }
            // Cases' "FreeFailed" has no label of its own and arrives here. It uses the free mode
            // session, so both the scene to leave and the scene to return to differ from the level
            // endings.
            default:
            {
                var s = new FreeSession();
                s.StartDriving();
                return new Drive(s, SceneNames.FreeMode, ResultOutcome.LevelFailed, s.Controller.LevelFailed);
            }
        }
    }

    /// <summary>
    /// Five endings times five leads make 25 runs, each a whole session of its own.
    /// </summary>
    public static TheoryData<string, float> Cases()
    {
        var d = new TheoryData<string, float>();
        // seconds between the pause button and the ending: inside the advert's two seconds, at its edge, after the stop
        foreach (var ending in new[] { "TimeUp", "Bomb", "Failed", "Complete", "FreeFailed" })
            foreach (var lead in new[] { 0.05f, 1f, 1.95f, 2.05f, 3f })
                d.Add(ending, lead);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_ending_near_a_pause_opens_results_that_run_and_lead_on(string ending, float lead)
    {
        var drive = Start(ending);
        var s = drive.Session;
        var host = s.Host;
        // Drives up to the pause so that the ending is due lead seconds after it. With a lead of
        // 1.95 that is 2.05 s of driving, the click, then 1.95 s more.
        host.StepSeconds(Edge - lead);
        s.Click("Pause");
        host.StepSeconds(lead);
        // Does nothing for the endings that run on their own clock.
        drive.EndNow?.Invoke();
        // Gives up after 6 s instead of failing, because a scene that has not changed is a valid
        // result here: it means the pause stopped the clock before the ending got through.
        host.StepUntil(() => host.Scene!.Name != drive.Scene, 6);
        if (host.Scene!.Name == drive.Scene)
        {
            // the stop came first: the clock stands until the player resumes
            Assert.Equal(0f, host.Runtime.Time.TimeScale);
            host.Runtime.Ads.CloseInterstitial();
            s.Click("ResumeButton");
            host.StepUntil(() => host.Scene!.Name != drive.Scene, 8);
        }

        Assert.Equal(SceneNames.GameOver, host.Scene!.Name);
        Assert.Equal(drive.Outcome, s.Prefs.GetString(PrefKeys.GameOver));
        // A pause cut short by a scene change must leave nothing behind: stopped time, a lowered
        // listener or an advert still on show would carry over into the results.
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.Equal(1f, host.Runtime.Audio.Listener.Volume);
        Assert.False(host.Runtime.Ads.InterstitialShown);
        Assert.False(host.Runtime.Ads.TopLeftShown);

        // the results count on and their buttons lead away
        host.StepSeconds(3.5f);
        Assert.True(host.Runtime.Time.ScaledTime > 0);
        host.Runtime.Ads.CloseInterstitial();
        host.Step();
        // The results buttons are named after the outcome, so pressing this one also proves that
        // the right set of results is up.
        var restart = drive.Outcome + "Restart";
        Assert.True(s.Shown(restart));
        s.Click(restart);
        host.StepUntil(() => host.Scene!.Name == drive.Scene, 8);
        Assert.Equal(drive.Scene, host.Scene!.Name);
    }

    /// <summary>
    /// The presses fall at the beginning, in the middle and just before the end of the engine's
    /// start. The full second stepped afterwards lets that start run out under the open dialog,
    /// which must neither bring the start panel back nor keep OK from releasing the drive.
    /// </summary>
    [Theory]
    // seconds into the engine's 0.8 s start at which "?" is pressed
    [InlineData(2, 0f)]
    [InlineData(2, 0.4f)]
    [InlineData(2, 0.78f)]
    [InlineData(0, 0.4f)]
    [InlineData(1, 0.4f)]
    public void The_objective_looked_at_while_the_engine_starts_still_starts_the_drive(int index, float at)
    {
        var s = new LevelSession(index);
        s.Click("StartEngineBtn");
        s.Host.StepSeconds(at);
        s.Click("InfoButton");
        s.Host.StepSeconds(1f);
        var dialog = $"ObjectiveDialog{index + 1}";
        Assert.True(s.Shown(dialog));
        Assert.False(s.Shown("StartEnginePanel"));
        s.Click(dialog + "Ok");
        Assert.False(s.Shown(dialog));
        // the second level's taxi and controls wait for its guest, as always
        Assert.Equal(index == 1, s.Taxi.IsKinematic);
        Assert.Equal(index != 1, s.Shown("AllControlls"));

        // and "?" during the drive gives it back as it was
        s.Click("InfoButton");
        // Looking at the objective holds the taxi still whatever it was doing, so the OK below has
        // to restore the earlier state rather than simply free it: level index 1 stays held.
        Assert.True(s.Taxi.IsKinematic);
        s.Click(dialog + "Ok");
        Assert.Equal(index == 1, s.Taxi.IsKinematic);
        Assert.Equal(index != 1, s.Shown("AllControlls"));
    }

    [Fact]
    public void The_objective_looked_at_while_it_is_already_up_still_starts_the_drive()
    {
        // The second that passes before the press is longer than the engine's 0.8 s start, so the
        // dialog is already open and a single OK must be enough.
        var s = new LevelSession(2);
        s.Click("StartEngineBtn");
        s.Host.StepSeconds(1f);
        s.Click("InfoButton");
        s.Click("ObjectiveDialog3Ok");
        Assert.False(s.Taxi.IsKinematic);
        Assert.True(s.Shown("AllControlls"));
    }

    /// <summary>
    /// OK only frees a vehicle whose engine has been started; here it must return the player to the
    /// start panel with the taxi still held.
    /// </summary>
    [Fact]
    public void The_objective_looked_at_before_the_engine_starts_leaves_the_engine_off()
    {
        var s = new LevelSession(2);
        s.Click("InfoButton");
        s.Click("ObjectiveDialog3Ok");
        Assert.True(s.Taxi.IsKinematic);
        Assert.False(s.Shown("AllControlls"));
        Assert.True(s.Shown("StartEnginePanel"));
    }

    [Theory]
    [InlineData(0)] // a taxi
    [InlineData(3)] // a bus
    public void Before_the_engine_is_started_escape_opens_the_pause_and_escape_again_goes_back_to_the_start(int vehicle)
    {
        var s = new LevelSession(0, vehicle);
        s.Host.StepSeconds(0.5f);
        Assert.True(s.Shown("StartEnginePanel"));
        Assert.True(s.Shown("RidePause"), "no way to the pause menu before the start");
        s.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
        s.Host.Step();
        Assert.True(s.Shown("pauseDialog"));
        // Outlasts the advert's two seconds, so the pause has fully set in before the advert is
        // closed and Escape is pressed again.
        s.Host.StepSeconds(2.5f);
        s.Host.Runtime.Ads.CloseInterstitial();
        s.Host.Step();
        s.Host.PressKey(Curbside.Runtime.Input.Key.Escape);
        s.Host.Step();
        Assert.False(s.Shown("pauseDialog"));
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        // still waiting for its start, which then runs as ever
        Assert.True(s.Shown("StartEnginePanel"));
        Assert.True(s.Taxi.IsKinematic);
        // Runs the whole start from its first click, which works only if the pause left the start
        // button and the objective still to come.
        s.StartDriving();
        s.Host.Step(2);
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Taxi.IsKinematic);
        Assert.False(s.Shown("RidePause"));
    }
}
