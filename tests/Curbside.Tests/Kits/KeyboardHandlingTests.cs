/*
 * Drives a simulated taxi by keys and stick, then checks how the steering and speed answer. World
 * builds a host holding the ground, the car and its controls, and steps it once. Cruise brings the
 * car to a speed, and the tests then read its steering angle, speed and flags between steps. A key
 * set on the host stays as set until it is set again, so a test has to release what it pressed.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

public class KeyboardHandlingTests
{
    /// <summary>
    /// The offRoad function receives x and z in metres, and north is negative z. The car is created
    /// inside the scene callback, so it can be returned only after TestWorld.Host has run that
    /// callback.
    /// </summary>
    private static (GameHost Host, CarController Car) World(Func<float, float, bool>? offRoad = null)
    {
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            var kit = VehicleKit.For(s);
            kit.CurrentVehicle = car;
            kit.OffRoad = offRoad;
            DrivingControls.Create(s);
        });
        host.Step();
        return (host, car);
    }

    /// <summary>W held until the speed, then kept there with W on and off while the test steers.</summary>
    private static void Cruise(GameHost host, CarController car, float kmh, int frames, Action<int>? each = null)
    {
        for (var f = 0; f < frames; f++)
        {
            // W is decided afresh before each step, down below the target and up at or above it,
            // so the speed hovers round kmh.
            host.SetKey(Key.W, car.SpeedKmh < kmh);
            // The callback runs after W is set and before the step, so it can overrule W for that
            // frame.
            each?.Invoke(f);
            host.Step();
        }
    }

    [Theory]
    // speed, frames D is held, then: the wheel's angle in degrees at most, the lateral pull in g at most
    [InlineData(10f, 15, 34f, 0.9f)]
    [InlineData(50f, 3, 4f, 0.3f)]
    [InlineData(50f, 60, 12f, 0.85f)]
    [InlineData(90f, 60, 4f, 0.85f)]
    public void A_held_key_turns_the_wheel_over_a_quarter_second_and_less_at_speed(float kmh, int held, float maxDeg, float maxG)
    {
        var (host, car) = World();
        Cruise(host, car, kmh, 60 * 12);
        var peakDeg = 0f;
        var peakG = 0f;
        // The extra 60 frames give the wheel one second to come back after D is released.
        Cruise(host, car, kmh, held + 60, f =>
        {
            host.SetKey(Key.D, f < held);
            peakDeg = Math.Max(peakDeg, car.SteerAngleDeg);
            // Lateral acceleration is speed times yaw rate in radians: 10 m/s at 45 deg/s gives 10
            // * 0.785 = 7.85 m/s², which is then divided by gravity.
            peakG = Math.Max(peakG, MathF.Abs(car.ForwardSpeed * car.YawRateDeg * MathF.PI / 180f) / CarController.Gravity);
        });
        Assert.InRange(peakDeg, 0.5f, maxDeg);
        Assert.True(peakG <= maxG, $"{peakG:F2} g");
        // let go: the wheel comes back to the centre and the car runs straight
        Assert.Equal(0f, car.SteerAngleDeg);
        Assert.True(car.SlipSpeed < 0.5f);
        if (kmh <= 10f) Assert.True(peakDeg > 30f, "full lock within a quarter second at walking pace");
    }

    [Fact]
    public void The_pad_stick_stays_analogue_at_speed()
    {
        var (host, car) = World();
        Cruise(host, car, 60f, 60 * 12);
        for (var i = 0; i < 30; i++) { host.SetStick(new Vector2(1f, 0), 0.6f, 0); host.Step(); }
        // a stick at full throw gets the whole of the speed's lock, not the keyboard's trimmed one
        Assert.Equal(car.MaxSteerNowDeg, car.SteerAngleDeg, 1);
        Assert.False(car.DigitalSteering);
    }

    [Fact]
    public void Mounting_the_kerb_takes_speed_and_the_pavement_holds_the_car_back()
    {
        // the pavement begins 60 m north of the start
        var (host, car) = World(static (_, z) => z < -60f);
        // Past z = -55 the callback holds W down whatever the speed, so the car doesn't coast up
        // to the kerb at -60.
        Cruise(host, car, 50f, 60 * 20, _ => { if (car.Transform.Position.Z < -55f) host.SetKey(Key.W, true); });
        var z = car.Transform.Position.Z;
        Assert.True(z < -60f);
        Assert.True(car.OffRoad);
        host.SetKey(Key.W, true);
        host.Step(60);
        Assert.InRange(car.SpeedKmh, CarController.OffRoadTopKmh - 3f, CarController.OffRoadTopKmh + 0.5f);
    }

    [Fact]
    public void A_bump_onto_the_kerb_keeps_less_speed_than_the_road()
    {
        var (host, car) = World(static (_, z) => z < -40f);
        host.SetKey(Key.W, true);
        var before = 0f;
        // The speed is noted before each step, so when the loop ends it is the last one on the
        // road, while the car already has its speed after the bump. From 50 km/h, 30 to 37.5 is
        // accepted.
        for (var f = 0; f < 60 * 20 && !car.OffRoad; f++) { before = car.SpeedKmh; host.Step(); }
        Assert.True(car.OffRoad);
        Assert.True(before > 40f);
        Assert.InRange(car.SpeedKmh, before * 0.6f, before * 0.75f);
    }

    [Fact]
    public void The_built_in_driver_taking_over_from_the_keys_gets_the_whole_lock()
    {
        var (host, car) = World();
        // D is down for 20 frames in each 60. The last press ends at frame 319, so 40 frames
        // without D pass and the flag must still be set.
        Cruise(host, car, 40f, 60 * 6, f => host.SetKey(Key.D, f % 60 < 20));
        Assert.True(car.DigitalSteering);
        host.SetKey(Key.D, false);
        var pilot = car.GameObject.AddComponent<Autopilot>();
        var p = car.Transform.Position;
        pilot.SetRoute(new[] { p, p + car.Transform.Forward * 200f }, p + car.Transform.Forward * 200f, car.Transform.Heading);
        host.Step(2);
        Assert.False(car.DigitalSteering);
    }
}
