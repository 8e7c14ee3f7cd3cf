/*
 * Checks generated people: their limb rig, their walking, idle and driving poses, their variety by
 * seed, and the memory cost of animating them. Tests spawn a figure in a test world, set animator
 * parameters, step the host, and then read joint rotations and positions from the rig. Poses are
 * therefore judged by the resulting transforms as well as by the state names. A parameter change
 * is followed by at least one frame before the state is checked.
 */
using System.Numerics;
using Curbside.Game.Content.Characters;
using Curbside.Game.Content.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Rendering;
using Curbside.Tests.Support;

namespace Curbside.Tests.Game;

/// <summary>
/// The named collection is shared with the other test class that measures allocations, and xUnit
/// does not run tests of one collection in parallel, so their measurements do not overlap.
/// </summary>
[Collection(Curbside.Tests.Support.AllocationCollection.Name)]
public class CharacterTests
{
    /// <summary>
    /// The figure is created inside the world's setup callback and captured in a local, so it
    /// exists once Host returns. The same seed gives the same figure, which keeps the pose checks
    /// repeatable.
    /// </summary>
    private static (GameHost Host, GameObject Person, Animator Anim, CharacterRig Rig) Spawn(int seed)
    {
        GameObject p = null!;
        var host = TestWorld.Host(s => p = s.Instantiate(CharacterBuilder.Template(seed)));
        return (host, p, p.GetComponent<Animator>()!, p.GetComponent<CharacterRig>()!);
    }

    /// <summary>
    /// Recovers the signed angle in degrees from a rotation about the X axis alone, for which X =
    /// sin(a/2) and W = cos(a/2). With X = 0.5 and W = 0.866, Atan2 gives 30 degrees and the result
    /// is 60.
    /// </summary>
    private static float Pitch(GameObject limb)
    {
        var q = limb.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;
    }

    /// <summary>Left and right leg angles for each frame over the given seconds.</summary>
    private static List<(float L, float R)> Record(GameHost host, CharacterRig rig, float seconds)
    {
        var samples = new List<(float, float)>();
        // Samples are taken after each step, so the pose before the first step is not included; 2
        // seconds give 120 samples.
        for (var i = 0; i < (int)(seconds * 60); i++)
        {
            host.Step();
            samples.Add((Pitch(rig.LegL!), Pitch(rig.LegR!)));
        }
        return samples;
    }

