using Curbside.Game.Core;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// A controller of a scene the player drives in, and the run it plays: the on-screen controls, the pause
/// menu (it freezes the followed vehicle, shows the advert panel for two seconds, then stops game time),
/// and the verbs the vehicle's handlers call on the run through <see cref="Current"/>. The first ending
/// (an outcome, Home or Restart) decides the run; later ones do nothing.
/// </summary>
public abstract class DrivingController : SceneController
{
    /// <summary>The controller of the driving scene being played, or null outside one.</summary>
    public static DrivingController? Current { get => s_current.Value; private set => s_current.Value = value; }
    private static readonly GameLocal<DrivingController?> s_current = new();

    public const string EndedHome = "Home", EndedRestart = "Restart";

    public AudioClip? StartEngineSound;
    public AudioSource? BusHorn;
    /// <summary>The playable vehicles in the garage's order; only the selected one is shown.</summary>
    public List<GameObject> Vehicles = new();
    public GameObject? ActiveVehicle;
    public GameObject? AllControlls;
    public GameObject? pauseDialog;
    public GameObject? CarCamera;
    public GameObject? StartEnginePanel;
    /// <summary>The start button's two faces: before the engine starts, and while it starts.</summary>
    public GameObject? EngineOffFace, EngineStartingFace;
    public UiButton? StartEngineBtn;

    /// <summary>The vehicle being driven (the fallback when the chase camera follows none).</summary>
    protected abstract Rigidbody? DrivenBody { get; }

    /// <summary>The vehicle's fuel drains in this run (read by the vehicle's pickup handler).</summary>
    public bool useFuelConsumption;

    /// <summary>How the run ended (an outcome, <see cref="EndedHome"/> or <see cref="EndedRestart"/>) once decided.</summary>
    public string? Ended { get; private set; }

    /// <summary>An ending has been decided: the pause menu no longer opens or closes.</summary>
    protected bool Over => Ended != null;

    protected override void Awake() => Current = this;

    protected override void OnDestroy()
    {
        if (Current == this) Current = null;
    }

    /// <summary>The pause menu or another menu that froze the vehicle is open.</summary>
    public bool MenuOpen => pauseDialog is { ActiveSelf: true } || InfoOpen;

    /// <summary>The level's objective is open again ("?"): the vehicle waits frozen for its OK.</summary>
    public virtual bool InfoOpen => false;

    /// <summary>A bus stands at its stop, whatever a menu did.</summary>
    public bool VehicleHeld => Holds(HoldReason.Stop);

    // Why the vehicle is held, one bit per reason: the only writer of its kinematic flag and of the controls' visibility.
    private int _holds;

    /// <summary>Any reason holds the vehicle: it is kinematic and the on-screen controls are away.</summary>
    public bool IsHeld => _holds != 0;

    public bool Holds(HoldReason reason) => (_holds & Bit(reason)) != 0;

    /// <summary>Holds the vehicle for a reason (again for the same reason changes nothing).</summary>
    public void Hold(HoldReason reason) => SetHolds(_holds | Bit(reason));

    /// <summary>Lets go of a reason; the vehicle moves and the controls come back once no reason is left.</summary>
    public void Release(HoldReason reason) => SetHolds(_holds & ~Bit(reason));

    private static int Bit(HoldReason reason) => 1 << (int)reason;

    private void SetHolds(int holds)
    {
        _holds = holds;
        ApplyHolds();
    }

    /// <summary>Writes the hold onto the followed vehicle and the controls (also after the vehicle is placed).</summary>
    protected void ApplyHolds()
    {
        var held = _holds != 0;
        if (FollowedBody is { } body) body.IsKinematic = held;
        if (AllControlls is { } controls && controls.ActiveSelf == held) controls.SetActive(!held);
    }

    /// <summary>The vehicle the chase camera follows (the one the pause freezes).</summary>
    protected Rigidbody? FollowedBody => VehicleKit.For(Scene).CameraTarget?.Body ?? DrivenBody;

    /// <summary>Picks the stored vehicle (an index the list does not cover lands on the nearest), puts it on the start and lays out the city.</summary>
    protected void PlaceVehicleAndCity(GameObject? start)
    {
        if (Vehicles.Count > 0)
            ActiveVehicle = Vehicles[PrefKeys.ReadVehicle(Runtime.Prefs, Vehicles.Count)];
        if (ActiveVehicle != null && start != null)
        {
            ActiveVehicle.Transform.Rotation = start.Transform.Rotation;
            ActiveVehicle.Transform.Position = start.Transform.Position;
        }
        var env = Runtime.Resources.Load("Environment");
        if (env != null) Scene.Instantiate(env);
    }

    public abstract void StartEngineClick();

    // The run's verbs, called by the vehicle's handlers through Current

    /// <summary>The run is failed: results with nothing earned.</summary>
    public void Fail() => Finish(ResultOutcome.LevelFailed);

    /// <summary>The run's task is done: a level is decided, a free drive hands out its next ride.</summary>
    public abstract void Complete();

    /// <summary>Adds seconds to the run's clock; a run without a clock ignores it.</summary>
    public virtual void AddTime(float seconds) { }

    /// <summary>Shakes the main camera once (a blast).</summary>
    public const float BlastShakeSeconds = 1f, BlastShakeMetres = 0.25f;

