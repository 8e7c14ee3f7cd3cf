using System.Collections;
using Curbside.Game.Core;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Game.Taxi;
using Curbside.Kits.Movers;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Curbside.Game.Driving;

namespace Curbside.Game.Bus;

/// <summary>
/// Rides on the bus: the road's pickups, hazards, fuel and health as on every vehicle, and the stop sequence at
/// bus stops with the routines that let the passengers out. The passengers keep their counts here.
/// </summary>
public sealed class GetPoints : PickupHandler
{
    private static readonly GameLocal<GetPoints?> s_instance = new();
    public static GetPoints? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public AudioClip? BusDoorSound;
    public Animator? BusDoor;
    public UiImage? parkingImage;
    /// <summary>The bus's kerb-side stop view (part of the bus).</summary>
    public GameObject? StopView;
    public GameObject? target;
    public GameObject? WrongPark;
    public CarController? BusController;
    public Rigidbody? BusRigid;
    public List<GameObject> paths = new();
    public List<GameObject> OuterPath = new();
    public GameObject? characterPoint;
    public List<GameObject> Character = new();
    public List<GameObject> TempCharacter = new();
    public float angleDifference;
    public int counter;
    public int TotalPassenger;
    private float nodeAngle;
    private float transformAngle;
    private float stableAngle;
    public bool isInFinish;
    public bool isBusInFreeMode;
    public int ParkingNo;
    private bool isIncorrectRotation;

    private bool _held;
    private static readonly WaitForSeconds HalfSecond = new(0.5f);

    /// <summary>Held at a stop: from the standstill with the right heading until the passengers' step lets go.</summary>
    public bool HoldsVehicle => _held;
    /// <summary>Result of the last heading test: within the tolerance.</summary>
    public bool HeadingWasRight => isIncorrectRotation;
    /// <summary>Stops served since the scene began.</summary>
    public int StopsServed { get; private set; }

    protected override void Awake()
    {
        instance = this;
        BusController = GetComponent<CarController>();
        BusRigid = GetComponent<Rigidbody>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static GamePlayScript? Level => GamePlayScript.instance;
    private static FreeModeGameManager? Free => FreeModeGameManager.instance;
    private GameObject? CarCamera => isBusInFreeMode ? Free?.CarCamera : Level?.CarCamera;
    private DrivingController? Controller => isBusInFreeMode ? Free : Level;
    private static DrivingController? Run => DrivingController.Current;

    protected override bool InFreeMode => isBusInFreeMode;
    protected override DrivingController? FuelRun => Level;

    protected override void Start()
    {
        // a route with no pick-up stop starts with its passengers aboard
        if (!isBusInFreeMode && Level?.Route is { Pick: null } route)
        {
            counter = route.Waiting;
            TotalPassenger = route.Waiting;
        }
    }

    // Pickups and hazards: the bus's differences

    protected override void FuelTaken(GameObject can) => MapMarker.RemoveNow(can);

    protected override void BombFuse() => Invoke(nameof(LeveledFailed), 3.5f);

    /// <summary>
    /// One scoring pickup: 10 to the bus's own score, which the last stop tests, and the same 10 to the run score
    /// that the screen shows and the controllers bank. Only this handler sees the bus's pickups, so each counts once.
    /// </summary>
    protected override void Credit()
    {
        base.Credit();
        if (Points.instance is { } run) run.Score += 10;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == "parking")
        {
            WrongPark?.SetActive(false);
            if (parkingImage != null)
            {
                parkingImage.FillAmount = 0f;
                parkingImage.GameObject.SetActive(false);
            }
        }
        base.OnTriggerExit(other);
    }

    /// <summary>The bomb's failure: the run being played, so in free mode the free drive (there is no level there).</summary>
    public void LeveledFailed() => Run?.Fail();

    public void BusDoorSounds() => Source?.PlayOneShot(BusDoorSound);

    // The stop sequence

