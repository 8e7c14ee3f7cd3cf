using System.Numerics;
using Curbside.Runtime;

namespace Curbside.Game.Content.Characters;

/// <summary>The joints of a passenger figure, posed by its animator. Every limb pivots at its joint.</summary>
public sealed class CharacterRig : Component
{
    public GameObject? Hips, Torso, Head, ArmL, ArmR, LegL, LegR, ShinL, ShinR;
    /// <summary>Hip height when standing, in the figure's own (unscaled) units.</summary>
    public float HipHeight = 0.92f;
    /// <summary>Seconds for one full stride (two steps), matched to a walking speed of about 1.3 m/s.</summary>
    public float StridePeriod = 1f;
    public float Height = 1.75f;
    public bool IsChild;
    public int Seed;
    /// <summary>Carries a suitcase in the right hand: that arm hangs instead of swinging.</summary>
    public bool HasSuitcase;

    public const float WalkSpeed = 1.3f;
}

/// <summary>Joint angles of one moment, blended between key poses without touching the heap.</summary>
public struct BodyPose
{
    public float HipDrop, HipForward, TorsoPitch, TorsoYaw, HeadPitch, HeadYaw;
    public float LegL, LegR, ShinL, ShinR, ArmL, ArmR, ArmSpread;

    public static BodyPose Lerp(in BodyPose a, in BodyPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = t * t * (3f - 2f * t);
        return new BodyPose
        {
            HipDrop = a.HipDrop + (b.HipDrop - a.HipDrop) * t,
            HipForward = a.HipForward + (b.HipForward - a.HipForward) * t,
            TorsoPitch = a.TorsoPitch + (b.TorsoPitch - a.TorsoPitch) * t,
            TorsoYaw = a.TorsoYaw + (b.TorsoYaw - a.TorsoYaw) * t,
            HeadPitch = a.HeadPitch + (b.HeadPitch - a.HeadPitch) * t,
            HeadYaw = a.HeadYaw + (b.HeadYaw - a.HeadYaw) * t,
            LegL = a.LegL + (b.LegL - a.LegL) * t,
            LegR = a.LegR + (b.LegR - a.LegR) * t,
            ShinL = a.ShinL + (b.ShinL - a.ShinL) * t,
            ShinR = a.ShinR + (b.ShinR - a.ShinR) * t,
            ArmL = a.ArmL + (b.ArmL - a.ArmL) * t,
            ArmR = a.ArmR + (b.ArmR - a.ArmR) * t,
            ArmSpread = a.ArmSpread + (b.ArmSpread - a.ArmSpread) * t,
        };
    }

    /// <summary>Angles in degrees; a positive limb angle swings it forward (-Z), a positive shin angle bends the knee.</summary>
    public readonly void ApplyTo(CharacterRig rig)
    {
        const float d = MathF.PI / 180f;
        if (rig.Hips != null) rig.Hips.Transform.LocalPosition = new Vector3(0f, rig.HipHeight - HipDrop, -HipForward);
        if (rig.Torso != null) rig.Torso.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(TorsoYaw * d, -TorsoPitch * d, 0f);
        if (rig.Head != null) rig.Head.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(HeadYaw * d, -HeadPitch * d, 0f);
        if (rig.LegL != null) rig.LegL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, LegL * d);
        if (rig.LegR != null) rig.LegR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, LegR * d);
        if (rig.ShinL != null) rig.ShinL.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ShinL * d);
        if (rig.ShinR != null) rig.ShinR.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -ShinR * d);
        if (rig.ArmL != null) rig.ArmL.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, ArmL * d, -ArmSpread * d);
        if (rig.ArmR != null) rig.ArmR.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, ArmR * d, ArmSpread * d);
    }
}