    [Fact]
    public void A_figure_has_its_limbs_as_separate_objects_pivoting_at_the_joints()
    {
        var (_, p, anim, rig) = Spawn(5);
        foreach (var limb in new[] { rig.Hips, rig.Torso, rig.Head, rig.ArmL, rig.ArmR, rig.LegL, rig.LegR, rig.ShinL, rig.ShinR })
            Assert.NotNull(limb);
        Assert.NotNull(rig.Head!.Find("Hair"));
        Assert.True(rig.ArmL!.Transform.LocalPosition.X < 0 && rig.ArmR!.Transform.LocalPosition.X > 0);
        Assert.True(rig.ArmL.Transform.LocalPosition.Y > 0.4f, "arms hang from the shoulders");
        // The leg's pivot must sit at its parent's origin, or the leg would swing about a point
        // away from the hip joint.
        Assert.Equal(0f, rig.LegL!.Transform.LocalPosition.Y);
        Assert.NotNull(p.GetComponent<BlobShadow>());
        Assert.True(anim.IsInState(CharacterPoses.Idle));
        // The figure stands on the ground: the lowest point of its meshes is at y = 0.
        var renderers = new List<MeshRenderer>();
        p.GetComponentsInChildren(renderers);
        // Takes the lower bounds corner of each mesh to world space and keeps the smallest Y,
        // allowing 2 cm below the ground and 3 cm above it.
        var minY = renderers.Min(r => Vector3.Transform(r.Mesh!.BoundsMin, r.Transform.WorldMatrix).Y);
        Assert.InRange(minY, -0.02f, 0.03f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    [InlineData(21)]
    public void Walking_swings_the_legs_in_opposition_once_per_stride(int seed)
    {
        var (host, _, anim, rig) = Spawn(seed);
        anim.SetBool(CharacterBuilder.PWalk, true);
        host.Step();
        Assert.True(anim.IsInState(CharacterPoses.Walk));
        var samples = Record(host, rig, 2f);
        Assert.True(samples.Max(s => s.L) - samples.Min(s => s.L) > 40f);
        // Opposition means mirrored angles in the same frame: a left leg at 20 degrees needs the
        // right at -20, to two decimals.
        Assert.All(samples, s => Assert.Equal(-s.L, s.R, 2));
        // A stride of 1.3 m per second at adult size: the pose repeats after one stride period.
        Assert.InRange(rig.StridePeriod * CharacterRig.WalkSpeed / (rig.Height / 1.75f), 1.29f, 1.31f);
        foreach (var t in new[] { 0.1f, 0.37f, 0.8f })
        {
            // Evaluates the pose function directly, without the host, so the period can be checked
            // at exact times. A full period later the same leg must be at the same angle, and half
            // a period later the other leg must be there.
            var now = CharacterPoses.WalkAt(t, rig.StridePeriod, rig.HasSuitcase);
            var later = CharacterPoses.WalkAt(t + rig.StridePeriod, rig.StridePeriod, rig.HasSuitcase);
            var half = CharacterPoses.WalkAt(t + rig.StridePeriod * 0.5f, rig.StridePeriod, rig.HasSuitcase);
            Assert.Equal(now.LegL, later.LegL, 2);
            Assert.Equal(now.LegL, half.LegR, 2); // the other leg takes the next step
        }
    }

    [Fact]
    public void Standing_idle_keeps_the_legs_still_and_stops_a_walk()
    {
        var (host, _, anim, rig) = Spawn(4);
        anim.SetBool(CharacterBuilder.PIdle, true);
        var idle = Record(host, rig, 3f);
        // The comparison is exact, with no tolerance: idle must leave both legs at zero, not
        // merely close to it.
        Assert.All(idle, s => Assert.Equal((0f, 0f), s));
        // The set keeps distinct rotations only, so a frozen head would leave one entry however
        // many frames are stepped.
        var headYaw = new HashSet<Quaternion>();
        for (var i = 0; i < 120; i++)
        {
            host.Step();
            headYaw.Add(rig.Head!.Transform.LocalRotation);
        }
        Assert.True(headYaw.Count > 10, "an idle figure still looks around");

        anim.SetBool(CharacterBuilder.PIdle, false);
        anim.SetBool(CharacterBuilder.PWalk, true);
        host.Step(20);
        Assert.True(anim.IsInState(CharacterPoses.Walk));
        // Both switches are set before the next frame, so the animator goes straight from walking
        // to idle. The legs must be at zero from the first sample after it, with no leftover
        // swing.
        anim.SetBool(CharacterBuilder.PWalk, false);
        anim.SetBool(CharacterBuilder.PIdle, true);
        host.Step();
        Assert.True(anim.IsInState(CharacterPoses.Idle));
        Assert.All(Record(host, rig, 1f), s => Assert.Equal((0f, 0f), s));
    }

    [Fact]
    public void Getting_in_ducks_and_sits_driving_holds_the_seat_and_getting_out_stands_up()
    {
        var (host, _, anim, rig) = Spawn(9);
        // The hip height before any animation is the reference for the duck on entry and for the
        // full return after the exit.
        var standing = rig.Hips!.Transform.LocalPosition.Y;
        anim.SetBool(CharacterBuilder.DriverEnter, true);
        host.Step();
        Assert.True(anim.IsInState(CharacterPoses.Enter));
        // Stops 0.1 seconds short of the door wait, less the one frame already stepped, so the
        // figure must not have begun to move.
        host.StepSeconds(CharacterPoses.EnterWait - 0.1f);
        Assert.Equal(standing, rig.Hips.Transform.LocalPosition.Y, 3); // stands while the door opens
        host.StepSeconds(0.5f);
        Assert.True(rig.Hips.Transform.LocalPosition.Y < standing - 0.05f, "ducks under the roof");
        Assert.True(Pitch(rig.Torso!) < -20f, "leans forward");
        // The run is now about 1.6 seconds past the door wait. The seated pose must hold in the
        // Enter state, because nothing has set the drive parameter yet.
        host.StepSeconds(1.2f);
        Assert.True(anim.IsInState(CharacterPoses.Enter), "holds the seat until told to drive");
        Assert.InRange(Pitch(rig.LegL!), 80f, 90f);

        anim.SetBool(CharacterBuilder.DriverDrive, true);
        host.Step();
        Assert.True(anim.IsInState(CharacterPoses.Drive));
        host.StepSeconds(3f);
        Assert.InRange(Pitch(rig.LegL!), 80f, 90f);
        Assert.InRange(Pitch(rig.ShinL!), -90f, -80f);

        anim.SetBool(CharacterBuilder.DriverExit, true);
        host.Step();
        Assert.True(anim.IsInState(CharacterPoses.Exit));
        host.StepSeconds(CharacterPoses.ExitWait - 0.1f);
        Assert.InRange(Pitch(rig.LegL!), 80f, 90f); // still seated while the door opens
        // Together with the previous wait this ends about 0.2 seconds after the door wait and the
        // movement are over. Idle is reached without setting its parameter.
        host.StepSeconds(CharacterPoses.GetInSeconds + 0.3f);
        Assert.True(anim.IsInState(CharacterPoses.Idle));
        Assert.Equal(standing, rig.Hips.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, Pitch(rig.LegL!), 3);
    }

    [Fact]
    public void The_same_seed_gives_the_same_person_and_seeds_give_a_varied_crowd()
    {
        // Builds a text fingerprint from the names, local placement, colours and vertex positions
        // of the meshes under the root, so equal strings mean the same visible person. Position
        // and scale are compared, but not rotation.
        string Describe(GameObject root)
        {
            var renderers = new List<MeshRenderer>();
            root.GetComponentsInChildren(renderers);
            return string.Join("|", renderers.Select(r =>
                $"{r.Name}:{r.Transform.LocalPosition}:{r.Transform.LocalScale}:{r.Mesh!.VertexCount}:{string.Join(",", r.Mesh.Colors)}:{string.Join(",", r.Mesh.Positions)}"));
        }

        var people = new List<GameObject>();
        TestWorld.Host(s =>
        {
            // The first two entries share seed 42 for the equality check; the crowd below skips
            // them and holds seeds 0 to 39.
            people.Add(CharacterBuilder.Build(s, null, 42));
            people.Add(CharacterBuilder.Build(s, null, 42));
            for (var seed = 0; seed < 40; seed++) people.Add(CharacterBuilder.Build(s, null, seed));
        });
        Assert.Equal(Describe(people[0]), Describe(people[1]));
        var crowd = people.Skip(2).ToList();
        Assert.True(crowd.Select(Describe).Distinct().Count() == crowd.Count);
        var rigs = crowd.Select(p => p.GetComponent<CharacterRig>()!).ToList();
        Assert.Contains(rigs, r => r.IsChild);
        Assert.Contains(rigs, r => !r.IsChild);
        Assert.True(rigs.Max(r => r.Height) - rigs.Min(r => r.Height) > 0.5f);
        Assert.Contains(crowd, p => p.Find("Suitcase") != null);
        Assert.Contains(crowd, p => p.Find("Handbag") != null);
        // The vertex count of the hair mesh stands in for its style, so styles with equal counts
        // would be counted as one.
        Assert.True(crowd.Select(p => p.Find("Hair")!.GetComponent<MeshRenderer>()!.Mesh!.VertexCount).Distinct().Count() >= 4,
            "several hair styles");
        // One vertex colour of the head mesh serves as the skin tone.
        Assert.True(crowd.Select(p => p.Find("Head")!.GetComponent<MeshRenderer>()!.Mesh!.GetColor(0)).Distinct().Count() >= 4,
            "several skin tones");
        Assert.All(rigs.Where(r => r.IsChild), r => Assert.True(r.StridePeriod < 0.8f, "children step quicker"));
    }

    [Fact]
    public void Steady_animation_frames_allocate_nothing()
    {
        var animators = new List<Animator>();
        var host = TestWorld.Host(s =>
        {
            for (var i = 0; i < 6; i++) s.Instantiate(CharacterBuilder.Template(i), new Vector3(i, 0, 0), Quaternion.Identity);
            s.Instantiate(VehicleCatalog.At(0).Template, new Vector3(0, 0, 10), Quaternion.Identity);
            s.Instantiate(VehicleCatalog.At(3).Template, new Vector3(0, 0, 30), Quaternion.Identity);
            s.FindComponents(animators);
        });
        for (var i = 0; i < animators.Count; i++)
        {
            // People and vehicles go through the same calls, whichever parameters they use. By
            // index, 0 and 1 walk, 2 drives, 3 and 4 walk, and so on, which mixes the states while
            // measuring.
            var a = animators[i];
            a.SetBool(CharacterBuilder.PWalk, i % 3 != 2);
            a.SetBool(CharacterBuilder.DriverDrive, i % 3 == 2);
            a.SetBool(VehicleDoors.OpenDoor, true);
            a.SetInteger(VehicleDoors.CarDoorLeft, 2);
        }
        // These frames let first-use work and the opening transitions pass, so that the 100
        // measured frames show only the steady cost.
        host.Step(121);
        Assert.Equal(0, Steady.MaxFrameBytes(host, 100));
    }
}
