namespace Curbside.Kits.Vehicles;

public enum VehicleKind { Taxi, Bus }

/// <summary>
/// The numbers a vehicle drives by. The garage's four ratings come from these same numbers,
/// so a vehicle rated higher really is faster, turns tighter, grips better or stops sooner.
/// </summary>
public sealed record VehicleTuning
{
    public VehicleKind Kind { get; init; } = VehicleKind.Taxi;
    /// <summary>kg</summary>
    public float Mass { get; init; } = 1400f;
    public float TopSpeedKmh { get; init; } = 145f;
    /// <summary>Seconds from 0 to 100 km/h on the flat (buses: to their top speed's two thirds, scaled).</summary>
    public float Accel0To100 { get; init; } = 9f;
    /// <summary>Braking deceleration in m/s².</summary>
    public float BrakeDecel { get; init; } = 8f;
    /// <summary>Front wheel lock in degrees.</summary>
    public float MaxSteerDeg { get; init; } = 34f;
    public float Wheelbase { get; init; } = 2.6f;
    /// <summary>Lateral grip as a fraction of gravity before the tyres slide.</summary>
    public float Grip { get; init; } = 0.95f;
    /// <summary>Body size (width, height, length) in metres, for colliders and the camera.</summary>
    public float Width { get; init; } = 1.8f;
    public float Height { get; init; } = 1.5f;
    public float Length { get; init; } = 4.6f;
    public int Gears { get; init; } = 5;

    // Handling every vehicle shares unless tuned otherwise
    /// <summary>Top speed in reverse, m/s.</summary>
    public float ReverseTopSpeed { get; init; } = 20f / 3.6f;
    /// <summary>Acceleration in reverse at full pedal, m/s².</summary>
    public float ReverseAccel { get; init; } = 2.5f;
    /// <summary>Coasting deceleration of tyres and driveline, m/s².</summary>
    public float RollingDecel { get; init; } = 0.35f;
    /// <summary>Air drag per metre: a = k v².</summary>
    public float AeroCoefficient { get; init; } = 0.0004f;
    /// <summary>Deceleration the handbrake adds, m/s².</summary>
    public float HandbrakeDecel { get; init; } = 4.5f;
    /// <summary>Seconds the brake is held on at rest before reverse engages (pressed afresh at rest it engages at once).</summary>
    public float ReverseDelay { get; init; } = 0.4f;
    /// <summary>Acceleration pulling away from rest, m/s², fading into the drive curve by <see cref="LaunchUntil"/> m/s.</summary>
    public float LaunchAccel { get; init; } = 3.5f;
    public float LaunchUntil { get; init; } = 12f / 3.6f;
    /// <summary>Closing speed of a hit, m/s, before it dents (with damage on).</summary>
    public float DentSpeed { get; init; } = 3f;
    /// <summary>How fast the front wheels turn towards the wheel's demand, degrees per second.</summary>
    public float SteerRateDeg { get; init; } = 240f;

    /// <summary>Garage ratings in 0..1, each from its own number against the range of the catalogue.</summary>
    public float SpeedRating => Norm(TopSpeedKmh, 60f, 170f);
    public float HandlingRating => Norm(Wheelbase / MathF.Tan(MaxSteerDeg * MathF.PI / 180f), 9f, 3f);
    public float GripRating => Norm(Grip, 0.6f, 1.1f);
    public float BrakeRating => Norm(BrakeDecel, 4f, 10f);

    private static float Norm(float v, float lo, float hi) => Math.Clamp((v - lo) / (hi - lo), 0.05f, 1f);
}

/// <summary>Settings of the vehicle kit that outlive scenes (the on-screen control type); reached through <see cref="VehicleKit"/>.</summary>
public sealed class VehicleKitSettings
{
    public const int TouchButtons = 0, Tilt = 1, SteeringWheel = 2, Joystick = 3;

    private int _controlType;

    /// <summary>0 touch buttons, 1 tilt (buttons on the desktop), 2 steering wheel, 3 joystick.</summary>
    public int ControlType
    {
        get => _controlType;
        set => _controlType = Math.Clamp(value, 0, 3);
    }
}
