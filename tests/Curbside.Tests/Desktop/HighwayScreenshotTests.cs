/*
 * Plays the highway scenes in a 1280 x 720 window and checks captured colours, texts and game
 * state for what a player would see. Shot ties host, window and renderer together: stepping the
 * host draws a frame, Capture reads it back, and Mean averages a rectangle given in canvas units.
 * Where a run must last, HighwayDriver is stepped just before the host in each frame. The player
 * comes from the static HighwayGamePlayHandler.Instance, so a test steps the scene before it reads
 * it. Long drives switch drawing off by clearing Host.Draw, and must restore it before a capture.
 */
using Curbside.Desktop;
using Curbside.Desktop.Rendering;
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Desktop;

/// <summary>The highway drawn in a window: the sub-menu, a run at speed among traffic, the pause menu and the results.</summary>
[Collection(WindowCollection.Name)]
public class HighwayScreenshotTests
{
    /// <summary>
    /// Owns the window and the renderer for one test, so it must be disposed before another is
    /// made: there can be one window per process.
    /// </summary>
    private sealed class Shot : IDisposable
    {
        public readonly GameHost Host;
        private readonly DesktopWindow _window;
        private readonly SceneRenderer _renderer;

        /// <summary>
        /// The renderer and the draw call are connected before Boot, so the scene is drawn from its
        /// first frame. Preferences must be filled in by the caller beforehand, as the scene may
        /// read them while it starts. With none given, an empty store in memory is used and nothing
        /// reaches the disk.
        /// </summary>
        public Shot(string scene, PrefsStore? prefs = null)
        {
            // Under CI these tests are not skipped, so a missing display ends here with its
            // reason.
            Assert.True(DesktopWindow.DisplayAvailable(out var reason), reason);
            Host = new GameHost(Program.Catalog(), prefs ?? PrefsStore.InMemory(), 1);
            // Set before the renderer is made and the scene boots, so the whole run uses one known
            // level.
            Host.Runtime.Platform.QualityLevel = 1;
            _window = new DesktopWindow(Host.Runtime, new DesktopOptions(Unthrottled: true, Width: 1280, Height: 720));
            _renderer = new SceneRenderer(Host.Runtime);
            _window.SceneDrawer = _renderer;
            Host.Draw = _window.DrawFrame;
            Host.Boot(scene);
        }

        public RenderStats Stats => _renderer.Stats;

        /// <summary>
        /// Reads the frame drawn last, so step at least once after a change. The picture is also
        /// saved when CURBSIDE_TEST_SHOTS names a folder, for looking at by eye.
        /// </summary>
        public ScreenPixels Capture(string name)
        {
            var px = _window.Capture();
            if (Environment.GetEnvironmentVariable("CURBSIDE_TEST_SHOTS") is { Length: > 0 } dir) _window.SaveScreenshot(Path.Combine(dir, $"highway-{name}.png"));
            return px;
        }

        /// <summary>
        /// Looks in the current scene first and then among the persistent objects, which do not
        /// belong to it. A name found in neither fails the test. The two frames afterwards let the
        /// click take effect before the next step of a test.
        /// </summary>
        public void Click(string name)
        {
            var go = Host.Scene!.Find(name) ?? Host.Runtime.Scenes.Persistent.Find(name);
            Host.Click(go!.GetComponent<UiButton>()!);
            Host.Step(2);
        }

        /// <summary>
        /// The rectangle is in canvas units, as ComputeRect returns it, and is converted to window
        /// pixels first.
        /// </summary>
        public (double R, double G, double B) Mean(ScreenPixels px, UiRect r) =>
            Pixels.Mean(px, Letterbox.For(px.Width, px.Height).ToWindow(r));

        /// <summary>
        /// The renderer goes first, because its graphics resources can be released only while the
        /// window's context still exists.
        /// </summary>
        public void Dispose()
        {
            _renderer.Dispose();
            _window.Dispose();
        }
    }

