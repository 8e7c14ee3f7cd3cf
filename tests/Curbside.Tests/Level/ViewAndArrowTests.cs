/*
 * Checks what the player sees from the car cameras by projecting world points onto the UI canvas,
 * so that the arrow, the bonnet and the HUD rectangles are compared in the same units. Driving
 * prepares a session with the car at a known place on the first street and the chosen view. The
 * tests then pass points on the arrow or car through Project and compare where they land. The
 * arrow's points come from OnArrow, and Hud supplies the rectangles it must not overlap.
 */
using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Roads;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Tests.Level;

public class ViewAndArrowTests
{
    private const float W = UiElement.CanvasWidth, H = UiElement.CanvasHeight;

    /// <summary>Where a world point lands on the 1280 x 720 canvas, and how far in front of the camera it is.</summary>
    private static (Vector2 At, float Depth) Project(Camera cam, Vector3 p)
    {
        var t = cam.Transform;
        // The inverse rotation brings the point into camera space, where the camera looks along
        // -Z, so depth is positive only in front of it.
        var local = Vector3.Transform(p - t.Position, Quaternion.Inverse(t.Rotation));
        var depth = -local.Z;
        // Dividing by 360 turns degrees into radians and halves the angle at once: a 90 degree
        // vertical field gives tan 45, so f is 1.
        var f = 1f / MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        var x = local.X / depth * f / (W / H);
        var y = local.Y / depth * f;
        // Maps -1..1 to canvas units and flips Y, since canvas Y grows downward; a point on the
        // camera axis lands at (640, 360).
        return (new Vector2((x + 1) / 2 * W, (1 - y) / 2 * H), depth);
    }

    /// <summary>
    /// Takes x and z in the arrow's own frame, where the nose is at -Length / 2; only position and
    /// rotation are applied, not scale.
    /// </summary>
    private static Vector3 OnArrow(RouteArrow arrow, float x, float z)
    {
        var t = arrow.Mesh!.Transform;
        return t.Position + Vector3.Transform(new Vector3(x, 0, z), t.Rotation);
    }

    private static List<(string Name, UiRect Rect)> Hud(LevelSession s)
    {
        var rects = new List<(string, UiRect)>();
        foreach (var o in s.Scene.AllObjects)
        {
            if (!o.ActiveInHierarchy) continue;
            var e = o.GetComponent<UiElement>();
            if (e == null || e is UiCanvas || !e.Enabled || e.EffectiveAlpha < 0.05f) continue;
            var r = e.ComputeRect();
            // Elements covering more than a quarter of the canvas are left out, since an overlap
            // test against them would say little, and so are those thinner than one unit.
            if (r.W * r.H > 0.25f * W * H || r.W < 1 || r.H < 1) continue;
            rects.Add((o.Name, r));
        }
        return rects;
    }

    /// <summary>
    /// As the turn is at z = 0, startZ is also the distance left before it. The frames are stepped
    /// after the car and view are set, so the projected points reflect both.
    /// </summary>
    private static LevelSession Driving(int view, float startZ)
    {
        var s = new LevelSession(0);
        s.StartDriving();
        var car = s.Controller.ActiveVehicle!;
        // the first street runs north (-Z) to a left turn at z = 0
        car.Transform.SetPositionAndRotation(new Vector3(1.75f, 0, startZ), Transform.FromHeading(0));
        var cam = s.Controller.CarCamera!.GetComponent<CarCamera>()!;
        cam.View = view;
        s.Host.Step(3);
        return s;
    }

    [Theory]
    [InlineData(CarCamera.Chase)]
    [InlineData(CarCamera.Close)]
    [InlineData(CarCamera.Hood)]
    public void Straight_ahead_the_arrow_points_up_the_screen_in_every_view_and_clear_of_the_hud(int view)
    {
        var s = Driving(view, 25f);
        var arrow = s.Controller.ActiveVehicle!.GetComponent<RouteArrow>()!;
        var cam = s.Controller.CarCamera!.GetComponent<Camera>()!;
        Assert.True(arrow.Shown);
        var nose = Project(cam, OnArrow(arrow, 0, -RouteArrow.Length / 2));
        var tail = Project(cam, OnArrow(arrow, 0, RouteArrow.Length / 2));
        Assert.True(nose.At.Y < tail.At.Y - 8f, $"nose at {nose.At}, tail at {tail.At}: it must read as up the road");
        Assert.True(MathF.Abs(nose.At.X - tail.At.X) < 20f, $"nose at {nose.At}, tail at {tail.At}");

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var (at, depth) = Project(cam, OnArrow(arrow, x * RouteArrow.HalfWidth, z * RouteArrow.Length / 2));
            // A point behind the camera would still project to some canvas position, so depth has
            // to be checked before the corner can be trusted.
            Assert.True(depth > cam.Near);
            min = Vector2.Min(min, at);
            max = Vector2.Max(max, at);
        }
        Assert.True(min.X > 0 && min.Y > 0 && max.X < W && max.Y < H, $"arrow from {min} to {max} is off the screen");
        var hud = Hud(s);
        // These two names prove that Hud found the real elements; an empty list would let the
        // overlap loop pass without checking anything.
        Assert.Contains(hud, h => h.Name == "Pause");
        Assert.Contains(hud, h => h.Name == "GoalText");
        foreach (var (name, r) in hud)
            Assert.False(min.X < r.X + r.W && r.X < max.X && min.Y < r.Y + r.H && r.Y < max.Y, $"arrow from {min} to {max} under {name} {r}");
    }

    [Fact]
    public void The_bonnet_view_sees_the_bonnet_at_the_bottom_of_the_picture()
    {
        var s = Driving(CarCamera.Hood, 25f);
        var car = s.Controller.ActiveVehicle!;
        var cam = s.Controller.CarCamera!.GetComponent<Camera>()!;
        var tuning = car.GetComponent<Curbside.Kits.Vehicles.CarController>()!.Tuning;
        // the front edge of the bonnet, at the height of the wings
        var front = car.Transform.Position + car.Transform.Forward * (tuning.Length / 2 - 0.25f) + Vector3.UnitY * 0.9f;
        var (at, depth) = Project(cam, front);
        Assert.True(depth > cam.Near + 0.3f, $"{depth}");
        Assert.InRange(at.Y, H * 0.55f, H * 0.95f);
        Assert.InRange(at.X, W * 0.4f, W * 0.6f);
    }

    [Fact]
    public void Before_a_left_turn_the_chevron_swings_left()
    {
        var s = Driving(CarCamera.Chase, 9f);
        var arrow = s.Controller.ActiveVehicle!.GetComponent<RouteArrow>()!;
        var cam = s.Controller.CarCamera!.GetComponent<Camera>()!;
        // Nine metres short of the corner, half a second more of frames lets the arrow respond to
        // the turn before it is measured.
        s.Host.Step(30);
        var nose = Project(cam, OnArrow(arrow, 0, -RouteArrow.Length / 2));
        var tail = Project(cam, OnArrow(arrow, 0, RouteArrow.Length / 2));
        Assert.True(nose.At.X < tail.At.X - 15f, $"nose at {nose.At}, tail at {tail.At}");
    }
}
