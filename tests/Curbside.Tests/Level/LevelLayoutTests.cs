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
            // a bus driven by keys still swings across its lane 30 to 40 m out of a turn
            Assert.True(past >= 40f, $"level {index + 1} ({(bus ? "bus" : "taxi")}): {hazard.Name} at {p} is {past:F1} m past a corner");
        }
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_vehicle_off_the_middle_of_its_lane_swinging_out_of_a_turn_clears_every_bomb(int index, bool bus)
    {
        var (root, line) = Build(index, bus);
        // the widest and longest of the kind, 0.8 m off the middle of its lane towards the bombs and its nose still
        // 12 degrees off the lane (as a keyboard player drives a bus out of a turn): how far its corner reaches aside
        var kind = Curbside.Game.Content.Vehicles.VehicleCatalog.All
            .Where(v => v.Kind == (bus ? Curbside.Kits.Vehicles.VehicleKind.Bus : Curbside.Kits.Vehicles.VehicleKind.Taxi)).ToArray();
        float halfW = kind.Max(v => v.Tuning.Width) / 2, halfL = kind.Max(v => v.Tuning.Length) / 2;
        float swing = 12f * MathF.PI / 180f, reach = 0.8f + halfW * MathF.Cos(swing) + halfL * MathF.Sin(swing);
        foreach (var hazard in Under(root, "Hazards").Where(h => h.Tag == PickupArt.Bomb))
        {
            var box = hazard.GetComponent<Curbside.Runtime.Physics.BoxCollider>()!;
            var p = hazard.Transform.Position;
            float clear = line.DistanceTo(p) - box.Size.X / 2 - reach;
            Assert.True(clear >= 0.1f, $"level {index + 1} ({(bus ? "bus" : "taxi")}): a bomb at {p} is {clear:F2} m from a vehicle swinging in its lane");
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
