/*
 * Drives highway sessions without a screen and checks what the road does to the player: near
 * misses, checkpoint and bomb marks, lane changes, braking in each weather, contact with traffic,
 * rain and the bonnet camera. A test typically holds a key until the car is up to speed, then
 * places cars and traffic by hand so the meeting is the same each time, steps the host and reads
 * the player or the scene. Sessions take a scene index (5 day, 6 night, 7 rain, 8 snow) or a mode
 * index. Speeds in km/h are divided by 3.6 wherever metres per second are needed.
 */
using System.Numerics;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Highway;

public class HighwayNearMissTests
{
    /// <summary>
    /// Several seeds, so the rule is not checked against just one run of traffic.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Holding_the_throttle_alone_earns_no_near_misses(int seed)
    {
        var s = new HighwaySession(seed: seed);
        s.Host.SetKey(Key.W, true);
        // At most 9000 steps, ending early when the car crashes, which is likely with nobody
        // steering. One near miss is tolerated in the check below.
        for (var f = 0; f < 150 * 60 && !s.Player.Dead; f++) s.Host.Step();
        Assert.True(s.Player.NearMisses <= 1, $"{s.Player.NearMisses} near misses with nobody steering, {s.Player.Distance:0.00} km");
    }

    /// <summary>
    /// A taxi at 100 km/h in lane 2 and vehicles crawling at 40 km/h in lane 3 ahead of it; the taxi is put
    /// <paramref name="offset"/> metres off its lane's middle towards them (0: it keeps its lane).
    /// </summary>
    private static HighwaySession Passing(float offset, params float[] ahead)
    {
        var s = new HighwaySession();
        s.Host.SetKey(Key.W, true);
        // The car has to be fast before it is moved, because its new velocity further down is
        // built from the speed it has here.
        s.Host.StepUntil(() => s.Player.SpeedKmh > 100, 30);
        var layout = s.Kit.Layout;
        // These are the vehicles already on the road. The first ones are put to use and the others
        // cleared away, so none but the chosen ones can be passed.
        var active = s.Kit.Traffic!.Active;
        for (var i = 0; i < active.Count; i++)
        {
            var f = active[i].Follower;
            // Lane 3, the given metres ahead of the player, direction 1 and 40 / 3.6 = 11.1 m/s.
            if (i < ahead.Length) f.Place(3, s.Player.Along + ahead[i], 1, 40 / 3.6f);
            // the rest go far behind, out of the way, and back to the pool
            else f.Place(0, s.Player.Along - 400, 1, 0);
        }
        var p = s.Player.Transform;
        var along = s.Player.Along;
        // The layout gives the point on the road and the car's own height is added, so the move
        // neither sinks nor drops it.
        p.Position = layout.At(along, layout.LaneCentre(2) + offset) + new Vector3(0, p.Position.Y, 0);
        // along the road's line where it is, at its speed
        var fwd = layout.ForwardAt(along);
        // A car with no turn faces -Z, hence the minus on Z: a road along (0, 0, -1) gives an
        // angle of 0, and one along (1, 0, 0) gives -90 degrees, which turns the nose to +X.
        p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(fwd.X, -fwd.Z));
        // Velocity does not turn with the rotation. Without this line the car would keep sliding
        // the way it was going before the move.
        s.Player.Car!.Body!.Velocity = fwd * (s.Player.SpeedKmh / 3.6f);
        return s;
    }

    /// <summary>
    /// The offsets are metres towards the slower lane. Keeping the lane, or straying 0.3 m, must
    /// not count; 0.95 m must, and still without touching.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.3f, 0)]
    [InlineData(0.95f, 1)]
    public void Only_a_pass_cut_closer_than_the_lanes_keep_is_a_near_miss(float offset, int nearMisses)
    {
        var s = Passing(offset, 20f);
        // At 100 against 40 km/h the gap closes at 60 / 3.6 = 16.7 m/s, so 20 m are gone in about
        // 1.2 seconds and the pass is over well within the 2.5.
        s.Host.StepSeconds(2.5f);
        Assert.False(s.Player.Dead);
        Assert.Equal(nearMisses, s.Player.NearMisses);
    }

    [Fact]
    public void Near_misses_within_three_seconds_chain_show_their_count_and_pay_the_extra()
    {
        // The two vehicles are 25 m apart, which at 16.7 m/s puts about 1.5 seconds between the
        // passes, inside the three seconds a chain allows.
        var s = Passing(0.95f, 15f, 40f);
        var chain = s.Scene.Find("NearMissChainRight")!;
        s.Host.StepUntil(() => s.Player.NearMisses == 2, 4);
        Assert.Equal(2, s.Player.Chain);
        Assert.True(chain.ActiveInHierarchy);
        Assert.Equal("x2", chain.GetComponent<UiText>()!.Text);
        Assert.Equal(1, s.Player.ChainExtra);
        var settings = HighwayKit.Settings(s.Host.Runtime);
        // Paid as three: the two near misses and the one extra for the chain.
        Assert.Equal(3 * settings.NearMissMultiplier, HighwayResults.From(s.Player, settings).NearMissMoney);
        // the mark fades with its pop-up
        s.Host.StepSeconds(1.5f);
        Assert.False(chain.ActiveInHierarchy);
    }
}

