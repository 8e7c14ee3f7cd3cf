/*
 * Builds small scenes in code and checks how bodies, static colliders and spatial queries behave
 * when a real GameRuntime steps them. Boot turns a build delegate into a scene, and a test then
 * advances it by frames or by a count of physics steps. Frames last 1/60 s and physics runs 50
 * steps a second, so 60 frames hold 50 steps. Director changes the scene just before a step,
 * ContactProbe records the callbacks that follow, and the test reads both afterwards. The trigger
 * tests use the same helpers.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Runtime;

/// <summary>Small scenes for the physics tests, stepped at 60 frames a second.</summary>
internal static class PhysicsScene
{
    public const float Frame = 1f / 60f;

    /// <summary>
    /// Callers capture objects inside build and use them as soon as Boot returns, so build must
    /// have run by then. Scenes in more are only registered here; a test loads them by name.
    /// </summary>
    public static GameRuntime Boot(Action<Scene> build, params (string Name, Action<Scene> Build)[] more)
    {
        var catalog = new SceneCatalog().Add("Test", s => Steps(s, build));
        foreach (var (name, b) in more) catalog.Add(name, s => Steps(s, b));
        var rt = new GameRuntime(catalog);
        rt.Boot("Test");
        return rt;
    }

    /// <summary>
    /// As an iterator, this runs build when the sequence is first advanced, not when Steps is
    /// called. The yield break gives an empty sequence, so the scene is built in one go.
    /// </summary>
    private static IEnumerable<float> Steps(Scene s, Action<Scene> build)
    {
        build(s);
        yield break;
    }

    public static void Frames(this GameRuntime rt, int n)
    {
        for (var i = 0; i < n; i++) rt.Frame(Frame, default);
    }

    /// <summary>Runs frames until the director has seen this many physics steps.</summary>
    public static void RunSteps(this GameRuntime rt, Director director, int steps)
    {
        // The target is a running total, not a number of extra steps. The guard ends the loop when
        // the director stops stepping: for 50 steps it allows 210 frames, where about 60 are
        // enough, so a stalled scene fails its checks and does not hang.
        for (var guard = 0; director.Steps < steps && guard < steps * 4 + 10; guard++) rt.Frame(Frame, default);
    }

    /// <summary>
    /// The position is in world space without a parent and local to the parent with one. The size
    /// is given as full edge lengths, not half extents.
    /// </summary>
    public static GameObject Box(Scene s, string name, Vector3 position, Vector3 size, string tag = "Untagged",
        bool trigger = false, GameObject? parent = null)
    {
        var go = s.CreateObject(name, parent);
        go.Tag = tag;
        if (parent == null) go.Transform.Position = position;
        else go.Transform.LocalPosition = position;
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody Body(GameObject go, float mass = 1f, bool gravity = true, bool kinematic = false, bool planar = false)
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        rb.IsKinematic = kinematic;
        rb.PlanarVehicle = planar;
        return rb;
    }

    /// <summary>
    /// The box is 1 high and centred at -0.5, so its top lies at y = 0 and a unit crate rests with
    /// its centre at 0.5.
    /// </summary>
    public static GameObject Ground(Scene s) => Box(s, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), "Ground");
}

/// <summary>Counts physics callbacks without allocating.</summary>
public sealed class ContactProbe : Component
{
    /// <summary>
    /// The step on which a pair first overlaps counts as an enter and also as a stay, so a visit of
    /// 20 steps gives 1 enter and 20 stays.
    /// </summary>
    public int Enters, Stays, Exits, Collisions;
    /// <summary>
    /// Holds the tag from the latest enter, exit or collision; a stay leaves it alone.
    /// </summary>
    public string? LastOther;
    public Collision? LastCollision;
    /// <summary>
    /// Runs after the counters are updated but still inside the physics callback, which lets a test
    /// change a body in the middle of a step.
    /// </summary>
    public Action<ContactProbe>? OnEnter;

    protected override void OnTriggerEnter(Collider other)
    {
        Enters++;
        LastOther = other.Tag;
        OnEnter?.Invoke(this);
    }

    protected override void OnTriggerStay(Collider other) => Stays++;

    protected override void OnTriggerExit(Collider other)
    {
        Exits++;
        LastOther = other.Tag;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        Collisions++;
        LastCollision = collision;
        LastOther = collision.Tag;
    }
}

/// <summary>Runs a script before each physics step, with the step's index.</summary>
public sealed class Director : Component
{
    /// <summary>
    /// Counts finished calls, and the script gets the value before it is raised. The first step is
    /// therefore 0, and a total of 50 means the script has seen 0 to 49.
    /// </summary>
    public int Steps;
    public Action<int>? Script;

    protected override void FixedUpdate()
    {
        Script?.Invoke(Steps);
        Steps++;
    }
}

public class PhysicsTests
{
    [Fact]
    public void A_box_dropped_on_static_ground_comes_to_rest_on_it()
    {
        Rigidbody box = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Ground(s);
            box = PhysicsScene.Body(PhysicsScene.Box(s, "Crate", new Vector3(1, 3, -2), Vector3.One), mass: 20);
        });

        // Three seconds give the crate time to fall 2.5 units and settle.
        rt.Frames(180);

        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(p.X, 0.95f, 1.05f);
        Assert.InRange(p.Z, -2.05f, -1.95f);
        Assert.True(box.Velocity.Length() < 0.05f, $"still moving at {box.Velocity}");
        Assert.True(Vector3.Dot(box.Transform.Up, Vector3.UnitY) > 0.999f, "tipped over");
    }

    /// <summary>
    /// At 30 units a second a body moves 0.6 per step, three times the thickness of the 0.2 fence.
    /// Looking for overlaps only where each step ends could miss the fence altogether.
    /// </summary>
    [Theory]
    [InlineData(14f, 0.5f, false)] // a crate into a wall
    [InlineData(30f, 0.2f, true)]  // a planar vehicle into a thin fence
    public void A_fast_body_stops_at_a_static_wall_with_one_collision_enter(float speed, float thickness, bool planar)
    {
        Rigidbody car = null!;
        ContactProbe carProbe = null!, wallProbe = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            var wall = PhysicsScene.Box(s, "Wall", new Vector3(0, 1, -10), new Vector3(12, 4, thickness), "Wall");
            wallProbe = wall.AddComponent<ContactProbe>();
            var go = PhysicsScene.Box(s, "Car", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4.5f), "Car");
            car = PhysicsScene.Body(go, mass: 1200, gravity: false, planar: planar);
            car.Velocity = new Vector3(0, 0, -speed);
            carProbe = go.AddComponent<ContactProbe>();
        });

        rt.Frames(120);

        // The car is 4.5 long and drives towards -Z, so its front is 2.25 below its centre. The
        // wall face is at -9.75 for the thick wall and -9.9 for the fence.
        var front = car.Transform.Position.Z - 2.25f;
        var wallFace = -10 + thickness / 2;
        Assert.True(front > wallFace - 0.1f, $"front at {front} went through the wall face at {wallFace}");
        Assert.True(car.Velocity.Length() < 0.5f, $"still moving at {car.Velocity}");

        // The car stays against the wall for the rest of the two seconds, and that lasting contact
        // must not count as a new enter.
        Assert.Equal(1, carProbe.Collisions);
        Assert.Equal("Wall", carProbe.LastOther);
        var hit = carProbe.LastCollision!;
        // The car is at rest by now, so this must be the speed of approach from before the contact
        // was solved.
        Assert.InRange(hit.RelativeVelocity.Length(), speed * 0.9f, speed * 1.1f);
        Assert.True(hit.Normal.Z > 0.9f, $"normal {hit.Normal} should point back at the car");
        Assert.InRange(hit.Point.Z, wallFace - 0.2f, wallFace + 0.2f);

        Assert.Equal(1, wallProbe.Collisions);
        Assert.Equal("Car", wallProbe.LastOther);
        // Each side gets the normal pointing towards itself, so the wall sees the reverse of the
        // car's.
        Assert.True(wallProbe.LastCollision!.Normal.Z < -0.9f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Drag_per_second_slows_a_sliding_planar_body_as_exp_of_minus_drag_t(float drag)
    {
        Rigidbody car = null!;
        Director director = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            var go = PhysicsScene.Box(s, "Car", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4.5f));
            car = PhysicsScene.Body(go, mass: 1000, planar: true);
            car.Drag = drag;
            car.Velocity = new Vector3(10, 0, 0);
            director = s.CreateObject("Director").AddComponent<Director>();
        });

        rt.RunSteps(director, 50); // one second of physics

        // For a drag of 5 this is about 0.067. Scaling by 1 - 5/50 each step would give 10 *
        // 0.9^50, about 0.052, which falls outside the band. The fixed 0.005 keeps the band from
        // shrinking to almost nothing at such low speeds.
        var expected = 10f * MathF.Exp(-drag);
        Assert.InRange(car.Velocity.X, expected * 0.99f - 0.005f, expected * 1.01f + 0.005f);
        // Gravity is on and there is no ground, so an unchanged height shows that a planar body
        // does not fall.
        Assert.Equal(1f, car.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_body_made_kinematic_keeps_no_velocity_and_stays_put_until_made_dynamic()
    {
        Rigidbody crate = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            crate = PhysicsScene.Body(PhysicsScene.Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One), gravity: true);
            crate.Velocity = new Vector3(5, 0, 0);
        });
        rt.Frames(10);

        crate.IsKinematic = true;
        // Read before any frame runs: outside a step the switch takes effect at once.
        Assert.Equal(Vector3.Zero, crate.Velocity);
        var held = crate.Transform.Position;
        crate.Velocity = new Vector3(0, 3, 0); // ignored while kinematic
        crate.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        rt.Frames(60);
        Assert.Equal(held, crate.Transform.Position);
        Assert.Equal(Vector3.Zero, crate.Velocity);

        crate.IsKinematic = false;
        crate.Velocity = new Vector3(3, 0, 0);
        rt.Frames(30);
        var moved = crate.Transform.Position - held;
        // Half a second at 3 units a second gives 1.5. The Y check also shows that the earlier
        // impulse was dropped and not queued, since 100 on a crate of mass 1 would throw it
        // upwards.
        Assert.InRange(moved.X, 1.3f, 1.7f);
        Assert.True(moved.Y < -1f, "gravity should act again");
    }

    [Fact]
    public void A_planar_body_keeps_the_height_its_controller_sets_and_turns_only_about_Y()
    {
        Rigidbody car = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            var go = PhysicsScene.Box(s, "Car", new Vector3(0, 2, 0), new Vector3(2, 1.5f, 4.5f));
            car = PhysicsScene.Body(go, mass: 1000, gravity: true, planar: true);
            car.Velocity = new Vector3(5, 0, 0);
            car.AngularDrag = 0;
            // Only the turn about Y may survive. With angular drag at 0 it keeps exactly 0.5, so
            // the test can compare for equality.
            car.AngularVelocity = new Vector3(1, 0.5f, 1);
            // a ramp: the controller owns the height
            s.CreateObject("Director").AddComponent<Director>().Script = _ =>
            {
                var p = go.Transform.Position;
                go.Transform.Position = new Vector3(p.X, 2 + 0.1f * p.X, p.Z);
            };
        });

        // 61 frames last 1.017 s, which holds 50 whole steps of 0.02 s with some time to spare.
        rt.Frames(61); // 50 steps

        var pos = car.Transform.Position;
        Assert.InRange(pos.X, 4.9f, 5.1f);
        // The script sets the height before the step moves the car 0.1 along X, so the height
        // trails the ramp by 0.01. That is why the band is wider below than above.
        Assert.InRange(pos.Y, 2 + 0.1f * pos.X - 0.02f, 2 + 0.1f * pos.X + 0.001f);
        Assert.Equal(0f, car.Velocity.Y);
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.9999f, "a planar body must not tilt");
        Assert.Equal(new Vector3(0, 0.5f, 0), car.AngularVelocity);
    }

    [Fact]
    public void Colliders_registered_as_static_join_a_rigidbody_added_later_and_leave_when_it_goes()
    {
        GameObject crate = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Ground(s);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 4, 0), Vector3.One);
            PhysicsScene.Box(s, "Lid", new Vector3(0, 0.75f, 0), new Vector3(1, 0.5f, 1), parent: crate);
        });
        rt.Frames(5);
        // Without a rigidbody the ground, the crate and its lid are all static, and the crate
        // hangs in the air.
        Assert.Equal(3, rt.Physics.StaticColliderCount);
        Assert.Equal(4f, crate.Transform.Position.Y);

        var rb = crate.AddComponent<Rigidbody>();
        rb.Mass = 10;
        rt.Frames(150);
        // Only the ground is left, because the child's collider joins the parent's new body too.
        Assert.Equal(1, rt.Physics.StaticColliderCount);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f); // the box and its lid fell as one body
        // The lid sits 0.75 above the crate's centre, so it ends at 0.5 + 0.75 = 1.25.
        Assert.InRange(crate.GetChild(0).Transform.Position.Y, 1.2f, 1.3f);

        rb.Enabled = false;
        rt.Frames(2);
        // Disabling the rigidbody hands both colliders back to the static set where they came to
        // rest. The lid's top is then at 1.5, so a ray from 10 meets it after 8.5.
        Assert.Equal(3, rt.Physics.StaticColliderCount);
        Assert.True(rt.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out var hit));
        Assert.Equal("Lid", hit.GameObject!.Name);
        Assert.InRange(hit.Distance, 8.45f, 8.55f);
    }

    [Fact]
    public void Raycast_and_OverlapBox_find_solids_and_triggers_only_when_asked_and_see_moved_statics()
    {
        GameObject wall = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Zone", new Vector3(0, 2, 0), new Vector3(4, 4, 4), "Zone", trigger: true);
            wall = PhysicsScene.Box(s, "Wall", new Vector3(0, 1, -10), new Vector3(10, 2, 1), "Wall");
        });
        rt.Frames(2);
        var physics = rt.Physics;

        // The direction has length 2, yet the distance must come out as 10 world units, not 5. The
        // ray also passes through the zone, which is skipped unless triggers are asked for.
        Assert.True(physics.Raycast(new Vector3(0, 10, 0), new Vector3(0, -2, 0), 20, out var hit));
        Assert.Equal("Ground", hit.GameObject!.Tag);
        Assert.Equal(10f, hit.Distance, 3);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.True(hit.Normal.Y > 0.99f);

        Assert.True(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.GameObject!.Tag);
        Assert.Equal(6f, hit.Distance, 3);
        Assert.True(hit.Normal.Y > 0.99f);
        // The zone's top is at 4, six units below the start, so a reach of 5 falls short.
        Assert.False(physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 5, out _, includeTriggers: true));

        var found = new List<Collider>();
        // The second vector holds half extents: the box spans -10 to -8 in Z and so reaches the
        // wall face at -9.5. The list is reused by the next calls, and each query must replace its
        // contents, since found[0] is read as the new hit.
        Assert.Equal(1, physics.OverlapBox(new Vector3(0, 1, -9), new Vector3(1, 0.4f, 1), Quaternion.Identity, found));
        Assert.Equal("Wall", found[0].Tag);
        Assert.Equal(1, physics.OverlapBox(new Vector3(3, 0.2f, 0), new Vector3(1.2f, 0.4f, 0.2f), Quaternion.Identity, found));
        Assert.Equal("Ground", found[0].Tag);
        Assert.Equal(2, physics.OverlapBox(new Vector3(3, 0.2f, 0), new Vector3(1.2f, 0.4f, 0.2f), Quaternion.Identity, found, includeTriggers: true));
        // a thin box off the zone's corner: pointing at the corner it reaches in; turned across, only its bounds do
        var offCorner = new Vector3(2.7f, 2, 2.7f);
        // The zone's corner at (2, 2) is 0.99 from the box centre. The long half of 1.2 reaches
        // it, but the half thickness of 0.05 does not.
        var thin = new Vector3(1.2f, 0.4f, 0.05f);
        Assert.Equal(1, physics.OverlapBox(offCorner, thin, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4), found, includeTriggers: true));
        Assert.Equal("Zone", found[0].Tag);
        Assert.Equal(0, physics.OverlapBox(offCorner, thin, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4), found, includeTriggers: true));

        Assert.True(physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 50, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
        wall.Transform.Position = new Vector3(0, 1, -20);
        // Moving the transform is all the test does; these frames let physics pick up the new
        // place of a static collider.
        rt.Frames(2);
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), -Vector3.UnitZ, 50, out hit));
        Assert.Equal("Wall", hit.GameObject!.Tag);
        Assert.Equal(19.5f, hit.Distance, 3);
    }

    [Fact]
    public void Loading_another_scene_drops_the_old_scenes_bodies()
    {
        var rt = PhysicsScene.Boot(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Body(PhysicsScene.Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One));
            PhysicsScene.Box(s, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        }, ("Empty", _ => { }));
        rt.Frames(5);
        // Each object is counted in one group only: the crate as a body, the ground as static, the
        // zone as a trigger.
        Assert.Equal(1, rt.Physics.BodyCount);
        Assert.Equal(1, rt.Physics.StaticColliderCount);
        Assert.Equal(1, rt.Physics.TriggerCount);

        rt.Scenes.LoadScene("Empty");
        // The load is given a few frames to finish before the counts are read.
        rt.Frames(3);
        Assert.Equal(0, rt.Physics.BodyCount);
        Assert.Equal(0, rt.Physics.StaticColliderCount);
        Assert.Equal(0, rt.Physics.TriggerCount);
        Assert.Equal(0, rt.Physics.TriggerPairCount);
    }
}
