using System.Numerics;
using Curbside.Game.Taxi;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Tests.Level;
using Curbside.Tests.Support;

namespace Curbside.Tests.Taxi;

public class PickupViewTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(0, 15).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_pick_up_view_stands_clear_of_awnings_and_signs_and_sees_the_taxis_door(int level)
    {
        var s = new LevelSession(level);
        s.StartDriving();
        var pick = s.Scene.FindWithTag(Curbside.Game.Taxi.RideParts.Pick);
        var taxi = s.Controller.ActiveVehicle!.Transform;
        // a level whose guest walks up to the taxi shows the view at the start
        if (pick != null) taxi.Position = new Vector3(pick.Transform.Position.X, taxi.Position.Y, pick.Transform.Position.Z);
        s.Host.Step(3);
        var cam = TaxiDoors.instance!.OnPickupCam!;
        Assert.True(cam.ActiveInHierarchy);
        var eye = cam.Transform.Position;
        var blockers = ViewBlockers.In(s.Scene);
        // nearer than this to an awning or a sign, the near plane cuts it into a slab across a corner of the picture
        Assert.False(blockers?.Contains(eye, 0.75f) ?? false, $"the view stands in or against something at {eye}");
        Assert.Equal(0, s.Host.Runtime.Physics.OverlapBox(eye, new Vector3(0.3f), Quaternion.Identity, new List<Curbside.Runtime.Physics.Collider>()));
        var to = taxi.Position + Vector3.UnitY - eye;
        var hit = blockers != null && blockers.Raycast(eye, Vector3.Normalize(to), to.Length() - 1.5f, 0.05f, out var at, passThinner: CarCamera.ThinPost);
        Assert.False(hit, $"something stands between the view and the taxi at {eye}");
        // the door side of the taxi is in the middle of the picture
        var door = taxi.TransformPoint(new Vector3(0.9f, 1f, 0f));
        var off = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(door - eye), cam.Transform.Forward), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off < 20f, $"the taxi's door is {off:F0} degrees off the view");
    }
}
