using Curbside.Game.Driving;
using Curbside.Kits.Vehicles;
using Curbside.Tests.Level;

namespace Curbside.Tests.Game;

/// <summary>How the built-in driver's jam breaker handles the wheel once the vehicle is pressing into something.</summary>
public class JamBreakerTests
{
    [Theory]
    [InlineData(0.6f)]
    [InlineData(-1f)]
    public void Backing_off_holds_the_wheel_the_other_way_all_the_way_back(float pressingSteer)
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var car = VehicleKit.For(s.Scene).CurrentVehicle!;
        var pilot = car.GameObject.AddComponent<Autopilot>();
        var jam = new JamBreaker();
        // pressing on at a standstill until it counts as a jam
        var frames = 0;
        while (true)
        {
            car.Throttle = 1;
            car.Steer = pressingSteer;
            frames++;
            if (jam.Step(car, pilot, null, out _)) break;
            Assert.True(frames < 200, "never counted as a jam");
        }
        // it was reversing the wheel every frame, so it backed off with the wheel straight on average
        for (var f = 0; f < JamBreaker.BackOff - 1; f++)
        {
            Assert.True(jam.Step(car, pilot, null, out _));
            Assert.True(car.Brake > 0.5f && car.Throttle == 0f, $"frame {f}: not backing off");
            Assert.True(MathF.Abs(car.Steer + pressingSteer) < 1e-6f, $"frame {f}: the wheel at {car.Steer}, pressing at {pressingSteer}");
        }
    }
}
