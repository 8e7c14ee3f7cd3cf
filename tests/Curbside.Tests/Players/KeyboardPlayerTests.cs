using Curbside.Players;

namespace Curbside.Tests.Players;

/// <summary>
/// The keyboard player still finishes the first level, by taxi and by bus, on keys alone, and looks and decides
/// without allocating (it runs beside the game's frames, whose figures it must not cloud).
/// </summary>
public class KeyboardPlayerTests
{
    [Theory]
    [InlineData(0)] // Classic Cab
    [InlineData(3)] // City Bus
    public void The_keyboard_player_finishes_the_first_level(int vehicle)
    {
        var r = PlayerRun.Play(level: 0, vehicle, seed: 1);
        Assert.True(r.Finished, $"{r.Outcome} after {r.Seconds:0} s, {r.Resets} resets, {r.Hits} knocks");
        Assert.Equal(0, r.PlayerBytes);
    }
}
