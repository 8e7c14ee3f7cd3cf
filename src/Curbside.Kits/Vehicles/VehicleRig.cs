using Curbside.Runtime;

namespace Curbside.Kits.Vehicles;

/// <summary>
/// The moving parts of a vehicle model, wired by the model's builder and moved by <see cref="CarVisuals"/>:
/// the body leans and pitches, wheels turn and spin, lights switch.
/// </summary>
public sealed class VehicleRig : Component
{
    public VehicleTuning Tuning = new();
    /// <summary>Everything that leans into turns and pitches under braking (not the wheels).</summary>
    public GameObject? Body;
    /// <summary>Front wheels: they steer and spin.</summary>
    public GameObject[] SteerWheels = Array.Empty<GameObject>();
    /// <summary>Rear wheels: they spin.</summary>
    public GameObject[] DriveWheels = Array.Empty<GameObject>();
    public float WheelRadius = 0.35f;
    /// <summary>Shown when the headlights are on (low beam); HighBeam adds reach.</summary>
    public GameObject? Headlights;
    public GameObject? HighBeams;
    public GameObject? BrakeLights;
    public GameObject? ReverseLights;
    /// <summary>Parts that dent when damage is on (their scale is squashed a little per hit).</summary>
    public GameObject[] DentParts = Array.Empty<GameObject>();
    /// <summary>Where the driver sits and the door a passenger uses (local to the vehicle).</summary>
    public GameObject? DoorPoint;
    /// <summary>Where the chase camera looks (local to the vehicle), above the roof.</summary>
    public float CameraHeight = 2.2f;
}
