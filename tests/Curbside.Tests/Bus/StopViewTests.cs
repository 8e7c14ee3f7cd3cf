/*
 * Checks the camera shown while passengers board: where it stands and what it can see. The bus is
 * put at different places along the bay, the stop is served, and the pose of OnPickupCam is then
 * measured against the shelter, the scene's blockers, the physics colliders, the bus door and each
 * passenger. Everything is geometry, so no window is needed.
 */
using System.Numerics;
using Curbside.Game.Bus;
using Curbside.Kits.Cameras;
using Xform = Curbside.Runtime.Transform;

namespace Curbside.Tests.Bus;

public class StopViewTests
{
    /// <summary>Degrees between the camera's view and a point.</summary>
    private static float Off(Curbside.Runtime.Transform cam, Vector3 p) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(p - cam.Position), cam.Forward), -1f, 1f)) * 180f / MathF.PI;

    [Theory]
    // the level, and where along the bay the bus docked (metres from its middle): the front, the middle, the back
    [InlineData(0, 9f)]
    [InlineData(0, 0f)]
    [InlineData(0, -11f)]
    [InlineData(2, 6f)]
    [InlineData(2, -9f)]
    public void The_stop_view_frames_the_door_and_the_queue_wherever_the_bus_docked_and_stands_in_the_open(int level, float along)
    {
        var s = new BusSession(level);
        s.StartDriving();
        s.Level.Host.StepSeconds(1f);
        var zone = s.Stop("PickStop");
        var heading = s.Record("PickStop").Target!.Transform.Heading;
        var bus = s.Level.Controller.ActiveVehicle!.Transform;
        var stop = zone.Transform.Position;
        var p = stop + Xform.HeadingToDirection(heading) * along;
        bus.SetPositionAndRotation(new Vector3(p.X, bus.Position.Y, p.Z), Xform.FromHeading(heading));
        s.Body.Velocity = Vector3.Zero;
        // The view is looked for only after the stop has served the bus; two more frames let it
        // take its place.
        s.Level.Host.StepUntil(() => s.Bus.StopsServed > 0, 5);
        s.Level.Host.Step(2);

        var cam = s.Scene.Find("OnPickupCam")!;
        Assert.True(cam.ActiveInHierarchy);
        var eye = cam.Transform.Position;
        var dir = Xform.HeadingToDirection(heading);
        var kerb = BusStops.KerbSide(heading);
        Assert.False(StopViewFraming.InShelter(eye, stop, dir, kerb), $"the view stands in the shelter at {eye - stop}");
        // A scene without blockers counts as clear, so null passes here; the physics query below
        // is a separate check.
        Assert.False(ViewBlockers.In(s.Scene)?.Contains(eye, 0.2f) ?? false, $"the view stands inside something at {eye}");
        Assert.Equal(0, s.Level.Host.Runtime.Physics.OverlapBox(eye, new Vector3(0.2f), Quaternion.Identity, new List<Curbside.Runtime.Physics.Collider>()));
        // the front door, and the passengers walking to it, are in the picture
        var door = bus.TransformPoint(new Vector3(s.Level.Controller.ActiveVehicle!.GetComponent<Curbside.Kits.Vehicles.VehicleRig>()!.Tuning.Width / 2, 1f, -3.6f));
        // Off measures from the middle of the view, so 22 degrees is a cone around the camera's
        // forward axis, not a test against the picture's edges.
        Assert.True(Off(cam.Transform, door) < 22f, $"the door is {Off(cam.Transform, door):F0} degrees off the view");
        foreach (var who in s.Record("PickStop").Charcters)
            Assert.True(Off(cam.Transform, who.Transform.Position + Vector3.UnitY) < 24f, $"a passenger is {Off(cam.Transform, who.Transform.Position):F0} degrees off the view");
    }
}
