using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;

namespace Curbside.Game.FreeMode;

/// <summary>
/// The free drive: places the chosen vehicle, runs the start sequence, shows the score, and hands out
/// one random point after another. Home banks the score; a failure ends the run with nothing banked.
/// The first ending decides the run.
/// </summary>
public sealed class FreeModeGameManager : DrivingController
{
    /// <summary>The passenger templates that leave the bus at one drop point.</summary>
    public sealed class CharactersInFreeMode
    {
        public List<Template> CharactersInDropPoint = new();
    }

    private static readonly GameLocal<FreeModeGameManager?> s_instance = new();
    public static FreeModeGameManager? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public GameObject? PlayerStartPoint;
    public GameObject? ObjectiveDialog;
    public UiText? ScoreTxt;
    public List<CharactersInFreeMode> Characters = new();
    public List<Template> PickAndDropPoints = new();
    public List<Template> PickUpPoints = new();
    public List<Template> DropPoints = new();
    public GameObject? TempPickPoint;
    public GameObject? TempDropPoint;
    public GameObject? TempPickAndDropPoint;
    private int i;
    public bool isPickUp;
    public bool isDrop;

    private bool _engineStarted, _objectiveDone;
    private readonly CachedNumberText _score = new("", "0", "");

    public bool Failed => Ended == ResultOutcome.LevelFailed;
    /// <summary>The index the last draw gave.</summary>
    public int CurrentIndex => i;

    protected override string RestartTarget => SceneNames.FreeMode;

    /// <summary>The vehicle the chase camera follows (the one the pause freezes).</summary>
    protected override Rigidbody? DrivenBody => ActiveVehicle?.GetComponent<Rigidbody>();

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        Runtime.Platform.ScreenNeverSleeps = true;
        PlaceVehicleAndCity(PlayerStartPoint);
        Hold(HoldReason.Start);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Runtime.Ads.HideAllBanners();
        ActiveVehicle?.SetActive(true);
    }

    protected override void Update()
    {
        if (ScoreTxt != null) ScoreTxt.Text = _score.Format(Points.instance?.Score ?? 0);
        BackKeyResumes();
    }

    // Start sequence

    public override void StartEngineClick()
    {
        // a second press (or a call behind a disabled button) would start the sequence twice
        if (_engineStarted) return;
        _engineStarted = true;
        StartTheEngine();
        Invoke(nameof(StartEngine), 1f);
    }

    public void StartEngine()
    {
        StartEnginePanel?.SetActive(false);
        ObjectiveDialog?.SetActive(true);
    }

    public void ObjectiveOkClick()
    {
        if (_objectiveDone) return; // one first point per run
        _objectiveDone = true;
        InstantiatePickAndDropPoint();
        ObjectiveDialog?.SetActive(false);
        // the vehicle and its controls go together: the run shows the controls exactly when it lets the vehicle go
        ControllButtons();
    }

    /// <summary>The player can drive.</summary>
    public void ControllButtons() => Release(HoldReason.Start);

    // Random point scheme

    private void GetRandomNo() => i = PickAndDropPoints.Count > 0 ? Runtime.Random.Next(0, PickAndDropPoints.Count) : 0;

    public void InstantiatePickAndDropPoint()
    {
        if (PickAndDropPoints.Count == 0) return;
        GetRandomNo();
        // one live copy at a time, even when a caller forgot to remove the last
        Remove(ref TempPickAndDropPoint);
        TempPickAndDropPoint = Scene.Instantiate(PickAndDropPoints[i]);
    }

    public void InstantiatePickPoint()
    {
        if (PickAndDropPoints.Count == 0 || PickUpPoints.Count == 0) return;
        GetRandomNo();
        Remove(ref TempPickPoint);
        TempPickPoint = Scene.Instantiate(PickUpPoints[i % PickUpPoints.Count]);
        isPickUp = true;
        isDrop = false;
    }

    public void InstantiateDropPoint()
    {
        if (DropPoints.Count == 0) return;
        Remove(ref TempDropPoint);
        TempDropPoint = Scene.Instantiate(DropPoints[i % DropPoints.Count]);
        isPickUp = false;
        isDrop = true;
    }

    private static void Remove(ref GameObject? live)
    {
        if (live is { IsDestroyed: false }) live.Destroy();
        live = null;
    }

    /// <summary>A delivered ride: the next point (the last one goes).</summary>
    public override void Complete()
    {
        Remove(ref TempPickAndDropPoint);
        InstantiatePickAndDropPoint();
    }

    // Pause menu (the rest comes with every driving scene)

    /// <summary>Home banks the run's score: the old cash plus the run's, clamped.</summary>
    protected override void OnHome()
    {
        var prefs = Runtime.Prefs;
        var score = Points.instance?.Score ?? 0;
        prefs.SetInt(PrefKeys.Earning, score);
        PrefKeys.AddCash(prefs, Math.Max(0, score));
    }

    public void LevelFailed() => Fail();

    /// <summary>The horn button: its clip from the start (a new press restarts it).</summary>
    public void HornClick() => HornPlay();
}