    [DisplayFact]
    public void The_highway_sub_menu_shows_four_sub_modes_with_their_best_scores_over_the_showroom()
    {
        var prefs = PrefsStore.InMemory();
        // Stored before the scene boots, so the menu has a score to show that cannot be mistaken
        // for a default.
        prefs.SetInt(PrefKeys.BestScoreBomb, 4321);
        using var s = new Shot(SceneNames.MainMenu, prefs);
        s.Host.Step(30);
        // The three clicks follow the player's way through the menus, each opening the panel that
        // holds the next button. The half second after them lets the last panel settle.
        s.Click("PlayButton");
        s.Click("SelectBtn");
        s.Click("HighwayModeButton");
        s.Host.Step(30);
        var px = s.Capture("submenu");
        Assert.Equal("BEST SCORE\n4321", s.Host.Scene!.Find("bestScoreBomb")!.GetComponent<UiText>()!.Text);
        // each card in its own colour, read on its left edge clear of icon and label
        (string Card, Func<(double R, double G, double B), bool> Test)[] cards =
        {
            ("OneWayButton", c => c.B > c.R + 60), ("TwoWayButton", c => c.R > 200 && c.G > 140 && c.B < 90),
            ("TimeAttackButton", c => c.G > c.R + 60), ("BombButton", c => c.R > c.G + 80),
        };
        // The colour tests compare channels by a margin instead of naming exact values, so shading
        // on a card does not upset them.
        foreach (var (card, test) in cards)
        {
            var r = s.Host.Scene.Find(card)!.GetComponent<UiButton>()!.ComputeRect();
            var c = s.Mean(px, new UiRect(r.X + 8, r.Y + 60, 14, 60));
            Assert.True(test(c), $"{card} is {c.R:0},{c.G:0},{c.B:0}");
        }
        // the best-score chip: dark, with the accent figures inside
        var chip = s.Host.Scene.Find("BombBest")!.GetComponent<UiPanel>()!.ComputeRect();
        // The average covers the whole chip with its figures. A low red shows the dark ground, and
        // red above blue shows the accent colour of the text.
        var inside = s.Mean(px, chip);
        Assert.True(inside.R < 140 && inside.R > inside.B, $"the best-score chip is {inside.R:0},{inside.G:0},{inside.B:0}");
    }

    [DisplayFact]
    public void A_run_at_speed_shows_the_road_the_traffic_and_the_dashboard_and_pauses_under_its_menu()
    {
        using var s = new Shot(SceneNames.HighwayDay);
        // A million seconds lies far beyond the run, so the driver does not end it by itself.
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        var popped = false;
        // Ends once a near miss has been seen and 12 seconds have passed, or after 40 seconds at
        // the latest. A pop-up at second 8 therefore stops the loop just after 12, and one at
        // second 20 stops it at once.
        for (var f = 0; f < 60 * 40 && !(popped && f > 60 * 12); f++)
        {
            driver.Step();
            s.Host.Step();
            // Pop-ups count only after 6 seconds, and the first is captured at once, as it may be
            // gone a moment later. It can appear on either side.
            if (!popped && f > 60 * 6 && (s.Host.Scene!.Find("NearMissLeft")!.ActiveSelf || s.Host.Scene.Find("NearMissRight")!.ActiveSelf))
            {
                popped = true;
                s.Capture("nearmiss");
            }
        }
        var player = HighwayGamePlayHandler.Instance!.Player!;
        Assert.False(player.Dead);
        Assert.True(player.SpeedKmh > 90, $"only {player.SpeedKmh:0} km/h");
        var px = s.Capture("day");
        Assert.True(s.Stats.Visible > 40, $"only {s.Stats.Visible} things drawn");
        // blue sky above the horizon, grey asphalt low in the middle, a filled speedometer
        var sky = s.Mean(px, new UiRect(400, 140, 480, 40));
        Assert.True(sky.B > sky.R + 30, $"the sky is {sky.R:0},{sky.G:0},{sky.B:0}");
        var road = s.Mean(px, new UiRect(560, 560, 40, 30));
        Assert.True(Math.Abs(road.R - road.B) < 30 && road.R < 150, $"the road is {road.R:0},{road.G:0},{road.B:0}");
        // The dashboard must show the speed rounded to a whole number, taken from the same frame
        // as the capture.
        Assert.Equal(((int)MathF.Round(player.SpeedKmh)).ToString(), s.Host.Scene!.Find("SpeedText")!.GetComponent<UiText>()!.Text);
        // Counts vehicles in front of the player and less than 200 m away, leaving out those
        // already passed.
        var traffic = HighwayKit.For(s.Host.Scene)!.Traffic!.Active.Count(v => v.Follower.Along - player.Along is > 0 and < 200);
        Assert.True(traffic >= 4, $"only {traffic} vehicles ahead");

        HighwayGamePlayHandler.Instance.Paused();
        s.Host.Step(60 * 3 + 30); // the advert comes after two real seconds and can be closed a second later
        // Closed before the capture, so that the picture shows the pause menu and not the advert.
        s.Click("InterstitialClose");
        var paused = s.Capture("pause");
        var resume = s.Host.Scene.Find("ResumeButton")!.GetComponent<UiButton>()!.ComputeRect();
        var green = s.Mean(paused, new UiRect(resume.X + 8, resume.Y + 20, 14, resume.H - 40));
        Assert.True(green.G > green.R + 40, $"the resume button is {green.R:0},{green.G:0},{green.B:0}");
    }

