using System.Collections;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.Highway;

/// <summary>
/// The controller of a highway run scene: spawns the chosen vehicle already rolling, gives the player the
/// wheel after a four-second countdown, tells the kit the sub-mode, the lighting and whether play has
/// begun, relays pause and resume, keeps the best score of each sub-mode and the count of runs, and
/// leaves for the main menu or restarts.
/// </summary>
public sealed class HighwayGamePlayHandler : SceneController, IHighwayGame
{
    public DayOrNight dayOrNight;
    public Mode mode = Mode.OneWay;
    public GameObject? gameplayCanvas;
    public GameObject? spawnLocation;
    public GameObject? player;
    private int selectedCarIndex;
    private int selectedModeIndex;
    private float minimumSpeed = 20f;
    public bool gameStarted;
    public bool paused;
    public int totalPlayedCount;
    private AudioSource? gameplaySoundtrack;

    /// <summary>The results panel whose crash image and advert panel this controller uses.</summary>
    public HighwayGameOverPanel? ResultsPanel;

    private static readonly GameLocal<HighwayGamePlayHandler?> s_registered = new();
    private static readonly GameLocal<GameRuntime?> s_runtime = new();
    private double _loadedAt;

    private static readonly GameLocal<Action?> s_onPaused = new(), s_onResumed = new();
    public static event Action? OnPaused { add => s_onPaused.Value += value; remove => s_onPaused.Value -= value; }
    public static event Action? OnResumed { add => s_onResumed.Value += value; remove => s_onResumed.Value -= value; }

    /// <summary>The handler of the current highway scene, found there when none is registered or the registered one is gone.</summary>
    public static HighwayGamePlayHandler? Instance
    {
        get
        {
            var runtime = s_runtime.Value;
            if (s_registered.Value is { GameObject.IsDestroyed: false } h && !h.Scene.IsUnloaded && h.Scene == runtime?.ActiveScene) return h;
            return s_registered.Value = runtime?.ActiveScene?.FindComponent<HighwayGamePlayHandler>();
        }
    }

    Mode IHighwayGame.mode => mode;
    HighwayRules IHighwayGame.rules => Row.Rules;
    bool IHighwayGame.gameStarted => gameStarted;
    DayOrNight IHighwayGame.dayOrNight => dayOrNight;

    /// <summary>The sub-mode's row: its rules, its best-score key, its name.</summary>
    public HighwayModeRow Row { get; private set; } = HighwayModes.OneWay;
    public AudioSource? GameplaySoundtrack => gameplaySoundtrack;
    public HighwayPlayer? Player => player?.GetComponent<HighwayPlayer>();

    protected override void Awake()
    {
        // where Instance looks; the handler is found there, never put there by itself
        s_runtime.Value = Runtime;
        Runtime.Time.TimeScale = 1;
        Runtime.Platform.TargetFrameRate = -1;
        Runtime.Audio.Listener.Volume = 0;
        Runtime.Audio.Listener.Paused = false;
        _loadedAt = Time.ScaledTime;

        var music = HighwayKit.Settings(Runtime).GameplayMusic;
        if (music.Count > 0)
        {
            var clip = music[Runtime.Random.Next(music.Count)];
            gameplaySoundtrack = HighwaySettings.CreateAudioSource(GameObject, "GamePlay Soundtrack", clip, 0, 0, 0.35f,
                loop: true, playNow: true, destroyAfterFinished: false);
            // it ignores the listener, so sound off has to reach it too
            if (!SoundOn) gameplaySoundtrack.Volume = 0;
        }

        var prefs = Runtime.Prefs;
        selectedCarIndex = PrefKeys.ReadVehicle(prefs, HighwayKit.Settings(Runtime).PlayerCars.Count);
        selectedModeIndex = prefs.GetInt(PrefKeys.SelectedModeIndex);
        totalPlayedCount = prefs.GetInt(PrefKeys.TotalPlayedCount);
        // an index no mode has plays One Way
        Row = HighwayModes.Of(Runtime).Find(selectedModeIndex) ?? HighwayModes.OneWay;
        mode = Row.Mode;
    }

    protected override void OnEnable()
    {
        Runtime.Scenes.SceneStarted += SceneLoaded;
        HighwayPlayer.OnPlayerSpawned += PlayerSpawned;
        HighwayPlayer.OnNearMiss += NearMiss;
        HighwayPlayer.OnPlayerDied += PlayerDied;
    }

    protected override void OnDisable()
    {
        Runtime.Scenes.SceneStarted -= SceneLoaded;
        HighwayPlayer.OnPlayerSpawned -= PlayerSpawned;
        HighwayPlayer.OnNearMiss -= NearMiss;
        HighwayPlayer.OnPlayerDied -= PlayerDied;
    }

    protected override void OnDestroy()
    {
        if (s_registered.Value == this) s_registered.Value = null;
    }

    private void SceneLoaded(Scene scene)
    {
        Runtime.Time.TimeScale = 1;
        Runtime.Audio.Listener.Paused = false;
        _loadedAt = Time.ScaledTime;
    }