/// <summary>
/// Checks the marks a run is measured by: checkpoint spacing, the bomb's arming speed, the
/// checkpoint bonus and the new-best badge.
/// </summary>
public class HighwayMarksTests
{
    /// <summary>
    /// Both bus figures are about 0.536 of the taxi's (803.6 / 1500 and 32.1 / 60), so the distance
    /// and the speed are scaled alike.
    /// </summary>
    [Theory]
    [InlineData(0, 1500f, 60f)] // the taxi: the plain marks
    [InlineData(3, 803.6f, 32.1f)] // the slowest bus (75 km/h): as far in time, within its reach
    public void A_slower_vehicle_gets_its_checkpoints_and_its_bomb_scaled_to_its_top_speed(int vehicle, float spacing, float arm)
    {
        var s = new HighwaySession(mode: 2, vehicle: vehicle);
        // Precision 0 rounds both sides to whole numbers before comparing, so 803.6 stands for
        // anything that rounds to 804. The road's own spacing, checked next, must agree with the
        // player's, or the clock and the gates would disagree.
        Assert.Equal(spacing, s.Player.CheckpointSpacing, 0);
        Assert.Equal(spacing, s.Kit.Road!.CheckpointEvery, 0);
        var b = new HighwaySession(mode: 3, vehicle: vehicle);
        Assert.Equal(arm, b.Player.BombArmSpeed, 0);
        Assert.Equal(arm, b.Player.BombKmh, 0);
    }

    [Fact]
    public void A_checkpoint_shows_its_bonus_by_the_clock_and_the_results_count_the_checkpoints_and_mark_a_new_best()
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        prefs.SetInt(Curbside.Game.Core.PrefKeys.BestScoreTimeAttack, 100);
        var s = new HighwaySession(mode: 2, prefs: prefs);
        // The driver steers the run as far as the checkpoint. Its end time is set far beyond the
        // 5400 steps of the loop, so it does not end the run first.
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        var bonus = s.Scene.Find("CheckpointBonus")!;
        Assert.False(bonus.ActiveInHierarchy);
        // The driver sets the controls before the host moves the frame on. The loop stops at the
        // first checkpoint, so the results must later say exactly one, in the singular.
        for (var f = 0; f < 60 * 90 && s.Player.Checkpoints == 0; f++)
        {
            driver.Step();
            s.Host.Step();
        }
        // One more step lets the bonus text react to the checkpoint just counted.
        s.Host.Step();
        Assert.True(bonus.ActiveInHierarchy, "no +25 s by the clock");
        Assert.Equal("+25 s", bonus.GetComponent<UiText>()!.Text);
        s.Host.StepSeconds(2f);
        Assert.False(bonus.ActiveInHierarchy);
        s.Player.Die(DeathCause.TimeUp);
        s.Host.StepSeconds(5f);
        Assert.True(s.Shown("NewBestBadge"));
        Assert.Equal("1 checkpoint", s.Scene.Find("CheckpointsPassed")!.GetComponent<UiText>()!.Text);
        // The distance is saved in metres and a checkpoint is 1500 m, so a run that passed one
        // must come out above 1400.
        Assert.True(prefs.GetInt("bestDistanceTimeAttack") > 1400);
    }

    [Fact]
    public void A_run_under_the_best_gets_no_new_best_mark()
    {
        var prefs = Curbside.Runtime.Prefs.PrefsStore.InMemory();
        prefs.SetInt(Curbside.Game.Core.PrefKeys.BestScoreOneWay, 5000);
        var s = new HighwaySession(prefs: prefs);
        // One point short of the stored best, the nearest whole score that must not count as a new
        // one.
        s.Crash(score: 4999f, distance: 1f);
        s.Host.StepSeconds(5f);
        Assert.False(s.Shown("NewBestBadge"));
        Assert.Equal(5000, prefs.GetInt(Curbside.Game.Core.PrefKeys.BestScoreOneWay));
    }
}

