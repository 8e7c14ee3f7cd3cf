/*
 * Plays free-mode runs from the start button to their ending and checks what each leaves behind:
 * the scene reached, the stored cash and outcome, the time scale and the live points. A test may
 * seed its store through Cash, then clicks buttons, calls the controller or plays a script, and
 * steps the host until the delayed result is due. A restart brings a new controller, so tests that
 * cross one keep the first to tell them apart. One test begins in a level instead, to check that
 * its results lead back there.
 */
using System.Numerics;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.FreeMode;

[LongRunning]
public class FreeModeFlowTests
{
    /// <summary>
    /// Fills a store held in memory. The last run's earning starts at 7 rather than 0, so a test
    /// can tell an untouched value from one that was written.
    /// </summary>
    private static PrefsStore Cash(int cash, int earning = 7)
    {
        var p = PrefsStore.InMemory();
        p.SetInt(PrefKeys.TotalEarning, cash);
        p.SetInt(PrefKeys.Earning, earning);
        return p;
    }

    /// <summary>
    /// The score of 30 replaces the old earning of 7 and is added to the cash: 100 + 30 = 130. The
    /// script expects both values while the scene is still FreeMode, so the banking must not wait
    /// for the menu to load.
    /// </summary>
    [Fact]
    public void Home_banks_the_run_score_into_the_cash_and_the_menu_shows_it()
    {
        var s = new FreeSession(prefs: Cash(100));
        s.StartDriving();
        s.Points.Score = 30;
        s.Play("""
            frames 1
            expect text ScoreTxt 30
            click Pause
            expect visible pauseDialog
            expect visible LoadingAdsPanel
            wait 3.1
            expect hidden Interstitial
            click Home
            expect pref Earning 30
            expect pref TotalEarning 130
            expect scene FreeMode
            wait-until scene MainMenu 8
            expect text EarningTxt $130
            """);
        // The pause had time to stop the clock before Home was clicked, so the way out has to
        // start it again.
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
    }

    [Fact]
    public void Pause_freezes_the_vehicle_in_silence_for_two_seconds_of_running_time_then_stops_time()
    {
        var s = new FreeSession();
        s.StartDriving();
        s.Click("Pause");
        Assert.True(s.Body.IsKinematic);
        Assert.Equal(0f, s.Host.Runtime.Audio.Listener.Volume);
        // Scaled time only advances while the time scale is above zero. Gaining about 1.9 here
        // shows that the game clock still runs under the pause; 0.2 s later, at 2.1 s, the scale
        // must be 0.
        var t0 = s.Host.Runtime.Time.ScaledTime;
        s.Host.StepSeconds(1.9f);
        Assert.InRange(s.Host.Runtime.Time.ScaledTime - t0, 1.85, 1.95);
        Assert.Equal(1f, s.Host.Runtime.Time.TimeScale);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(0f, s.Host.Runtime.Time.TimeScale);
        s.Host.StepSeconds(1f);
        Assert.False(s.Host.Runtime.Ads.InterstitialShown); // no card in the first minutes of a game
        s.Click("ResumeButton");
        // Resuming has to undo all three effects of the pause together: the stopped time, the
        // silence and the held body.
        Assert.Equal((1f, 1f, false), (s.Host.Runtime.Time.TimeScale, s.Host.Runtime.Audio.Listener.Volume, s.Body.IsKinematic));
        Assert.True(s.Shown("AllControlls"));
    }

    [Fact]
    public void Restart_banks_nothing_and_starts_a_fresh_run()
    {
        var s = new FreeSession(prefs: Cash(100));
        s.StartDriving();
        var first = s.Controller;
        s.Points.Score = 30;
        s.Click("Pause");
        s.Host.StepSeconds(3.1f);
        Assert.False(s.Host.Runtime.Ads.InterstitialShown); // no card in the first minutes of a game
        s.Click("Restart");
        // The scene name is the same before and after a restart, so the wait looks for a
        // controller that is neither null nor the first one.
        s.Host.StepUntil(() => FreeModeGameManager.instance != null && FreeModeGameManager.instance != first, 10);
        s.Host.Step(2);
        Assert.NotSame(first, s.Controller);
        // Both values are still the seeded ones, so the score of 30 was dropped and not banked.
        Assert.Equal((100, 7), (s.Prefs.GetInt(PrefKeys.TotalEarning), s.Prefs.GetInt(PrefKeys.Earning)));
        Assert.Equal(0, s.Points.Score);
        Assert.Equal(0, s.LivePoints()); // none until the objective is confirmed
        Assert.True(s.Shown("StartEngineBtn"));
    }