    [DisplayFact]
    public void The_results_panel_counts_up_the_runs_figures_and_money()
    {
        using var s = new Shot(SceneNames.HighwaySnow);
        s.Host.Step(300);
        var player = HighwayGamePlayHandler.Instance!.Player!;
        // The figures are written straight into the player, and Die follows without a frame
        // between, so driving cannot change them before the panel reads them.
        player.Distance = 3.456f;
        player.NearMisses = 12;
        player.Overspeed = 2.2f;
        player.Score = 5432f;
        player.Die(DeathCause.Crash);
        s.Host.Step(60 * 7);
        s.Click("InterstitialClose");
        var px = s.Capture("results");
        var panel = HighwayGameOverPanel.instance!;
        Assert.True(panel.Paid);
        // The text equals the full total only when the counting up has ended, so this also checks
        // that seven seconds are enough. The distance of 3.456 is shown with two decimals as 3.46.
        Assert.Equal(panel.Shown!.Value.Total.ToString(), s.Host.Scene!.Find("totalMoney")!.GetComponent<UiText>()!.Text);
        Assert.Equal("3.46", s.Host.Scene.Find("totalDistance")!.GetComponent<UiText>()!.Text);
        // the dark card with the green total strip, and the two buttons slid into place
        var strip = s.Host.Scene.Find("TotalRow")!.GetComponent<UiPanel>()!.ComputeRect();
        var g = s.Mean(px, new UiRect(strip.X + 10, strip.Y + 4, 200, 6));
        Assert.True(g.G > g.R + 15, $"the total strip is {g.R:0},{g.G:0},{g.B:0}");
        var restart = s.Host.Scene.Find("ResultsRestart")!.GetComponent<UiButton>()!;
        // Full alpha means the button has finished appearing. Its colour is read only after that.
        Assert.Equal(1f, restart.Alpha);
        var r = restart.ComputeRect();
        var a = s.Mean(px, new UiRect(r.X + 8, r.Y + 20, 14, r.H - 40));
        Assert.True(a.R > 200 && a.B < 100, $"the restart button is {a.R:0},{a.G:0},{a.B:0}");
    }

    /// <summary>The middle of a text's box, where its glyphs are.</summary>
    private static UiRect Middle(UiRect r) => new(r.X + r.W * 0.3f, r.Y + r.H * 0.35f, r.W * 0.4f, r.H * 0.3f);

    [DisplayFact]
    public void A_chain_of_near_misses_shows_its_count_beside_the_pop_up()
    {
        using var s = new Shot(SceneNames.HighwayDay);
        s.Host.Step(60 * 5);
        // The key is never released, so the taxi keeps accelerating through the rest of the test.
        s.Host.SetKey(Curbside.Runtime.Input.Key.W, true);
        var player = HighwayGamePlayHandler.Instance!.Player!;
        s.Host.StepUntil(() => player.SpeedKmh > 100, 30);
        // two slow vehicles in the next lane and the taxi cutting close beside them
        var kit = HighwayKit.For(s.Host.Scene!)!;
        var active = kit.Traffic!.Active;
        // The first two vehicles go to lane 3, 15 m and 40 m ahead, at 40 km/h. The others are put
        // 400 m behind at speed 0, out of the way. At over 100 km/h the taxi gains at least 16.7 m
        // each second, so it reaches the second after about 2.4 seconds, within the limit of 5.
        for (var i = 0; i < active.Count; i++)
            active[i].Follower.Place(i < 2 ? 3 : 0, player.Along + (i < 2 ? 15f + 25f * i : -400f), 1, i < 2 ? 40 / 3.6f : 0);
        var t = player.Transform;
        // Sets the taxi 0.95 m off the centre of lane 2, on the side of lane 3, near enough for a
        // near miss without touching. Its height is added to the road point, so it does not sink.
        t.Position = kit.Layout.At(player.Along, kit.Layout.LaneCentre(2) + 0.95f) + new System.Numerics.Vector3(0, t.Position.Y, 0);
        // Waits for exactly two, as the text beside the pop-up is then x2. The six frames after it
        // give the pop-up time to appear.
        s.Host.StepUntil(() => player.NearMisses == 2, 5);
        s.Host.Step(6);
        var chain = s.Host.Scene!.Find("NearMissChainRight")!;
        Assert.True(chain.ActiveInHierarchy);
        var px = s.Capture("chain");
        var c = s.Mean(px, Middle(chain.GetComponent<UiText>()!.ComputeRect()));
        Assert.True(c.R > c.B + 30, $"the chain's x2 is {c.R:0},{c.G:0},{c.B:0}");
    }

