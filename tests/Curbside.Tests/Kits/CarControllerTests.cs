/*
 * Drives a simulated vehicle through a headless host and checks how it moves, steers, collides and
 * looks. A test builds its own world with TestTrack.World, brings the car to speed with DriveUpTo,
 * sets inputs on the controller, steps the host and then reads the car's state. Sixty steps count
 * as one second, so frame counts divided by 60 are times. Inputs stay set until they are changed,
 * so a later phase of a test often still runs on a throttle or brake set earlier. Forward at
 * heading 0 is -Z, which is why distances ahead are negative.
 */
using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;

namespace Curbside.Tests.Kits;

/// <summary>
/// Covers the car's own handling on open ground: tuning, steering, sliding, resets, engine, lights
/// and damage. The bounds are ranges rather than exact values wherever the result comes out of many
/// simulated steps.
/// </summary>
public class CarControllerTests
{
    [Theory]
    // tuning, 0->50 km/h seconds (min, max), braking 50->0 seconds (min, max), top speed km/h (min, max)
    [InlineData("taxi", 2.5, 6.0, 1.2, 2.6, 130, 160)]
    [InlineData("bus", 8.0, 16.0, 2.0, 3.5, 70, 90)]
    public void Acceleration_braking_and_top_speed_follow_the_tuning(string kind, double acc0, double acc1,
        double brk0, double brk1, double top0, double top1)
    {
        var (host, car) = TestTrack.World(TestTrack.Of(kind));
        var frames = TestTrack.DriveUpTo(host, car, 50);
        Assert.InRange(frames / 60.0, acc0, acc1);

        car.Brake = 1;
        var braking = 0;
        // The 600-frame cap is ten seconds, far beyond either braking limit, so a car that never
        // stops fails the range check below instead of hanging the test.
        while (car.SpeedKmh > 0.01f && braking < 600) { host.Step(); braking++; }
        // Released as soon as the car stands, because a brake held at rest would select reverse
        // and spoil the IsReversing check.
        car.Brake = 0;
        Assert.InRange(braking / 60.0, brk0, brk1);
        Assert.False(car.IsReversing);

        // 500 km/h is out of reach for both vehicles, so the run ends on the limit of 7200 frames,
        // two minutes, by which time the speed has levelled off.
        TestTrack.DriveUpTo(host, car, 500, 60 * 120);
        Assert.InRange(car.SpeedKmh, top0, top1);
        Assert.Equal(car.Tuning.Gears, car.Gear);
        Assert.InRange(car.EnginePitch, 1.8f, 2.0f);
    }

    [Theory]
    [InlineData("taxi")]
    [InlineData("bus")]
    public void Full_lock_at_20_kmh_turns_a_circle_of_the_wheelbase_radius(string kind)
    {
        var (host, car) = TestTrack.World(TestTrack.Of(kind));
        TestTrack.DriveUpTo(host, car, 20);
        car.Steer = 1;
        var points = new List<Vector2>();
        for (var i = 0; i < 60 * 40; i++)
        {
            // Part throttle is switched on and off around 20 km/h to make up for the speed lost in
            // the turn; a drifting speed would blur the circle.
            car.Throttle = car.SpeedKmh < 20 ? 0.6f : 0;
            host.Step();
            // The first two seconds are left out, while the wheels are still turning in and the
            // path is not yet circular.
            if (i > 120) points.Add(TestTrack.Flat(car.Transform.Position));
        }
        // The mean of the points is the circle's centre only because the car laps it repeatedly
        // and covers it evenly; a short arc would pull the mean towards itself.
        var centre = new Vector2(points.Average(p => p.X), points.Average(p => p.Y));
        var radius = points.Average(p => Vector2.Distance(p, centre));
        // Geometry of a car rolling without slip: radius = wheelbase / tan(steer angle). With the
        // taxi's 34 degrees the tangent is about 0.67, giving a radius near 1.5 wheelbases.
        var expected = car.Tuning.Wheelbase / MathF.Tan(car.Tuning.MaxSteerDeg * MathF.PI / 180f);
        Assert.InRange(radius, expected * 0.85f, expected * 1.2f);
        Assert.InRange(car.SpeedKmh, 17f, 21f);
        Assert.True(car.YawRateDeg > 0, "steering right turns clockwise");
        Assert.True(car.GetComponent<CarVisuals>()!.BodyRollDeg > 0.5f, "the body leans out of the turn");
    }

