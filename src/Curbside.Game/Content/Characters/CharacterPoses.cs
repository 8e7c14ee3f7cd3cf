using Curbside.Runtime;
using Curbside.Runtime.Animation;

namespace Curbside.Game.Content.Characters;

/// <summary>
/// The figure's states and poses. Poses are cached delegates over static methods writing joint rotations,
/// so a steady frame of animation allocates nothing.
/// </summary>
public static class CharacterPoses
{
    public const string Idle = "Idle", Walk = "Walk", Enter = "Enter", Drive = "Drive", Exit = "Exit";
    /// <summary>Getting in or out: duck, step, sit (or back), after a wait for the taxi's door, which opens one second after
    /// boarding begins (and at once at a drop-off) and takes <see cref="Vehicles.VehicleDoors.TaxiDoorSeconds"/>.</summary>
    public const float GetInSeconds = 1.4f;
    public const float EnterWait = 1f + Vehicles.VehicleDoors.TaxiDoorSeconds, ExitWait = Vehicles.VehicleDoors.TaxiDoorSeconds;
    public const float EnterSeconds = EnterWait + GetInSeconds, ExitSeconds = ExitWait + GetInSeconds, IdleLoop = 8f, DriveLoop = 5f;
    public const float WalkLegSwing = 26f;

    private static readonly Pose IdlePose = static (t, time) => Apply(t, IdleAt(time));
    private static readonly Pose WalkPose = static (t, time) => { if (Rig(t) is { } r) WalkAt(time, r.StridePeriod, r.HasSuitcase).ApplyTo(r); };
    private static readonly Pose EnterPose = static (t, time) => Apply(t, time < EnterWait ? IdleAt(time) : GetIn(time - EnterWait));
    private static readonly Pose ExitPose = static (t, time) => Apply(t, GetIn(GetInSeconds - Math.Max(0f, time - ExitWait)));
    private static readonly Pose DrivePose = static (t, time) => Apply(t, DriveAt(time));

    private static readonly BodyPose Stand = new() { ArmSpread = 4f };
    // low enough under the door frame that a tall guest's head stays below the roof
    private static readonly BodyPose Duck = new()
    {
        HipDrop = 0.2f, TorsoPitch = 50f, HeadPitch = -20f, LegL = 20f, ShinL = 25f, LegR = 10f, ShinR = 15f, ArmL = 15f, ArmR = 15f,
        ArmSpread = 6f,
    };
    private static readonly BodyPose StepIn = new()
    {
        HipDrop = 0.3f, HipForward = 0.1f, TorsoPitch = 40f, HeadPitch = -15f, LegL = 70f, ShinL = 70f, LegR = 30f, ShinR = 40f,
        ArmL = 30f, ArmR = 30f, ArmSpread = 6f,
    };
    // hips down on the seat first, still bent under the roof, then sitting back
    private static readonly BodyPose Perch = new()
    {
        HipDrop = 0.5f, HipForward = 0.05f, TorsoPitch = 30f, HeadPitch = -10f, LegL = 80f, ShinL = 80f, LegR = 70f, ShinR = 75f,
        ArmL = 30f, ArmR = 30f, ArmSpread = 5f,
    };
    private static readonly BodyPose Sit = new()
    {
        HipDrop = 0.5f, TorsoPitch = -18f, LegL = 85f, LegR = 85f, ShinL = 85f, ShinR = 85f, ArmL = 38f, ArmR = 38f, ArmSpread = 3f,
    };