    [DisplayFact]
    public void A_checkpoint_shows_its_time_by_the_clock()
    {
        var prefs = PrefsStore.InMemory();
        // The mode is read from the preferences, so it is stored before the scene starts. Mode 2
        // is one with checkpoints.
        prefs.SetInt(PrefKeys.SelectedModeIndex, 2);
        using var s = new Shot(SceneNames.HighwayRain, prefs);
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        for (var f = 0; f < 60 * 8; f++)
        {
            driver.Step();
            s.Host.Step();
        }
        // a jump to just short of the first checkpoint, then driven through it
        var player = HighwayGamePlayHandler.Instance!.Player!;
        var layout = HighwayKit.For(s.Host.Scene!)!.Layout;
        var t = player.Transform;
        // Moves the player to 20 m before the checkpoint but keeps its place across the road and
        // its height, so the driver can carry on from there.
        t.Position = layout.At(player.CheckpointSpacing - 20f, layout.LateralOf(t.Position)) + new System.Numerics.Vector3(0, t.Position.Y, 0);
        // Stops in the frame that counts the checkpoint, or after 10 seconds. The 12 frames that
        // follow are 0.2 seconds for the bonus to come up.
        for (var f = 0; f < 60 * 10 && player.Checkpoints == 0; f++)
        {
            driver.Step();
            s.Host.Step();
        }
        s.Host.Step(12);
        var bonus = s.Host.Scene!.Find("CheckpointBonus")!;
        Assert.True(bonus.ActiveInHierarchy);
        var px = s.Capture("checkpoint");
        var g = s.Mean(px, Middle(bonus.GetComponent<UiText>()!.ComputeRect()));
        Assert.True(g.G > g.R + 30, $"the +25 s is {g.R:0},{g.G:0},{g.B:0}");
    }

    [DisplayFact]
    public void The_results_mark_a_new_best()
    {
        var prefs = PrefsStore.InMemory();
        // The old best of 1000 lies below the 5432 scored further down, so the run must count as a
        // new best.
        prefs.SetInt(PrefKeys.BestScoreOneWay, 1000);
        using var s = new Shot(SceneNames.HighwayNight, prefs);
        s.Host.Step(300);
        var player = HighwayGamePlayHandler.Instance!.Player!;
        player.Distance = 4.2f;
        player.NearMisses = 9;
        player.Score = 5432f;
        player.Die(DeathCause.Crash);
        s.Host.Step(60 * 6);
        s.Click("InterstitialClose");
        // Another second and a half after the advert is closed, so the badge has time to appear
        // before it is looked for.
        s.Host.Step(90);
        var badge = s.Host.Scene!.Find("NewBestBadge")!;
        Assert.True(badge.ActiveInHierarchy);
        var px = s.Capture("newbest");
        var g = s.Mean(px, badge.GetComponent<UiPanel>()!.ComputeRect());
        Assert.True(g.G > g.R + 40, $"the new-best badge is {g.R:0},{g.G:0},{g.B:0}");
    }

