using Curbside.Game.Level;
using Curbside.Kits.Roads;

namespace Curbside.Tests.Level;

/// <summary>
/// The bomb level leaves a player at the keyboard time for the way and for a wait in traffic: a taxi driven by
/// keys at 90 to 96 s of a 95 s fuse blew up whenever a car held it up once.
/// </summary>
public class BombLevelTimeTests
{
    /// <summary>What a player holds on average through the city's corners by keys, m/s (about 22 km/h).</summary>
    private const float KeyboardPace = 22f / 3.6f;
    /// <summary>A wait behind a car that turns across, or a drive round one that stays put.</summary>
    private const float OneHoldUp = 20f;

    [Theory]
    [InlineData(0)] // Classic Cab
    [InlineData(1)] // City Hopper
    [InlineData(3)] // City Bus
    [InlineData(5)] // Coach
    public void The_fuse_outlasts_the_way_at_a_keyboard_pace_and_one_hold_up(int vehicle)
    {
        var s = new LevelSession(13, vehicle);
        s.StartDriving();
        s.Host.StepSeconds(1f);
        var way = s.Scene.FindComponent<RouteGuide>()!.RemainingDistance;
        Assert.True(way > 100f, $"the route is {way} m");
        var needed = way / KeyboardPace + OneHoldUp;
        Assert.True(s.Controller.BombBlastTime >= needed,
            $"{s.Controller.BombBlastTime:0} s left on the fuse for {way:0} m, which wants {needed:0} s");
    }
}
