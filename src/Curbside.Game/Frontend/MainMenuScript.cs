using Curbside.Game.Core;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Input;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The main menu: music, the stored settings, the cash display, the settings panel, the exit
/// dialog, the links and Play, which opens the garage.
/// </summary>
public sealed class MainMenuScript : Component
{
    public AudioClip? Click;
    public AudioClip? MainMenuMusic;
    public UiSlider? SoundSlider;
    public UiSlider? MusicSlider;
    public int QIndex;
    public int CIndex;
    public int SIndex;
    public GameObject? ExitDialog;
    public GameObject? SettingsPanel;
    /// <summary>The settings' second page (keys, display, volumes, camera).</summary>
    public Options.OptionsMenu? Options;
    /// <summary>The kept runs, to watch again.</summary>
    public ReplaysPanel? Replays;
    public GameObject? MainmenuPanel;
    public GameObject? VehicleSelectionPanel;
    public GameObject? MainmenuScript;
    public GameObject? Vehicleselectionscript;
    public GameObject? TouchControl;
    public GameObject? SteeringControl;
    public GameObject? LowBG, MediumBG, HighBG;
    public GameObject? SoundOn, SoundOff;
    public Animator? ExitDialogAnimator;
    public AudioSource? ButtonsSound;
    public AudioSource? MusicSound;
    public UiText? EarningTxt;
    /// <summary>The other panels' click sources (garage, modes, levels): the sound slider sets them with <see cref="ButtonsSound"/>.</summary>
    public List<AudioSource> ClickSources = new();

    private static readonly GameLocal<MainMenuScript?> s_instance = new();
    public static MainMenuScript? instance { get => s_instance.Value; set => s_instance.Value = value; }

    private readonly CashLabel _cash = new();
    /// <summary>The back key went down while this menu had it: holding it keeps the exit dialog up.</summary>
    private bool _backHeldHere;

    protected override void Awake()
    {
        instance = this;
        // Silent until Start, which raises the volume to 1 and then lets the stored switch decide.
        Runtime.Audio.Listener.Volume = 0f;
        Runtime.Audio.Listener.Paused = false;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this one, so a menu that has since registered
        // itself in Awake is not lost.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var prefs = Runtime.Prefs;
        Runtime.Time.TimeScale = 1f;
        Runtime.Audio.Listener.Volume = 1f;
        Runtime.Ads.ShowTopLeftBanner();
        Runtime.Ads.ShowTopRightBanner();
        Runtime.Platform.ScreenNeverSleeps = true;
        // The stored quality is applied as saved; a fresh store reads 0, Low.

        if (MusicSound != null)
        {
            MusicSound.Clip = MainMenuMusic;
            MusicSound.Play();
        }

        // A stored volume wins; without one the slider takes the source's own volume, or 1 if
        // there is no source.
        if (SoundSlider != null) SoundSlider.Value = prefs.GetFloat(PrefKeys.SoundVolume, ButtonsSound?.Volume ?? 1f);
        if (MusicSlider != null) MusicSlider.Value = prefs.GetFloat(PrefKeys.MusicVolume, MusicSound?.Volume ?? 1f);

        QIndex = prefs.GetInt(PrefKeys.QualityIndex);
        Runtime.Platform.QualityLevel = QIndex;
        ShowQualityMarks(QIndex);

        SIndex = prefs.GetInt(PrefKeys.SoundSetting);
        // Has to follow the listener volume of 1 set above, so that a stored 1 (off) ends at
        // volume 0.
        ApplySound(SIndex);

        CIndex = prefs.GetInt(PrefKeys.ControlIndex);
        ApplyControls(CIndex);
    }

    protected override void Update()
    {
        // Read anew each frame, so a changed total shows without anyone notifying the menu.
        if (EarningTxt != null) EarningTxt.Text = _cash.For(Runtime.Prefs.GetInt(PrefKeys.TotalEarning));
        BackKey();
    }

    /// <summary>
    /// The back key goes back one panel: it closes the exit dialog or the settings, and on the menu itself it opens the
    /// exit dialog, which stays up while the key is held. A press another panel used (the garage's Back) opens nothing here.
    /// </summary>
    private void BackKey()
    {
        var input = Runtime.Input;
        var held = input.BackPressed || input.KeyHeld(Key.Escape) || input.PadHeld(PadButton.B);
        if (input.BackPressed && !Runtime.Ads.InterstitialShown)
        {
            input.ConsumeKey(Key.Escape);
            if (ExitDialog is { ActiveSelf: true })
            {
                if (!IsInvoking(nameof(ExitNo))) ExitNoClick();
                _backHeldHere = false;
                return;
            }
            if (Replays is { GameObject.ActiveSelf: true })
            {
                Replays.Close();
                _backHeldHere = false;
                return;
            }
            if (Options is { GameObject.ActiveSelf: true })
            {
                Options.Close();
                _backHeldHere = false;
                return;
            }
            if (SettingsPanel is { ActiveSelf: true })
            {
                SettingOffBtn();
                _backHeldHere = false;
                return;
            }
            _backHeldHere = true;
        }
        if (!held) _backHeldHere = false;
        if (_backHeldHere && !IsInvoking(nameof(ExitNo))) ExitDialog?.SetActive(true);
    }

    public void PlayClick()
    {
        PlayClickSound();
        MainmenuPanel?.SetActive(false);
        MainmenuScript?.SetActive(false);
        VehicleSelectionPanel?.SetActive(true);
        Vehicleselectionscript?.SetActive(true);
    }

