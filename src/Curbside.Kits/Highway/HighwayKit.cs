using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Kits.Highway;

/// <summary>The highway sub-modes.</summary>
public enum Mode { OneWay = 0, TwoWay = 1, TimeAttack = 2, Bomb = 3 }

/// <summary>The lighting and weather of a highway scene.</summary>
public enum DayOrNight { Day = 0, Night = 1, Rainy = 2, Snowy = 3 }

/// <summary>What the kit reads from the game's run controller: the sub-mode and its rules, whether play has begun, the lighting.</summary>
public interface IHighwayGame
{
    Mode mode { get; }
    HighwayRules rules { get; }
    bool gameStarted { get; }
    DayOrNight dayOrNight { get; }
}

/// <summary>How a run ended.</summary>
public enum DeathCause { None, Crash, TimeUp, Bomb }

/// <summary>
/// The kit's settings: music, the money each unit of a run's results pays, the player's cars in the
/// garage's order, and the audio-source factory. They outlive scenes.
/// </summary>
public sealed class HighwaySettings
{
    public List<AudioClip> MenuMusic { get; } = new();
    public List<AudioClip> GameplayMusic { get; } = new();
    // the distance and the fast kilometres pay half what they did: the highway paid $190 to $300 a minute against the
    // levels' $95, so the garage's prices meant nothing to a highway player
    /// <summary>Money per kilometre driven.</summary>
    public int DistanceMultiplier { get; set; } = 30;
    /// <summary>Money per near miss.</summary>
    public int NearMissMultiplier { get; set; } = 5;
    /// <summary>Money per kilometre driven above the high-speed mark.</summary>
    public int OverspeedMultiplier { get; set; } = 40;
    /// <summary>Money per kilometre driven on the oncoming side.</summary>
    public int OppositeDirectionMultiplier { get; set; } = 100;
    /// <summary>The vehicles a run can be driven in, in the garage's order.</summary>
    public List<Template> PlayerCars { get; } = new();

    /// <summary>
    /// A sound source on an object of its own; it ignores the listener's pause and volume (the music of a run).
    /// Sound here is not placed in space, so the distances only say so, and a looping source never finishes.
    /// </summary>
    public static AudioSource CreateAudioSource(GameObject owner, string name, AudioClip? clip, float minDistance, float maxDistance,
        float volume, bool loop, bool playNow, bool destroyAfterFinished)
    {
        var go = owner.Scene.CreateObject(name, owner);
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Volume = volume;
        s.Loop = loop;
        s.IgnoreListenerPause = true;
        s.IgnoreListenerVolume = true;
        if (playNow) s.Play();
        return s;
    }
}

