/*
 * Runs the results screen from values the level left in the saved preferences. Start shows the
 * panel for the stored outcome and, for a completed level only, schedules the calls that set the
 * count-up targets; Update then eases the shown amounts towards them each frame. Next, Restart and
 * Home share one flag, so the first press wins, and each path ends in StartLoading, with the
 * destination exposed through LoadTarget or RestartTarget.
 */
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;

namespace Curbside.Game.Level;

/// <summary>
/// The results screen: reads the run's result, shows its panel, opens the next level, counts the
/// bonuses up and credits the cash; Next, Restart and Home lead on through the loading screen.
/// </summary>
public sealed class GameOverScript : SceneController
{
    private static readonly GameLocal<GameOverScript?> s_instance = new();
    public static GameOverScript? instance { get => s_instance.Value; set => s_instance.Value = value; }

    public AudioClip? LevelCompleteSound;
    public AudioClip? LevelFailedSound;
    public GameObject? LevelComplete;
    public GameObject? LevelFailed;
    public GameObject? TimeUp;
    public UiText? CoinBonusText;
    public UiText? TimeBonusText;
    public UiText? TotalBonusText;
    public int totalEarning;
    public float LerpSpeed = 2f;

    // doubles: a float is a dollar short past 16,777,216
    private double ScoreBonus, TimeBonus, TotalBonus;
    /// <summary>
    /// These are the amounts on show, easing towards the targets in the fields above; despite its
    /// name, TotalScoreBonus is not a sum.
    /// </summary>
    private double TotalScoreBonus, TotalTimeBonus, GameTotalBonus;
    private bool isComplete;
    private bool _leaving;
    private string _target = SceneNames.MainMenu;
    private readonly CachedNumberText _coinText = new("", "00", "$");
    private readonly CachedNumberText _timeText = new("", "00", "$");
    private readonly CachedNumberText _totalText = new("", "00", "$");

    protected override string LoadTarget => _target;
    /// <summary>Restart plays the run again: a free drive after a free-mode failure, else the level.</summary>
    protected override string RestartTarget =>
        Runtime.Prefs.GetString(PrefKeys.ResultsFrom) == SceneNames.FreeMode ? SceneNames.FreeMode : SceneNames.GamePlay;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference only while it still points here, so a newer controller that has
        // replaced this one is kept.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var prefs = Runtime.Prefs;
        Runtime.Ads.HideAllBanners();
        LoadingAdsPanel?.SetActive(true);

        // These texts stay as they are after a failure; on a completed level Update overwrites all
        // three, counting up from zero.
        if (TimeBonusText != null) TimeBonusText.Text = " " + prefs.GetInt(PrefKeys.Time) + " Sec";
        if (CoinBonusText != null) CoinBonusText.Text = " $ " + prefs.GetInt(PrefKeys.Earning);
        if (TotalBonusText != null) TotalBonusText.Text = " $ " + prefs.GetInt(PrefKeys.TotalBonus);