    [DisplayFact]
    public void Each_road_bends_with_its_lanes_and_traffic_following_it()
    {
        // The shot is disposed at the end of each pass, so the window of one road is closed before
        // the next opens.
        foreach (var scene in new[] { SceneNames.HighwayDay, SceneNames.HighwayNight, SceneNames.HighwayRain, SceneNames.HighwaySnow })
        {
            using var s = new Shot(scene);
            var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
            // driven without drawing to the long bend past the first kilometre, then drawn for a second
            var draw = s.Host.Draw;
            // With no draw call the host only simulates, which shortens the 2400 frames to the
            // bend. The call is kept aside and put back below, since Capture and Stats need
            // freshly drawn frames.
            s.Host.Draw = null;
            for (var f = 0; f < 60 * 40; f++)
            {
                driver.Step();
                s.Host.Step();
            }
            s.Host.Draw = draw;
            for (var f = 0; f < 60; f++)
            {
                driver.Step();
                s.Host.Step();
            }
            var player = HighwayGamePlayHandler.Instance!.Player!;
            var layout = HighwayKit.For(s.Host.Scene!)!.Layout;
            Assert.False(player.Dead, scene + ": the driver crashed on the bend");
            var here = player.Along;
            // Makes sure that the road really turns within the next 300 m. On a straight the check
            // of the traffic would prove little.
            Assert.True(MathF.Abs(layout.HeadingAt(here + 300f) - layout.HeadingAt(here)) > 0.05f, "no bend ahead");
            // every vehicle drawn where its lane is, turned along the road there
            foreach (var v in HighwayKit.For(s.Host.Scene!)!.Traffic!.Active)
            {
                // The place is worked out anew from the distance along the road and the offset
                // across it. The vehicle may be at most 0.01 m from it, so one that ran straight
                // on would fail.
                var at = layout.At(v.Follower.Along, v.Follower.Lateral);
                Assert.True(System.Numerics.Vector3.Distance(at, v.Transform.Position) < 0.01f);
            }
            s.Capture("bend-" + scene);
            Assert.True(s.Stats.Visible > 40, $"{scene}: only {s.Stats.Visible} things drawn");
        }
    }

    [DisplayFact]
    public void Each_road_climbs_to_a_crest_and_drops_into_a_dip_with_the_traffic_on_it()
    {
        // two way on the day road: the oncoming traffic comes over the crest at the player
        foreach (var (scene, mode) in new[] { (SceneNames.HighwayDay, 1), (SceneNames.HighwayNight, 0), (SceneNames.HighwayRain, 0), (SceneNames.HighwaySnow, 0) })
        {
            // Each road gets its own store, so the mode of one does not carry over to the next.
            var prefs = PrefsStore.InMemory();
            prefs.SetInt(PrefKeys.SelectedModeIndex, mode);
            using var s = new Shot(scene, prefs);
            var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
            // The player appears only after some frames, so the wait comes first, with a limit in
            // case it never does.
            s.Host.StepUntil(() => HighwayGamePlayHandler.Instance?.Player != null, 5);
            var player = HighwayGamePlayHandler.Instance!.Player!;
            var layout = HighwayKit.For(s.Host.Scene!)!.Layout;
            // driven without drawing to the climb before the first crest and to the foot of the dip after it, then drawn
            foreach (var (name, at) in new[] { ("crest", 930f), ("dip", 1290f) })
            {
                var draw = s.Host.Draw;
                s.Host.Draw = null;
                // The same run continues from the crest at 930 m to the dip at 1290 m, so the
                // places must be listed in ascending order. A crash also ends the loop, and the
                // check below then reports where it happened.
                for (var f = 0; f < 60 * 90 && player.Along < at && !player.Dead; f++)
                {
                    driver.Step();
                    s.Host.Step();
                }
                s.Host.Draw = draw;
                for (var f = 0; f < 20; f++)
                {
                    driver.Step();
                    s.Host.Step();
                }
                Assert.False(player.Dead, $"{scene}: the driver crashed at {player.Along:0} m");
                // The slope is read where the player is after the 20 drawn frames, some metres
                // past the mark. It must rise by more than 1 m in 100 m before the crest, and fall
                // by more than that into the dip.
                Assert.True(name == "crest" ? layout.GradeAt(player.Along) > 0.01f : layout.GradeAt(player.Along) < -0.01f, $"{scene}: no {name} at {player.Along:0} m");
                s.Capture(name + "-" + scene);
                Assert.True(s.Stats.Visible > 40, $"{scene}: only {s.Stats.Visible} things drawn");
            }
        }
    }
}
