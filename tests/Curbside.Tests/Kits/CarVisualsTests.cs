using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

/// <summary>The look of a vehicle follows any motion source, not only the player's car controller.</summary>
public class CarVisualsTests
{
    /// <summary>A stand-in for a cheap traffic controller: it only reports.</summary>
    private sealed class Scripted : Component, IVehicleMotion
    {
        public float ForwardSpeed { get; set; }
        public float SteerAngleDeg { get; set; }
        public float LongitudinalAccel { get; set; }
        public float LateralAccel { get; set; }
        public float Grade { get; set; }
        public bool IsBraking { get; set; }
        public bool IsReversing { get; set; }
        public bool LowBeam { get; set; }
        public bool HighBeam { get; set; }
    }

    /// <summary>A body and a wheel at each end, moved by the script, with its look; <paramref name="parts"/> adds the rest.</summary>
    private static (Curbside.Runtime.Hosting.GameHost Host, Scripted Motion, VehicleRig Rig, CarVisuals Look) Vehicle(
        Action<Curbside.Runtime.Scene, VehicleRig> parts)
    {
        Scripted motion = null!;
        VehicleRig rig = null!;
        CarVisuals look = null!;
        var host = TestWorld.Host(s =>
        {
            var root = s.CreateObject("Traffic");
            rig = root.AddComponent<VehicleRig>();
            rig.Body = s.CreateObject("Body", root);
            rig.SteerWheels = new[] { s.CreateObject("WheelFL", root) };
            rig.DriveWheels = new[] { s.CreateObject("WheelRL", root) };
            parts(s, rig);
            motion = root.AddComponent<Scripted>();
            look = root.AddComponent<CarVisuals>();
        });
        return (host, motion, rig, look);
    }

    [Fact]
    public void A_scripted_vehicle_leans_spins_its_wheels_lights_up_and_dents()
    {
        var (host, motion, rig, look) = Vehicle((s, rig) =>
        {
            rig.BrakeLights = s.CreateObject("BrakeLights", rig.Body);
            rig.Headlights = s.CreateObject("Headlights", rig.Body);
            rig.DentParts = new[] { s.CreateObject("Bonnet", rig.Body) };
        });
        motion.ForwardSpeed = 10f;
        motion.SteerAngleDeg = 20f;
        motion.LateralAccel = 6f;
        motion.LongitudinalAccel = -4f;
        motion.IsBraking = true;
        host.Step(60);

        Assert.InRange(look.BodyRollDeg, 3f, 3.31f); // settles at 0.55 deg per m/s²
        Assert.InRange(look.BodyPitchDeg, -1.81f, -1.5f);
        Assert.True(rig.BrakeLights!.ActiveSelf);
        Assert.False(rig.Headlights!.ActiveSelf);
        // the front wheel is turned right and spinning: its axle no longer points along +X
        var axle = Vector3.Transform(Vector3.UnitX, rig.SteerWheels[0].Transform.LocalRotation);
        Assert.True(MathF.Abs(axle.Z) > 0.2f, $"axle {axle}");
        Assert.NotEqual(Quaternion.Identity, rig.DriveWheels[0].Transform.LocalRotation);

        look.Dent();
        Assert.True(rig.DentParts[0].Transform.LocalScale.Y < 1f);
    }

    [Fact]
    public void On_a_slope_the_body_tilts_with_it_and_the_wheels_stay_on_the_road_under_them()
    {
        var (host, motion, rig, look) = Vehicle((_, rig) =>
        {
            rig.SteerWheels[0].Transform.LocalPosition = new Vector3(-0.8f, 0.35f, -1.3f);
            rig.DriveWheels[0].Transform.LocalPosition = new Vector3(-0.8f, 0.35f, 1.3f);
        });
        foreach (var grade in new[] { 0.03f, -0.025f, 0f })
        {
            motion.Grade = grade;
            host.Step(120);
            var front = rig.SteerWheels[0].Transform.LocalPosition;
            var rear = rig.DriveWheels[0].Transform.LocalPosition;
            // the road under the two axles, 2.6 m apart, differs by the grade; the wheels' middle stays where it was
            Assert.Equal(grade * 2.6f, front.Y - rear.Y, 3);
            Assert.Equal(0.7f, front.Y + rear.Y, 3);
            var nose = Vector3.Transform(-Vector3.UnitZ, rig.Body!.Transform.LocalRotation);
            Assert.Equal(grade, nose.Y / -nose.Z, 3);
            Assert.Equal(MathF.Atan(grade) * 180f / MathF.PI, look.SlopeDeg, 2);
        }
    }
}