    public static Animator AddAnimator(GameObject root, CharacterRig rig)
    {
        var a = root.AddComponent<Animator>();
        a.AddState(new AnimatorState(Idle, IdlePose, IdleLoop, loop: true), initial: true)
            .AddState(new AnimatorState(Walk, WalkPose, rig.StridePeriod, loop: true))
            .AddState(new AnimatorState(Enter, EnterPose, EnterSeconds))
            .AddState(new AnimatorState(Drive, DrivePose, DriveLoop, loop: true))
            .AddState(new AnimatorState(Exit, ExitPose, ExitSeconds));
        foreach (var standing in new[] { Idle, Walk })
        {
            a.AddTransition(standing, Drive, static a => a.GetBool(CharacterBuilder.DriverDrive) && !a.GetBool(CharacterBuilder.DriverExit))
                .AddTransition(standing, Enter, static a => a.GetBool(CharacterBuilder.DriverEnter) && !a.GetBool(CharacterBuilder.DriverDrive)
                                                            && !a.GetBool(CharacterBuilder.DriverExit));
        }
        a.AddTransition(Idle, Walk, static a => a.GetBool(CharacterBuilder.PWalk) && !a.GetBool(CharacterBuilder.PIdle))
            .AddTransition(Walk, Idle, static a => !a.GetBool(CharacterBuilder.PWalk) || a.GetBool(CharacterBuilder.PIdle))
            .AddTransition(Enter, Exit, static a => a.GetBool(CharacterBuilder.DriverExit), afterEnd: true)
            .AddTransition(Enter, Drive, static a => a.GetBool(CharacterBuilder.DriverDrive), afterEnd: true)
            .AddTransition(Drive, Exit, static a => a.GetBool(CharacterBuilder.DriverExit))
            .AddTransition(Drive, Idle, static a => !a.GetBool(CharacterBuilder.DriverDrive) && !a.GetBool(CharacterBuilder.DriverEnter))
            .AddTransition(Exit, Walk, static a => a.GetBool(CharacterBuilder.PWalk) && !a.GetBool(CharacterBuilder.PIdle), afterEnd: true)
            .AddTransition(Exit, Idle, static _ => true, afterEnd: true);
        return a;
    }

    private static CharacterRig? Rig(GameObject target) => target.GetComponent<CharacterRig>();

    private static void Apply(GameObject target, in BodyPose pose)
    {
        if (Rig(target) is { } r) pose.ApplyTo(r);
    }

    /// <summary>Legs and arms swing in opposition; the knee folds as the leg comes forward; the hips bob twice a stride.</summary>
    public static BodyPose WalkAt(float time, float period, bool suitcase)
    {
        var phase = time / MathF.Max(period, 0.05f) * MathF.Tau;
        var (sin, cos) = MathF.SinCos(phase);
        var swing = WalkLegSwing * sin;
        return new BodyPose
        {
            HipDrop = 0.02f - 0.02f * MathF.Cos(2f * phase),
            TorsoPitch = 3f,
            TorsoYaw = 4f * sin,
            LegL = swing,
            LegR = -swing,
            ShinL = 8f + 38f * MathF.Max(0f, cos),
            ShinR = 8f + 38f * MathF.Max(0f, -cos),
            ArmL = -0.8f * swing,
            ArmR = suitcase ? 0.1f * swing : 0.8f * swing,
            ArmSpread = suitcase ? 8f : 4f,
        };
    }

    /// <summary>Standing still: slow breathing and a look around now and then; the limbs stay put.</summary>
    public static BodyPose IdleAt(float time)
    {
        var look = Math.Clamp(1.6f * MathF.Sin(time / IdleLoop * MathF.Tau), -1f, 1f);
        var p = Stand;
        p.TorsoPitch = 0.8f * MathF.Sin(time / 4f * MathF.Tau);
        p.HeadYaw = 28f * look;
        p.HeadPitch = 3f * MathF.Sin(time / 2.7f * MathF.Tau);
        return p;
    }

    /// <summary>Getting in over <see cref="EnterSeconds"/>: duck under the roof, step in, sit down. Getting out runs it backwards.</summary>
    public static BodyPose GetIn(float time)
    {
        if (time < 0.4f) return BodyPose.Lerp(Stand, Duck, time / 0.4f);
        if (time < 0.9f) return BodyPose.Lerp(Duck, StepIn, (time - 0.4f) / 0.5f);
        if (time < 1.2f) return BodyPose.Lerp(StepIn, Perch, (time - 0.9f) / 0.3f);
        return BodyPose.Lerp(Perch, Sit, (time - 1.2f) / 0.2f);
    }

    /// <summary>Seated, hands forward, a small glance and steer now and then.</summary>
    public static BodyPose DriveAt(float time)
    {
        var s = MathF.Sin(time / DriveLoop * MathF.Tau);
        var p = Sit;
        p.HeadYaw = 8f * s;
        p.ArmL += 3f * s;
        p.ArmR -= 3f * s;
        return p;
    }
}
