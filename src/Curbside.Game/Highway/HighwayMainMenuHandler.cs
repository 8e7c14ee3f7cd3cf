using System.Globalization;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>
/// The highway sub-menu in the main menu: the sub-mode with its best score, then the scene (day, night,
/// rain, snow), the options, coins and credits panels, and the way back to the mode selection. One panel
/// shows at a time; choosing a scene loads it with the bar following the real load.
/// </summary>
public sealed class HighwayMainMenuHandler : Component
{
    public GameObject? optionsMenu;
    public GameObject? optionsMenu_Mobile;
    public GameObject? ModeSelection;
    public GameObject? ModeSelectionScripts;
    public GameObject? submodsSelectionMenu;
    public GameObject? subModeSeletionScript;
    public GameObject? sceneSelectionMenu;
    public GameObject? coinsMenu;
    public GameObject? creditsMenu;
    public GameObject? loadingScreen;
    public UiSlider? loadingBar;
    private SceneLoad? async;
    public UiText? bestScoreOneWay, bestScoreTwoWay, bestScoreTimeLeft, bestScoreBomb;
    private AudioSource? mainMenuSoundtrack;
    /// <summary>Every mode card's best-score label with the key it shows, in menu order.</summary>
    public readonly List<(UiText Label, string Key)> BestScoreLabels = new();
    /// <summary>The longest run of each mode, under its best score.</summary>
    public readonly List<(UiText Label, string Key)> BestDistanceLabels = new();
    /// <summary>The cash on the coins panel, and what pays, with the marks of the vehicle the player drives.</summary>
    public UiText? CoinsText, CoinsMessage;

    private static readonly GameLocal<HighwayMainMenuHandler?> s_registered = new();
    private static readonly GameLocal<GameRuntime?> s_runtime = new();

    public static HighwayMainMenuHandler? Instance
    {
        get
        {
            var runtime = s_runtime.Value;
            if (s_registered.Value is { GameObject.IsDestroyed: false } h && !h.Scene.IsUnloaded && h.Scene == runtime?.ActiveScene) return h;
            return s_registered.Value = runtime?.ActiveScene?.FindComponent<HighwayMainMenuHandler>();
        }
    }

    public SceneLoad? Load => async;

    protected override void Awake()
    {
        s_runtime.Value = Runtime;
        // sound stays as the settings have it
        Runtime.Audio.Listener.Volume = Runtime.Prefs.GetInt(PrefKeys.SoundSetting) == 1 ? 0f : 1f;
        Runtime.Audio.Listener.Paused = false;
        var music = HighwayKit.Settings(Runtime).MenuMusic;
        if (music.Count > 0)
        {
            var clip = music[Runtime.Random.Next(music.Count)];
            mainMenuSoundtrack = HighwaySettings.CreateAudioSource(GameObject, "Main Menu Soundtrack", clip, 0, 0, 1f,
                loop: true, playNow: true, destroyAfterFinished: false);
        }
    }

    protected override void OnEnable()
    {
        BestScores();
        if (CoinsText != null) CoinsText.Text = "$" + Runtime.Prefs.GetInt(PrefKeys.TotalEarning).ToString(CultureInfo.InvariantCulture);
        if (CoinsMessage != null) CoinsMessage.Text = PaysText(Runtime.Prefs.GetInt(PrefKeys.Vehicle));
    }

    protected override void OnDestroy()
    {
        if (s_registered.Value == this) s_registered.Value = null;
    }

    protected override void Update()
    {
        // Stops writing once the load is done; SelectScene has already set the first value.
        if (async is { IsDone: false } load && loadingBar != null) loadingBar.Value = load.Progress;
        BackKey();
    }

    /// <summary>The back key (Escape, the pad's B) goes one panel back, as the buttons do.</summary>
    private void BackKey()
    {
        var input = Runtime.Input;
        // Since async is not cleared after SelectScene, the back key does nothing from the moment
        // a load starts. It is also ignored while an interstitial is up.
        if (!input.BackPressed || async != null || Runtime.Ads.InterstitialShown) return;
        if (sceneSelectionMenu is { ActiveSelf: true }) Back1();
        else if (submodsSelectionMenu is { ActiveSelf: true }) Back();
        else if (optionsMenu is { ActiveSelf: true } || optionsMenu_Mobile is { ActiveSelf: true } || coinsMenu is { ActiveSelf: true } ||
                 creditsMenu is { ActiveSelf: true }) OpenSubModes();
        else return;
        // Reached only when one of the panels above was open; otherwise the method has returned
        // and the key is left unconsumed.
        input.ConsumeKey(Curbside.Runtime.Input.Key.Escape);
    }

