using System.Numerics;
using Curbside.Game.Core;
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
/// Runs one of the fifteen levels: places the chosen vehicle, applies the level's rules, the start
/// sequence, the countdowns, the pause menu and the endings. The first ending decides the level.
/// </summary>
public sealed class GamePlayScript : DrivingController
{
    public const int LevelCount = 15;

    public sealed class Levels
    {
        public string levelno = "";
        public GameObject? PlayerStartPoint;
        public GameObject? PlayerFinishPoint;
        public float Time;
        public bool isPickAndDropMission;
    }

    public static GamePlayScript? instance;

    public List<GameObject?> ObjectiveDialogs = new();
    public GameObject?[] ObjectiveDialog = new GameObject?[LevelCount]; // ObjectiveDialog1 … ObjectiveDialog15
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
    public bool useFuelConsumption;
    private bool isScoreMode;
    private bool isTimeBomb;
    public Vector3 originalPos;
    public List<Template> CharacterLevel2 = new(), CharacterLevel3 = new(), CharacterLevel4 = new(),
        CharacterLevel5 = new(), CharacterLevel7 = new(), CharacterLevel9 = new();

    private string _target = SceneNames.MainMenu;
    /// <summary>While "?" has the objective open: whether the vehicle was frozen and the controls shown.</summary>
    private (bool Kinematic, bool Controls)? _info;
    private readonly CachedNumberText _score = new("", "0", "");

    /// <summary>The outcome once an ending has decided it; later endings do nothing.</summary>
    public string? Ended { get; private set; }
    public bool IsScoreMode => isScoreMode;
    public bool IsTimeBomb => isTimeBomb;

    protected override string LoadTarget => _target;
    protected override string RestartTarget => SceneNames.GamePlay;

    private Rigidbody? ActiveBody => ActiveVehicle?.GetComponent<Rigidbody>();

    protected override Rigidbody? DrivenBody => ActiveBody;
    protected override bool Over => Ended != null;