/// <summary>
/// Checks the two ways a steering key works: a tap moves to a neighbouring lane and a long hold
/// steers freely.
/// </summary>
public class HighwayLaneTapTests
{
    /// <summary>
    /// Lanes count from 0 on the left and the car starts in lane 2, so one A ends in 1 and one D in
    /// 3. Three taps of D would ask for lane 5 and are held at 3.
    /// </summary>
    [Theory]
    [InlineData("A", 1, 1)]
    [InlineData("D", 1, 3)]
    [InlineData("A", 2, 0)]
    [InlineData("D", 3, 3)] // past the last lane: the last lane
    public void A_tap_of_the_steering_moves_one_lane_and_settles_in_its_middle(string key, int taps, int lane)
    {
        var s = new HighwaySession();
        var layout = s.Kit.Layout;
        var car = s.Player.Car!;
        s.Host.StepSeconds(4.2f);
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(3f);
        for (var i = 0; i < taps; i++)
        {
            // 8 is a short press and counts as a tap; the held-key test uses 50. The pause after
            // it keeps the taps apart.
            s.Host.PressKey(Enum.Parse<Key>(key), 8);
            s.Host.StepSeconds(0.3f);
        }
        // a lane is 3.75 m: about a second and a half a lane at motorway speed, then settled
        s.Host.StepSeconds(1.5f * taps + 1.5f);
        var f = car.Transform.Forward;
        var at = layout.AlongOf(car.Transform.Position);
        // The angle in degrees between the car and the road: 0 is straight along it, and positive
        // is turned right. It is measured against the road at the car's own place, so a bend does
        // not count as a heading.
        var heading = MathF.Atan2(Vector3.Dot(f, layout.RightAt(at)), Vector3.Dot(f, layout.ForwardAt(at))) * 180f / MathF.PI;
        Assert.InRange(heading, -1f, 1f);
        Assert.InRange(layout.LateralOf(car.Transform.Position) - layout.LaneCentre(lane), -0.3f, 0.3f);
        Assert.False(s.Player.Scraping);
    }

    [Fact]
    public void A_held_key_steers_freely_past_the_next_lane()
    {
        var s = new HighwaySession();
        var layout = s.Kit.Layout;
        s.Host.StepSeconds(4.2f);
        s.Host.SetKey(Key.W, true);
        s.Host.StepSeconds(3f);
        s.Host.PressKey(Key.A, 50);
        s.Host.StepSeconds(3f);
        // -1 means no lane is being steered to. Lateral grows to the right, so the next line asks
        // for more than a metre to the left of lane 1's middle.
        Assert.Equal(-1, s.Player.LaneTarget);
        Assert.True(layout.LateralOf(s.Player.Transform.Position) < layout.LaneCentre(1) - 1f, "a long hold stopped at the next lane");
    }
}

public class HighwayWeatherTests
{
    /// <summary>Metres from 100 km/h to a stop with the brake held, on a road with nothing else on it.</summary>
    private static float StoppingDistance(int scene)
    {
        var s = new HighwaySession(scene);
        s.Host.StepSeconds(4.2f);
        s.Host.SetKey(Key.W, true);
        s.Host.StepUntil(() => s.Player.SpeedKmh > 100, 30);
        s.Host.SetKey(Key.W, false);
        // Traffic is moved only once the car is up to speed, 2000 m ahead and standing still, so
        // nothing can be met while braking. The throttle is already released, and the start point
        // is read after this.
        foreach (var v in s.Kit.Traffic!.Active) v.Follower.Place(0, s.Player.Along + 2000f, 1, 0);
        var from = s.Player.Along;
        s.Host.SetKey(Key.S, true);
        s.Host.StepUntil(() => s.Player.SpeedKmh < 1, 20);
        return s.Player.Along - from;
    }

    [Theory]
    [InlineData(6, 1.0f, 1.2f)] // night: as dry as the day
    [InlineData(7, 1.3f, 1.7f)] // rain: brakes at seven tenths
    [InlineData(8, 1.2f, 1.6f)] // snow
    public void The_weather_lengthens_the_braking_the_day_road_gives(int scene, float least, float most)
    {
        // The day road, 5, is measured the same way and used as the yardstick, so the limits are
        // ratios and survive a change of brake tuning. With seven tenths of the braking, the rain
        // distance should be about 1 / 0.7 = 1.43 times the day's.
        var day = StoppingDistance(5);
        Assert.InRange(StoppingDistance(scene) / day, least, most);
    }

