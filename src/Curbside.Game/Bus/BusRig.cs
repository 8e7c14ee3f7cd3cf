using System.Numerics;
using Curbside.Game.Content.Ui;
using Curbside.Game.Content.Vehicles;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;
using Curbside.Game.Taxi;
using Curbside.Game.Driving;
using Curbside.Game.Content.City;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Game.Content.Sounds;

namespace Curbside.Game.Bus;

/// <summary>
/// The bus's parts on a driving rig: the bus handler wired to the screen, the walking paths in and out of its front
/// door, the point inside where leaving passengers appear, the kerb-side stop view and the guide to the next stop.
/// </summary>
public sealed class BusRig : IKindRig
{
    /// <summary>Passengers a stop may board or let out at most; one exit path each.</summary>
    public const int MaxPassengers = 5;

    public GetPoints Handler = null!;
    public UiImage Indicator = null!;
    public GameObject WrongPark = null!;

    /// <summary>The run score's handler, on an object of its own: it meets nothing on the road.</summary>
    public Points RunScore = null!;
    public BusGuide Stops = null!;

    /// <summary>The levels as bus routes, and the passengers who leave the bus at their drop-off stops.</summary>
    public IEnumerable<float> LayOutLevels(Scene scene, DriveRig rig, GamePlayScript ctl, int index, IReadOnlyList<LevelRow> levels)
    {
        var lists = new[] { ctl.CharacterLevel2, ctl.CharacterLevel3, ctl.CharacterLevel4, ctl.CharacterLevel5, ctl.CharacterLevel7, ctl.CharacterLevel9 };
        for (var k = 0; k < lists.Length; k++) lists[k].AddRange(BusStops.Templates(500 + 20 * k, BusRig.MaxPassengers));
        var count = levels.Count;
        var built = new BuiltBusLevel[count];
        // the level being played last, so the stop record made last is one of its own
        for (var n = 0; n < count; n++)
        {
            var i = (index + 1 + n) % count;
            built[i] = BusLevelBuilder.Build(scene, rig.City, rig.Graph, i, levels[i].Bus, levels[i].Taxi);
            if (n % 5 == 4) yield return 0.4f + 0.5f * (n + 1) / count;
        }
        for (var i = 0; i < count; i++)
        {
            var route = levels[i].Bus;
            ctl.Level.Add(new GamePlayScript.Levels
            {
                levelno = "Level " + (i + 1),
                PlayerStartPoint = built[i].Start,
                PlayerFinishPoint = (built[i].DropStop ?? built[i].PickStop)?.Root,
                isPickAndDropMission = route.PickAndDrop,
            });
            var dialog = rig.Hud.Objective("ObjectiveDialog" + (i + 1), "Your route", route.Objective, ctl.ObjectiveOkClick);
            ctl.ObjectiveDialogs.Add(dialog);
            ctl.ObjectiveDialog[i] = dialog;
            if (i == index)
            {
                Handler.StartBarrier1 = built[i].Gate1;
                Handler.StartBarrier2 = built[i].Gate2;
            }
        }
    }

    public string FreeDriveObjective => BusFreeMode.Objective;

    public void FillFreeDrive(FreeModeGameManager ctl, CityMap city) => BusFreeMode.Fill(ctl, city);