/// <summary>
/// The road's shape: four lanes between crash barriers along the course of <see cref="HighwayCourse"/> (with a
/// bend of 0, a straight line), over the hills of <see cref="HighwayRise"/> (with a rise of 0, level), starting at
/// the origin along the road's first forward. "Along" is metres along the road's middle seen from above,
/// "lateral" metres to its right; forward and right stay level, so what is worked out across the road is flat.
/// </summary>
public readonly record struct HighwayLayout(Vector3 Origin, Vector3 Forward, float LaneWidth, int Lanes, float BarrierOffset, float Bend = 1f,
    float Rise = 1f)
{
    // lanes as wide as a motorway's, so the widest lorry centred in the next lane is a clear pass, not a near miss
    public static readonly HighwayLayout Default = new(Vector3.Zero, -Vector3.UnitZ, 3.75f, 4, 8.4f);

    /// <summary>Metres of road in one pooled segment; every piece of road art is modelled this long.</summary>
    public const float SegmentLength = 50f;
    /// <summary>Lamp posts stand this far apart along the road, this far out from its middle, this tall.</summary>
    public const float LampSpacing = 25f;
    public const float LampOffset = 9.6f;
    public const float LampHeight = 9f;

    /// <summary>Lateral offset of the edge line: the outside of the outer lanes.</summary>
    public float EdgeOffset => Lanes * 0.5f * LaneWidth;
    /// <summary>Lateral offset of the line between lane k-1 and lane k (k = 1 .. Lanes-1).</summary>
    public float LaneLine(int k) => (k - Lanes * 0.5f) * LaneWidth;

    /// <summary>The road's right at its start.</summary>
    public Vector3 Right => new(-Forward.Z, 0, Forward.X);
    public float LaneCentre(int lane) => (lane - (Lanes - 1) * 0.5f) * LaneWidth;

    /// <summary>How far the road has turned to the right of its first forward, at a distance along it.</summary>
    public float HeadingAt(float along) => Bend == 0 ? 0 : HighwayCourse.Heading(along) * Bend;

    public Vector3 ForwardAt(float along)
    {
        var h = HeadingAt(along);
        return Forward * MathF.Cos(h) + Right * MathF.Sin(h);
    }

    public Vector3 RightAt(float along)
    {
        var h = HeadingAt(along);
        return Right * MathF.Cos(h) - Forward * MathF.Sin(h);
    }

    /// <summary>Metres the road's surface stands above its start's level at a distance along it.</summary>
    public float HeightAt(float along) => Rise == 0 ? 0 : HighwayRise.Height(along) * Rise;

    /// <summary>Rise per metre along the road's forward there (negative downhill).</summary>
    public float GradeAt(float along) => Rise == 0 ? 0 : HighwayRise.Grade(along) * Rise;

    /// <summary>The road's middle at a distance along it, on its surface.</summary>
    public Vector3 CentreAt(float along)
    {
        var p = Bend == 0 ? Origin + Forward * along : Flat(along);
        if (Rise != 0) p.Y += HeightAt(along);
        return p;
    }

    private Vector3 Flat(float along)
    {
        var c = HighwayCourse.Centre(along);
        return Origin + Forward * c.Y + Right * (c.X * Bend);
    }

    /// <summary>The height of the road's surface under a point (level across the road).</summary>
    public float SurfaceUnder(float x, float z) => Rise == 0 ? Origin.Y : Origin.Y + HeightAt(AlongOf(new Vector3(x, 0, z)));

    public Vector3 At(float along, float lateral) => CentreAt(along) + RightAt(along) * lateral;

    /// <summary>The distance along the road of the point of its middle nearest to p.</summary>
    public float AlongOf(Vector3 p)
    {
        var s = Vector3.Dot(p - Origin, Forward);
        if (Bend == 0) return s;
        // the course's along runs a little ahead of the straight one; a few steps along the local forward close it
        for (var i = 0; i < 4; i++) s += Vector3.Dot(p - Flat(s), ForwardAt(s));
        return s;
    }

    public float LateralOf(Vector3 p)
    {
        var s = AlongOf(p);
        return Vector3.Dot(p - CentreAt(s), RightAt(s));
    }

    /// <summary>The lane nearest to a lateral offset.</summary>
    public int LaneAt(float lateral) => Math.Clamp((int)MathF.Round(lateral / LaneWidth + (Lanes - 1) * 0.5f), 0, Lanes - 1);

    /// <summary>With oncoming traffic the left half of the lanes comes the other way.</summary>
    public static bool IsOncomingLane(HighwayRules rules, int lane, int lanes) => rules.Oncoming && lane < lanes / 2;
}

/// <summary>What the game calls on the kit.</summary>
public static class HighwayKit
{
    public static HighwaySettings Settings(GameRuntime runtime) => runtime.Global<HighwaySettings>();

    /// <summary>The run controller of a scene, found once the scene has one.</summary>
    public static IHighwayGame? Game(Scene scene) => scene.FindComponent<IHighwayGame>();

    /// <summary>The scene's kit object, when the scene has a highway.</summary>
    public static HighwayKitScene? For(Scene scene) => scene.FindComponent<HighwayKitScene>();

    public static HighwayPlayer? Player(Scene scene) => VehicleKit.For(scene).CurrentVehicle?.GetComponent<HighwayPlayer>();
}
