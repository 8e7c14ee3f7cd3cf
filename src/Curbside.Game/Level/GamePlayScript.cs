using System.Numerics;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Level;

/// <summary>
/// Runs one level of the level table: places the chosen vehicle, applies the rules of the level's row, the start
/// sequence, the countdowns, the pause menu and the endings. The first ending decides the level.
/// </summary>
public sealed class GamePlayScript : DrivingController
{
    public sealed class Levels
    {
        public string levelno = "";
        public GameObject? PlayerStartPoint;
        public GameObject? PlayerFinishPoint;
        public float Time;
        public bool isPickAndDropMission;
    }

    private static readonly GameLocal<GamePlayScript?> s_instance = new();
    public static GamePlayScript? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public List<GameObject?> ObjectiveDialogs = new();
    public GameObject?[] ObjectiveDialog = new GameObject?[LevelTable.Defaults.Length]; // ObjectiveDialog1, 2, … one per level
    public GameObject? ParkingCam;
    public GameObject? Player;
    public List<Levels> Level = new();
    public int LevelIndex;
    public float TotalTime = 120f;
    public UiText? timeRemaning;
    public float BombBlastTime = 60f;
    public GameObject? Timebar;
    public GameObject? FuelBar;
    public GameObject? HealthBar;
    public UiText? ScoreTxt;
    public GameObject? ScoreBar;
    public UiText? levelNoTxt;
    public bool isStart;
    private bool isScoreMode;
    private bool isTimeBomb;
    public Vector3 originalPos;
    public List<Template> CharacterLevel2 = new(), CharacterLevel3 = new(), CharacterLevel4 = new(),
        CharacterLevel5 = new(), CharacterLevel7 = new(), CharacterLevel9 = new();

    /// <summary>The start sequence's objective is up and no OK has closed it yet: that OK starts the drive.</summary>
    private bool _objectivePending;
    private readonly CachedNumberText _score = new("", "0", "");

    public bool IsTimeBomb => isTimeBomb;

    protected override string RestartTarget => SceneNames.GamePlay;

    private Rigidbody? ActiveBody => ActiveVehicle?.GetComponent<Rigidbody>();

    protected override Rigidbody? DrivenBody => ActiveBody;
    public override bool InfoOpen => Holds(HoldReason.Objective);

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Runtime.Platform.TargetFrameRate = 0;
        Runtime.Platform.VSyncCount = 0;
        Runtime.Platform.ScreenNeverSleeps = true;
        LevelIndex = Runtime.Prefs.GetInt(PrefKeys.LevelIndex);
        PlaceVehicleAndCity(CurrentLevel?.PlayerStartPoint);
        Hold(HoldReason.Start);
        Player = Scene.FindWithTag("PlayerCar") ?? ActiveVehicle;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    /// <summary>The taxi's part of the level table's row for the stored index, or null when the index is outside the table.</summary>
    public TaxiLevel? Row => LevelTable.Of(Runtime).Find(LevelIndex)?.Taxi;

    /// <summary>The bus's route of the level table's row for the stored index, or null outside the table.</summary>
    public Bus.BusRoute? Route => LevelTable.Of(Runtime).Find(LevelIndex)?.Bus;

    /// <summary>The scene's record of the level for the stored index, when the scene has one.</summary>
    public Levels? CurrentLevel => LevelIndex >= 0 && LevelIndex < Level.Count ? Level[LevelIndex] : null;