    protected override void Awake()
    {
        instance = this;
        Runtime.Platform.TargetFrameRate = 0;
        Runtime.Platform.VSyncCount = 0;
        Runtime.Platform.ScreenNeverSleeps = true;
        AllControlls?.SetActive(false);
        LevelIndex = Runtime.Prefs.GetInt(PrefKeys.LevelIndex);
        PlaceVehicleAndCity(CurrentLevel?.PlayerStartPoint);
        Player = Scene.FindWithTag("PlayerCar") ?? ActiveVehicle;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The row of the level table for the stored index, when the index is one of the fifteen.</summary>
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
        if (LevelIndex is < 0 or > 14) return;
        Log("This is level " + (LevelIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        switch (LevelIndex)
        {
            case 0 or 1 or 2 or 4 or 6 or 8 or 9 or 14: ScoreDisplay(); break;
            case 3:
                FuelBar?.SetActive(true);
                useFuelConsumption = true;
                break;
            case 10:
                ScoreDisplay();
                isStart = true;
                Timebar?.SetActive(true);
                break;
            case 11: Invoke(nameof(UseDamage), 2f); break;
            case 12: HealthBar?.SetActive(true); break;
            case 13:
                ScoreDisplay();
                isTimeBomb = true;
                Timebar?.SetActive(true);
                break;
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
        KeepInfoFreeze();
    }

    /// <summary>
    /// The ride went on under the "?" dialog (the guest got in, the doors closed) and gave back the
    /// controls or the wheels: that is what its OK must return to, not the state from before.
    /// </summary>
    private void KeepInfoFreeze()
    {
        if (_info == null) return;
        var controls = AllControlls?.ActiveSelf ?? false;
        var released = ActiveBody is { IsKinematic: false };
        if (!controls && !released) return;
        var (kinematic, shown) = _info.Value;
        _info = (kinematic && !released, shown || controls);
        if (ActiveBody != null) ActiveBody.IsKinematic = true;
        AllControlls?.SetActive(false);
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
        if (LevelIndex is >= 0 and < LevelCount) ObjectiveDialog[LevelIndex]?.SetActive(true);
    }

    public void ObjectiveOkClick()
    {
        if (LevelIndex is >= 0 and < LevelCount) ObjectiveDialog[LevelIndex]?.SetActive(false);
        // the ride may have given back the controls in this very frame, before the dialog noticed
        KeepInfoFreeze();
        if (_info is { } was)
        {
            // closing the dialog that "?" opened: back to how the drive was, so a ride's freeze holds and
            // the second level's controls come back once its guest is aboard
            _info = null;
            if (ActiveBody != null) ActiveBody.IsKinematic = was.Kinematic;
            AllControlls?.SetActive(was.Controls);
            return;
        }
        if (LevelIndex == 1 && Passenger.instance is { ActivePassenger: false } p)
        {
            p.ActivePassenger = true;
            var doors = TaxiDoors.instance;
            if (doors != null)
            {
                doors.SetChaseCamera(false);
                doors.OnPickupCam?.SetActive(true);
            }
        }
        if (ActiveBody != null) ActiveBody.IsKinematic = false;
        if (LevelIndex != 1) AllControlls?.SetActive(true);
    }

    public void ObjectiveInfo()
    {
        // before the drive has begun the objective is still to come; its OK must start the level
        if (StartEnginePanel is { ActiveSelf: true }) return;
        if (LevelIndex >= 0 && LevelIndex < ObjectiveDialogs.Count && ObjectiveDialogs[LevelIndex] is { ActiveSelf: true }) return;
        _info ??= (ActiveBody?.IsKinematic ?? false, AllControlls?.ActiveSelf ?? false);
        if (LevelIndex >= 0 && LevelIndex < ObjectiveDialogs.Count) ObjectiveDialogs[LevelIndex]?.SetActive(true);
        if (ActiveBody != null) ActiveBody.IsKinematic = true;
        AllControlls?.SetActive(false);
    }

    // Endings: the first one decides.

    public void LevelComplete() => End(ResultOutcome.LevelComplete, Points.instance?.Score ?? 0, 20, writeBonus: false);

    public void LevelFailed() => End(ResultOutcome.LevelFailed, 0, 0, writeBonus: true);

    public void TimeOver() => End(ResultOutcome.TimeUp, 0, 0, writeBonus: true);

    private void End(string outcome, int earning, int time, bool writeBonus)
    {
        if (Ended != null) return;
        Ended = outcome;
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.Earning, earning);
        prefs.SetInt(PrefKeys.Time, time);
        if (writeBonus) prefs.SetInt(PrefKeys.TotalBonus, 0);
        prefs.SetString(PrefKeys.GameOver, outcome);
        prefs.SetString(PrefKeys.ResultsFrom, SceneNames.GamePlay);
        async = Runtime.Scenes.LoadSceneAsync(SceneNames.GameOver);
    }

    public void BombBlast()
    {
        Points.instance?.BombBlastSounds();
        ShakeMainCamera();
        if (FollowedBody != null) FollowedBody.IsKinematic = true;
        Points.instance?.BombBlastParticle?.SetActive(true);
        Invoke(nameof(LevelFailed), 3.6f);
    }

    internal void ShakeMainCamera()
    {
        var cam = Camera.Main(Runtime);
        var shake = cam?.GetComponent<CameraShake>();
        if (shake != null)
        {
            shake.Enabled = false;
            shake.Enabled = true;
        }
    }

    // Pause menu (opening, the stop and Resume come with every driving scene)

    public override void Restart()
    {
        LeavePause(restoreSound: true);
        AllControlls?.SetActive(true);
        StartLoading(2.5f, restart: true);
    }

    public override void Home()
    {
        LeavePause(restoreSound: false);
        LoadingAdsPanel?.SetActive(true);
        Invoke(nameof(AfterHome), 2f);
    }

    public void AfterHome()
    {
        LoadingAdsPanel?.SetActive(false);
        _target = SceneNames.MainMenu;
        StartLoading(3.5f);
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

    public void HornPlay() => BusHorn?.Play();
    public void HornStop() => BusHorn?.Stop();

    public void ResetVehiclePosition()
    {
        if (ActiveVehicle == null) return;
        var p = ActiveVehicle.Transform.Position;
        originalPos = new Vector3(p.X, p.Y + 2f, p.Z);
        ActiveVehicle.Transform.Position = originalPos;
    }
}
