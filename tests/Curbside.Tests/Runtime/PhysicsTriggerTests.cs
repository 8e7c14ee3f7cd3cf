/*
 * Checks when trigger enter, stay and exit callbacks arrive, on both sides of a pair. Rig builds
 * one of several zone and car pairings and moves one side in and out at fixed step numbers, so the
 * expected counts follow from the steps alone. Tests can hook in an extra action per step, for
 * instance to remove one side while it is inside, and then compare the probes' counters after the
 * run. The last test drives a car by velocity instead, and makes it kinematic from within a
 * callback.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Runtime;

public class PhysicsTriggerTests
{
    /// <summary>
    /// The pairings differ in which side moves, what kind of body it has and where its collider
    /// sits. They share one schedule, so the same counts are expected from each.
    /// </summary>
    public enum Setup
    {
        KinematicBoxIntoStaticBox,
        PlanarDynamicIntoStaticBox,
        CompoundChildIntoStaticBox,
        KinematicBoxIntoStaticSphere,
        TriggerOnBodyOverParkedBody,
    }

    /// <summary>
    /// The zone and the car together reach only a few units from the centre, so 20 units on either
    /// side is well clear. The mover jumps between these points and never sweeps through the edge.
    /// </summary>
    private static readonly Vector3 Outside = new(-20, 1, 0), Inside = new(0, 1, 0), Beyond = new(20, 1, 0);

    /// <summary>
    /// A zone (tag Zone) and a car (tag Car); the director parks the moving side outside for steps 0-9,
    /// inside for steps 10-29 (at rest) and beyond from step 30. Probes sit on the zone, the car's
    /// collider object and the car's body object.
    /// </summary>
    private sealed class Rig
    {
        public GameRuntime Runtime = null!;
        public Director Director = null!;
        public ContactProbe Zone = null!, CarCollider = null!, CarBody = null!;
        public GameObject ZoneObject = null!, CarObject = null!;

        /// <summary>
        /// The rig is created before Boot because the build delegate and the step script fill and
        /// read it through their captures.
        /// </summary>
        public static Rig Build(Setup setup, Action<Rig, int>? extra = null)
        {
            var rig = new Rig();
            rig.Runtime = PhysicsScene.Boot(s =>
            {
                GameObject mover;
                switch (setup)
                {
                    case Setup.TriggerOnBodyOverParkedBody:
                        rig.ZoneObject = PhysicsScene.Box(s, "Zone", Outside, new Vector3(4, 4, 4), "Zone", trigger: true);
                        PhysicsScene.Body(rig.ZoneObject, kinematic: true);
                        rig.CarObject = PhysicsScene.Box(s, "Car", Inside, new Vector3(2, 1.5f, 4.5f), "Car");
                        PhysicsScene.Body(rig.CarObject, kinematic: true);
                        // Collider and body are on the same object here, so one probe serves both
                        // fields. Tests compare the two fields to avoid checking it twice.
                        rig.CarCollider = rig.CarBody = rig.CarObject.AddComponent<ContactProbe>();
                        mover = rig.ZoneObject;
                        break;
                    case Setup.CompoundChildIntoStaticBox:
                        rig.ZoneObject = PhysicsScene.Box(s, "Zone", Inside, new Vector3(4, 4, 4), "Zone", trigger: true);
                        rig.CarObject = s.CreateObject("Car");
                        rig.CarObject.Tag = "Car";
                        rig.CarObject.Transform.Position = Outside;
                        PhysicsScene.Body(rig.CarObject, kinematic: true);
                        // The collider is on a child and the rigidbody on the parent, so each gets
                        // its own probe and both must be called.
                        var shell = PhysicsScene.Box(s, "Shell", new Vector3(0, 0.2f, 0), new Vector3(2, 1.5f, 4.5f), "Car", parent: rig.CarObject);
                        rig.CarBody = rig.CarObject.AddComponent<ContactProbe>();
                        rig.CarCollider = shell.AddComponent<ContactProbe>();
                        mover = rig.CarObject;
                        break;
                    default:
                        if (setup == Setup.KinematicBoxIntoStaticSphere)
                        {
                            rig.ZoneObject = s.CreateObject("Zone");
                            rig.ZoneObject.Tag = "Zone";
                            rig.ZoneObject.Transform.Position = Inside;
                            var sphere = rig.ZoneObject.AddComponent<SphereCollider>();
                            sphere.Radius = 2.5f;
                            sphere.IsTrigger = true;
                        }
                        else rig.ZoneObject = PhysicsScene.Box(s, "Zone", Inside, new Vector3(4, 4, 4), "Zone", trigger: true);
                        rig.CarObject = PhysicsScene.Box(s, "Car", Outside, new Vector3(2, 1.5f, 4.5f), "Car");
                        var planar = setup == Setup.PlanarDynamicIntoStaticBox;
                        // Only the planar setup is dynamic. It gets no velocity, so it too stays
                        // where the script puts it.
                        PhysicsScene.Body(rig.CarObject, mass: 1000, gravity: !planar, kinematic: !planar, planar: planar);
                        rig.CarCollider = rig.CarBody = rig.CarObject.AddComponent<ContactProbe>();
                        mover = rig.CarObject;
                        break;
                }
                rig.Zone = rig.ZoneObject.AddComponent<ContactProbe>();
                rig.Director = s.CreateObject("Director").AddComponent<Director>();
                rig.Director.Script = step =>
                {
                    // The script runs before the step's physics, so step 10 is the first one
                    // inside and step 30 the first one outside. Nothing moves in between, so stays
                    // must come for bodies at rest as well.
                    if (step == 10) mover.Transform.Position = Inside;
                    if (step == 30) mover.Transform.Position = Beyond;
                    // Runs after the mover is placed and before the step's physics, so a change
                    // made at step 15 already holds for that step.
                    extra?.Invoke(rig, step);
                };
            });
            return rig;
        }

        /// <summary>
        /// The argument is the total since the start: Run(20) followed by Run(25) adds five steps.
        /// </summary>
        public void Run(int steps = 50) => Runtime.RunSteps(Director, steps);
    }

    private static void AssertCounts(ContactProbe probe, int enters, int stays, int exits, string? other)
    {
        // Comparing tuples shows all three counters together when a check fails.
        Assert.Equal((enters, stays, exits), (probe.Enters, probe.Stays, probe.Exits));
        Assert.Equal(other, probe.LastOther);
    }

    [Theory]
    [InlineData(Setup.KinematicBoxIntoStaticBox)]
    [InlineData(Setup.PlanarDynamicIntoStaticBox)]
    [InlineData(Setup.CompoundChildIntoStaticBox)]
    [InlineData(Setup.KinematicBoxIntoStaticSphere)]
    [InlineData(Setup.TriggerOnBodyOverParkedBody)]
    public void Enter_once_stay_every_step_inside_exit_once_on_both_sides(Setup setup)
    {
        var rig = Rig.Build(setup);
        rig.Run();

        // Steps 10 to 29 make 20 stays, with the entering step included.
        AssertCounts(rig.Zone, 1, 20, 1, "Car");
        AssertCounts(rig.CarCollider, 1, 20, 1, "Zone");
        if (rig.CarBody != rig.CarCollider) AssertCounts(rig.CarBody, 1, 20, 1, "Zone");
        // The pair must also be forgotten after its exit, not just fall silent.
        Assert.Equal(0, rig.Runtime.Physics.TriggerPairCount);
    }

    public enum Drop { DisableCollider, DeactivateObject, DestroyObject }

    [Theory]
    [InlineData(Drop.DisableCollider, true)]
    [InlineData(Drop.DeactivateObject, true)]
    [InlineData(Drop.DestroyObject, true)]
    [InlineData(Drop.DisableCollider, false)]
    [InlineData(Drop.DeactivateObject, false)]
    [InlineData(Drop.DestroyObject, false)]
    public void A_side_that_leaves_while_inside_gets_no_more_calls_and_no_exit(Drop drop, bool zoneSide)
    {
        var rig = Rig.Build(Setup.KinematicBoxIntoStaticBox, (r, step) =>
        {
            if (step != 15) return;
            var go = zoneSide ? r.ZoneObject : r.CarObject;
            switch (drop)
            {
                case Drop.DisableCollider: go.GetComponent<Collider>()!.Enabled = false; break;
                case Drop.DeactivateObject: go.SetActive(false); break;
                default: go.Destroy(); break;
            }
        });
        rig.Run();

        // The side leaves before the physics of step 15, so only steps 10 to 14 count. The script
        // still moves the car at step 30, and that must not bring a late exit. The probes'
        // counters are plain fields, so they can be read even after their object is destroyed.
        AssertCounts(rig.Zone, 1, 5, 0, "Car");
        AssertCounts(rig.CarBody, 1, 5, 0, "Zone");
        Assert.Equal(0, rig.Runtime.Physics.TriggerPairCount);
    }

    [Fact]
    public void Re_enabling_a_collider_inside_the_zone_is_a_new_enter()
    {
        var rig = Rig.Build(Setup.KinematicBoxIntoStaticBox, (r, step) =>
        {
            if (step == 15) r.CarObject.SetActive(false);
            if (step == 20) r.CarObject.SetActive(true);
        });
        rig.Run();

        // in for 10-14 and 20-29: two visits, the first without an exit
        AssertCounts(rig.Zone, 2, 15, 1, "Car");
    }

    [Fact]
    public void Time_scale_zero_runs_no_physics_steps_and_no_stay_calls()
    {
        var rig = Rig.Build(Setup.KinematicBoxIntoStaticBox);
        rig.Run(20);
        // Steps 0 to 19 have run, and the car was inside for the last ten.
        Assert.Equal(10, rig.Zone.Stays);

        rig.Runtime.Time.TimeScale = 0;
        rig.Runtime.Frames(120);
        // Two seconds of frames pass while the time scale is 0, and the step count must not move.
        Assert.Equal(20, rig.Director.Steps);
        Assert.Equal(10, rig.Zone.Stays);

        rig.Runtime.Time.TimeScale = 1;
        rig.Run(25);
        // Five more steps give five more stays, so the paused frames were not saved up and run
        // later.
        Assert.Equal(15, rig.Zone.Stays);
    }

    [Fact]
    public void Making_a_body_kinematic_inside_a_trigger_callback_waits_for_the_step_and_it_then_rests_inside()
    {
        Rigidbody car = null!;
        ContactProbe zone = null!;
        // Starts at a value the test does not expect, so a callback that never ran fails the check
        // below.
        var motionSeenInCallback = Jitter2.Dynamics.MotionType.Static;
        var rt = PhysicsScene.Boot(s =>
        {
            var z = PhysicsScene.Box(s, "Zone", Inside, new Vector3(4, 4, 4), "Zone", trigger: true);
            zone = z.AddComponent<ContactProbe>();
            var go = PhysicsScene.Box(s, "Car", Outside, new Vector3(2, 1.5f, 4.5f), "Car");
            car = PhysicsScene.Body(go, mass: 1000, planar: true);
            car.Velocity = new Vector3(10, 0, 0);
            zone.OnEnter = _ =>
            {
                car.IsKinematic = true;
                motionSeenInCallback = car.Body!.MotionType;
            };
        });

        rt.Frames(180);

        // The request is made during the step, so the body must still be dynamic right after the
        // assignment.
        Assert.Equal(Jitter2.Dynamics.MotionType.Dynamic, motionSeenInCallback);
        Assert.Equal(Vector3.Zero, car.Velocity);
        var x = car.Transform.Position.X;
        // The zone's edge is at -2 and the car's half width is 1, so they meet at x = -3. The car
        // moves about 0.2 per step, which puts the first overlap just past that point.
        Assert.InRange(x, -3.5f, -2.5f); // stopped on the first step inside
        Assert.Equal(1, zone.Enters);
        Assert.Equal(0, zone.Exits);
        Assert.True(zone.Stays > 50, $"stays {zone.Stays}");

        // a kinematic body at rest inside still stays every step: 60 frames hold 50 steps
        var before = zone.Stays;
        rt.Frames(60);
        Assert.Equal(before + 50, zone.Stays);
        Assert.Equal(x, car.Transform.Position.X);
    }
}
