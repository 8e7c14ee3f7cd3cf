using System.Collections;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Core;

/// <summary>
/// A controller that leaves its scene through the loading screen: the bar fills over the loading
/// time, and only then does the background load of the target begin.
/// </summary>
public abstract class SceneController : Component
{
    public GameObject? LoadingPanel;
    public UiSlider? LoadingSlider;
    public UiText? LoadingTxt;
    public GameObject? LoadingAdsPanel;

    /// <summary>Where LoadScene goes.</summary>
    protected virtual string LoadTarget => SceneNames.MainMenu;
    /// <summary>Where waitForRestart goes.</summary>
    protected virtual string RestartTarget => Scene.Name;

    protected SceneLoad? async;

    /// <summary>The background load of the target, once started.</summary>
    public SceneLoad? Load => async;

    /// <summary>The loading percentage under the name the mode and level selection give it.</summary>
    public UiText? LoadingText { get => LoadingTxt; set => LoadingTxt = value; }

    /// <summary>Shows the loading screen and starts the bar and the load side by side.</summary>
    protected void StartLoading(float maxLoadingTime, bool restart = false)
    {
        LoadingPanel?.SetActive(true);
        StartCoroutine(LoadBar(maxLoadingTime));
        StartCoroutine(restart ? waitForRestart(maxLoadingTime) : LoadScene(maxLoadingTime));
    }

    public IEnumerator LoadBar(float maxLoadingTime)
    {
        var loadingtime = 0f;
        while (loadingtime < maxLoadingTime)
        {
            loadingtime += Time.DeltaTime;
            if (LoadingSlider != null)
            {
                LoadingSlider.Value = loadingtime / maxLoadingTime;
                if (LoadingTxt != null) LoadingTxt.Text = Percent((int)(LoadingSlider.Value * 100f));
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public IEnumerator LoadScene(float maxLoadingTime) => LoadAfter(maxLoadingTime, LoadTarget);

    public IEnumerator waitForRestart(float maxLoadingTime) => LoadAfter(maxLoadingTime, RestartTarget);

    private IEnumerator LoadAfter(float maxLoadingTime, string target)
    {
        yield return new WaitForSeconds(maxLoadingTime);
        async = Runtime.Scenes.LoadSceneAsync(target);
        while (!async.IsDone) yield return null;
    }

    private static readonly string[] Percents = BuildPercents();

    private static string[] BuildPercents()
    {
        var a = new string[101];
        for (var i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }

    /// <summary>"0%" to "100%" without allocating every frame.</summary>
    public static string Percent(int value) => (uint)value <= 100 ? Percents[value] : value.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
}
