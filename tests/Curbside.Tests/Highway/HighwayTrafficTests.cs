/*
 * Tests long stretches of highway traffic in two ways. The first steps a session in this process
 * with the built-in driver and inspects the active vehicles frame by frame. The others start the
 * game as a separate headless process, by autoplay or by a script file, and read the JSON on its
 * last output line, comparing the money shown with the change in cash.
 */
using System.Numerics;
using System.Text.Json;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Kits.Traffic;
using Curbside.Tests.Support;

namespace Curbside.Tests.Highway;

[LongRunning]
public class HighwayTrafficTests
{
    /// <summary>
    /// Works on the ground plane: centres and headings are cut down to X and Z and handed to the
    /// player's own overlap check, so height plays no part.
    /// </summary>
    private static bool Touch(TrafficVehicle a, TrafficVehicle b)
    {
        Vector2 C(TrafficVehicle v) => new(v.Transform.Position.X, v.Transform.Position.Z);
        // Dropping Y shortens the forward vector on a slope, so it is brought back to length 1.
        Vector2 F(TrafficVehicle v) => Vector2.Normalize(new Vector2(v.Transform.Forward.X, v.Transform.Forward.Z));
        return HighwayPlayer.Overlap(C(a), a.HalfSize, F(a), C(b), b.HalfSize, F(b), out _);
    }

    private static string Describe(TrafficVehicle v)
    {
        var f = v.Follower;
        return $"{v.Kind} lane {f.Lane}->{f.TargetLane} dir {f.Direction} along {f.Along:0.0} lateral {f.Lateral:0.00} speed {f.Speed:0.0}/{f.CruiseSpeed:0.0}";
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(1, 7)] // a hug of the next lane's traffic once drifted the driver into a lorry
    public void Three_minutes_of_traffic_keep_lanes_signal_their_changes_never_touch_and_come_from_the_pool(int mode, int seed)
    {
        var s = new HighwaySession(mode: mode, seed: seed);
        var driver = new HighwayDriver(s.Host) { EndAfterSeconds = 1e6f };
        var traffic = s.Kit.Traffic!;
        int signalled = 0, changes = 0, objects = 0;
        // Remembers whether a vehicle was changing lanes the frame before, so a change counts
        // once, when it starts. One that lasts 90 frames adds 1, not 90.
        var wasChanging = new Dictionary<TrafficVehicle, bool>();
        var nearMissSides = new List<int>();
        void Seen(HighwayPlayer p, int score, int side) => nearMissSides.Add(side);
        // The event is static. The finally block must take the handler off again, or it would go
        // on collecting near misses from later runs.
        HighwayPlayer.OnNearMiss += Seen;
        try
        {
            for (var frame = 0; frame < 180 * 60 && !s.Player.Dead; frame++)
            {
                driver.Step();
                s.Host.Step();
                // The count is taken after one minute, when the road has had time to fill. An
                // object made in the remaining two minutes and kept would make the final count
                // differ.
                if (frame == 60 * 60) objects = s.Scene.ObjectCount;
                var active = traffic.Active;
                for (var i = 0; i < active.Count; i++)
                {
                    var f = active[i].Follower;
                    // Adds one per signalling vehicle per frame: two vehicles signalling for 30
                    // frames give 60.
                    if (f.IndicatorSide != 0) signalled++;
                    var changing = f.TargetLane != f.Lane;
                    // A vehicle not seen before has no entry and reads as not changing, so one
                    // first met in the middle of a change is counted too.
                    if (changing && !wasChanging.GetValueOrDefault(active[i])) changes++;
                    wasChanging[active[i]] = changing;
                    // in two way the oncoming keep to the left half and everyone else to the right
                    if (mode == 1) Assert.Equal(f.Direction < 0, f.Lateral < 0);
                    // a touch lasts for frames: every third frame is enough to see one
                    for (var j = i + 1; j < active.Count && frame % 3 == 0; j++)
                        Assert.False(Touch(active[i], active[j]), $"two vehicles touched at frame {frame}: {Describe(active[i])} and {Describe(active[j])}");
                }
            }
        }
        finally { HighwayPlayer.OnNearMiss -= Seen; }

        // Null after a death means that no vehicle was hit, which the message below reports as the
        // barrier.
        var hit = s.Player.HitVehicle;
        Assert.False(s.Player.Dead, $"the driver crashed at {s.Host.Runtime.Time.ScaledTime:0.0}s into {(hit == null ? "the barrier" : hit.Kind + " lane " + hit.Follower.Lane + " dir " + hit.Follower.Direction + " lat " + hit.Follower.Lateral + " speed " + hit.Follower.Speed)}, player lat {s.Kit.Layout.LateralOf(s.Player.Transform.Position):0.00} at {s.Player.SpeedKmh:0} km/h");
        // 4 km in three minutes is an average of 80 km/h, so a driver that survives by crawling
        // fails.
        Assert.True(s.Player.Distance > 4f, $"only {s.Player.Distance:0.00} km driven");
        Assert.True(changes > 5 && signalled > 0, $"{changes} lane changes, {signalled} frames of indicators");
        Assert.True(nearMissSides.Count > 3 && nearMissSides.TrueForAll(x => x is -1 or 1), $"{nearMissSides.Count} near misses");
        // The event and the player's own tally must agree: one call per near miss, none lost or
        // doubled.
        Assert.Equal(nearMissSides.Count, s.Player.NearMisses);
        // the road and traffic are lent and handed back: nothing made while driving
        Assert.Equal(objects, s.Scene.ObjectCount);
        Assert.True(traffic.ActiveCount > 20, $"the road should fill up with distance, {traffic.ActiveCount} on it");
        Assert.True(s.Kit.Road!.Placed > 100, "the road's segments were not moved ahead");
    }

