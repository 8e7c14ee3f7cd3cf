/*
 * Takes the player on from the garage to the level list, the sub-modes or the free mode scene.
 * Start opens the three modes by setting their stored flags to 1, and each Load method goes on
 * only while its own flag is 1, then sets the other two to 0, so the flags also record which mode
 * was picked. Two of the choices only swap panels together with their script objects, while free
 * mode loads a scene through the base class.
 */
using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.Audio;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>
/// The three ways to play. Choosing one turns the other two buttons dead (their flags go to 0)
/// until a Back turns all three on again.
/// </summary>
public sealed class ModeSelection : SceneController
{
    public GameObject? VehicleSelecionPanel;
    public GameObject? ModeSelectionPanel;
    public GameObject? LevelSelectionPanel;
    public GameObject? SubModesPanel;
    public GameObject? subModeSelectionScript;
    public GameObject? Vehicleselectionscript;
    public GameObject? Modeselectionscript;
    public GameObject? Levelselectionscript;
    public AudioSource? ClickSource;

    private static readonly GameLocal<ModeSelection?> s_instance = new();
    public static ModeSelection? instance { get => s_instance.Value; set => s_instance.Value = value; }


    /// <summary>
    /// StartLoading is given no scene name, so the scene that free mode opens is named here.
    /// </summary>
    protected override string LoadTarget => SceneNames.FreeMode;


    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        // Cleared only while it still points here, so a newer menu that has already taken the slot
        // keeps it.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.PickUp, 1);
        prefs.SetInt(PrefKeys.FreeMode, 1);
        prefs.SetInt(PrefKeys.HighwayRacerMode, 1);
    }

    /// <summary>The back key goes back to the garage, unless free mode is already loading.</summary>
    protected override void Update()
    {
        // The loading test comes first, so during a load the back key is not even asked for.
        if (LoadingPanel is { ActiveSelf: true } || !BackKey.Take(Runtime)) return;
        BackBtn();
    }

    public void LoadLevelSelection()
    {
        PlayClick();
        // The click has already sounded, so a closed mode still answers the press but changes
        // nothing.
        if (Runtime.Prefs.GetInt(PrefKeys.PickUp) != 1) return;
        ModeSelectionPanel?.SetActive(false);
        Modeselectionscript?.SetActive(false);
        LevelSelectionPanel?.SetActive(true);
        Levelselectionscript?.SetActive(true);
        Runtime.Prefs.SetInt(PrefKeys.FreeMode, 0);
        Runtime.Prefs.SetInt(PrefKeys.HighwayRacerMode, 0);
    }

    public void LoadFreeMode()
    {
        PlayClick();
        if (Runtime.Prefs.GetInt(PrefKeys.FreeMode) != 1) return;
        StartLoading(3f);
        Runtime.Prefs.SetInt(PrefKeys.PickUp, 0);
        Runtime.Prefs.SetInt(PrefKeys.HighwayRacerMode, 0);
    }

    public void LoadHighwayRacerMode()
    {
        PlayClick();
        if (Runtime.Prefs.GetInt(PrefKeys.HighwayRacerMode) != 1) return;
        SubModesPanel?.SetActive(true);
        subModeSelectionScript?.SetActive(true);
        ModeSelectionPanel?.SetActive(false);
        Modeselectionscript?.SetActive(false);
        Runtime.Prefs.SetInt(PrefKeys.FreeMode, 0);
        Runtime.Prefs.SetInt(PrefKeys.PickUp, 0);
    }

    /// <summary>
    /// Swaps the panels only; the three mode flags stay as they are.
    /// </summary>
    public void BackBtn()
    {
        PlayClick();
        ModeSelectionPanel?.SetActive(false);
        Modeselectionscript?.SetActive(false);
        VehicleSelecionPanel?.SetActive(true);
        Vehicleselectionscript?.SetActive(true);
    }

    public void InhouseAdd() => Runtime.Platform.OpenUrl(Links.InHouseAd);

    private void PlayClick() => ClickSource?.PlayOneShot(ClickSource.Clip);
}