    [Fact]
    public void Driving_into_a_roadworks_hole_fails_the_run_and_restart_on_the_results_returns_to_free_mode()
    {
        var s = new FreeSession(prefs: Cash(100));
        s.StartDriving();
        s.Points.Score = 40;
        var hole = s.Scene.Find("Roadworks")!.GetChild(0);
        Assert.Equal(PickupArt.Failed, hole.Tag);
        // A kinematic body is not moved by forces or gravity, so the vehicle stays in the hole
        // where the next line puts it.
        s.Body.IsKinematic = true;
        s.Controller.ActiveVehicle!.Transform.Position = hole.Transform.Position;
        s.Host.StepUntil(() => s.Scene.Name == SceneNames.GameOver, 3);
        Assert.Equal(SceneNames.GameOver, s.Scene.Name);
        Assert.Equal(ResultOutcome.LevelFailed, s.Prefs.GetString(PrefKeys.GameOver));
        // The failure writes 0 over the earning of 7, and the score of 40 does not reach the cash,
        // which stays at 100.
        Assert.Equal((0, 0, 0, 100), (s.Prefs.GetInt(PrefKeys.Earning), s.Prefs.GetInt(PrefKeys.Time),
            s.Prefs.GetInt(PrefKeys.TotalBonus), s.Prefs.GetInt(PrefKeys.TotalEarning)));
        s.Play("""
            expect visible LevelFailed
            expect text LevelFailedTitle Run over
            wait 3.1
            expect hidden Interstitial
            click Restart
            wait-until scene FreeMode 6
            expect pref TotalEarning 100
            """);
    }

    [Fact]
    public void Restart_after_a_level_failure_still_returns_to_the_level()
    {
        // The stale value would send Restart to free mode if the level's failure did not write its
        // own scene over it.
        var level = new Curbside.Tests.Level.LevelSession(0);
        // left by a free-mode failure before this level
        level.Prefs.SetString(PrefKeys.ResultsFrom, SceneNames.FreeMode);
        level.Controller.LevelFailed();
        var output = new StringWriter();
        var script = new Curbside.Runtime.Hosting.ScriptRunner(level.Host, """
            wait-until scene GameOver 3
            wait 3.1
            expect hidden Interstitial
            click Restart
            wait-until scene GamePlay 6
            expect pref ResultsFrom GamePlay
            """, output);
        script.Run(60 * 60);
        // The script gathers its failures in a list, so they are asserted here with the script's
        // output as the message.
        Assert.True(script.Failures.Count == 0, output.ToString());
    }

    [Fact]
    public void A_bomb_in_free_mode_shakes_the_camera_and_fails_the_free_run_three_seconds_later()
    {
        var s = new FreeSession(prefs: Cash(100));
        s.StartDriving();
        var ctl = s.Controller;
        var car = ctl.ActiveVehicle!;
        var shake = Camera.Main(s.Host.Runtime)!.GetComponent<CameraShake>()!;
        Assert.False(shake.Shaking);
        // Spawned right on the vehicle, so that the two touch within the next few steps without
        // any driving.
        var bomb = PickupArt.Spawn(s.Scene, s.Scene.CreateObject("Test"), PickupArt.Bomb, car.Transform.Position);
        s.Host.Step(3);
        Assert.False(bomb.ActiveSelf);
        Assert.True(s.Body.IsKinematic);
        Assert.True(shake.Shaking);
        // The two waits bracket the three seconds: 2.9 s after the first steps the run has not
        // ended, and 0.2 s later it has.
        s.Host.StepSeconds(2.9f);
        Assert.Null(ctl.Ended);
        s.Host.StepSeconds(0.2f);
        Assert.Equal(ResultOutcome.LevelFailed, ctl.Ended);
        s.Host.StepUntil(() => s.Scene.Name == SceneNames.GameOver, 3);
        Assert.Equal(ResultOutcome.LevelFailed, s.Prefs.GetString(PrefKeys.GameOver));
    }

