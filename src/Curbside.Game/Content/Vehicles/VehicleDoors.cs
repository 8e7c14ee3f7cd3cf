using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Animation;

namespace Curbside.Game.Content.Vehicles;

public enum DoorKind
{
    /// <summary>One leaf swinging out on a front hinge (saloon and hatchback rear doors).</summary>
    Hinged,
    /// <summary>One leaf stepping out, then sliding back along the body (people carrier, coach).</summary>
    Sliding,
    /// <summary>Two leaves swinging out on their outer hinges (city buses).</summary>
    Folding,
}

/// <summary>The door a passenger uses, posed by the vehicle's animator from an openness of 0 (shut) to 1.</summary>
public sealed class DoorRig : Component
{
    public DoorKind Kind;
    /// <summary>Hinged and sliding doors move this leaf; folding doors fold it and <see cref="LeafB"/>.</summary>
    public GameObject? LeafA;
    public GameObject? LeafB;
    public float SwingDegrees = 65f;
    /// <summary>How far a sliding door travels back (+Z) and out (+X, the kerb side).</summary>
    public float Slide = 0.9f;
    public float StepOut = 0.12f;
    public Vector3 ClosedA;
    public Vector3 ClosedB;
    public float Openness { get; private set; }

    public void Apply(float open)
    {
        open = Math.Clamp(open, 0f, 1f);
        Openness = open;
        var e = Smooth(open);
        switch (Kind)
        {
            case DoorKind.Hinged when LeafA != null:
                // The leaf runs back (+Z) from its hinge; a positive turn about Y swings its tail out to +X.
                LeafA.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e * SwingDegrees * Deg);
                break;
            case DoorKind.Sliding when LeafA != null:
                var outward = Smooth(Math.Clamp(open / 0.3f, 0f, 1f));
                var back = Smooth(Math.Clamp((open - 0.2f) / 0.8f, 0f, 1f));
                LeafA.Transform.LocalPosition = ClosedA + new Vector3(StepOut * outward, 0f, Slide * back);
                break;
            case DoorKind.Folding:
                // Leaf A hangs back from the front hinge, leaf B forward from the rear one; both swing out to +X.
                if (LeafA != null) LeafA.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, e * SwingDegrees * Deg);
                if (LeafB != null) LeafB.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -e * SwingDegrees * Deg);
                break;
        }
    }

    private const float Deg = MathF.PI / 180f;
    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>
/// Door animators. Buses: bools "OpenDoor" and "CloseDoor" (closing wins when both are set).
/// Taxis: integer "CarDoorLeft" (the game's name for the kerb-side rear door): 1 opens for boarding and shuts again,
/// 2 opens for the drop-off and shuts once the guest is out, 3 ends the ride (shut).
/// </summary>
public static class VehicleDoors
{
    public const string OpenDoor = "OpenDoor", CloseDoor = "CloseDoor", CarDoorLeft = "CarDoorLeft";
    public const float BusDoorSeconds = 0.8f, TaxiDoorSeconds = 0.6f, BoardingHold = 1.4f;
    /// <summary>The door stays open at a drop-off while the guest climbs out and steps clear.</summary>
    public const float DropOffHold = 1.6f;

    // Poses are cached delegates over static methods so playing a door allocates nothing.
    private static readonly Pose Shut = static (t, _) => Door(t)?.Apply(0f);
    private static readonly Pose Opened = static (t, _) => Door(t)?.Apply(1f);
    private static readonly Pose BusOpening = static (t, time) => Door(t)?.Apply(time / BusDoorSeconds);
    private static readonly Pose BusClosing = static (t, time) => Door(t)?.Apply(1f - time / BusDoorSeconds);
    private static readonly Pose TaxiOpening = static (t, time) => Door(t)?.Apply(time / TaxiDoorSeconds);
    private static readonly Pose TaxiClosing = static (t, time) => Door(t)?.Apply(1f - time / TaxiDoorSeconds);
    private static readonly Pose Boarding = static (t, time) =>
        Door(t)?.Apply(MathF.Min(time / TaxiDoorSeconds, (TaxiDoorSeconds * 2f + BoardingHold - time) / TaxiDoorSeconds));
    private static readonly Pose Alighting = static (t, time) =>
        Door(t)?.Apply(MathF.Min(time / TaxiDoorSeconds, (TaxiDoorSeconds * 2f + DropOffHold - time) / TaxiDoorSeconds));

    private static DoorRig? Door(GameObject target) => target.GetComponent<DoorRig>();

    public static Animator AddBusAnimator(GameObject root)
    {
        var a = root.AddComponent<Animator>();
        a.AddState(new AnimatorState("DoorClosed", Shut), initial: true)
            .AddState(new AnimatorState("DoorOpening", BusOpening, BusDoorSeconds))
            .AddState(new AnimatorState("DoorOpen", Opened))
            .AddState(new AnimatorState("DoorClosing", BusClosing, BusDoorSeconds))
            .AddTransition("DoorClosed", "DoorOpening", static a => a.GetBool(OpenDoor) && !a.GetBool(CloseDoor))
            .AddTransition("DoorOpening", "DoorOpen", static _ => true, afterEnd: true)
            .AddTransition("DoorOpen", "DoorClosing", static a => a.GetBool(CloseDoor) || !a.GetBool(OpenDoor))
            .AddTransition("DoorClosing", "DoorClosed", static _ => true, afterEnd: true);
        return a;
    }

    public static Animator AddTaxiAnimator(GameObject root)
    {
        var a = root.AddComponent<Animator>();
        a.AddState(new AnimatorState("DoorClosed", Shut), initial: true)
            .AddState(new AnimatorState("Boarding", Boarding, TaxiDoorSeconds * 2f + BoardingHold))
            .AddState(new AnimatorState("Riding", Shut))
            .AddState(new AnimatorState("DropOff", Alighting, TaxiDoorSeconds * 2f + DropOffHold))
            .AddState(new AnimatorState("Dropped", Shut))
            .AddState(new AnimatorState("RideOver", TaxiClosing, TaxiDoorSeconds))
            .AddTransition("DoorClosed", "Boarding", static a => a.GetInteger(CarDoorLeft) == 1)
            .AddTransition("RideOver", "Boarding", static a => a.GetInteger(CarDoorLeft) == 1)
            .AddTransition("Boarding", "Riding", static _ => true, afterEnd: true)
            .AddTransition("DoorClosed", "DropOff", static a => a.GetInteger(CarDoorLeft) == 2)
            .AddTransition("Riding", "DropOff", static a => a.GetInteger(CarDoorLeft) == 2)
            .AddTransition("RideOver", "DropOff", static a => a.GetInteger(CarDoorLeft) == 2)
            .AddTransition("DropOff", "Dropped", static _ => true, afterEnd: true)
            .AddTransition("DropOff", "RideOver", static a => a.GetInteger(CarDoorLeft) is 3 or 0)
            .AddTransition("DropOff", "Boarding", static a => a.GetInteger(CarDoorLeft) == 1)
            .AddTransition("Dropped", "Boarding", static a => a.GetInteger(CarDoorLeft) == 1);
        return a;
    }
}
