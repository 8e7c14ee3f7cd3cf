using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.Physics;
using Curbside.Runtime.UI;

namespace Curbside.Game.Core;

/// <summary>
/// A controller of a scene the player drives in: the on-screen controls and the pause menu, which
/// freezes the followed vehicle, shows the advert panel for two seconds, then stops game time.
/// </summary>
public abstract class DrivingController : SceneController
{
    public AudioClip? StartEngineSound;
    public AudioSource? BusHorn;
    /// <summary>The playable vehicles in the garage's order; only the selected one is shown.</summary>
    public List<GameObject> Vehicles = new();
    public GameObject? ActiveVehicle;
    public GameObject? AllControlls;
    public GameObject? pauseDialog;
    public GameObject? CarCamera;
    /// <summary>Its first child holds the button's two faces: 0 before the engine starts, 1 while it starts.</summary>
    public GameObject? StartEnginePanel;
    public UiButton? StartEngineBtn;

    /// <summary>The vehicle being driven (the fallback when the chase camera follows none).</summary>
    protected abstract Rigidbody? DrivenBody { get; }

    /// <summary>An ending has been decided: the pause menu no longer opens or closes.</summary>
    protected abstract bool Over { get; }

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
    public abstract void Restart();
    public abstract void Home();

    /// <summary>The engine sound, the kit's engine start, the button's starting face; the button cannot be pressed again.</summary>
    protected void StartTheEngine()
    {
        GetComponent<AudioSource>()?.PlayOneShot(StartEngineSound);
        VehicleKit.For(Scene).StartEngineOfCurrentVehicle();
        var faces = StartEnginePanel is { ChildCount: > 0 } p ? p.GetChild(0) : null;
        if (faces is { ChildCount: >= 2 })
        {
            faces.GetChild(0).SetActive(false);
            faces.GetChild(1).SetActive(true);
        }
        if (StartEngineBtn != null) StartEngineBtn.Interactable = false;
    }

    public void PauseClick()
    {
        // on the way to another scene (its loading screen or the advert before it), or paused already:
        // the stop that follows would carry over and freeze the next scene's clock
        if (Over || LoadingPanel is { ActiveSelf: true } || LoadingAdsPanel is { ActiveSelf: true } || pauseDialog is { ActiveSelf: true }) return;
        if (FollowedBody != null) FollowedBody.IsKinematic = true;
        AllControlls?.SetActive(false);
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
        if (FollowedBody != null) FollowedBody.IsKinematic = false;
        AllControlls?.SetActive(true);
    }

    /// <summary>The back key (Escape, the pad's B) closes the pause menu once its advert is out of the way.</summary>
    protected void BackKeyResumes()
    {
        if (pauseDialog is not { ActiveSelf: true } || Runtime.Ads.InterstitialShown || LoadingAdsPanel is { ActiveSelf: true }) return;
        if (!Runtime.Input.BackPressed) return;
        Runtime.Input.ConsumeKey(Key.Escape);
        Resume();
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
