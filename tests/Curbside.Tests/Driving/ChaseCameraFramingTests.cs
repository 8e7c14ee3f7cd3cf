/*
 * Runs a highway session and a town session for each vehicle of the catalog and checks where the
 * main camera puts it in the picture. Both tests build points at the vehicle's ends from its
 * position, forward direction and tuned size, and Screen projects them by hand. Heights run from 0
 * at the top to 1 at the bottom, so being above the speedometer means having the smaller number.
 */
using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Cameras;
using Curbside.Kits.Highway;
using Curbside.Tests.Highway;
using Curbside.Tests.Level;
using Curbside.Runtime.Rendering;

namespace Curbside.Tests.Driving;

/// <summary>What the chase views show of the player's vehicle, every vehicle of the garage, on the highway and in town.</summary>
public class ChaseCameraFramingTests
{
    // the speedometers' top edges on the 720-high canvas (bottom-anchored: the highway's 96 high, 18 up; the town's 52, 8 up)
    private const float SpeedometerTop = (720f - 18f - 96f) / 720f;
    /// <summary>
    /// 660 / 720 = 0.917, against 606 / 720 = 0.842 on the highway: the town's lower bar leaves
    /// more room.
    /// </summary>
    private const float TownSpeedometerTop = (720f - 8f - 52f) / 720f;

    public static TheoryData<int> Vehicles()
    {
        var d = new TheoryData<int>();
        for (var i = 0; i < VehicleCatalog.All.Count; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_chase_views_keep_the_whole_vehicle_above_the_speedometer_and_in_the_picture(int vehicle)
    {
        var s = new HighwaySession(vehicle: vehicle);
        var car = s.Player.Car!;
        var length = car.Tuning.Length;
        var height = car.Tuning.Height;
        var cam = s.Scene.FindComponent<HighwayCarCamera>()!;
        foreach (var view in new[] { HighwayCarCamera.Chase, HighwayCarCamera.FarChase })
        {
            // Both views share one running session, so the switch has to come before the steps for
            // the camera to be measured in the new view.
            cam.View = view;
            // in the countdown the vehicle rolls at its slowest and the view is at its narrowest
            for (var f = 0; f < 30; f++) s.Host.Step();
            var c = Camera.Main(s.Host.Runtime)!;
            var t = car.Transform;
            var fwd = t.Forward;
            // The rear point is half a length back and 0.35 up; the roof point is half a length
            // forward at full height.
            var rearFoot = t.Position - fwd * (length * 0.5f) + Vector3.UnitY * 0.35f;
            var roofFront = t.Position + fwd * (length * 0.5f) + Vector3.UnitY * height;
            var (_, footY) = Screen(c, rearFoot);
            var (_, roofY) = Screen(c, roofFront);
            Assert.True(footY < SpeedometerTop - 0.01f,
                $"{VehicleCatalog.All[vehicle].Name}, view {view}: its rear sits at {footY:0.000} of the height, under the speedometer from {SpeedometerTop:0.000}");
            Assert.True(roofY > 0.2f, $"{VehicleCatalog.All[vehicle].Name}, view {view}: its roof is cut at {roofY:0.000}");
        }
    }

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void The_town_chase_view_keeps_the_whole_vehicle_above_the_speedometer(int vehicle)
    {
        var s = new LevelSession(0, vehicle);
        s.StartDriving();
        s.Host.Step(60);
        var c = Camera.Main(s.Host.Runtime)!;
        // Nothing here picks a view, so this makes sure the numbers below belong to the chase
        // view.
        Assert.Equal(CarCamera.Chase, s.Scene.FindComponent<CarCamera>()!.View);
        var car = Curbside.Kits.Vehicles.VehicleKit.CurrentVehicle(s.Scene)!;
        var t = car.Transform;
        var rearFoot = t.Position - t.Forward * (car.Tuning.Length * 0.5f) + Vector3.UnitY * 0.35f;
        var (_, footY) = Screen(c, rearFoot);
        Assert.True(footY < TownSpeedometerTop - 0.01f,
            $"{VehicleCatalog.All[vehicle].Name}: its rear sits at {footY:0.000} of the height, under the speedometer from {TownSpeedometerTop:0.000}");
    }

    /// <summary>A point's place in the picture, 0 to 1 across and down (vertical field of view).</summary>
    private static (float X, float Y) Screen(Camera c, Vector3 p)
    {
        var t = c.Transform;
        var v = p - t.Position;
        var z = Vector3.Dot(v, t.Forward);
        var up = Vector3.Dot(v, t.Up);
        var right = Vector3.Dot(v, t.Right);
        // The 360 halves the angle and turns degrees into radians. At 60 degrees half is 0.577, so
        // a point 10 ahead and 5.77 up lands at about 0, the top edge. The point must lie in front
        // of the camera, as z divides.
        var half = MathF.Tan(c.FieldOfView * MathF.PI / 360f);
        return (0.5f + right / z / (2f * half * 16f / 9f), 0.5f - up / z / (2f * half));
    }
}