    protected override void OnTriggerStay(Collider other)
    {
        if (other.GameObject.Tag != "parking") return;
        var zone = other.GameObject;
        var record = zone.GetComponent<charcterAssignation>();
        if (record == null) return;
        // a paused game or an open objective freezes the bus; it is not a standstill at the stop
        if (Controller is { MenuOpen: true }) return;
        if ((BusController?.SpeedKmh ?? 0f) >= 1f) return;
        // a reset lifts the bus at rest: held now it would hang in the air until the stop let go
        if (!_held && BusController is { Grounded: false }) return;

        target = record.Target;
        nodeAngle = target?.Transform.Heading ?? 0f;
        transformAngle = Transform.Heading;
        angleDifference = transformAngle - nodeAngle;
        stableAngle = MathF.Abs(angleDifference);
        if (!HeadingWithinTolerance(stableAngle))
        {
            isIncorrectRotation = false;
            WrongPark?.SetActive(true);
            return;
        }
        isIncorrectRotation = true;

        Run?.Hold(HoldReason.Stop);
        _held = true;
        if (parkingImage == null) return;
        parkingImage.GameObject.SetActive(true);
        parkingImage.FillAmount += 0.5f * GameTime.FixedDeltaTime;
        if (parkingImage.FillAmount < 1f) return;
        Serve(zone, other, record);
    }

    /// <summary>Within 20 degrees either way, also across the 0/360 seam (both headings lie in [0, 360)).</summary>
    public static bool HeadingWithinTolerance(float stableAngle) => stableAngle is >= 340f and <= 360f || stableAngle <= 20f;

    private void Serve(GameObject zone, Collider trigger, charcterAssignation record)
    {
        StopsServed++;
        var cam = CarCamera;
        if (cam is { ChildCount: > 0 }) cam.GetChild(0).SetActive(false);
        if (isBusInFreeMode) ParkingNo = record.ParkingNo;
        StopView?.SetActive(true);
        trigger.Enabled = false;

        var statics = charcterAssignation.instance;
        var nobodyMoves = false;
        if (record.isPickPoint)
        {
            MapMarker.RemoveNow(zone);
            statics?.pickpoint1?.SetActive(false);
            var board = paths.Count > 0 ? paths[0] : null;
            foreach (var c in record.Charcters)
            {
                if (board != null) c.SetPath(board);
                c.StartMoving();
            }
            TotalPassenger = record.Charcters.Count;
            nobodyMoves = TotalPassenger == 0;
        }
        else if (record.isDropPoint)
        {
            statics?.pickpoint2?.SetActive(false);
            if (isBusInFreeMode)
            {
                MapMarker.RemoveNow(zone);
                nobodyMoves = !StartDrop(FreeTemplates(), allAtOnce: false);
            }
            else nobodyMoves = !StartDropRoutine(Level?.LevelIndex ?? -1);
        }
        else nobodyMoves = true;

        if (!isBusInFreeMode && Level?.CurrentLevel is { isPickAndDropMission: true })
        {
            MapMarker.RemoveNow(zone);
            record.DropParkingPoint?.SetActive(true);
        }
        if (parkingImage != null) parkingImage.FillAmount = 0f;
        BusDoorSounds();
        BusDoor?.SetBool("OpenDoor", true);

        // nobody to board or let out would leave no passenger step to close the door and let the bus go
        if (nobodyMoves) Invoke(nameof(ReleaseEmptyStop), 2.5f);
    }

    /// <summary>A stop where nobody got on or off: the door closes again and the bus drives on as it came.</summary>
    public void ReleaseEmptyStop()
    {
        if (Controller is { Ended: not null }) return;
        BusDoorSounds();
        BusDoor?.SetBool("OpenDoor", false);
        BusDoor?.SetBool("CloseDoor", false);
        Release(finishNext: isInFinish);
    }

    // Drop routines: the same steps; each level names its template list and timing.

    public void loopDelay1() => LetOut(Level?.CharacterLevel2);
    public void loopDelay2() => LetOut(Level?.CharacterLevel3);
    public void loopDelay3() => LetOut(Level?.CharacterLevel4);
    public void loopDelay4() => LetOut(Level?.CharacterLevel5);
    public void loopDelay5() => LetOut(Level?.CharacterLevel2);
    public void loopDelay6() => LetOut(Level?.CharacterLevel7);
    public void loopDelay7() => LetOut(Level?.CharacterLevel4);
    public void loopDelay8() => LetOut(Level?.CharacterLevel9);
    public void loopDelay9() => LetOut(Level?.CharacterLevel2);
    public void loopDelay10() => LetOut(Level?.CharacterLevel5);
    public void loopDelay11() => LetOut(Level?.CharacterLevel2);
    public void loopDelay12() => LetOut(Level?.CharacterLevel2);
    public void loopDelay14() => LetOut(Level?.CharacterLevel2, allAtOnce: true);
    public void loopDelay15() => LetOut(Level?.CharacterLevel9);
    public void loopDelay16() => LetOut(Level?.CharacterLevel2);
    public void loopDelay17() => LetOut(Level?.CharacterLevel2);
    public void loopDelay18() => LetOut(Level?.CharacterLevel5);
    public void loopDelay19() => LetOut(Level?.CharacterLevel4);
    public void loopDelayForFreeMode() => LetOut(FreeTemplates());

