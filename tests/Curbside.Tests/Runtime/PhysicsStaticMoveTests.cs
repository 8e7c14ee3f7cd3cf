/*
 * Moves a wall and a trigger zone in one of several ways and checks that physics agrees with their
 * transforms afterwards. Each case boots a fresh scene in which both hang under a parent and a
 * grandparent, with a second root to reparent them to. After the move the car is put on the zone,
 * a few frames run, and rays are cast at the wall's new and old places. The probe on the car
 * counts the zone's enter events.
 */
using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Physics;

namespace Curbside.Tests.Runtime;

/// <summary>
/// Statics are only looked at when their transform or one above it moves: every way of moving one must still
/// reach the solver (rays) and the trigger test (a body entering a zone where it now is).
/// </summary>
public class PhysicsStaticMoveTests
{
    public enum Move
    {
        Itself,
        Parent,
        GrandparentTurned,
        ParentScaled,
        ReparentedThenNewParentMoved,
        ReparentedAwayThenOldParentMoved,
        MadeRootThenMoved,
        MovedTwiceInOneFrame,
    }

    [Theory]
    [InlineData(Move.Itself)]
    [InlineData(Move.Parent)]
    [InlineData(Move.GrandparentTurned)]
    [InlineData(Move.ParentScaled)]
    [InlineData(Move.ReparentedThenNewParentMoved)]
    [InlineData(Move.ReparentedAwayThenOldParentMoved)]
    [InlineData(Move.MadeRootThenMoved)]
    [InlineData(Move.MovedTwiceInOneFrame)]
    public void A_moved_static_is_where_its_transform_says_for_rays_and_triggers(Move move)
    {
        GameObject grand = null!, parent = null!, wall = null!, zone = null!, other = null!, car = null!;
        PhysicsProbe probe = null!;
        var rt = PhysicsScene.Boot(s =>
        {
            grand = s.CreateObject("Grand");
            parent = s.CreateObject("Parent", grand);
            wall = PhysicsScene.Box(s, "Wall", new Vector3(0, 1, -10), new Vector3(10, 2, 1), "Wall", parent: parent);
            zone = PhysicsScene.Box(s, "Zone", new Vector3(0, 1, -20), new Vector3(4, 2, 4), "Zone", trigger: true, parent: parent);
            other = s.CreateObject("Other");
            other.Transform.Position = new Vector3(30, 0, 0);
            // The car starts far from the zone, so no enter is counted before it is placed there.
            // Kinematic and without gravity, it stays where it is put.
            car = PhysicsScene.Box(s, "Car", new Vector3(-60, 1, 60), new Vector3(1, 1, 1), "Car");
            PhysicsScene.Body(car, gravity: false, kinematic: true);
            probe = car.AddComponent<PhysicsProbe>();
        });
        // The statics are first taken up at their starting places, so what follows is a real move
        // and not part of the setup.
        rt.Frames(3);
        var physics = rt.Physics;
        var oldWall = wall.Transform.Position;
        Assert.True(physics.Raycast(oldWall + new Vector3(0, 0, 5), -Vector3.UnitZ, 10, out var hit));
        Assert.Equal("Wall", hit.GameObject!.Tag);

        switch (move)
        {
            case Move.Itself:
                wall.Transform.Position += new Vector3(0, 0, -6);
                zone.Transform.Position += new Vector3(5, 0, 0);
                break;
            case Move.Parent:
                parent.Transform.Position = new Vector3(7, 0, 3);
                break;
            case Move.GrandparentTurned:
                // Half a turn about the origin carries the wall from z -10 to z 10, though neither
                // its own transform nor its parent's is written.
                grand.Transform.Heading = 180;
                break;
            case Move.ParentScaled:
                // Scaling Z by two moves the wall from z -10 to -20 and also doubles its depth.
                parent.Transform.LocalScale = new Vector3(1, 1, 2);
                break;
            case Move.ReparentedThenNewParentMoved:
                wall.SetParent(other);
                zone.SetParent(other);
                // Frames run between the reparenting and the move, so the move has to be noticed
                // by itself under the new parent.
                rt.Frames(3);
                other.Transform.Position += new Vector3(0, 0, 12);
                break;
            case Move.ReparentedAwayThenOldParentMoved:
                // With keepWorld false the wall lands beside the new parent, 30 along X. Moving
                // the old parent afterwards must no longer carry it along.
                wall.SetParent(other, keepWorld: false);
                zone.SetParent(other, keepWorld: false);
                rt.Frames(3);
                parent.Transform.Position += new Vector3(0, 0, 50);
                break;
            case Move.MadeRootThenMoved:
                wall.SetParent(null);
                zone.SetParent(null);
                rt.Frames(3);
                wall.Transform.Position += new Vector3(-8, 0, 0);
                zone.Transform.Position += new Vector3(-8, 0, 0);
                break;
            case Move.MovedTwiceInOneFrame:
                // Only the second position may count; a wall left at x 40 would fail the ray
                // below.
                parent.Transform.Position = new Vector3(40, 0, 0);
                parent.Transform.Position = new Vector3(-9, 0, 0);
                break;
        }
        // the car waits where the zone now is
        car.Transform.Position = zone.Transform.Position;
        rt.Frames(3);

        var now = wall.Transform.Position;
        // Guards the test itself: a case that hardly moved the wall would prove nothing.
        Assert.True(Vector3.Distance(now, oldWall) > 3f, "the case should move the wall");
        Assert.True(physics.Raycast(now + new Vector3(0, 0, 5), -Vector3.UnitZ, 10, out hit), "the wall where it went");
        Assert.Equal("Wall", hit.GameObject!.Tag);
        // The ray starts 5 from the wall's centre and stops at its face: 4.5 for the depth of 1,
        // and 4.0 where the parent's scale makes it 2.
        Assert.InRange(hit.Distance, 3.9f, 4.6f);
        // The tag is compared because the ray may meet something else here. Its length of 10
        // matters too: from z -5 it ends at -15, short of the face at -15.5 when the wall itself
        // moved by -6.
        var left = physics.Raycast(oldWall + new Vector3(0, 0, 5), -Vector3.UnitZ, 10, out hit) && hit.GameObject!.Tag == "Wall";
        Assert.False(left, "no wall left where it was");
        Assert.Equal(1, probe.Enters);
        Assert.Equal("Zone", probe.LastOther);
    }
}