    [Fact]
    public void The_built_in_driver_plays_a_time_attack_run_to_its_end_and_the_closing_line_pays_what_it_shows()
    {
        var dir = GameProcess.TempDir();
        // Autoplay takes the sub-mode after the colon, here 2 for time attack, and scene 7 is the
        // rain road, as the JSON must confirm.
        var r = GameProcess.Run("--headless", "--autoplay", "highway:2", "--scene", "7", "--data-dir", dir);
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        var root = json.RootElement;
        Assert.Equal("TimeUp", root.GetProperty("outcome").GetString());
        var hw = root.GetProperty("highway");
        Assert.Equal(2, hw.GetProperty("mode").GetInt32());
        Assert.Equal("HighwayRain", hw.GetProperty("scene").GetString());
        var money = hw.GetProperty("money");
        var total = money.GetProperty("total").GetInt32();
        // The four parts must add up to the total exactly, so rounding may not lose or add a coin
        // between them.
        Assert.Equal(money.GetProperty("D").GetInt32() + money.GetProperty("N").GetInt32() + money.GetProperty("H").GetInt32() +
                     money.GetProperty("O").GetInt32(), total);
        Assert.True(total > 0);
        // The total has to match the money really added to the cash, not just the figure shown.
        Assert.Equal(total, root.GetProperty("cashAfter").GetInt32() - root.GetProperty("cashBefore").GetInt32());
        Assert.Equal(total, root.GetProperty("stored").GetProperty("Earning").GetInt32());
        // Zero bytes per frame means the whole autoplayed run must not allocate as it goes.
        Assert.Equal(0, root.GetProperty("allocBytesPerFrame").GetInt32());
    }

    /// <summary>
    /// Both scripts wait 4.5 s first, because keys have no effect during the four-second countdown.
    /// The first then holds D until the car is in the barrier, while the second never ends its run.
    /// </summary>
    [Theory]
    [InlineData("wait 4.5\npress W\nwait 8\npress D\nwait 6\nrelease D\nwait 8\n", true)] // into the barrier: the results pay
    [InlineData("wait 4.5\npress W\nwait 10\n", false)] // still driving when the script ends
    public void A_run_played_by_a_script_tells_its_figures_in_the_closing_line(string script, bool paid)
    {
        var dir = GameProcess.TempDir();
        var file = Path.Combine(dir, "run.script");
        File.WriteAllText(file, script);
        var r = GameProcess.Run("--headless", "--scene", "HighwayDay", "--script", file, "--data-dir", dir, "--seed", "3");
        Assert.Equal(0, r.ExitCode);
        using var json = JsonDocument.Parse(r.LastLine);
        var root = json.RootElement;
        Assert.True(root.TryGetProperty("highway", out var hw), "no highway object: " + r.LastLine);
        Assert.Equal(0, hw.GetProperty("mode").GetInt32());
        Assert.True(hw.GetProperty("distance").GetSingle() > 0.1f);
        var money = hw.GetProperty("money");
        var total = money.GetProperty("total").GetInt32();
        // Works in both directions: a finished run must pay something and an unfinished one must
        // not.
        Assert.Equal(paid, total > 0);
        // For the run still going this also shows that the cash did not move.
        Assert.Equal(total, root.GetProperty("cashAfter").GetInt32() - root.GetProperty("cashBefore").GetInt32());
    }
}