    protected override void Start()
    {
        Runtime.Ads.HideAllBanners();
        // the run is played with the on-screen buttons whatever the settings chose
        VehicleKit.SetControlType(Runtime, VehicleKitSettings.TouchButtons);
        gameplayCanvas?.SetActive(true);
        SpawnCar();
        StartCoroutine(WaitForGameStart());
        Invoke(nameof(EnableStreeingAngel), 1f);
    }

    protected override void Update()
    {
        var listener = Runtime.Audio.Listener;
        // the fade rises to the player's sound setting, never over it
        var full = SoundOn ? 1f : 0f;
        if (listener.Volume < full && !paused && Time.ScaledTime - _loadedAt > 0.5)
            listener.Volume = Math.Min(full, listener.Volume + Time.DeltaTime);
    }

    /// <summary>The mode's best score as it stood when the run ended.</summary>
    public int BestBefore { get; private set; }
    /// <summary>The run that just ended beat the mode's best.</summary>
    public bool NewBest => Player is { Dead: true } p && (int)p.Score > BestBefore;

    /// <summary>Sound is on unless the settings switched it off.</summary>
    private bool SoundOn => Runtime.Prefs.GetInt(PrefKeys.SoundSetting) != 1;

    /// <summary>The chosen vehicle at the spawn point, facing along the road and already rolling.</summary>
    public void SpawnCar()
    {
        var cars = HighwayKit.Settings(Runtime).PlayerCars;
        if (cars.Count == 0 || spawnLocation == null) return;
        // an index past the list (an edited save) lands on the nearest vehicle
        var template = cars[Math.Clamp(selectedCarIndex, 0, cars.Count - 1)];
        var at = spawnLocation.Transform;
        var car = VehicleKit.Spawn(Scene, template, at.Position, at.Rotation, controllable: false, engineRunning: true);
        player = car.GameObject;
        car.Transform.Position = at.Position;
        car.Transform.Rotation = System.Numerics.Quaternion.Identity;
        // identity faces the road's way (-Z in this world); the run starts already moving
        if (car.Body != null) car.Body.Velocity = car.Transform.Forward * (minimumSpeed / 1.75f);
        if (HighwayWeather.Of(dayOrNight).Night) car.LowBeam = true;
    }

    public IEnumerator WaitForGameStart()
    {
        yield return new WaitForSeconds(4f);
        VehicleKit.SetControllable(Scene, true);
        gameStarted = true;
    }

    private void PlayerSpawned(HighwayPlayer p)
    {
        if (p.Scene != Scene) return;
        gameStarted = false;
        VehicleKit.SetControllable(Scene, false);
        StartCoroutine(WaitForGameStart());
    }

    private void NearMiss(HighwayPlayer p, int score, int side) { }

    private void PlayerDied(HighwayPlayer p)
    {
        if (p.Scene != Scene) return;
        // read before the game over writes the new best
        BestBefore = Runtime.Prefs.GetInt(Row.BestScoreKey, 0);
        StartCoroutine(OnGameOver(0f));
    }

    /// <summary>Toggles the pause; the pause menu hears of it through OnPaused and OnResumed.</summary>
    public void Paused()
    {
        var wasRunning = !paused;
        paused = !paused;
        if (wasRunning) s_onPaused.Value?.Invoke();
        else s_onResumed.Value?.Invoke();
    }

    public IEnumerator OnGameOver(float delayTime)
    {
        _ = delayTime; // part of the routine's shape; the waits below are fixed
        gameplayCanvas?.SetActive(false);
        ResultsPanel?.CrashImg?.SetActive(true);
        // banked at the crash, so a quit in the next seconds keeps them; merged with another copy's by the larger
        // best and by the runs added, never by what this copy read when it started
        var score = (int)(Player?.Score ?? 0);
        Runtime.Prefs.MaxInt(Row.BestScoreKey, score);
        // the farthest run in whole metres, merged by the larger like the best score
        Runtime.Prefs.MaxInt(Row.BestDistanceKey, (int)((Player?.Distance ?? 0) * 1000f));
        totalPlayedCount = Runtime.Prefs.AddInt(PrefKeys.TotalPlayedCount, 1, 0, int.MaxValue);
        yield return new WaitForSecondsRealtime(1f);
    }

    public void MainMenu()
    {
        Runtime.Ads.HideAllBanners();
        ResultsPanel?.LoadingAdsPanel?.SetActive(true);
        StartCoroutine(ToMainMenu());
    }

    private IEnumerator ToMainMenu()
    {
        yield return new WaitForSeconds(2f);
        ResultsPanel?.LoadingAdsPanel?.SetActive(false);
        LoadingPanel?.SetActive(true);
        Runtime.Ads.ShowInterstitial();
        yield return null;
        StartLoading(3f);
    }

    public void RestartGame()
    {
        Runtime.Ads.HideAllBanners();
        Runtime.Scenes.LoadScene(Scene.BuildIndex);
    }

    public void EnableStreeingAngel()
    {
        var car = VehicleKit.CurrentVehicle(Scene);
        if (car != null) car.LimitSteeringAngle = true;
    }
}