    private bool _dropStarted;

    private void LetOut(List<Template>? templates, bool allAtOnce = false) => _dropStarted = StartDrop(templates, allAtOnce);

    /// <summary>Starts the drop routine of a level index; false when nobody will leave (none for 0 and 13).</summary>
    private bool StartDropRoutine(int levelIndex)
    {
        _dropStarted = false;
        switch (levelIndex)
        {
            case 1: loopDelay1(); break;
            case 2: loopDelay2(); break;
            case 3: loopDelay3(); break;
            case 4: loopDelay4(); break;
            case 5: loopDelay5(); break;
            case 6: loopDelay6(); break;
            case 7: loopDelay7(); break;
            case 8: loopDelay8(); break;
            case 9: loopDelay9(); break;
            case 10: loopDelay10(); break;
            case 11: loopDelay11(); break;
            case 12: loopDelay12(); break;
            case 14: loopDelay14(); break;
            case 15: loopDelay15(); break;
            case 16: loopDelay16(); break;
            case 17: loopDelay17(); break;
            case 18: loopDelay18(); break;
            case 19: loopDelay19(); break;
        }
        return _dropStarted;
    }

    private List<Template>? FreeTemplates()
    {
        var free = Free;
        var k = ParkingNo - 1;
        return free != null && k >= 0 && k < free.Characters.Count ? free.Characters[k].CharactersInDropPoint : null;
    }

    /// <summary>Starts letting out <see cref="TotalPassenger"/> passengers; false when there is nobody or nothing to make them from.</summary>
    private bool StartDrop(List<Template>? templates, bool allAtOnce)
    {
        if (TotalPassenger <= 0 || templates is not { Count: > 0 } || characterPoint == null) return false;
        StartCoroutine(DropRoutine(templates, allAtOnce));
        return true;
    }

    private IEnumerator DropRoutine(List<Template> templates, bool allAtOnce)
    {
        for (var i = 0; i < TotalPassenger; i++)
        {
            LetOutOne(templates, i);
            if (!allAtOnce) yield return HalfSecond;
        }
        if (allAtOnce) yield return HalfSecond;
    }

    private void LetOutOne(List<Template> templates, int i)
    {
        var point = characterPoint!;
        // a short list still lets everyone out: entries come round again
        var copy = Scene.Instantiate(templates[i % templates.Count], point.Parent);
        Character.Add(copy);
        copy.Transform.LocalPosition = point.Transform.LocalPosition;
        var mover = copy.GetComponent<PathMover>();
        if (mover == null) return;
        if (OuterPath.Count > 0) mover.SetPath(OuterPath[i % OuterPath.Count]);
        mover.StartMoving();
    }

    // Release

    public void MoveFromParking() => Release(finishNext: true);

    private void Release(bool finishNext)
    {
        _held = false;
        // the served zone's collider is off, so no exit from it will ever hide the ring: the bus leaving does
        WrongPark?.SetActive(false);
        if (parkingImage != null)
        {
            parkingImage.FillAmount = 0f;
            parkingImage.GameObject.SetActive(false);
        }
        var cam = CarCamera;
        if (cam is { ChildCount: > 0 }) cam.GetChild(0).SetActive(true);
        if (!isBusInFreeMode) isInFinish = finishNext;
        StopView?.SetActive(false);
        // a pause or the objective shown again keeps the bus held until they close
        Run?.Release(HoldReason.Stop);
    }

    public void fadeImg()
    {
        BusDoor?.SetBool("OpenDoor", true);
        FadeImg?.SetActive(false);
    }
}