    public static BusRig Attach(Scene scene, DriveRig r, bool freeMode)
    {
        var rig = new BusRig();
        var bus = r.Active;
        var tuning = r.Car.Tuning;
        var hud = r.Hud;
        var h = bus.AddComponent<GetPoints>();
        RidePause.Attach(hud);
        rig.Handler = h;
        h.isBusInFreeMode = freeMode;
        h.Sounds = bus.GetComponent<AudioSource>() ?? bus.AddComponent<AudioSource>();
        h.CollectSound = GameSounds.Bank?.Collect;
        h.BlastSound = GameSounds.Bank?.Blast;
        h.BusDoorSound = GameSounds.Bank?.BusDoor;
        h.BusDoor = bus.GetComponent<Animator>();
        TaxiRig.Wire(h, hud);
        h.BlastParticles = TaxiRig.Blast(scene, null, "BlastParticles");
        h.CoinSparkle = TaxiRig.CoinEffect(scene, bus);
        h.StopView = DriveRig.Part(bus, DriveRig.StopViewPart);

        // the run's score and the time bomb's blast stay with the taxi handler the controllers read
        var run = scene.CreateObject("RunScore");
        rig.RunScore = run.AddComponent<Points>();
        rig.RunScore.isCarInFreeMode = freeMode;
        rig.RunScore.Sounds = h.Sounds;
        rig.RunScore.BlastSound = GameSounds.Bank?.Blast;
        rig.RunScore.BombBlastParticle = TaxiRig.Blast(scene, bus, "BombBlastParticle");

        rig.Indicator = StopIndicator(hud.Canvas);
        if (rig.Indicator.GetComponent<StopIndicatorLabel>() is { } label) label.Doors = h.BusDoor;
        h.parkingImage = rig.Indicator;
        rig.WrongPark = WrongParkNote(hud.Canvas);
        h.WrongPark = rig.WrongPark;

        // door geometry: the kit's door point stands on the pavement beside the front door
        var door = bus.GetComponent<VehicleRig>()?.DoorPoint?.Transform.LocalPosition ?? new Vector3(tuning.Width / 2 + 0.9f, 0, -tuning.Length * 0.38f);
        var hw = tuning.Width / 2;
        var dz = door.Z;
        const float floor = 0.34f;
        h.characterPoint = ModelKit.Empty(scene, bus, "characterPoint", new Vector3(hw - 0.9f, floor, dz + 0.9f));
        var inPath = ModelKit.Empty(scene, bus, "BoardingPath");
        ModelKit.Empty(scene, inPath, "Kerb", new Vector3(hw + 1.0f, 0, dz));
        ModelKit.Empty(scene, inPath, "Step", new Vector3(hw - 0.3f, floor, dz));
        ModelKit.Empty(scene, inPath, "Aisle", new Vector3(hw - 0.95f, floor, dz + 0.7f));
        ModelKit.Empty(scene, inPath, "Seat", new Vector3(0.1f, floor, dz + 2.2f));
        h.paths.Add(inPath);
        for (var i = 0; i < MaxPassengers; i++)
        {
            // out of the door, then on along the pavement ahead of it, away from the shelter, to a spot of one's own
            var outPath = ModelKit.Empty(scene, bus, "ExitPath" + i);
            ModelKit.Empty(scene, outPath, "Step", new Vector3(hw - 0.3f, floor, dz));
            ModelKit.Empty(scene, outPath, "Kerb", new Vector3(hw + 1.0f, 0, dz - 0.3f));
            ModelKit.Empty(scene, outPath, "Away", new Vector3(hw + 2.1f + 0.45f * (i % 2), 0, dz - 2.2f - 1.1f * i));
            h.OuterPath.Add(outPath);
        }

        // the stop view: from the pavement ahead of the door, looking back along the kerb side at it
        var view = h.StopView ?? bus;
        view.Transform.LocalPosition = new Vector3(hw + 6.5f, 3.4f, dz - 7.5f);
        var look = new Vector3(hw + 0.6f, 1.1f, dz + 2.5f) - view.Transform.LocalPosition;
        view.Transform.LocalRotation = CarCamera.LookRotation(look);
        var framing = view.AddComponent<StopViewFraming>();
        framing.Bus = h;
        framing.DoorLocal = new Vector3(hw, 1.1f, dz);
        r.PickupCamera.Transform.LocalPosition = Vector3.Zero;
        r.PickupCamera.Transform.LocalRotation = Quaternion.Identity;
        // the stop shows the view by showing this child; the camera inside is always on
        r.PickupCamera.SetActive(true);
        view.SetActive(false);
        // the chase rig's first child goes when the stop view comes
        if (r.CarCamera.ChildCount == 0) scene.CreateObject("ChaseView", r.CarCamera);

        rig.Stops = r.Map.GameObject.AddComponent<BusGuide>();
        rig.Stops.Guide = r.Guide;
        rig.Stops.Goal = hud.Goal;
        rig.Stops.Bus = h;
        return rig;
    }

    /// <summary>A ring that fills while the bus stands at a stop, over "Hold still".</summary>
    private static UiImage StopIndicator(GameObject canvas)
    {
        var ring = canvas.Scene.CreateObject("parkingImage", canvas).AddComponent<UiImage>();
        // under the goal line, over the roof of the bus rather than on it
        UiKit.Place(ring, UiKit.Top, new Vector2(0, 166), new Vector2(104, 104));
        ring.Filled = true;
        ring.FillMethod = FillMethod.Radial;
        ring.Color = UiKit.Go;
        ring.BackColor = new Color32(20, 24, 38, 190);
        ring.CornerRadius = 52;
        ring.RaycastTarget = false;
        ring.FillAmount = 0f;
        var label = UiKit.Text(ring.GameObject, "parkingImageText", "Hold still", 26, UiKit.Bottom, new Vector2(0, 36), new Vector2(260, 36),
            UiKit.Light, bold: true);
        label.Outline = true;
        label.RaycastTarget = false;
        ring.GameObject.AddComponent<StopIndicatorLabel>().Label = label;
        var icon = ring.Scene.CreateObject("parkingImageIcon", ring.GameObject).AddComponent<UiImage>();
        UiKit.Place(icon, UiKit.Center, Vector2.Zero, new Vector2(56, 56));
        icon.Icon = "flag";
        icon.RaycastTarget = false;
        ring.GameObject.SetActive(false);
        return ring;
    }

    private static GameObject WrongParkNote(GameObject canvas)
    {
        var t = UiKit.Text(canvas, "WrongPark", "Line the bus up with the kerb!", 38, UiKit.Center, new Vector2(0, 120), new Vector2(760, 60),
            UiKit.Stop, bold: true);
        t.Outline = true;
        t.RaycastTarget = false;
        t.GameObject.SetActive(false);
        return t.GameObject;
    }
}

/// <summary>Says what the stop wants: stand still while the ring fills, then that the door is open.</summary>
public sealed class StopIndicatorLabel : Component
{
    public UiText? Label;
    /// <summary>The bus's doors: "Doors open" shows while they are, and goes when they close.</summary>
    public Animator? Doors;
    private UiImage? _ring;

    protected override void Awake() => _ring = GetComponent<UiImage>();

    protected override void Update()
    {
        if (Label == null || _ring == null) return;
        var text = _ring.FillAmount > 0f ? "Hold still" : Doors == null || Doors.GetBool("OpenDoor") && !Doors.GetBool("CloseDoor") ? "Doors open" : "";
        if (!ReferenceEquals(Label.Text, text)) Label.Text = text;
        var shown = text.Length > 0;
        if (Label.GameObject.ActiveSelf != shown) Label.GameObject.SetActive(shown);
    }
}
