/*
 * Checks that a stored best run is asked for under the right key and replayed as a car without
 * physics, in levels and on the highway. The platform's LoadGhost hook is replaced before the
 * session boots, because the request is made while the scene starts. The replacement notes each
 * key and returns a made-up path, whose known speed lets the tests work out where the ghost should
 * be.
 */
using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Prefs;
using Curbside.Runtime.Services;

namespace Curbside.Tests.Level;

public class GhostCarTests
{
    /// <summary>
    /// 101 points, 0.1 s and 1 m apart: the last one is 100 m up the road at 10 s.
    /// </summary>
    private static IReadOnlyList<GhostPose> Straight() =>
        Enumerable.Range(0, 101).Select(i => new GhostPose(i * 0.1f, 5f, 0f, -i * 1f, 0f)).ToList(); // 10 m/s north

    /// <summary>
    /// Index 2 is the third level, hence "level 3 taxi" in the key asked for.
    /// </summary>
    private static (LevelSession Session, List<string> Asked) Level(int ghosts)
    {
        var asked = new List<string>();
        var prefs = LevelSession.PrefsFor(2);
        prefs.SetInt(GhostCar.SettingKey, ghosts);
        var s = new LevelSession(prefs, before: host => host.Runtime.Platform.LoadGhost = key => { asked.Add(key); return Straight(); });
        return (s, asked);
    }

    [Fact]
    public void The_best_run_drives_as_a_ghost_that_nothing_touches()
    {
        var (s, asked) = Level(1);
        Assert.Equal(new[] { "level 3 taxi" }, asked);
        var ghost = s.Scene.FindComponent<GhostCar>()!;
        Assert.Null(ghost.GetComponentInChildren<Rigidbody>());
        Assert.Null(ghost.GetComponentInChildren<Collider>());
        var t0 = ghost.Time.ScaledTime;
        s.Host.StepSeconds(3f);
        var at = ghost.Transform.Position;
        // Measured on the ghost's own clock rather than taken as 3 s. At 10 m/s, 3 s puts it about
        // 30 m north, and the metre either way covers any start before t0.
        var elapsed = (float)(ghost.Time.ScaledTime - t0);
        Assert.Equal(5f, at.X, 2);
        Assert.InRange(-at.Z, elapsed * 10f - 1f, elapsed * 10f + 1f);
        s.Host.StepSeconds(10f); // past its last point it leaves the road
        // Some 13 s have passed and the path ends at 10 s. Only the child is switched off; the
        // ghost's own object stays in the scene.
        Assert.False(ghost.GameObject.GetChild(0)!.ActiveSelf);
    }

    [Fact]
    public void Ghosts_off_asks_for_none()
    {
        var (s, asked) = Level(0);
        Assert.Empty(asked);
        Assert.Null(s.Scene.FindComponent<GhostCar>());
    }
}

/// <summary>
/// The same hook on the highway, where the mode decides whether there is a ghost and the road's
/// height has to be added to a flat path.
/// </summary>
public class HighwayGhostTests
{
    [Theory]
    // mode: one way (no ghost), time attack (races its best on this road)
    [InlineData(0, null)]
    [InlineData(2, "highway 2 night taxi")]
    public void The_time_attack_races_its_best_run_on_the_road(int mode, string? expected)
    {
        var asked = new List<string>();
        IReadOnlyList<GhostPose> path = Enumerable.Range(0, 50).Select(i => new GhostPose(i * 0.1f, 0f, 0f, -i * 3f, 0f)).ToList();
        var s = new Curbside.Tests.Highway.HighwaySession(6, mode,
            beforeBoot: host => host.Runtime.Platform.LoadGhost = key => { asked.Add(key); return path; });
        // A null expectation stands for no request at all, and the next line ties the ghost's
        // presence to the same condition.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, asked);
        Assert.Equal(expected != null, s.Scene.FindComponent<GhostCar>() != null);
    }

    [Fact]
    public void A_best_kept_on_the_level_road_rides_the_hills_on_the_road_not_under_it()
    {
        var layout = Curbside.Kits.Highway.HighwayLayout.Default;
        // kept at y = 0 along lane 2, from 700 m to 1200 m at 10 m/s
        IReadOnlyList<GhostPose> path = Enumerable.Range(0, 101).Select(i =>
        {
            var p = layout.At(700f + i * 5f, layout.LaneCentre(2));
            return new GhostPose(i * 0.5f, p.X, 0f, p.Z, 0f);
        }).ToList();
        var s = new Curbside.Tests.Highway.HighwaySession(5, 2, beforeBoot: host => host.Runtime.Platform.LoadGhost = _ => path);
        var ghost = s.Scene.FindComponent<GhostCar>()!;
        // 2400 frames are 40 s, or about 400 m of the 500 m path, so the ghost is still on it at
        // the end.
        for (var f = 0; f < 60 * 40; f++)
        {
            s.Host.Step();
            var at = ghost.Transform.Position;
            // Checked on every frame, so the height must also be right between the stored points
            // and not just at them.
            Assert.Equal(layout.SurfaceUnder(at.X, at.Z), at.Y, 3);
        }
        // Without this the loop could pass on a stretch that is flat throughout.
        Assert.True(ghost.Transform.Position.Y > 3f, $"no hill under the ghost at {layout.AlongOf(ghost.Transform.Position):0} m");
    }
}
