using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Taxi;

/// <summary>
/// Rides on the taxi and reacts to the ride's zones: the pick-up zone freezes the taxi and calls the
/// passenger, the drop-off zone lets the passenger out, slow-motion zones slow the game.
/// </summary>
public sealed class TaxiDoors : Component
{
    private static readonly GameLocal<TaxiDoors?> s_instance = new();
    public static TaxiDoors? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public AudioSource? TaxiCalling;
    public GameObject? Player;
    public GameObject? CarCam;
    public GameObject? OnPickupCam;
    public Animator? LeftDoor;
    public GameObject? DriverParent;
    public GameObject? DriverPosiition;
    public GameObject? PickPoint;
    public GameObject? CongratParticle;
    /// <summary>Just inside the open door: the way in and out between the door anchor and the seat.</summary>
    public GameObject? DoorMouth;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private Rigidbody? Body => (Player ?? GameObject).GetComponent<Rigidbody>();
    private static bool FreeMode => Points.instance is { isCarInFreeMode: true };

    /// <summary>Switches the chase camera's camera component off or on.</summary>
    public void SetChaseCamera(bool on)
    {
        var cam = CarCam?.GetComponent<Camera>();
        if (cam != null) cam.Enabled = on;
    }

    private static DrivingController? Run => DrivingController.Current;

    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.GameObject;
        if (zone.Tag == "pick")
        {
            Runtime.Time.TimeScale = 1;
            TaxiCalling?.Play();
            SetChaseCamera(false);
            OnPickupCam?.SetActive(true);
            if (Passenger.instance != null) Passenger.instance.ActivePassenger = true;
            Run?.Hold(HoldReason.Boarding);
            Snap(zone);
            Passenger.instance?.DropParkingPoint?.SetActive(true);
        }
        if (zone.Tag == "drop")
        {
            Runtime.Time.TimeScale = 1;
            CongratParticle?.SetActive(true);
            Run?.Hold(HoldReason.Boarding);
            LeftDoor?.SetInteger("CarDoorLeft", 2);
            Snap(zone);
            // free drive watches the guest get out; a level ends on its results
            if (FreeMode)
            {
                SetChaseCamera(false);
                OnPickupCam?.SetActive(true);
            }
            Invoke(nameof(OnPExit), 0f);
            Invoke(nameof(particleOff), 2f);
        }
        if (zone.Tag == "Slowmo")
        {
            Log("Slowmo");
            Runtime.Time.TimeScale = 0.2f;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "Slowmo") Runtime.Time.TimeScale = 1;
    }

    /// <summary>Into the zone: its middle on the road, its heading; the zone and its marker go.</summary>
    private void Snap(GameObject zone)
    {
        zone.SetActive(false);
        var taxi = (Player ?? GameObject).Transform;
        var z = zone.Transform.Position;
        // on the road, not at the taxi's height: a reset can drop it into the zone from 2 m, and frozen it would hang there
        taxi.Position = new System.Numerics.Vector3(z.X, 0f, z.Z);
        taxi.Rotation = zone.Transform.Rotation;
        MapMarker.RemoveNow(zone);
    }

    public void OnPExit()
    {
        Passenger.instance?.drop();
        Invoke(nameof(OnMoveTo), 2f);
    }

    public void OnMoveTo()
    {
        if (Passenger.instance != null) Passenger.instance.OnExitPassenger = true;
    }

    public void particleOff() => CongratParticle?.SetActive(false);

    /// <summary>The guest is in: the taxi may go (once nothing else holds it).</summary>
    public void UnFreezePlayer() => Run?.Release(HoldReason.Boarding);
}