    public void ShakeCamera()
    {
        var shake = Camera.Main(Runtime)?.GetComponent<CameraShake>();
        if (shake == null) return;
        // the blast's own shake, whatever a knock left set
        shake.Duration = BlastShakeSeconds;
        shake.Magnitude = BlastShakeMetres;
        shake.Enabled = false;
        shake.Enabled = true;
    }

    /// <summary>Ends the run with an outcome: the one writer of the result keys, then the results scene.</summary>
    public void Finish(string outcome, int earning = 0, int time = 0)
    {
        if (!Decide(outcome)) return;
        EndingClosesPause();
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.Earning, earning);
        prefs.SetInt(PrefKeys.Time, time);
        // the results count a bonus only for a completed run
        if (outcome != ResultOutcome.LevelComplete) prefs.SetInt(PrefKeys.TotalBonus, 0);
        prefs.SetString(PrefKeys.GameOver, outcome);
        prefs.SetString(PrefKeys.ResultsFrom, RestartTarget);
        async = Runtime.Scenes.LoadSceneAsync(SceneNames.GameOver);
    }

    /// <summary>Claims the run's ending; false when an earlier one has decided it.</summary>
    private bool Decide(string ending)
    {
        if (Ended != null) return false;
        Ended = ending;
        return true;
    }

    // Pause menu

    public void Restart()
    {
        if (!Decide(EndedRestart)) return;
        LeavePause(restoreSound: true);
        Hold(HoldReason.Leaving);
        StartLoading(2.5f, restart: true);
    }

    public void Home()
    {
        if (!Decide(EndedHome)) return;
        LeavePause(restoreSound: false);
        Hold(HoldReason.Leaving);
        OnHome();
        LoadingAdsPanel?.SetActive(true);
        Invoke(nameof(AfterHome), 2f);
    }

    /// <summary>What the run keeps when the player goes home (before the advert panel shows).</summary>
    protected virtual void OnHome() { }

    public void AfterHome()
    {
        LoadingAdsPanel?.SetActive(false);
        StartLoading(3.5f);
        AfterHomeAds();
    }

    /// <summary>The banners shown on the way to the main menu.</summary>
    protected virtual void AfterHomeAds() { }

    /// <summary>The horn's clip from the start (it loops while the button is held).</summary>
    public void HornPlay() => BusHorn?.Play();

    public void HornStop() => BusHorn?.Stop();

    /// <summary>The engine sound, the kit's engine start, the button's starting face; the button cannot be pressed again.</summary>
    protected void StartTheEngine()
    {
        GetComponent<AudioSource>()?.PlayOneShot(StartEngineSound);
        VehicleKit.For(Scene).StartEngineOfCurrentVehicle();
        EngineOffFace?.SetActive(false);
        EngineStartingFace?.SetActive(true);
        if (StartEngineBtn != null) StartEngineBtn.Interactable = false;
    }

    /// <summary>An ending has been decided (the pause no longer opens).</summary>
    public bool IsOver => Over;

    public void PauseClick()
    {
        // on the way to another scene (its loading screen or the advert before it), or paused already:
        // the stop that follows would carry over and freeze the next scene's clock
        if (Over || LoadingPanel is { ActiveSelf: true } || LoadingAdsPanel is { ActiveSelf: true } || pauseDialog is { ActiveSelf: true }) return;
        Hold(HoldReason.Pause);
        pauseDialog?.SetActive(true);
        LoadingAdsPanel?.SetActive(true);
        Runtime.Audio.Listener.Volume = 0;
        Invoke(nameof(AfterPauseClick), 2f);
    }

    public void AfterPauseClick()
    {
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.ShowInterstitial();
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowBottomLeftBanner();
        Runtime.Time.TimeScale = 0;
    }

    public void Resume()
    {
        if (Over) return;
        LeavePause(restoreSound: true);
        LoadingAdsPanel?.SetActive(false);
        // a guest still boarding or a bus still at its stop keeps the vehicle held: its own reason lets go later
        Release(HoldReason.Pause);
    }

    /// <summary>
    /// The back key (Escape, the pad's B) closes the pause menu once its advert is out of the way, and takes back a
    /// pause still opening ("One moment..."), so Escape twice is back to driving. The pause key (P, the pad's Start)
    /// does the same: what opened the menu closes it.
    /// </summary>
    protected void BackKeyResumes()
    {
        if (pauseDialog is not { ActiveSelf: true } || Runtime.Ads.InterstitialShown) return;
        var input = Runtime.Input;
        if (!input.BackPressed && !input.ActionPressed(GameAction.Pause)) return;
        input.ConsumeKey(Key.Escape);
        input.ConsumeAction(GameAction.Pause);
        Resume();
    }

    /// <summary>
    /// An ending closes a pause menu that is open or still opening: its stop is cancelled, so the results
    /// never inherit a stopped game, a muted listener or the advert panel.
    /// </summary>
    protected void EndingClosesPause()
    {
        if (pauseDialog is not { ActiveSelf: true } && !Runtime.Scheduler.IsInvoking(this, nameof(AfterPauseClick))) return;
        LeavePause(restoreSound: true);
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.CloseInterstitial();
    }

    /// <summary>Closes the pause menu; a stop still pending is cancelled, so no game is left stopped with the menu closed.</summary>
    protected void LeavePause(bool restoreSound)
    {
        CancelInvoke(nameof(AfterPauseClick));
        Runtime.Time.TimeScale = 1;
        if (restoreSound) Runtime.Audio.Listener.Volume = 1;
        Runtime.Ads.HideAllBanners();
        pauseDialog?.SetActive(false);
    }
}