    /// <summary>
    /// Swaps the top right banner for the bottom left one while the panel is open; SettingOffBtn
    /// and SettingSave both swap them back.
    /// </summary>
    public void SettingBtn()
    {
        PlayClickSound();
        SettingsPanel?.SetActive(true);
        Runtime.Ads.HideTopRightBanner();
        Runtime.Ads.ShowBottomLeftBanner();
    }

    /// <summary>Closes without storing: the changes hold for this visit only (the controls choice is already stored).</summary>
    public void SettingOffBtn()
    {
        PlayClickSound();
        SettingsPanel?.SetActive(false);
        Runtime.Ads.ShowTopRightBanner();
        Runtime.Ads.HideBottomLeftBanner();
    }

    public void ReplaysClick() => Replays?.Open();

    /// <summary>The settings' Options button: the second page over the first.</summary>
    public void OptionsBtn() => Options?.Open();

    /// <summary>
    /// Stores the state now in effect. The sound volume comes from ButtonsSound, where UpdateSound
    /// has put the slider's value, and the music volume from its slider; a missing one is stored as
    /// 1.
    /// </summary>
    public void SettingSave()
    {
        PlayClickSound();
        var prefs = Runtime.Prefs;
        prefs.SetFloat(PrefKeys.SoundVolume, ButtonsSound?.Volume ?? 1f);
        prefs.SetFloat(PrefKeys.MusicVolume, MusicSlider?.Value ?? 1f);
        prefs.SetInt(PrefKeys.QualityIndex, QIndex);
        prefs.SetInt(PrefKeys.ControlIndex, CIndex);
        prefs.SetInt(PrefKeys.SoundSetting, SIndex);
        SettingsPanel?.SetActive(false);
        Runtime.Ads.ShowTopRightBanner();
        Runtime.Ads.HideBottomLeftBanner();
    }

    public void UpdateSound()
    {
        if (SoundSlider == null) return;
        if (ButtonsSound != null) ButtonsSound.Volume = SoundSlider.Value;
        foreach (var source in ClickSources) source.Volume = SoundSlider.Value;
    }

    public void UpdateMusic()
    {
        if (MusicSound != null && MusicSlider != null) MusicSound.Volume = MusicSlider.Value;
    }

    public void SoundControl(int SoundIndex)
    {
        SIndex = SoundIndex;
        ApplySound(SIndex);
    }

    public void GameQuality(int QNum)
    {
        QIndex = QNum;
        PlayClickSound();
        ShowQualityMarks(QNum);
        Runtime.Platform.QualityLevel = QNum;
    }

    public void GameControls(int CNum)
    {
        CIndex = CNum;
        PlayClickSound();
        ApplyControls(CIndex);
        Runtime.Prefs.SetInt(PrefKeys.ControlIndex, CIndex);
    }

    public void ExitClick()
    {
        ExitDialog?.SetActive(true);
        Runtime.Ads.HideTopRightBanner();
        Runtime.Ads.ShowBottomLeftBanner();
    }

    public void ExitYesClick() => Runtime.Platform.Quit();

    /// <summary>
    /// Sets the animator's flag first and hides the dialog 0.8 seconds later, because hiding it at
    /// once would leave the animator no time to show anything.
    /// </summary>
    public void ExitNoClick()
    {
        ExitDialogAnimator?.SetBool("true", true);
        Invoke(nameof(ExitNo), 0.8f);
        Runtime.Ads.ShowTopRightBanner();
        Runtime.Ads.HideBottomLeftBanner();
    }

    /// <summary>
    /// Started by name through Invoke, and BackKey looks for the same name to tell that a close is
    /// pending.
    /// </summary>
    public void ExitNo() => ExitDialog?.SetActive(false);

    public void MoreAppClick() => Runtime.Platform.OpenUrl(Links.MoreApps);
    public void RateUsClick() => Runtime.Platform.OpenUrl(Links.RateUs);

    public void PrivacyPolicyClick()
    {
        var file = Runtime.Prefs.FilePath;
        // Passes on the folder that holds the preferences file, or null when there is no such file
        // path.
        Runtime.Platform.OpenUrl(Links.PrivacyPolicyUrl(file == null ? null : Path.GetDirectoryName(file)));
    }

    private void ShowQualityMarks(int q)
    {
        // A level outside 0 to 2 has no mark, so the marks stay as they are. For 1, Medium is
        // shown and Low and High are hidden.
        if (q is < 0 or > 2) return;
        LowBG?.SetActive(q == 0);
        MediumBG?.SetActive(q == 1);
        HighBG?.SetActive(q == 2);
    }

    private void ApplySound(int s)
    {
        // Other values change neither the volume nor the marks. For 1 the listener goes to 0, the
        // SoundOn mark is hidden and the SoundOff mark shown.
        if (s is not (0 or 1)) return;
        Runtime.Audio.Listener.Volume = s == 0 ? 1f : 0f;
        Mark(SoundOn, s == 0);
        Mark(SoundOff, s == 1);
    }

    private void ApplyControls(int c)
    {
        if (c is not (0 or 1)) return;
        // The kit numbers its types 0 touch, 1 tilt, 2 wheel, 3 joystick; the menu offers touch and wheel.
        VehicleKit.SetControlType(Runtime, c == 0 ? VehicleKitSettings.TouchButtons : VehicleKitSettings.SteeringWheel);
        TouchControl?.SetActive(c == 0);
        SteeringControl?.SetActive(c == 1);
    }

    /// <summary>
    /// The mark is the button's first child; the pattern skips a null button as well as one without
    /// children.
    /// </summary>
    private static void Mark(GameObject? button, bool on)
    {
        if (button is { ChildCount: > 0 }) button.GetChild(0).SetActive(on);
    }

    public void PlayClickSound() => GetComponent<AudioSource>()?.PlayOneShot(Click);
}