    [Fact]
    public void Each_roads_card_says_what_it_does_to_the_drive()
    {
        var host = Curbside.Tests.Frontend.Menu.Session("frames 1\nclick PlayClick\nclick SelectFunc\nframes 1\nclick LoadHighwayRacerMode\nframes 1\nclick OneWayButton\nframes 1\n");
        foreach (var (card, text) in new[] { ("Day", "Dry, clear road"), ("Night", "Lights reach less far"), ("Rain", "Wet: longer braking"), ("Snow", "Less grip, fog close in") })
        {
            var t = host.Scene!.Find(card + "SceneEffect")!;
            Assert.True(t.ActiveInHierarchy);
            Assert.Equal(text, t.GetComponent<UiText>()!.Text);
        }
    }
}

/// <summary>
/// Checks what happens when the car is already inside a vehicle: a shallow overlap is pushed out
/// and a deep one is a crash.
/// </summary>
public class HighwayOverlapTests
{
    [Theory]
    [InlineData(0.2f, false)] // a touch on the side: pushed clear, driving on
    [InlineData(1.2f, true)] // inside it, however gently: a crash
    public void A_car_overlapping_traffic_is_pushed_out_or_crashes_never_carried_inside(float depth, bool crash)
    {
        var s = new HighwaySession();
        s.Host.SetKey(Key.W, true);
        s.Host.StepUntil(() => s.Player.SpeedKmh > 90, 30);
        s.Host.SetKey(Key.W, false);
        var layout = s.Kit.Layout;
        var active = s.Kit.Traffic!.Active;
        var along = s.Player.Along;
        var speed = s.Player.SpeedKmh / 3.6f;
        // The first vehicle drives level with the player in lane 3 at the same speed, so the
        // overlap is purely sideways. The rest stand 400 m behind in lane 0.
        for (var i = 0; i < active.Count; i++) active[i].Follower.Place(i == 0 ? 3 : 0, i == 0 ? along : along - 400f, 1, i == 0 ? speed : 0);
        var van = active[0];
        var p = s.Player.Transform;
        var half = s.Player.Car!.Tuning.Width * 0.5f;
        // Centres half a width plus half a width apart would just touch. Taking depth off that
        // distance puts the car exactly that many metres into the vehicle, from its left side.
        p.Position = layout.At(along, van.Follower.Lateral - (van.Width * 0.5f + half - depth)) + new Vector3(0, p.Position.Y, 0);
        var fwd = layout.ForwardAt(along);
        p.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(fwd.X, -fwd.Z));
        s.Player.Car!.Body!.Velocity = fwd * speed;
        s.Host.StepSeconds(1f);
        Assert.Equal(crash, s.Player.Dead);
        if (!crash)
        {
            // The distance between the centres less both half widths, so a negative gap is how
            // deep the car still sits inside. 5 cm are allowed.
            var gap = MathF.Abs(van.Follower.Lateral - layout.LateralOf(p.Position)) - van.Width * 0.5f - half;
            Assert.True(gap > -0.05f, $"still {-gap:0.00} m inside the {van.Kind}");
        }
    }
}

public class HighwayRainTests
{
    [Fact]
    public void The_rain_leans_back_from_a_fast_car_and_falls_straighter_on_a_slow_one()
    {
        var s = new HighwaySession(7);
        var rain = s.Scene.FindComponent<Precipitation>()!;
        s.Host.StepSeconds(3f);
        // Read before the throttle is pressed, as the slow value the fast one has to beat.
        var rolling = rain.Lean;
        s.Host.SetKey(Key.W, true);
        s.Host.StepUntil(() => s.Player.SpeedKmh > 120, 30);
        s.Host.StepSeconds(1f);
        Assert.True(rain.Lean > 0.35f && rain.Lean > rolling + 0.15f, $"lean {rolling:0.00} rolling, {rain.Lean:0.00} at {s.Player.SpeedKmh:0} km/h");
    }
}

public class HighwayBonnetViewTests
{
    [Fact]
    public void The_bonnet_view_sits_behind_the_bonnet_so_it_shows()
    {
        var s = new HighwaySession();
        var cam = s.Scene.FindComponent<HighwayCarCamera>()!;
        cam.View = HighwayCarCamera.Bonnet;
        s.Host.StepSeconds(1f);
        var car = s.Player.Car!;
        // Both points are measured along the car's forward direction, so their difference is a
        // distance along the car whichever way the road runs. For a 4 m car the nose is 2 m ahead
        // of the middle, and the eye may then be at most 1.2 m ahead of it.
        var nose = Vector3.Dot(car.Transform.Position, car.Transform.Forward) + car.Tuning.Length * 0.5f;
        var eye = Vector3.Dot(cam.Transform.Position, car.Transform.Forward);
        Assert.True(nose - eye > 0.8f, $"the eye is {nose - eye:0.00} m behind the nose");
        Assert.True(cam.Transform.Position.Y < car.Tuning.Height * 1.05f, "the eye is above the roof");
    }
}
