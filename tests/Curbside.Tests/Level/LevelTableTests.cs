/*
 * Checks that the level table can take one more row than it starts with. A row is added to a
 * host's own table between creating the host and booting it, then either the built-in driver plays
 * that level to its result or the main menu is measured for its button. The last test hands the
 * pairing step lists of unequal length and expects a refusal that states both counts.
 */
using Curbside.Game;
using Curbside.Game.Bus;
using Curbside.Game.Core;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Bus;
using Curbside.Tests.Frontend;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

public class LevelTableTests
{
    /// <summary>A level the game does not ship: the third level's streets with a route and words of its own.</summary>
    private static LevelRow Sixteenth()
    {
        // Index 2 is the third level. The with expressions make changed copies, so the shared
        // default row keeps its own words and passenger count.
        var like = LevelTable.Defaults[2];
        return new LevelRow(like.Taxi with { Objective = "Level 16: the night shift." },
            like.Bus with { Objective = "Level 16: the last bus.", Waiting = 2 });
    }

    [Theory]
    [InlineData(0)]
    [InlineData(BusSession.CityBus)]
    public void A_sixteenth_row_is_laid_out_and_the_built_in_driver_finishes_it(int vehicle)
    {
        var prefs = PrefsStore.InMemory();
        Garage.Drive(prefs, vehicle);
        var host = new GameHost(CurbsideGame.Catalog(), prefs, 1);
        LevelTable.Of(host.Runtime).Add(Sixteenth());
        // The added row lands just past the defaults, so their count is its zero-based index: with
        // fifteen defaults, index 15 is level 16.
        var play = new TaxiLevelAutoplay(LevelTable.Defaults.Length);
        play.Prepare(prefs);
        host.Boot(play.StartScene);
        while (play.Step(host)) host.Step();
        Assert.Equal(ResultOutcome.LevelComplete, prefs.GetString(PrefKeys.GameOver));
    }

    [Fact]
    public void The_level_selection_has_a_button_for_every_row()
    {
        var host = new GameHost(CurbsideGame.Catalog(), PrefsStore.InMemory());
        LevelTable.Of(host.Runtime).Add(Sixteenth());
        host.Boot(SceneNames.MainMenu);
        host.Step();
        var last = host.Button("Level16").ComputeRect();
        Assert.InRange(last.Y + last.H, 0, 720);
        Assert.True(last.Y >= host.Button("Level15").ComputeRect().Y + 110, "the sixteenth starts a line of its own");
    }

    [Theory]
    [InlineData(15, 14)]
    [InlineData(14, 15)]
    public void Taxi_rows_and_bus_routes_of_different_counts_are_refused_by_name(int taxi, int bus)
    {
        var e = Assert.Throws<InvalidOperationException>(() =>
            LevelTable.Pair(TaxiLevels.All.Take(taxi).ToArray(), BusRoutes.All.Take(bus).ToArray()));
        Assert.Contains($"{taxi} taxi rows but {bus} bus routes", e.Message);
    }
}
