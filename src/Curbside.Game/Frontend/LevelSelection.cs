using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The level grid: open levels start "GamePlay" after the advert panel and the loading screen;
/// a locked one shows the lock message.
/// </summary>
public sealed class LevelSelection : SceneController
{
    public AudioClip? Click;
    public int LevelIndex;
    public int QIndex;
    public int SIndex;
    public GameObject[] TotalLevels = Array.Empty<GameObject>();
    public GameObject? LockPanel;
    public GameObject? LevelSelectionPanel;
    public GameObject? ModeSelectionPanel;
    public GameObject? Modeselectionscript;
    public GameObject? Levelselectionscript;

    private static readonly GameLocal<LevelSelection?> s_instance = new();
    public static LevelSelection? instance { get => s_instance.Value; set => s_instance.Value = value; }


    protected override string LoadTarget => SceneNames.GamePlay;


    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the field, so destroying an older instance after a newer
        // one has woken does not wipe the newer reference.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var prefs = Runtime.Prefs;
        QIndex = prefs.GetInt(PrefKeys.QualityIndex);
        Runtime.Platform.QualityLevel = QIndex;
        SIndex = prefs.GetInt(PrefKeys.SoundSetting);
        if (SIndex == 0) Runtime.Audio.Listener.Volume = 1f;
        else if (SIndex == 1) Runtime.Audio.Listener.Volume = 0f;

        if (prefs.GetInt(PrefKeys.LevelUnlocked) == 0) prefs.SetInt(PrefKeys.LevelUnlocked, 0);
        // a hand-edited value below 0 would lock the first level too
        LevelIndex = Math.Max(0, prefs.GetInt(PrefKeys.LevelUnlocked));
        // Locks are only taken off here; the scene starts with every lock on.
        for (var k = 0; k <= LevelIndex && k < TotalLevels.Length; k++)
            if (TotalLevels[k].ChildCount > 0) TotalLevels[k].GetChild(0).SetActive(false);
    }

    /// <summary>The back key closes the lock message, else goes back to the modes; a chosen level is on its way and stays.</summary>
    protected override void Update()
    {
        if (LoadingPanel is { ActiveSelf: true } || LoadingAdsPanel is { ActiveSelf: true } || IsInvoking(nameof(AfterLoadLevel))) return;
        if (!BackKey.Take(Runtime)) return;
        if (LockPanel is { ActiveSelf: true }) LockOk();
        else BackBtn();
    }

    public void LoadLevel(int LvlIndex)
    {
        GetComponent<AudioSource>()?.PlayOneShot(Click);
        if (LvlIndex > LevelIndex)
        {
            LockPanel?.SetActive(true);
            return;
        }
        LockPanel?.SetActive(false);
        LoadingAdsPanel?.SetActive(true);
        Runtime.Prefs.SetInt(PrefKeys.LevelIndex, LvlIndex);
        // Found by method name, and Update asks IsInvoking for the same name, which covers the two
        // seconds before loading starts.
        Invoke(nameof(AfterLoadLevel), 2f);
    }

    public void AfterLoadLevel()
    {
        LoadingAdsPanel?.SetActive(false);
        StartLoading(3f);
        Runtime.Ads.ShowInterstitial();
    }

    public void LockOk()
    {
        GetComponent<AudioSource>()?.PlayOneShot(Click);
        LockPanel?.SetActive(false);
    }

    public void BackBtn()
    {
        LevelSelectionPanel?.SetActive(false);
        Levelselectionscript?.SetActive(false);
        ModeSelectionPanel?.SetActive(true);
        Modeselectionscript?.SetActive(true);
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.PickUp, 1);
        prefs.SetInt(PrefKeys.FreeMode, 1);
        prefs.SetInt(PrefKeys.HighwayRacerMode, 1);
    }
}
