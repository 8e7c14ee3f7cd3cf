using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Kits.Movers;
using Curbside.Runtime;
using Curbside.Runtime.Animation;

namespace Curbside.Game.Taxi;

/// <summary>
/// The taxi's passenger: walks to the taxi, gets in, rides, gets out at the destination, walks to
/// its exit point and ends the ride.
/// </summary>
public sealed class Passenger : Component
{
    private static readonly GameLocal<Passenger?> s_instance = new();
    public static Passenger? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public List<GameObject> points = new();
    public List<GameObject> exitpoints = new();
    public float speed = 1.4f;
    public bool iswalk;
    public bool ActivePassenger;
    public bool OnExitPassenger;
    public GameObject? DropParkingPoint;
    /// <summary>The run's task is done once this guest is aboard (no drive to a destination).</summary>
    public bool CompletesOnBoarding;
    private GameObject? destination;
    private GameObject? exitdestination;
    private Animator? DriverAnim;
    private bool CarDoorClose;
    private bool OnComplete;

    public bool Boarding => CarDoorClose;
    private bool _leaving;

    /// <summary>The guest is at the kerb with the taxi held: walking up, getting in, or getting out and walking off.</summary>
    public bool AtTheKerb => ActivePassenger && iswalk || CarDoorClose || _leaving && !OnComplete;
    /// <summary>At the kerb on the way out, at the end of the ride.</summary>
    public bool GettingOut => _leaving && !OnComplete;

    // How the guest goes through the door, from boarding: the door opens at 1 s and is open at 1.6 s; the guest faces
    // it, ducks, steps in and sits by 3 s, when the door swings shut. Getting out waits for the door to open.
    public const float StepInTurnAt = 1.2f, StepInMoveAt = 2f, StepOutTurnAt = 0.2f, StepOutMoveAt = 0.6f;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => Invoke(nameof(FadeImage), 2f);

    protected override void Start()
    {
        destination = points.Count > 0 ? points[0] : null;
        exitdestination = exitpoints.Count > 0 ? exitpoints[0] : null;
        iswalk = true;
        DriverAnim = GetComponent<Animator>();
    }

    protected override void LateUpdate()
    {
        if (ActivePassenger && iswalk && destination != null)
        {
            if (Vector3.Distance(Transform.Position, destination.Transform.Position) > 0.2f)
            {
                Log("CheckWalk");
                WalkStep(destination);
            }
            else Board();
        }
        else if (OnExitPassenger && !OnComplete && exitdestination != null)
        {
            Log("CheckWalkAfterExit");
            WalkStep(exitdestination);
            var last = exitpoints[^1];
            if (Vector3.Distance(Transform.Position, last.Transform.Position) <= 0.2f)
            {
                DriverAnim?.SetBool("PIdle", true);
                DriverAnim?.SetBool("PWalk", false);
                OnComplete = true;
                LevelComplete();
            }
        }
    }

    /// <summary>Straight towards the target by at most speed × frame time, landing on it when closer.</summary>
    private void WalkStep(GameObject target)
    {
        var to = target.Transform.Position;
        var from = Transform.Position;
        var step = speed * Time.DeltaTime;
        var d = Vector3.Distance(from, to);
        Transform.Position = d <= step || d == 0 ? to : from + (to - from) * (step / d);
        var flat = new Vector3(to.X - Transform.Position.X, 0, to.Z - Transform.Position.Z);
        if (flat.LengthSquared() > 1e-8f)
            Transform.WorldHeading = MathF.Atan2(flat.X, -flat.Z) * (180f / MathF.PI);
        DriverAnim?.SetBool("PWalk", true);
    }

    private void Board()
    {
        Log("CheckOperation");
        DriverAnim?.SetBool("DriverEnter", true);
        DriverAnim?.SetBool("PWalk", false);
        var doors = TaxiDoors.instance;
        var seen = Transform.Position;
        if (doors?.PickPoint != null)
            Transform.SetPositionAndRotation(doors.PickPoint.Transform.Position, doors.PickPoint.Transform.Rotation);
        if (doors?.DriverParent != null) GameObject.SetParent(doors.DriverParent);
        if (GetComponent<DoorStep>() is { } step)
        {
            step.CatchUpFrom(seen);
            if (doors?.DriverPosiition != null) step.StepIn(doors.DriverPosiition, doors.DoorMouth, StepInTurnAt, StepInMoveAt);
        }
        CarDoorClose = true;
        Invoke(nameof(LeftDoorOpen), 1f);
        Invoke(nameof(DoorClose), 4.75f);
        iswalk = false;
    }

    public void LeftDoorOpen() => TaxiDoors.instance?.LeftDoor?.SetInteger("CarDoorLeft", 1);

    public void DoorClose()
    {
        Log("CheckInvoke");
        if (!CarDoorClose) return;
        DriverAnim?.SetBool("DriverDrive", true);
        DriverAnim?.SetBool("DriverEnter", false);
        var doors = TaxiDoors.instance;
        doors?.LeftDoor?.SetInteger("CarDoorLeft", 1);
        doors?.UnFreezePlayer();
        Invoke(nameof(PassengerPlacement), 2f);
        CarDoorClose = false;
        doors?.SetChaseCamera(true);
        doors?.OnPickupCam?.SetActive(false);
        if (CompletesOnBoarding) DrivingController.Current?.Complete();
    }

    public void PassengerPlacement()
    {
        Log("CheckPlacement");
        // a drop-off reached within two seconds of the doors closing has the guest on the way out already
        if (_leaving) return;
        var seat = TaxiDoors.instance?.DriverPosiition;
        if (seat != null) Transform.SetPositionAndRotation(seat.Transform.Position, seat.Transform.Rotation);
    }

    public void drop()
    {
        Log("CheckOnDrop");
        DriverAnim?.SetBool("DriverExit", true);
        _leaving = true;
        if (GetComponent<DoorStep>() is { } step && TaxiDoors.instance?.PickPoint is { } spot)
            step.StepOut(spot, TaxiDoors.instance.DoorMouth, StepOutTurnAt, StepOutMoveAt);
    }

    public void FadeImage()
    {
        Log("CheckFade");
        Points.instance?.FadeImg?.SetActive(false);
    }

    public void DestroyChar()
    {
        var list = new List<GameObject>();
        Scene.FindAllWithTag("Passenger", list);
        foreach (var o in list) o.Destroy();
    }

    public void pick() => iswalk = true;

    public void LevelComplete()
    {
        var doors = TaxiDoors.instance;
        var run = DrivingController.Current;
        run?.Hold(HoldReason.Boarding);
        if (Points.instance is { isCarInFreeMode: true })
        {
            // free drive goes on: the taxi is let go and this guest makes way for the next ride
            Points.instance.FadeImg?.SetActive(true);
            doors?.LeftDoor?.SetInteger("CarDoorLeft", 3);
            run?.Release(HoldReason.Boarding);
            doors?.OnPickupCam?.SetActive(false);
            doors?.SetChaseCamera(true);
            DestroyChar();
        }
        run?.Complete();
    }
}