    /// <summary>What a run pays, with the near-miss and high-speed marks of the garage's vehicle at an index.</summary>
    public static string PaysText(int vehicle)
    {
        var cars = Content.Vehicles.VehicleCatalog.Playable;
        var car = cars[Math.Clamp(vehicle, 0, cars.Count - 1)];
        var top = car.Tuning.TopSpeedKmh;
        var near = MathF.Min(HighwayPlayer.NearMissMinKmh, 0.8f * top).ToString("0", CultureInfo.InvariantCulture);
        var fast = MathF.Min(HighwayPlayer.HighSpeedKmh, 0.9f * top).ToString("0", CultureInfo.InvariantCulture);
        return "Every run pays: distance, each near miss above " + near + " km/h, kilometres above " + fast +
               " km/h and the wrong side of two way.";
    }

    /// <summary>Shows one panel of the sub-menu and hides the others (an options panel is the one that suits the controls).</summary>
    public void EnableMenu(GameObject? activeMenu)
    {
        // Asking for either options panel gives the one for the current controls, so OpenOptions
        // can pass optionsMenu even on a touch screen.
        if (activeMenu != null && (activeMenu == optionsMenu || activeMenu == optionsMenu_Mobile))
            activeMenu = VehicleKit.AreControlsMobile ? optionsMenu_Mobile : optionsMenu;
        // Hiding comes before showing, so the requested panel ends up on even if it was already
        // open. A null argument leaves the whole set hidden.
        optionsMenu?.SetActive(false);
        optionsMenu_Mobile?.SetActive(false);
        submodsSelectionMenu?.SetActive(false);
        sceneSelectionMenu?.SetActive(false);
        coinsMenu?.SetActive(false);
        creditsMenu?.SetActive(false);
        loadingScreen?.SetActive(false);
        activeMenu?.SetActive(true);
    }

    public void OpenOptions() => EnableMenu(optionsMenu);
    public void OpenCoins() => EnableMenu(coinsMenu);
    public void OpenCredits() => EnableMenu(creditsMenu);
    /// <summary>Back from the options, coins or credits to the sub-mode choice.</summary>
    public void OpenSubModes() => EnableMenu(submodsSelectionMenu);

    public void SelectMode(int modeIndex)
    {
        // a button bound to a mode no row has would store a run no scene can play
        if (HighwayModes.Of(Runtime).Find(modeIndex) == null)
        {
            Log("no highway mode " + modeIndex.ToString(CultureInfo.InvariantCulture));
            return;
        }
        Runtime.Prefs.SetInt(PrefKeys.SelectedModeIndex, modeIndex);
        EnableMenu(sceneSelectionMenu);
    }

    public void SelectScene(int levelIndex)
    {
        EnableMenu(loadingScreen);
        // The load object is kept in a field so that Update can follow it and BackKey can tell
        // that a load is under way.
        async = Runtime.Scenes.LoadSceneAsync(levelIndex);
        if (loadingBar != null) loadingBar.Value = async.Progress;
    }

    public void BestScores()
    {
        foreach (var (label, key) in BestScoreLabels) Label(label, key);
        foreach (var (label, key) in BestDistanceLabels)
            label.Text = "farthest " + (Runtime.Prefs.GetInt(key, 0) / 1000f).ToString("0.0", CultureInfo.InvariantCulture) + " km";
    }

    private void Label(UiText? t, string key)
    {
        // A sub-mode without a stored score shows 0. The invariant culture keeps the number's
        // format the same on every system language.
        if (t != null) t.Text = "BEST SCORE\n" + Runtime.Prefs.GetInt(key, 0).ToString(CultureInfo.InvariantCulture);
    }

    public void Back()
    {
        submodsSelectionMenu?.SetActive(false);
        // This object carries the handler itself, so switching it off stops Update and the back
        // key; the rest of the method still runs. Opening the menu again triggers OnEnable, which
        // refreshes the scores and cash.
        subModeSeletionScript?.SetActive(false);
        ModeSelection?.SetActive(true);
        ModeSelectionScripts?.SetActive(true);
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.PickUp, 1);
        prefs.SetInt(PrefKeys.FreeMode, 1);
        prefs.SetInt(PrefKeys.HighwayRacerMode, 1);
    }

    public void Back1()
    {
        submodsSelectionMenu?.SetActive(true);
        sceneSelectionMenu?.SetActive(false);
    }
}
