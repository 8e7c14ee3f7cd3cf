using Curbside.Players;

namespace Curbside.Tests.Players;

/// <summary>
/// The keyboard player still finishes the first level, by taxi and by bus, on keys alone, and looks and decides
/// without allocating (it runs beside the game's frames, whose figures it must not cloud). A long bus on level 7's
/// straights is held in its lane: steering on the offset alone, the player swung it 1.5 m either side and into the
/// bombs across the road.
/// </summary>
public class KeyboardPlayerTests
{
    [Theory]
    [InlineData(0, 0, 1)] // Classic Cab
    [InlineData(0, 3, 1)] // City Bus
    [InlineData(6, 4, 4)] // Double Decker
    [InlineData(6, 5, 2)] // Coach
    public void The_keyboard_player_finishes_the_level(int level, int vehicle, int seed)
    {
        var r = PlayerRun.Play(level, vehicle, seed);
        Assert.True(r.Finished, $"{r.Outcome} after {r.Seconds:0} s, {r.Resets} resets, {r.Hits} knocks");
        Assert.Equal(0, r.PlayerBytes);
    }
}
