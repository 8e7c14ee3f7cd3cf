using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

public class KeyboardHandlingTests
{
    private static (GameHost Host, CarController Car) World(Func<float, float, bool>? offRoad = null, VehicleTuning? tuning = null)
    {
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, tuning ?? TestTrack.Taxi);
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

    [Theory]
    // frames each key is down: a tenth, a sixth and a quarter of a second
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(15)]
    public void A_first_touch_is_gentle_and_a_quick_A_then_D_cancels_and_crosses(int tap)
    {
        var (host, car) = World();
        Cruise(host, car, 40f, 60 * 8);
        var before = car.Transform.Heading;
        var firstTouch = 0f;
        var crossed = false;
        // one tap each way, then hands off
        Cruise(host, car, 40f, 2 * tap + 60, f =>
        {
            host.SetKey(Key.A, f < tap);
            host.SetKey(Key.D, f >= tap && f < 2 * tap);
            if (f == 3) firstTouch = car.Steer;
            crossed |= car.SteerAngleDeg > 0.5f;
        });
        Assert.InRange(firstTouch, -0.15f, -0.01f);
        Assert.True(crossed, "D swings the wheel across to the right");
        var left = DeltaHeading(before, car.Transform.Heading);

        // the same A alone turns the car several times as far, so the cancelling is D's doing
        before = car.Transform.Heading;
        Cruise(host, car, 40f, tap + 60, f => host.SetKey(Key.A, f < tap));
        var alone = DeltaHeading(before, car.Transform.Heading);
        Assert.True(MathF.Abs(left) < 0.3f * MathF.Abs(alone) + 0.1f, $"A alone turned {alone:F2} degrees, A then D left {left:F2}");
    }

    private static float DeltaHeading(float from, float to) => (to - from + 540f) % 360f - 180f;

    [Theory]
    // frames S stays down after the car has stopped, then whether it lets go and presses again: reversing?
    [InlineData(12, false, false)]
    [InlineData(20, false, false)]
    [InlineData(30, false, true)]
    [InlineData(6, true, true)]
    public void S_at_rest_reverses_only_when_pressed_again_or_held(int heldAtRest, bool pressAgain, bool reverses)
    {
        var (host, car) = World();
        Cruise(host, car, 20f, 60 * 4);
        host.SetKey(Key.W, false);
        host.SetKey(Key.S, true);
        for (var f = 0; f < 60 * 4 && car.SpeedKmh > 0.5f; f++) host.Step();
        host.Step(heldAtRest);
        if (pressAgain)
        {
            host.SetKey(Key.S, false);
            host.Step(10);
            Assert.False(car.IsReversing);
            host.SetKey(Key.S, true);
            host.Step(6);
        }
        Assert.Equal(reverses, car.IsReversing);
        Assert.Equal(reverses, car.ForwardSpeed < -0.02f);
    }

    [Theory]
    [InlineData("taxi")]
    [InlineData("bus")]
    public void Tapping_W_creeps_forward_at_walking_pace(string kind)
    {
        var (host, car) = World(tuning: TestTrack.Of(kind));
        var start = car.Transform.Position;
        var peak = 0f;
        // four taps of a sixth of a second, one a second
        for (var f = 0; f < 60 * 4; f++)
        {
            host.SetKey(Key.W, f % 60 < 10);
            host.Step();
            peak = Math.Max(peak, car.SpeedKmh);
        }
        Assert.InRange(peak, 3f, 8f);
        Assert.InRange(Vector3.Distance(start, car.Transform.Position), 2f, 6f);
    }

    [Theory]
    // the heading the car meets a long wall on its right at, W held all the way: whether it slides on along the wall
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(80f, false)]
    public void A_glancing_blow_slides_along_the_wall_only_a_square_hit_stops(float heading, bool slides)
    {
        CarController car = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi, Vector3.Zero, heading);
            VehicleKit.For(s).CurrentVehicle = car;
            DrivingControls.Create(s);
            var wall = s.CreateObject("Wall");
            wall.Transform.Position = new Vector3(8f, 1.5f, -20f);
            wall.AddComponent<Curbside.Runtime.Physics.BoxCollider>().Size = new Vector3(1f, 3f, 80f);
        });
        host.Step();
        host.SetKey(Key.W, true);
        for (var f = 0; f < 60 * 5 && car.CollisionCount == 0; f++) host.Step();
        Assert.True(car.CollisionCount > 0, "the car reaches the wall");
        var atHit = car.Transform.Position;
        host.StepSeconds(2f);
        var along = atHit.Z - car.Transform.Position.Z;
        if (slides)
        {
            Assert.True(along > 6f, $"slid {along:F1} m along the wall");
            Assert.True(car.SpeedKmh > 15f, $"at {car.SpeedKmh:F0} km/h");
        }
        else Assert.True(along < 1f && car.SpeedKmh < 3f, $"a square hit went on {along:F1} m at {car.SpeedKmh:F0} km/h");
    }
}