    /// <summary>
    /// Cash starts at 100 with a score of 30, so 130 appears only where Home comes first; a failure
    /// or a restart banks nothing.
    /// </summary>
    public static TheoryData<string, string, int, string> Endings() => new()
    {
        // first, then, cash after, scene reached
        { "LevelFailed", "Home", 100, SceneNames.GameOver },
        { "LevelFailed", "LevelFailed", 100, SceneNames.GameOver },
        { "Home", "LevelFailed", 130, SceneNames.MainMenu },
        { "Home", "Home", 130, SceneNames.MainMenu },
        { "Restart", "Home", 100, SceneNames.FreeMode },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_first_ending_decides_and_later_ones_do_nothing(string first, string then, int cash, string scene)
    {
        var s = new FreeSession(prefs: Cash(100));
        s.StartDriving();
        s.Points.Score = 30;
        var ctl = s.Controller;
        void Call(string ending)
        {
            switch (ending)
            {
                case "LevelFailed": ctl.LevelFailed(); break;
                case "Home": ctl.Home(); break;
                case "Restart": ctl.Restart(); break;
            }
        }
        Call(first);
        // Called straight after the first with no step between, so the first ending must take
        // effect at once and not on the next frame.
        Call(then);
        Assert.Equal(first, ctl.Ended);
        Assert.Equal(cash, s.Prefs.GetInt(PrefKeys.TotalEarning));
        // Compares scene objects, not names: after a restart the new scene is called FreeMode too,
        // and a wait on the name would end at once.
        s.Host.StepUntil(() => s.Host.Scene != ctl.Scene, 10);
        Assert.Equal(scene, s.Host.Scene!.Name);
        Assert.Equal(first == "LevelFailed" ? ResultOutcome.LevelFailed : "", s.Prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void A_table_of_three_points_draws_only_indices_0_1_and_2_with_repeats_and_keeps_one_live_copy()
    {
        var s = new FreeSession();
        var ctl = s.Controller;
        ctl.PickAndDropPoints.Clear();
        for (var k = 0; k < 3; k++)
        {
            // A for loop has one shared variable, so a factory that captured k would run after the
            // loop and name its object P3. The copy keeps 0, 1 and 2 apart.
            var n = k;
            ctl.PickAndDropPoints.Add(new Template("P" + n, (scene, parent) =>
            {
                var go = scene.CreateObject("P" + n, parent);
                go.Tag = FreeModeScene.PointTag;
                return go;
            }));
        }
        var seen = new int[3];
        var repeats = 0;
        // No index equals -1, so the first draw cannot count as a repeat.
        var last = -1;
        for (var draw = 0; draw < 300; draw++)
        {
            ctl.InstantiatePickAndDropPoint();
            var i = ctl.CurrentIndex;
            Assert.InRange(i, 0, 2);
            Assert.Equal("P" + i, ctl.TempPickAndDropPoint!.Name);
            Assert.Equal(1, s.LivePoints());
            seen[i]++;
            if (i == last) repeats++;
            last = i;
        }
        // An even draw gives about 300 / 3 = 100 each, and the band of 60 to 140 leaves room for
        // chance. Repeats must occur as well, which a draw that avoids the last index would fail.
        Assert.All(seen, n => Assert.InRange(n, 60, 140));
        Assert.True(repeats > 0);
    }

    [Fact]
    public void The_same_seed_gives_the_same_points()
    {
        // Each call opens a new session, so the twelve indices depend on the seed and not on
        // earlier draws.
        int[] Draws(int seed)
        {
            var s = new FreeSession(seed: seed);
            var d = new int[12];
            for (var k = 0; k < d.Length; k++)
            {
                s.Controller.InstantiatePickAndDropPoint();
                d[k] = s.Controller.CurrentIndex;
            }
            return d;
        }
        Assert.Equal(Draws(5), Draws(5));
        // Guards against a seed that is ignored, which would pass the check above.
        Assert.NotEqual(Draws(5), Draws(6));
    }

    [Fact]
    public void The_start_engine_button_cannot_be_pressed_twice()
    {
        var s = new FreeSession();
        var button = s.Button("StartEngineBtn");
        s.Click("StartEngineBtn");
        Assert.False(button.Interactable);
        Assert.True(s.Shown("EngineStarting"));
        s.Host.StepSeconds(0.5f);
        s.Host.Click(button);
        s.Controller.StartEngineClick(); // a second call behind the dead button
        // 1.05 s after the first press the dialog must be up. Had the second press restarted the
        // wait, only 0.55 s of it would have passed.
        s.Host.StepSeconds(0.55f);
        Assert.True(s.Shown("FreeModeObjective"));
        Assert.False(s.Shown("StartEnginePanel"));
        s.Click("FreeModeObjectiveOk");
        s.Controller.ObjectiveOkClick(); // and a second OK
        // Gives a second start or a second OK time to show itself, as a reopened dialog or an
        // extra live point.
        s.Host.StepSeconds(1.5f);
        Assert.False(s.Shown("FreeModeObjective"));
        Assert.Equal(1, s.LivePoints());
        Assert.True(s.Shown("AllControlls"));
        Assert.False(s.Body.IsKinematic);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(4)]
    public void The_stored_vehicle_alone_is_shown_at_the_start_point(int vehicle)
    {
        var s = new FreeSession(vehicle);
        var ctl = s.Controller;
        Assert.Same(ctl.Vehicles[vehicle], ctl.ActiveVehicle);
        // Checks the whole list, so exactly the stored vehicle is active and the others are
        // hidden.
        for (var k = 0; k < ctl.Vehicles.Count; k++) Assert.Equal(k == vehicle, ctl.Vehicles[k].ActiveInHierarchy);
        var start = ctl.PlayerStartPoint!.Transform;
        Assert.True(Vector3.Distance(start.Position, ctl.ActiveVehicle!.Transform.Position) < 0.5f);
        Assert.False(s.Shown("AllControlls"));
        Assert.Equal(0, s.LivePoints());
    }

    [Fact]
    public void The_bus_tables_are_as_long_as_the_point_table()
    {
        var ctl = new FreeSession().Controller;
        Assert.True(ctl.PickAndDropPoints.Count >= 8);
        Assert.Equal(ctl.PickAndDropPoints.Count, ctl.PickUpPoints.Count);
        Assert.Equal(ctl.DropPoints.Count, ctl.Characters.Count);
        // Together with the two equalities, this means an index that is valid in the point table
        // is also in range in the pick-up, drop and character tables.
        Assert.True(ctl.DropPoints.Count >= ctl.PickAndDropPoints.Count);
    }
}
