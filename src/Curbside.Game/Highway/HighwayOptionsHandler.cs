using System.Collections;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Runtime;

namespace Curbside.Game.Highway;

/// <summary>
/// The pause menu of a highway run: freezes time and sound when the run pauses (the advert after two real
/// seconds), and offers resume, restart, the main menu, an options panel and the camera switch.
/// </summary>
public sealed class HighwayOptionsHandler : SceneController
{
    public GameObject? pausedMenu;
    public GameObject? pausedButtons;
    public GameObject? optionsMenu;

    private static readonly GameLocal<HighwayOptionsHandler?> s_instance = new();
    public static HighwayOptionsHandler? instance { get => s_instance.Value; set => s_instance.Value = value; }
    private Routine? _advert;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a newer menu that has taken the
        // place is kept.
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        // The events are static and outlive the scene, so OnDisable must remove both handlers or
        // they would be called on a menu that is gone.
        HighwayGamePlayHandler.OnPaused += OnPaused;
        HighwayGamePlayHandler.OnResumed += OnResumed;
    }

    protected override void OnDisable()
    {
        HighwayGamePlayHandler.OnPaused -= OnPaused;
        HighwayGamePlayHandler.OnResumed -= OnResumed;
    }

    /// <summary>
    /// Paused is a toggle, so this resumes only while the run is paused.
    /// </summary>
    public void ResumeGame() => HighwayGamePlayHandler.Instance?.Paused();

    /// <summary>The pause key: one panel back inside the pause menu (the options to its buttons), else pause or resume.</summary>
    public void BackOrPause()
    {
        if (HighwayGamePlayHandler.Instance is { paused: true } && optionsMenu is { ActiveSelf: true }) CloseOptions();
        else HighwayGamePlayHandler.Instance?.Paused();
    }

    /// <summary>
    /// Time and sound are still stopped at this point; the run controller's Awake in the reloaded
    /// scene sets both going again.
    /// </summary>
    public void RestartGame() => HighwayGamePlayHandler.Instance?.RestartGame();

    public void MainMenu()
    {
        // Must come before the coroutine, whose two-second wait runs on scaled time and would not
        // end at scale 0.
        Runtime.Time.TimeScale = 1;
        LoadingAdsPanel?.SetActive(true);
        Runtime.Ads.HideAllBanners();
        StartCoroutine(ToMainMenu());
    }

    private IEnumerator ToMainMenu()
    {
        yield return new WaitForSeconds(2f);
        LoadingAdsPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        Runtime.Ads.ShowInterstitial();
        yield return null;
        StartLoading(3f);
    }

    public void OptionsMenu(bool open)
    {
        optionsMenu?.SetActive(open);
        pausedButtons?.SetActive(!open);
    }

    public void OpenOptions() => OptionsMenu(true);
    public void CloseOptions() => OptionsMenu(false);

    public void ChangeCamera()
    {
        var cam = Scene.FindComponent<HighwayCarCamera>();
        // Steps through views 0, 1, 2 and back to 0.
        if (cam != null) cam.View = cam.View >= 2 ? 0 : cam.View + 1;
    }

    private void OnPaused()
    {
        Runtime.Time.TimeScale = 0;
        pausedMenu?.SetActive(true);
        LoadingAdsPanel?.SetActive(true);
        pausedButtons?.SetActive(true);
        optionsMenu?.SetActive(false);
        Runtime.Audio.Listener.Paused = true;
        Runtime.Ads.HideAllBanners();
        if (_advert != null) StopCoroutine(_advert);
        _advert = StartCoroutine(AdvertAfterPause());
    }

    private IEnumerator AdvertAfterPause()
    {
        yield return new WaitForSecondsRealtime(2f);
        _advert = null;
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.ShowInterstitial();
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowBottomLeftBanner();
    }

    private void OnResumed()
    {
        // nothing that covers the road shows once it moves again: the advert still to come is called off
        if (_advert != null) StopCoroutine(_advert);
        _advert = null;
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.CloseInterstitial();
        pausedMenu?.SetActive(false);
        pausedButtons?.SetActive(false);
        Runtime.Audio.Listener.Paused = false;
        Runtime.Time.TimeScale = 1;
        Runtime.Ads.HideAllBanners();
        Runtime.Ads.HideBottomLeftBanner();
    }
}