    [Fact]
    public void Handbrake_drag_slows_the_car_much_faster_than_coasting()
    {
        // Builds a fresh world per call, so the two runs differ only in the drag values and start
        // from the same 60 km/h.
        float Coast(float drag, float angularDrag)
        {
            var (host, car) = TestTrack.World(TestTrack.Taxi);
            TestTrack.DriveUpTo(host, car, 60);
            car.Body!.Drag = drag;
            car.Body.AngularDrag = angularDrag;
            host.Step(60);
            return car.SpeedKmh;
        }
        var coasting = Coast(0, 0.05f);
        var aided = Coast(5, 1);
        Assert.InRange(coasting, 50f, 60f);
        Assert.True(aided < 5f, $"with the handbrake aid it still goes {aided} km/h");
    }

    [Fact]
    public void Handbrake_slide_steps_the_rear_out_and_recovers()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        TestTrack.DriveUpTo(host, car, 50);
        car.Steer = 0.6f;
        host.Step(10);
        // Yaw rate with the tyres gripping, taken at the same steer input as the slide, so that
        // the handbrake is the only input changed between the two readings.
        var gripYaw = car.YawRateDeg;
        car.Handbrake = true;
        host.Step(30);
        Assert.True(car.SlipSpeed > 1f, $"slip {car.SlipSpeed}");
        Assert.True(car.YawRateDeg > gripYaw * 1.2f, $"yaw {car.YawRateDeg} vs {gripYaw}");
        car.Handbrake = false;
        car.Steer = 0;
        host.Step(90);
        Assert.True(car.SlipSpeed < 0.1f);
        Assert.InRange(car.YawRateDeg, -0.5f, 0.5f);
    }

    [Fact]
    public void Kinematic_freezes_the_vehicle_where_it_is()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        TestTrack.DriveUpTo(host, car, 40);
        car.Body!.IsKinematic = true;
        car.Throttle = 1;
        // Two steps let the freeze take hold before the reference position is read; from there the
        // position must match exactly, with full throttle applied.
        host.Step(2);
        var at = car.Transform.Position;
        host.Step(120);
        Assert.Equal(at, car.Transform.Position);
        Assert.Equal(0f, car.SpeedKmh);
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        // The throttle is still at 1 from before, so releasing the body is enough to set the car
        // moving again.
        car.Body.IsKinematic = false;
        host.Step(60);
        Assert.True(car.SpeedKmh > 5f, "it drives on when released");
    }

    [Fact]
    public void Reset_lifts_two_metres_upright_and_it_settles_back_to_the_ground()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        // Heading 30 degrees plus a roll of 0.4 rad, about 23 degrees. The reset has to drop the
        // roll and keep the heading.
        car.Transform.Rotation = Transform.FromHeading(30) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        car.ResetUpright();
        Assert.Equal(2f, car.Transform.Position.Y, 3);
        Assert.Equal(30f, car.Transform.Heading, 1);
        Assert.Equal(1f, car.Transform.Up.Y, 4);
        // A free fall from 2 m takes about 0.64 s, or 38 frames: after 30 the car is still in the
        // air, and after 90 it has landed.
        host.Step(30);
        Assert.False(car.Grounded);
        host.Step(60);
        Assert.True(car.Grounded);
        Assert.Equal(0f, car.Transform.Position.Y);
    }

    [Fact]
    public void Throttle_does_nothing_until_the_engine_is_started()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi, engine: false);
        car.Throttle = 1;
        host.Step(120);
        Assert.Equal(0f, car.SpeedKmh);
        Assert.Equal(0, car.Gear);
        Assert.Equal(0.6f, car.EnginePitch, 2);
        // The throttle has been held all along, so starting the engine is the only change that can
        // explain the movement.
        car.StartEngine();
        host.Step(60);
        Assert.True(car.EngineRunning);
        Assert.True(car.SpeedKmh > 5f);
        Assert.Equal(1, car.Gear);
    }

    [Fact]
    public void Brake_held_at_rest_reverses_with_reverse_lights_and_throttle_takes_it_out()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        var rig = car.GetComponent<VehicleRig>()!;
        car.Brake = 1;
        host.Step(120);
        Assert.True(car.IsReversing);
        Assert.Equal(-1, car.Gear);
        Assert.True(car.ForwardSpeed < -2f);
        Assert.True(rig.ReverseLights!.ActiveSelf);
        // In reverse the brake input acts as the drive, so only the reverse lights may show.
        Assert.False(rig.BrakeLights!.ActiveSelf);
        car.Brake = 0;
        car.Throttle = 1;
        host.Step(120);
        Assert.False(car.IsReversing);
        Assert.True(car.ForwardSpeed > 2f);
        car.Throttle = 0;
        car.Brake = 0.5f;
        // Only two steps, so the car is still rolling forward and the brake input means braking,
        // not reverse.
        host.Step(2);
        Assert.True(rig.BrakeLights.ActiveSelf);
        Assert.False(rig.ReverseLights.ActiveSelf);
    }

    [Fact]
    public void Not_controllable_ignores_inputs_and_rolls_to_rest()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        TestTrack.DriveUpTo(host, car, 30);
        car.Controllable = false;
        car.Throttle = 1;
        car.Steer = 1;
        host.Step(60 * 5);
        Assert.Equal(0f, car.SpeedKmh);
        Assert.False(car.IsReversing);
        Assert.Equal(0f, car.SteerAngleDeg);
    }

    [Fact]
    public void Steering_lock_shrinks_with_speed_and_the_limit_keeps_it_within_grip()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        host.Step(2);
        Assert.Equal(34f, car.MaxSteerNowDeg, 2);
        TestTrack.DriveUpTo(host, car, 100);
        // Lock at 100 km/h from speed alone, read before the limit is switched on so that the two
        // effects can be compared.
        var free = car.MaxSteerNowDeg;
        car.LimitSteeringAngle = true;
        host.Step(2);
        var limited = car.MaxSteerNowDeg;
        Assert.True(free < 25f);
        Assert.True(limited < free / 2, $"{limited} vs {free}");
        car.Steer = 1;
        host.Step(30);
        Assert.True(car.SlipSpeed < 0.05f, "limited lock keeps the tyres gripping");
    }

    [Fact]
    public void Lights_follow_the_switches_and_wheels_steer_and_spin()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        var rig = car.GetComponent<VehicleRig>()!;
        host.Step();
        Assert.False(rig.Headlights!.ActiveSelf);
        car.LowBeam = true;
        host.Step();
        Assert.True(rig.Headlights.ActiveSelf);
        Assert.False(rig.HighBeams!.ActiveSelf);
        car.HighBeam = true;
        host.Step();
        Assert.True(rig.HighBeams.ActiveSelf);

        car.Steer = -1;
        TestTrack.DriveUpTo(host, car, 10);
        // the axle (local X) shows the steer angle whatever the spin
        var axle = Vector3.Transform(Vector3.UnitX, rig.SteerWheels[0].Transform.LocalRotation);
        // Converts the axle direction to a compass heading and takes off the 90 degrees an
        // unsteered axle has. Wheels turned 20 degrees right put the axle at 110, which gives 20.
        var wheelHeading = MathF.Atan2(axle.X, -axle.Z) * 180f / MathF.PI - 90f;
        Assert.Equal(car.SteerAngleDeg, Transform.DeltaHeading(0, wheelHeading), 1);
        Assert.True(car.SteerAngleDeg < -20f);
        var before = rig.DriveWheels[0].Transform.LocalRotation;
        host.Step();
        Assert.NotEqual(before, rig.DriveWheels[0].Transform.LocalRotation);
    }

    [Fact]
    public void Hard_braking_dips_the_nose()
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        TestTrack.DriveUpTo(host, car, 60);
        // Read while the car is still under power: positive pitch is nose up, so braking must
        // change the sign.
        Assert.True(car.GetComponent<CarVisuals>()!.BodyPitchDeg > 0.2f, "accelerating squats");
        car.Brake = 1;
        host.Step(30);
        Assert.True(car.GetComponent<CarVisuals>()!.BodyPitchDeg < -1f, $"pitch {car.GetComponent<CarVisuals>()!.BodyPitchDeg}");
    }

    [Theory]
    [InlineData(true, 3, 0.85f)]
    [InlineData(false, 0, 1f)]
    public void Damage_dents_parts_and_lowers_top_speed_only_when_switched_on(bool on, int hits, float factor)
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi);
        var rig = car.GetComponent<VehicleRig>()!;
        car.DamageEnabled = on;
        for (var i = 0; i < 3; i++) car.Dent();
        Assert.Equal(hits, car.Hits);
        Assert.Equal(factor, car.TopSpeedFactor, 3);
        Assert.Equal(on, rig.DentParts[0].Transform.LocalScale.Y < 1f);
        // Makes 23 dents in all. At 0.05 each the factor would fall below zero, so this checks the
        // floor of 0.6 and the limit on how far a part is squashed.
        for (var i = 0; i < 20; i++) car.Dent();
        Assert.True(car.TopSpeedFactor >= 0.6f);
        Assert.True(rig.DentParts[0].Transform.LocalScale.Y >= 0.8f, "dents are capped");
    }
}

