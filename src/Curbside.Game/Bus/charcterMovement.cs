using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Kits.Movers;
using Curbside.Runtime;
using Curbside.Runtime.Animation;

namespace Curbside.Game.Bus;

/// <summary>
/// A bus passenger: one who waits at a stop and walks in, or one the bus lets out. The walk's end counts it aboard
/// or off; whoever completes the boarding or the leaving closes the door, and 2.5 seconds later decides what follows.
/// </summary>
public sealed class charcterMovement : Component
{
    public GameObject? Bus;

    private PathMover? _mover;
    private Animator? _anim;
    private bool _boarded, _left, _walking;

    /// <summary>Out of the bus and counted off.</summary>
    public bool Left => _left;

    protected override void Awake()
    {
        _mover = GetComponent<PathMover>();
        _anim = GetComponent<Animator>();
        if (_mover != null) _mover.Arrived += WalkEnded;
    }

    protected override void Start() => Bus = DrivingController.Current?.ActiveVehicle;

    private static bool InFree => GetPoints.instance is { isBusInFreeMode: true };

    protected override void Update()
    {
        var walking = _mover is { IsMoving: true };
        if (walking == _walking) return;
        _walking = walking;
        _anim?.SetBool("PWalk", walking);
    }

    /// <summary>
    /// The end of a walk: one created inside the bus has walked out of it; one who waited has walked in. Each
    /// counts once, whatever else moves it later.
    /// </summary>
    private void WalkEnded()
    {
        if (Bus == null || GetPoints.instance is not { } bus) return;
        if (bus.Character.Contains(GameObject))
        {
            if (!_left) CheckAllPassenger();
        }
        else if (!_boarded) SetParentObj();
    }

    public void SetParentObj()
    {
        var bus = GetPoints.instance;
        if (Bus == null || bus == null) return;
        _boarded = true;
        GameObject.SetParent(Bus, keepWorld: true);
        bus.TempCharacter.Add(GameObject);
        bus.counter++;
        if (bus.counter != bus.TotalPassenger) return;
        bus.BusDoorSounds();
        bus.BusDoor?.SetBool("CloseDoor", true);
        if (!InFree && GamePlayScript.instance is { LevelIndex: 0 })
            charcterAssignation.instance?.PickPointPlane1?.SetActive(false);
        Invoke(nameof(PassengerInBus), 2.5f);
    }

    public void CheckAllPassenger()
    {
        var bus = GetPoints.instance;
        if (bus == null) return;
        _left = true;
        GameObject.SetParent(null, keepWorld: true);
        bus.counter--;
        if (bus.counter != 0) return;
        bus.BusDoorSounds();
        bus.BusDoor?.SetBool("CloseDoor", true);
        if (InFree) bus.TotalPassenger = 0;
        else if (GamePlayScript.instance is { } level)
        {
            if (level.LevelIndex == 0) charcterAssignation.instance?.PickPointPlane2?.SetActive(false);
            // with no pick-up stop before it, this drop-off is the route's last
            else if (level.Route is { Pick: null }) bus.isInFinish = true;
        }
        Invoke(nameof(PassengerInBus), 2.5f);
    }

    /// <summary>The completion step: the bus moves on, the level ends, or free mode sets up the next stop.</summary>
    public void PassengerInBus()
    {
        var bus = GetPoints.instance;
        if (bus == null) return;
        if (InFree) InFreeMode(bus);
        else InLevelMode(bus);
    }

    private static void InLevelMode(GetPoints bus)
    {
        var run = DrivingController.Current;
        // an ending decided meanwhile (time up, a bomb) stands: the bus is not let go after it
        if (run == null || run.Ended != null) return;
        // the route's last stop (or its only one) decides the level by the row's pass mark
        if (bus.isInFinish || GamePlayScript.instance?.Route is { Drop: null })
        {
            run.Complete();
            return;
        }
        bus.BusDoor?.SetBool("OpenDoor", false);
        bus.BusDoor?.SetBool("CloseDoor", false);
        bus.MoveFromParking();
    }

    private void InFreeMode(GetPoints bus)
    {
        var free = FreeModeGameManager.instance;
        if (free == null || free.Ended != null) return;
        bus.BusDoor?.SetBool("OpenDoor", false);
        bus.BusDoor?.SetBool("CloseDoor", false);
        bus.MoveFromParking();
        if (free.isPickUp && !free.isDrop)
        {
            DestroyChar();
            if (free.TempPickPoint != null) free.TempPickPoint.Destroy();
            else if (free.TempPickAndDropPoint != null)
            {
                // the run's first stop goes too once served, or its shelter would stand twice when the stop comes again
                free.TempPickAndDropPoint.Destroy();
                free.TempPickAndDropPoint = null;
            }
            free.InstantiateDropPoint();
        }
        else if (free.isDrop && !free.isPickUp)
        {
            DestroyCharDrop();
            if (free.TempDropPoint != null) free.TempDropPoint.Destroy();
            free.InstantiatePickPoint();
        }
    }

    public void DestroyChar()
    {
        var bus = GetPoints.instance;
        if (bus == null) return;
        foreach (var c in bus.TempCharacter) c.Destroy();
        bus.TempCharacter.Clear();
    }

    public void DestroyCharDrop()
    {
        var bus = GetPoints.instance;
        if (bus == null) return;
        foreach (var c in bus.Character) c.Destroy();
        bus.Character.Clear();
    }
}
