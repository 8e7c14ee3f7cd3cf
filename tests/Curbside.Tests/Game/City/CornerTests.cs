using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Tests.Kits;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game.City;

/// <summary>The city's usual corner, a right turn from the kerb lane into the kerb lane, taken by keys alone.</summary>
[LongRunning]
public class CornerTests
{
    private static readonly Vector3 Junction = CityMap.JunctionPosition(3, 3);
    private const float Lane = CityMap.LaneWidth / 2;

    /// <summary>Every corner of the footprint on the asphalt (the pavement begins at the kerb).</summary>
    private static bool OnAsphalt(CarController car)
    {
        var t = car.Tuning;
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        f.Y = 0;
        f = Vector3.Normalize(f);
        var r = new Vector3(-f.Z, 0, f.X);
        foreach (var (a, b) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
        {
            var c = p + f * (a * t.Length / 2) + r * (b * t.Width / 2);
            if (!CityMap.OnRoadCorridor(c.X, c.Z, -CityMap.PavementWidth)) return false;
        }
        return true;
    }

    /// <summary>
    /// Cruises north at the speed in the kerb lane, holds D from the turn-in point until the nose points east, and says
    /// whether the vehicle went round on the asphalt (into the oncoming lane if it must, never onto the pavement).
    /// </summary>
    private static bool TakesTheCorner(VehicleTuning tuning, float kmh, float turnIn)
    {
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, tuning, Junction + new Vector3(Lane, 0, 70f), heading: 0);
            VehicleKit.For(s).CurrentVehicle = car;
            DrivingControls.Create(s);
        });
        host.Step();
        var turning = false;
        var done = false;
        for (var f = 0; f < 60 * 20; f++)
        {
            var z = car.Transform.Position.Z - Junction.Z;
            // the front bumper reaches the turn-in point
            if (!done && !turning && z - tuning.Length / 2 <= turnIn) turning = true;
            var heading = car.Transform.Heading;
            if (turning && heading is > 88f and < 180f) { turning = false; done = true; }
            host.SetKey(Key.D, turning);
            host.SetKey(Key.W, car.SpeedKmh < kmh);
            host.Step();
            if (!OnAsphalt(car)) return false;
            if (done && car.Transform.Position.X - Junction.X > 20f) break;
        }
        return done;
    }

    public static TheoryData<string, float> Cases() => new()
    {
        { "Classic Cab", 25f }, { "Classic Cab", 30f }, { "City Bus", 25f }, { "City Bus", 30f },
        { "City Hopper", 30f }, { "Family Cab", 30f }, { "Double Decker", 30f }, { "Coach", 30f }, { "Double Decker", 25f }, { "Coach", 25f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_usual_corner_is_taken_by_keys_at_25_to_30_kmh_with_room_to_turn_in(string vehicle, float kmh)
    {
        var tuning = VehicleCatalog.All.First(v => v.Name == vehicle).Tuning;
        var clean = new List<float>();
        for (var turnIn = 14f; turnIn >= -4f; turnIn -= 0.25f)
            if (TakesTheCorner(tuning, kmh, turnIn)) clean.Add(turnIn);
        // a player's reaction varies by a quarter second or so: the turn-in points that work must span that much road
        var window = clean.Count == 0 ? 0 : clean.Max() - clean.Min() + 0.25f;
        Assert.True(window >= kmh / 3.6f * 0.2f, $"{vehicle} at {kmh} km/h: turn-in points that work span {window:F2} m ({string.Join(", ", clean)})");
    }
}
