/*
 * Tests the camera that follows the car: where it sits, how it turns, shakes, changes view and
 * gives way to another camera, and how it comes closer when something stands behind the car. The
 * tests build a small world with ground, a taxi and a camera, drive or move the car, step the host
 * and read positions. North is -Z, so behind a north-facing car means a larger Z. CameraTests
 * shares the World helper, while CameraWallTests builds its worlds itself, with obstacles made of
 * colliders or of drawn shapes.
 */
using System.Diagnostics;
using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Input;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;
using Xunit.Abstractions;

namespace Curbside.Tests.Kits;

/// <summary>
/// Tests in one xUnit collection do not run side by side, which keeps the allocation test below
/// away from others of the same collection.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class CameraTests
{
    private readonly ITestOutputHelper _out;
    public CameraTests(ITestOutputHelper output) => _out = output;

    /// <summary>The taxi on open ground with the chase camera behind it (on the given save).</summary>
    internal static (GameHost Host, CarController Car, CarCamera Cam) World(Action<Scene>? more = null, Curbside.Runtime.Prefs.PrefsStore? prefs = null)
    {
        // Both are filled in by the scene callback, so they may be used only once the host has
        // been made.
        CarController car = null!;
        CarCamera cam = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            // The camera is never given the car directly; the kit's current vehicle is the link
            // between them.
            VehicleKit.For(s).CurrentVehicle = car;
            var go = s.CreateObject("MainCamera");
            // Depth 1 puts this camera ahead of one left at the default depth, which the
            // switch-off test relies on.
            go.AddComponent<Camera>().Depth = 1;
            cam = go.AddComponent<CarCamera>();
            // Runs last, so an addition finds the car and the camera already in the scene.
            more?.Invoke(s);
        }, prefs);
        // One frame lets the camera take its place, so a test can read its position straight away.
        host.Step();
        return (host, car, cam);
    }

    [Fact]
    public void Chase_view_follows_from_behind_and_above_and_widens_with_speed()
    {
        var (host, car, cam) = World();
        var camPos = cam.Transform.Position;
        Assert.True(camPos.Z > car.Transform.Position.Z + 4f, "behind (south of) a north-facing car");
        Assert.True(camPos.Y > 2f);
        Assert.Equal(60f, cam.Camera!.FieldOfView, 1);

        TestTrack.DriveUpTo(host, car, 100);
        car.Throttle = 1;
        host.Step(60);
        // Distance measured along the car's heading: negative is behind it, positive ahead.
        var behind = Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.InRange(behind, -14f, -4f);
        // Compared with 60 degrees at rest, the view has to open by more than 8.
        Assert.True(cam.Camera.FieldOfView > 68f);
        // looking at the car
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        // A dot product above 0.9 keeps the car within about 26 degrees of the middle of the view.
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.9f);
    }

    [Theory]
    [InlineData(90f)] // a level setting its vehicle on the start heading
    [InlineData(180f)]
    public void A_vehicle_turned_round_in_one_frame_has_the_camera_start_again_behind_it(float turn)
    {
        var (host, car, cam) = World();
        host.Step(30);
        // The rotation is set directly, without PlaceAtRest, so the camera has to notice the
        // sudden turn itself.
        car.Transform.Rotation = Transform.FromHeading(car.Transform.Heading + turn);
        // A single frame is allowed. A camera that swung round smoothly would still be near its
        // old side and fail.
        host.Step();
        var behind = Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.True(behind < -4f, $"{behind:F1} m along the new heading");
        var toCar = Vector3.Normalize(car.Transform.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(toCar, cam.Transform.Forward) > 0.9f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void The_chase_view_looks_into_the_turn(float steer)
    {
        var (host, car, cam) = World();
        TestTrack.DriveUpTo(host, car, 30);
        car.Steer = steer;
        // Throttle goes on below 30 km/h and off above it, which holds the speed about steady
        // through two seconds of turning.
        for (var i = 0; i < 120; i++) { car.Throttle = car.SpeedKmh < 30 ? 1 : 0; host.Step(); }
        // Positive is to the car's right. Multiplying by the steer makes one check do for both
        // sides: -0.8 m with steer -1 gives 0.8.
        var side = Vector3.Dot(cam.LookPoint - car.Transform.Position, car.Transform.Right);
        Assert.True(side * steer > 0.5f, $"look point {side:0.00} m to the right");
    }

    [Fact]
    public void A_vehicle_set_down_elsewhere_has_the_camera_behind_it_at_once()
    {
        var (host, car, cam) = World();
        TestTrack.DriveUpTo(host, car, 40);
        host.Step(30);
        // The car is put down far from its old spot and turned to 90 degrees, so both place and
        // heading jump in the same frame.
        car.PlaceAtRest(new Vector3(60, 0, 40), 90f);
        host.Step();
        // straight behind the vehicle's new heading, not on its way over from the old spot
        Assert.True(Vector3.Distance(cam.Transform.Position, cam.DesiredPosition) < 0.01f);
        // Being at the wanted spot is not enough, since that spot could itself be stale; it must
        // also lie behind the new heading.
        Assert.True(Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward) < -4f);
    }

    [Fact]
    public void C_cycles_the_views_only_when_allowed_and_the_camera_stays_above_ground()
    {
        var (host, car, cam) = World();
        // The order is chase, close, hood and back to chase. Each press gets a frame of its own,
        // so that it counts as a separate press.
        host.PressKey(Key.C);
        host.Step();
        Assert.Equal(CarCamera.Close, cam.View);
        host.PressKey(Key.C);
        host.Step();
        Assert.Equal(CarCamera.Hood, cam.View);
        Assert.True(Vector3.Dot(cam.Transform.Position - car.Transform.Position, car.Transform.Forward) > 0, "hood view sits ahead of the centre");
        host.PressKey(Key.C);
        host.Step();
        Assert.Equal(CarCamera.Chase, cam.View);
        // Blocks the key alone: the view can still be set from code, as the next lines do.
        cam.AllowViewCycle = false;
        host.PressKey(Key.C);
        host.Step();
        Assert.Equal(CarCamera.Chase, cam.View);
        cam.View = CarCamera.Close;
        // A height of -5 m would put the camera below the ground. After half a second it must
        // still be held at 0.5 m or higher.
        car.GetComponent<VehicleRig>()!.CameraHeight = -5f;
        host.Step(30);
        Assert.True(cam.Transform.Position.Y >= 0.5f);
    }

    [Fact]
    public void A_switched_off_camera_gives_way_and_takes_over_again()
    {
        Camera other = null!;
        // The second camera keeps the default depth, so it becomes the main one only while the
        // chase camera is off.
        var (host, _, cam) = World(s => other = s.CreateObject("StopView").AddComponent<Camera>());
        Assert.Same(cam.Camera, Camera.Main(host.Runtime));
        cam.Camera!.Enabled = false;
        host.Step();
        Assert.Same(other, Camera.Main(host.Runtime));
        cam.Camera.Enabled = true;
        host.Step();
        Assert.Same(cam.Camera, Camera.Main(host.Runtime));
        Assert.Equal(0, cam.GameObject.ChildCount);
    }

    [Fact]
    public void Shake_moves_the_view_for_about_a_second_then_switches_itself_off()
    {
        var (host, _, cam) = World();
        var shake = cam.GameObject.AddComponent<CameraShake>();
        // Switched off at first, so the later change to enabled is what starts the shake and its
        // time.
        shake.Enabled = false;
        host.Step();
        shake.Enabled = true;
        host.Step(10);
        Assert.NotEqual(Vector3.Zero, cam.Camera!.ShakeOffset);
        // 10 and 45 frames make 55, about 0.92 s, and the shake is still on. Ten more make 65,
        // about 1.08 s, and it must be over, so the end lies between the two.
        host.Step(45);
        Assert.True(shake.Enabled);
        host.Step(10);
        Assert.False(shake.Enabled);
        // The offset must return to exactly zero, or the view would stay shifted after the shake.
        Assert.Equal(Vector3.Zero, cam.Camera.ShakeOffset);
        shake.Enabled = true; // shakes again when asked
        host.Step(5);
        Assert.NotEqual(Vector3.Zero, cam.Camera.ShakeOffset);
    }

    [Fact]
    public void Steady_driving_with_the_chase_camera_allocates_nothing()
    {
        DrivingControls controls = null!;
        var (host, car, _) = World(s => controls = DrivingControls.Create(s));
        // frames straight into the runtime, so the host's own frame figures stay out of the count
        var input = new InputFrame();
        // Throttle and steering are both held, so the measured frames include a turning car and a
        // moving camera. The one input object serves all the frames and adds no allocation itself.
        input.Hold(Key.W);
        input.Hold(Key.D);
        // Warm-up: work done once, such as compiling methods and growing buffers, should be over
        // before the count begins.
        for (var i = 0; i < 200; i++) host.Runtime.Frame(1f / 60f, input);
        var allocated = Curbside.Tests.Support.Steady.Bytes(() =>
        {
            // The counter covers this thread alone, so work on other threads stays out of the
            // figure.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) host.Runtime.Frame(1f / 60f, input);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        // A car standing still would make the zero below prove little.
        Assert.True(car.SpeedKmh > 10f);
        Assert.Equal(0, allocated);
        Assert.NotNull(controls);
    }
}

/// <summary>
/// The car stands at the start spot facing -Z, so obstacles are placed at positive Z. The checks
/// compare the camera's Z with the obstacle's near face: smaller means the camera is between it and
/// the car.
/// </summary>
public class CameraWallTests
{
    [Fact]
    public void A_wall_behind_the_car_pulls_the_chase_camera_in_front_of_it()
    {
        CarController car = null!;
        CarCamera cam = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            VehicleKit.For(s).CurrentVehicle = car;
            // a building 5 m behind (south of) the car
            var wall = s.CreateObject("Building");
            // Centred at z 6 and 2 m thick, the wall runs from z 5 to z 7; centred at height 5 and
            // 10 m tall, it stands on the ground.
            wall.Transform.Position = new Vector3(0, 5, 6);
            wall.AddComponent<Curbside.Runtime.Physics.BoxCollider>().Size = new Vector3(30, 10, 2);
            var go = s.CreateObject("MainCamera");
            go.AddComponent<Camera>();
            cam = go.AddComponent<CarCamera>();
        });
        host.Step(10);
        // Confirms the setup first: if the wanted spot were in front of the wall, nothing would
        // need to pull the camera in.
        Assert.True(cam.DesiredPosition.Z > 5f, "the chase spot is inside the wall");
        Assert.True(cam.PulledIn);
        Assert.True(cam.Transform.Position.Z < 5f, $"camera at z {cam.Transform.Position.Z}");
        Assert.True(cam.Transform.Position.Y >= 0.5f);
    }

    /// <summary>A box that moves about, as traffic does.</summary>
    private sealed class MovingBox : IMovingViewBlockers
    {
        /// <summary>
        /// Starts about 100 m away, out of the camera's reach, until the test moves it behind the
        /// car.
        /// </summary>
        public Vector3 Min = new(100, 0, 100), Max = new(102, 3, 105);

        /// <summary>
        /// Tests the ray against the box grown by pad on all sides. With the near face at z 3.3 and
        /// a pad of 0.2, a ray from z 0 straight back meets it at 3.1. On a miss, or a hit beyond
        /// maxDist, it returns false and dist stays at maxDist.
        /// </summary>
        public bool Raycast(Vector3 from, Vector3 dir, float maxDist, float pad, out float dist)
        {
            dist = maxDist;
            if (!ViewBlockers.Enter(from, dir, Min - new Vector3(pad), Max + new Vector3(pad), out var t) || t > maxDist) return false;
            dist = t;
            return true;
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shape_without_a_collider_coming_behind_the_car_pulls_the_chase_camera_in_front_of_it(bool moving)
    {
        CarController car = null!;
        CarCamera cam = null!;
        ViewBlockers drawn = null!;
        var box = new MovingBox();
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            VehicleKit.For(s).CurrentVehicle = car;
            drawn = s.CreateObject(ViewBlockers.ObjectName).AddComponent<ViewBlockers>();
            // Connected in both rows. In the fixed row the box just stays far off, so the drawn
            // shape is what must pull the camera in.
            drawn.Moving = box;
            var go = s.CreateObject("MainCamera");
            go.AddComponent<Camera>();
            cam = go.AddComponent<CarCamera>();
        });
        host.Step(10);
        // The view has to be free before the van arrives, or the pull-in below could have another
        // cause.
        Assert.False(cam.PulledIn);
        // a van pulls up 1 m behind (south of) the north-facing car: taller than the camera spot
        Vector3 min = new(-1.1f, 0, 3.3f), max = new(1.1f, 4f, 8.8f);
        // The same van comes either as the moving box or as a fixed drawn shape, and the camera
        // must treat the two alike.
        if (moving) (box.Min, box.Max) = (min, max);
        else drawn.Add(min, max);
        // One frame must be enough, so the camera may not glide in and spend some frames inside
        // the van.
        host.Step();
        var p = cam.Transform.Position;
        Assert.True(cam.PulledIn);
        Assert.True(p.Z < min.Z, $"camera at {p}");
    }

    /// <summary>
    /// The rows enclose the limit: 0.6 m square still passes and 1 m square does not. The slab 3 m
    /// across and 0.4 m deep shows that being thin one way does not excuse a wide obstacle.
    /// </summary>
    [Theory]
    // what stands 2 m behind the car, across and along (m), collider or drawn only: whether the camera pulls in
    [InlineData(0.3f, 0.3f, true, false)]
    [InlineData(0.3f, 0.3f, false, false)]
    [InlineData(0.6f, 0.6f, true, false)]
    [InlineData(3f, 0.4f, true, true)]
    [InlineData(1f, 1f, false, true)]
    public void A_thin_post_behind_the_car_may_pass_through_the_view_but_a_wall_or_a_box_pulls_the_camera_in(float across, float along, bool solid,
        bool pulls)
    {
        CarController car = null!;
        CarCamera cam = null!;
        var host = TestWorld.Host(s =>
        {
            TestTrack.Ground(s);
            car = TestTrack.Vehicle(s, TestTrack.Taxi);
            VehicleKit.For(s).CurrentVehicle = car;
            var drawn = s.CreateObject(ViewBlockers.ObjectName).AddComponent<ViewBlockers>();
            // behind (south of) the north-facing car, taller than the camera spot
            var at = new Vector3(0, 3, 2.3f + TestTrack.Taxi.Length / 2);
            // Collider and drawn shape get the same box: centred 2.3 m behind the tail and 6 m
            // tall from the ground. Its near face is 2.3 m less half the depth away, so 2 m for a
            // depth of 0.6 m.
            if (solid)
            {
                var post = s.CreateObject("Post");
                post.Transform.Position = at;
                post.AddComponent<Curbside.Runtime.Physics.BoxCollider>().Size = new Vector3(across, 6, along);
            }
            else drawn.Add(at - new Vector3(across / 2, 3, along / 2), at + new Vector3(across / 2, 3, along / 2));
            var go = s.CreateObject("MainCamera");
            go.AddComponent<Camera>();
            cam = go.AddComponent<CarCamera>();
        });
        host.Step(10);
        Assert.Equal(pulls, cam.PulledIn);
        // When a post is let through, the camera must sit exactly at its wanted spot, not slightly
        // nudged by it.
        if (!pulls) Assert.Equal(cam.DesiredPosition, cam.Transform.Position);
    }
}