/// <summary>
/// Covers contact with things outside the car: a wall across its path and ground that is not level.
/// </summary>
public class CarCollisionTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_wall_hit_at_50_kmh_stops_the_car_with_one_collision_enter(bool damage)
    {
        var (host, car) = TestTrack.World(TestTrack.Taxi, s => TestTrack.Wall(s, 60));
        car.DamageEnabled = damage;
        var hits = new List<string>();
        // Subscribed before the drive begins so that no contact can be missed. The list also shows
        // repeats, since pushing on against the wall must not raise a second event.
        car.Collided += c => hits.Add(c.Tag);
        TestTrack.DriveUpTo(host, car, 50);
        var front = float.MaxValue;
        for (var i = 0; i < 60 * 8; i++)
        {
            // holds 50 km/h up to the wall, then keeps pushing into it
            car.Throttle = hits.Count > 0 || car.SpeedKmh < 50 ? 1 : 0;
            host.Step();
            // Keeps the furthest point the nose ever reached, so a car that goes through the wall
            // and is pushed back still fails. At 50 km/h it covers about 0.23 m a frame, just
            // under the 0.3 m allowed.
            front = MathF.Min(front, car.Transform.Position.Z - car.Tuning.Length / 2);
        }
        Assert.Equal(new[] { "Building" }, hits);
        Assert.Equal(1, car.CollisionCount);
        Assert.True(front > -60.3f, $"the nose reached z {front}: through the wall");
        Assert.True(car.SpeedKmh < 2f, $"still {car.SpeedKmh} km/h");
        Assert.Equal(damage ? 1 : 0, car.Hits);
        Assert.Equal(damage ? 0.95f : 1f, car.TopSpeedFactor, 3);
    }

    [Fact]
    public void On_a_slope_the_car_rides_the_ground_and_the_climb_slows_it_as_the_descent_runs_it_on()
    {
        // coasting from 60 km/h for three seconds up, along and down a steady 3 % slope rising to the north
        var after = new Dictionary<float, float>();
        foreach (var grade in new[] { 0.03f, 0f, -0.03f })
        {
            // North is -Z, hence the minus sign: at z = -100 a grade of 0.03 puts the ground 3 m
            // up.
            Func<float, float, float> ground = (x, z) => -z * grade;
            var (host, car) = TestTrack.World(TestTrack.Taxi, s => VehicleKit.For(s).GroundHeight = ground);
            TestTrack.DriveUpTo(host, car, 60);
            for (var f = 0; f < 180; f++)
            {
                host.Step();
                var p = car.Transform.Position;
                Assert.True(MathF.Abs(p.Y - ground(p.X, p.Z)) < 0.005f, $"grade {grade}: {p.Y:0.000} m over ground at {ground(p.X, p.Z):0.000}");
                Assert.True(car.Grounded);
            }
            Assert.Equal(grade, car.Grade, 4);
            // Stored before the lift below, which would disturb the speed. The flat run serves as
            // the baseline, so the losses common to the three runs largely cancel out in the
            // differences.
            after[grade] = car.SpeedKmh;
            // lifted off it, it falls back onto the slope, not to the plane below
            car.ResetUpright(2f);
            host.StepSeconds(1.5f);
            var q = car.Transform.Position;
            Assert.True(car.Grounded);
            Assert.Equal(ground(q.X, q.Z), q.Y, 3);
        }
        // the weight along the slope: g x 3 % for three seconds, about 3.2 km/h either way
        Assert.InRange(after[0f] - after[0.03f], 2.9f, 3.5f);
        Assert.InRange(after[-0.03f] - after[0f], 2.9f, 3.5f);
    }
}