        var source = GetComponent<AudioSource>();
        switch (prefs.GetString(PrefKeys.GameOver))
        {
            case ResultOutcome.TimeUp:
                source?.PlayOneShot(LevelFailedSound);
                TimeUp?.SetActive(true);
                Invoke(nameof(AfterPanels), 2f);
                break;
            case ResultOutcome.LevelFailed:
                source?.PlayOneShot(LevelFailedSound);
                LevelFailed?.SetActive(true);
                Invoke(nameof(AfterPanels), 2f);
                break;
            case ResultOutcome.LevelComplete:
                source?.PlayOneShot(LevelCompleteSound);
                LevelComplete?.SetActive(true);
                isComplete = true;
                // Each target stays zero until its call fires, so score, time and total start
                // climbing at 1, 2 and 3 seconds, the total after AfterPanels has closed the ads
                // panel.
                Invoke(nameof(CheckScoreBonus), 1f);
                Invoke(nameof(CheckTimeBonus), 2f);
                Invoke(nameof(CheckTotalBonus), 3f);
                Invoke(nameof(AfterPanels), 2f);
                break;
        }
    }

    public void AfterPanels()
    {
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.ShowInterstitial();
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowBottomLeftBanner();
    }

    public void CheckScoreBonus() => ScoreBonus = Math.Max(0, Runtime.Prefs.GetInt(PrefKeys.Earning));

    /// <summary>
    /// Start showed the raw seconds; this turns them into pay, so 20 seconds count up to 70.
    /// </summary>
    public void CheckTimeBonus() => TimeBonus = LevelBonus.ForTime(Runtime.Prefs.GetInt(PrefKeys.Time));

    /// <summary>The total the level banked when it was decided: the screen counts it up, it pays nothing more.</summary>
    public void CheckTotalBonus()
    {
        var prefs = Runtime.Prefs;
        TotalBonus = Math.Max(0, prefs.GetInt(PrefKeys.TotalBonus));
        totalEarning = prefs.GetInt(PrefKeys.TotalEarning);
    }

    protected override void Update()
    {
        if (!isComplete) return;
        // The clamp stops a long frame from overshooting: at speed 2, 0.7 seconds gives 1.4, cut
        // to 1, which lands on the target. A 0.02 second frame gives 0.04, moving 0 to 20 for a
        // target of 500. Rounding lets the text reach the exact figure although the easing only
        // approaches it.
        var t = (double)Math.Clamp(LerpSpeed * Time.DeltaTime, 0f, 1f);
        TotalScoreBonus += (ScoreBonus - TotalScoreBonus) * t;
        _coinText.WriteTo(CoinBonusText, (long)Math.Round(TotalScoreBonus));
        TotalTimeBonus += (TimeBonus - TotalTimeBonus) * t;
        _timeText.WriteTo(TimeBonusText, (long)Math.Round(TotalTimeBonus));
        GameTotalBonus += (TotalBonus - GameTotalBonus) * t;
        _totalText.WriteTo(TotalBonusText, (long)Math.Round(GameTotalBonus));
    }

    public void NextBtnClick()
    {
        if (_leaving) return;
        // Not reset anywhere in this class, so a second press cannot advance the level index
        // twice.
        _leaving = true;
        Runtime.Time.TimeScale = 1f;
        Runtime.Ads.HideAllBanners();
        isComplete = false;
        var prefs = Runtime.Prefs;
        var count = LevelTable.Of(Runtime).Count;
        var index = PrefKeys.ReadIndex(prefs, PrefKeys.LevelIndex, count);
        // The last level has no successor: with 10 levels, index 9 leads to the main menu, while
        // index 3 is saved as 4. The save precedes loading because GamePlayScene reads that index
        // as it builds.
        if (index >= count - 1) _target = SceneNames.MainMenu;
        else
        {
            prefs.SetInt(PrefKeys.LevelIndex, index + 1);
            _target = SceneNames.GamePlay;
        }
        StartLoading(3f);
    }

    /// <summary>Watches the run that just ended, apart from this one (the save stays as it is).</summary>
    public void ReplayClick() => Runtime.Platform.WatchReplay(Curbside.Runtime.Services.Platform.CurrentRun);

    public void Restart()
    {
        if (_leaving) return;
        _leaving = true;
        // The saved level index is left alone, so a level restarts as itself.
        StartLoading(3f, restart: true);
    }

    public void Home()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.Ads.HideAllBanners();
        LoadingAdsPanel?.SetActive(true);
        Invoke(nameof(AfterHome), 2f);
    }

    public void AfterHome()
    {
        Runtime.Ads.ShowInterstitial();
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowTopRightBanner();
        LoadingAdsPanel?.SetActive(false);
        // LoadTarget returns this field, so it is set before loading starts.
        _target = SceneNames.MainMenu;
        StartLoading(3f);
    }
}