    protected override void Start()
    {
        Runtime.Ads.HideAllBanners();
        ApplyLevelRules();
        ActiveVehicle?.SetActive(true);
        CurrentLevel?.PlayerStartPoint?.Parent?.SetActive(true);
        if (levelNoTxt != null) levelNoTxt.Text = (LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private void ApplyLevelRules()
    {
        if (Row is not { } row) return;
        Log("This is level " + (LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (row.Has(LevelRules.Score)) ScoreDisplay();
        if (row.Has(LevelRules.Fuel))
        {
            FuelBar?.SetActive(true);
            useFuelConsumption = true;
        }
        if (row.Has(LevelRules.Clock))
        {
            isStart = true;
            Timebar?.SetActive(true);
        }
        if (row.Has(LevelRules.Damage)) Invoke(nameof(UseDamage), 2f);
        if (row.Has(LevelRules.Health)) HealthBar?.SetActive(true);
        if (row.Has(LevelRules.TimeBomb))
        {
            isTimeBomb = true;
            Timebar?.SetActive(true);
        }
    }

    private void ScoreDisplay()
    {
        isScoreMode = true;
        ScoreBar?.SetActive(true);
    }

    public void UseDamage()
    {
        var v = VehicleKit.For(Scene).CameraTarget;
        if (v != null) v.DamageEnabled = true;
    }

    protected override void Update()
    {
        if (isScoreMode && ScoreTxt != null) ScoreTxt.Text = _score.Format(Points.instance?.Score ?? 0);
        if (isStart) TimeLimitStep();
        if (isTimeBomb) TimeBombStep();
        BackKeyResumes();
    }

    private void TimeLimitStep()
    {
        if (TotalTime < 0)
        {
            isStart = false;
            TimeOver();
            return;
        }
        TotalTime -= Time.DeltaTime;
        ShowCountdown(TotalTime);
    }

    private void TimeBombStep()
    {
        if (BombBlastTime < 0)
        {
            isTimeBomb = false;
            Invoke(nameof(BombBlast), 0.5f);
            return;
        }
        BombBlastTime -= Time.DeltaTime;
        ShowCountdown(BombBlastTime);
    }

    private void ShowCountdown(float remaining)
    {
        Runtime.Prefs.SetInt(PrefKeys.Time, (int)remaining);
        if (timeRemaning != null) timeRemaning.Text = CountdownText.Format(remaining);
    }

    // Start sequence

    public override void StartEngineClick()
    {
        StartTheEngine();
        Invoke(nameof(StartEngine), 0.8f);
    }

    public void StartEngine()
    {
        StartEnginePanel?.SetActive(false);
        _objectivePending = true;
        if (Row != null && LevelIndex < ObjectiveDialog.Length) ObjectiveDialog[LevelIndex]?.SetActive(true);
    }

    public void ObjectiveOkClick()
    {
        if (Row != null && LevelIndex < ObjectiveDialog.Length) ObjectiveDialog[LevelIndex]?.SetActive(false);
        if (InfoOpen && !_objectivePending)
        {
            // closing the dialog that "?" opened: a ride's or a stop's own hold stays until it lets go
            Release(HoldReason.Objective);
            return;
        }
        // the first OK starts the drive, even when "?" was pressed while the engine was starting
        Release(HoldReason.Objective);
        _objectivePending = false;
        // a guest walks up to a taxi's door; a bus has none of that and drives off at once
        var walksUp = Row is { GuestWalksUp: true } && ActiveVehicle?.GetComponent<TaxiDoors>() != null;
        if (walksUp && Passenger.instance is { ActivePassenger: false } p)
        {
            p.ActivePassenger = true;
            var doors = TaxiDoors.instance;
            if (doors != null)
            {
                doors.SetChaseCamera(false);
                doors.OnPickupCam?.SetActive(true);
            }
            // the taxi stays put until the doors close behind the guest
            Hold(HoldReason.Boarding);
        }
        Release(HoldReason.Start);
    }

    public void ObjectiveInfo()
    {
        // before the drive has begun the objective is still to come; its OK must start the level
        if (StartEnginePanel is { ActiveSelf: true }) return;
        if (LevelIndex >= 0 && LevelIndex < ObjectiveDialogs.Count && ObjectiveDialogs[LevelIndex] is { ActiveSelf: true }) return;
        if (LevelIndex >= 0 && LevelIndex < ObjectiveDialogs.Count) ObjectiveDialogs[LevelIndex]?.SetActive(true);
        Hold(HoldReason.Objective);
    }

    // Endings: the first one decides.

    /// <summary>
    /// The level is won: its pay is banked now, so closing the game on the results loses nothing. A countdown
    /// stops here, so the seconds left that the results show are the seconds paid.
    /// </summary>
    public void LevelComplete()
    {
        if (IsOver) return;
        var earning = Points.instance?.Score ?? 0;
        var time = isStart ? (int)Math.Max(0f, TotalTime) : isTimeBomb ? (int)Math.Max(0f, BombBlastTime) : 20;
        isStart = false;
        isTimeBomb = false;
        Finish(ResultOutcome.LevelComplete, earning, time);
        LevelBonus.Bank(Runtime.Prefs, LevelIndex, earning, time);
    }

    public void LevelFailed() => Fail();

    public void TimeOver() => Finish(ResultOutcome.TimeUp);

    /// <summary>
    /// The level's task is done (its guest aboard or delivered): levels with a pass mark need that score, the rest
    /// are complete. A level that ends at boarding is decided before its guest could be delivered.
    /// </summary>
    public override void Complete()
    {
        if (Row is not { } row) return;
        // the mark is the driven vehicle's own count (the bus keeps one beside the run's)
        var score = ActiveVehicle?.GetComponent<PickupHandler>()?.Score ?? Points.instance?.Score ?? 0;
        if (score >= row.PassScore) LevelComplete();
        else LevelFailed();
    }

    public override void AddTime(float seconds) => TotalTime += seconds;

    public void BombBlast()
    {
        Points.instance?.BombBlastSounds();
        ShakeCamera();
        Hold(HoldReason.Blast);
        Points.instance?.BombBlastParticle?.SetActive(true);
        Invoke(nameof(LevelFailed), 3.6f);
    }

    // Pause menu (the rest comes with every driving scene)

    protected override void AfterHomeAds()
    {
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowTopRightBanner();
    }

    // Driving aids

    public void HandBreakDown()
    {
        var rb = Player?.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Drag = 5f;
        rb.AngularDrag = 1f;
    }

    public void HandBreakUp()
    {
        var rb = Player?.GetComponent<Rigidbody>();
        if (rb == null) return;
        rb.Drag = 0.05f;
        rb.AngularDrag = 0.1f;
    }

    /// <summary>Frees a wedged, stuck or overturned vehicle onto the nearest lane, upright and at rest, then lifts it by 2.</summary>
    public void ResetVehiclePosition()
    {
        if (ActiveVehicle == null) return;
        if (ActiveVehicle.GetComponent<CarController>() is { } car) VehicleKit.For(Scene).Free(car);
        var p = ActiveVehicle.Transform.Position;
        originalPos = new Vector3(p.X, p.Y + 2f, p.Z);
        ActiveVehicle.Transform.Position = originalPos;
    }
}
