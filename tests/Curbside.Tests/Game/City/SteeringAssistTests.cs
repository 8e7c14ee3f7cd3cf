using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Roads;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Kits;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game.City;

/// <summary>The steering help on the city's usual right turn, with a route that takes it.</summary>
public class SteeringAssistTests
{
    private static readonly Vector3 Junction = CityMap.JunctionPosition(3, 3);

    private static (GameHost Host, CarController Car) World(int assist)
    {
        var prefs = PrefsStore.InMemory();
        prefs.SetInt(SteeringAssist.PrefKey, assist);
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, VehicleCatalog.All[0].Tuning, Junction + new Vector3(CityMap.LaneWidth / 2, 0, 60f), heading: 0);
            VehicleKit.For(s).CurrentVehicle = car;
            DrivingControls.Create(s);
            var guide = car.GameObject.AddComponent<RouteGuide>();
            guide.Graph = CityMap.Get(1).CreateRoadGraph();
            guide.Vehicle = car.Transform;
            // right at the junction and on along the street east
            guide.SetTarget(Junction + new Vector3(60f, 0, CityMap.LaneWidth / 2));
        }, prefs);
        host.Step();
        return (host, car);
    }

    [Theory]
    // help, then the heading the car settles on after D is held far too long through the turn
    [InlineData(SteeringAssist.Strong, 75f, 105f)]
    [InlineData(SteeringAssist.Light, 150f, 360f)]
    public void Strong_help_eases_a_held_key_along_the_route_through_the_corner(int assist, float minHeading, float maxHeading)
    {
        var (host, car) = World(assist);
        var kmh = 25f;
        for (var f = 0; f < 60 * 14; f++)
        {
            var z = car.Transform.Position.Z - Junction.Z;
            // D from the turn-in point for four seconds: well past what the corner needs
            host.SetKey(Key.D, z < 6f + car.Tuning.Length / 2 && f < 60 * 30 && car.Transform.Position.X - Junction.X < 14f);
            host.SetKey(Key.W, car.SpeedKmh < kmh);
            host.Step();
            if (car.Transform.Position.X - Junction.X > 14f) break;
        }
        host.SetKey(Key.D, false);
        host.Step(30);
        Assert.InRange(car.Transform.Heading, minHeading, maxHeading);
    }

    /// <summary>In at 40 km/h with the throttle kept on, D held from the turn-in point: the slowest speed through the turn.</summary>
    private static float SlowestThroughTheTurn(GameHost host, CarController car)
    {
        var slowest = float.MaxValue;
        for (var f = 0; f < 60 * 12; f++)
        {
            var z = car.Transform.Position.Z - Junction.Z;
            var turning = z < 6f + car.Tuning.Length / 2 && car.Transform.Heading < 80f;
            host.SetKey(Key.D, turning);
            host.SetKey(Key.W, turning || car.SpeedKmh < 40f);
            host.Step();
            if (turning) slowest = Math.Min(slowest, car.SpeedKmh);
            if (car.Transform.Heading is > 80f and < 180f || car.Transform.Position.Z < Junction.Z - 20f) break;
        }
        return slowest;
    }

    [Fact]
    public void Strong_help_brakes_for_a_corner_taken_too_fast_and_never_drives_by_itself()
    {
        var (light, lightCar) = World(SteeringAssist.Light);
        var unhelped = SlowestThroughTheTurn(light, lightCar);
        var (host, car) = World(SteeringAssist.Strong);
        var helped = SlowestThroughTheTurn(host, car);
        Assert.True(helped < unhelped - 8f && helped < 30f, $"through the turn at {helped:F0} km/h with strong help, {unhelped:F0} with light");

        // hands off: it coasts and stops, nothing pulls it along
        host.SetKey(Key.W, false);
        host.SetKey(Key.D, false);
        host.StepSeconds(30f);
        Assert.Equal(0f, car.SpeedKmh, 0.5f);
        Assert.Equal(0f, car.Throttle);
    }
}
