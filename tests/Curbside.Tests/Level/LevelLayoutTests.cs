using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Level;

/// <summary>Every level's layout as each kind of vehicle meets it.</summary>
public class LevelLayoutTests
{
    public static TheoryData<int, bool> EveryLevel()
    {
        var d = new TheoryData<int, bool>();
        for (var i = 0; i < TaxiLevels.All.Length; i++)
        {
            d.Add(i, false);
            d.Add(i, true);
        }
        return d;
    }

    /// <summary>The level built on its own for a taxi or a bus: its root and its driving line.</summary>
    private static (GameObject Root, RouteLine Line) Build(int index, bool bus)
    {
        GameObject root = null!;
        RouteLine line = null!;
        TestWorld.Host(s =>
        {
            var city = CityMap.Get(1);
            var graph = city.CreateRoadGraph();
            if (bus)
            {
                var built = BusLevelBuilder.Build(s, city, graph, index, BusRoutes.All[index], TaxiLevels.All[index]);
                (root, line) = (built.Root, built.Line);
            }
            else
            {
                var built = TaxiLevelBuilder.Build(s, city, graph, index, TaxiLevels.All[index], s.CreateObject("Door"));
                (root, line) = (built.Root, built.Line);
            }
        });
        return (root, line);
    }

    private static IEnumerable<GameObject> Under(GameObject root, string group) =>
        root.Children.Where(c => c.Name == group).SelectMany(g => g.Children);

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Hazards_beside_the_line_stand_well_past_its_corners(int index, bool bus)
    {
        var (root, line) = Build(index, bus);
        foreach (var hazard in Under(root, "Hazards"))
        {
            var p = hazard.Transform.Position;
            // a turning vehicle swings up to 5 m wide of the line: beyond that a hazard is out of its way
            if (line.DistanceTo(p) > 6f) continue;
            var past = line.PastBend(line.Project(p));
            Assert.True(past >= 30f, $"level {index + 1} ({(bus ? "bus" : "taxi")}): {hazard.Name} at {p} is {past:F1} m past a corner");
        }
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_scoring_pickup_the_level_table_lists_is_laid(int index, bool bus)
    {
        var (root, _) = Build(index, bus);
        var laid = Under(root, "Pickups").Count(p => Array.IndexOf(PickupArt.Scoring, p.Tag) >= 0);
        Assert.Equal(TaxiLevels.All[index].Scoring, laid);
    }
}
