/*
 * Checks how the vehicle kit ties a scene to its current vehicle, its camera target and the
 * player's control type. Each test builds a host with a ground, spawns taxis from one shared
 * template through VehicleKit.Spawn, and reads the result back through VehicleKit.For(scene). The
 * host has to be stepped before driving or camera changes can be observed.
 */
using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Kits;

public class VehicleKitTests
{
    /// <summary>
    /// Builds the taxi with its engine off, so a running engine after Spawn can only come from
    /// Spawn's own argument. The parent is optional, and without one the object is left where the
    /// scene created it.
    /// </summary>
    private static readonly Template TaxiTemplate = new("Taxi", (s, parent) =>
    {
        var car = TestTrack.Vehicle(s, TestTrack.Taxi, engine: false);
        if (parent != null) car.GameObject.SetParent(parent);
        return car.GameObject;
    });

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Spawn_places_the_vehicle_and_makes_it_the_player_vehicle(bool controllable, bool engine)
    {
        var host = TestWorld.Host(s => TestTrack.Ground(s));
        var scene = host.Scene!;
        var car = VehicleKit.Spawn(scene, TaxiTemplate, new Vector3(10, 0, -20), Transform.FromHeading(90), controllable, engine);
        Assert.Same(car, VehicleKit.CurrentVehicle(scene));
        Assert.Same(car, VehicleKit.For(scene).CameraTarget);
        Assert.Equal(new Vector3(10, 0, -20), car.Transform.Position);
        Assert.Equal(90f, car.Transform.Heading, 2);
        Assert.Equal(controllable, car.Controllable);
        Assert.Equal(engine, car.EngineRunning);

        // Both rows go through these calls, so a vehicle spawned locked and with a dead engine
        // must become drivable as well. Heading 90 points along +X, which is why X has to grow
        // from 10.
        VehicleKit.StartEngineOfCurrentVehicle(scene);
        VehicleKit.SetControllable(scene, true);
        car.Throttle = 1;
        host.Step(60);
        Assert.True(car.SpeedKmh > 5f);
        Assert.True(car.Transform.Position.X > 10.5f, "drives east, its heading");
    }

    [Fact]
    public void Camera_target_can_be_another_vehicle_and_the_control_type_outlives_the_scene()
    {
        CarCamera cam = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            var go = s.CreateObject("MainCamera");
            go.AddComponent<Camera>();
            cam = go.AddComponent<CarCamera>();
        });
        var scene = host.Scene!;
        var player = VehicleKit.Spawn(scene, TaxiTemplate, Vector3.Zero, Quaternion.Identity);
        var other = VehicleKit.Spawn(scene, TaxiTemplate, new Vector3(100, 0, 0), Quaternion.Identity);
        // Spawn makes the newest vehicle current, so after the second spawn the first has to be
        // put back by hand. Now the current vehicle and the camera target differ, and the test can
        // tell which of them the camera follows.
        VehicleKit.For(scene).CurrentVehicle = player;
        VehicleKit.For(scene).CameraTarget = other;
        host.Step(2);
        Assert.Same(other, cam.Following);
        // Height is left out of the distance. The other taxi stands 100 m away, so a limit of 15 m
        // cannot be met by a camera still at the player.
        Assert.True(Vector2.Distance(new(cam.Transform.Position.X, cam.Transform.Position.Z), new(100, 0)) < 15f);

        // With no explicit target the camera falls back to the current vehicle.
        VehicleKit.For(scene).CameraTarget = null;
        host.Step(2);
        Assert.Same(player, cam.Following);

        VehicleKit.SetControlType(host.Runtime, VehicleKitSettings.SteeringWheel);
        Assert.Equal(2, VehicleKit.GetControlType(host.Runtime));
        // An out-of-range control type is clamped to the highest, 3, and not rejected.
        VehicleKit.SetControlType(host.Runtime, 9);
        Assert.Equal(3, VehicleKit.GetControlType(host.Runtime));
        Assert.True(VehicleKit.AreControlsMobile);
    }

    [Fact]
    public void The_kit_found_again_is_the_scenes_own_and_a_destroyed_one_is_made_anew()
    {
        var host = TestWorld.Host(s => TestTrack.Ground(s));
        var scene = host.Scene!;
        var kit = VehicleKit.For(scene);
        Assert.Same(kit, VehicleKit.For(scene));
        // A frame passes after Destroy, so the next lookup happens with the old object gone. It
        // must build a new kit instead of handing back the dead one, and the new kit must be
        // findable under the same object name.
        kit.GameObject.Destroy();
        host.Step();
        var again = VehicleKit.For(scene);
        Assert.NotSame(kit, again);
        Assert.False(again.GameObject.IsDestroyed);
        Assert.Same(again, scene.Find(VehicleKit.ObjectName)!.GetComponent<VehicleKitScene>());
        var other = TestWorld.Host(s => TestTrack.Ground(s)).Scene!;
        Assert.NotSame(again, VehicleKit.For(other));
    }
}
