using Curbside.Game.Core;
using Curbside.Runtime;

namespace Curbside.Game.Frontend;

/// <summary>Leads on from a scene whose own controller is not built yet, through the real loading screen.</summary>
public sealed class PlaceholderController : SceneController
{
    private string _target = SceneNames.MainMenu;
    private bool _leaving;

    protected override string LoadTarget => _target;

    protected override void Start() => Runtime.Time.TimeScale = 1f;

    public void ToMainMenu() => Leave(SceneNames.MainMenu, 3f);
    /// <summary>As choosing the first level: the advert panel for 2 s, then the loading screen.</summary>
    public void ToGamePlay()
    {
        if (_leaving) return;
        _leaving = true;
        _target = SceneNames.GamePlay;
        Runtime.Prefs.SetInt(PrefKeys.LevelIndex, 0);
        LoadingAdsPanel?.SetActive(true);
        Invoke(nameof(AfterLoadLevel), 2f);
    }

    public void AfterLoadLevel()
    {
        LoadingAdsPanel?.SetActive(false);
        StartLoading(3f);
        Runtime.Ads.ShowInterstitial();
    }
    public void ToFreeMode() => Leave(SceneNames.FreeMode, 3f);

    public void ToHighway()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.Scenes.LoadScene(SceneNames.FirstHighwayIndex);
    }

    /// <summary>Ends the run as a completed level and goes to the results at once.</summary>
    public void ToResults()
    {
        if (_leaving) return;
        _leaving = true;
        var prefs = Runtime.Prefs;
        prefs.SetInt(PrefKeys.Earning, 0);
        prefs.SetInt(PrefKeys.Time, 20);
        prefs.SetString(PrefKeys.GameOver, ResultOutcome.LevelComplete);
        Runtime.Scenes.LoadSceneAsync(SceneNames.GameOver);
    }

    private void Leave(string target, float seconds)
    {
        if (_leaving) return;
        _leaving = true;
        _target = target;
        Runtime.Time.TimeScale = 1f;
        StartLoading(seconds);
    }
}
