using Curbside.Game.Core;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Frontend;

/// <summary>The splash: a bar that fills in five seconds while the advertising service starts.</summary>
public sealed class Splash : Component
{
    public UiSlider? slider;

    private static readonly GameLocal<Splash?> s_instance = new();
    public static Splash? instance { get => s_instance.Value; set => s_instance.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        Runtime.Platform.ScreenNeverSleeps = true;
        // A saved sound switch and quality stay as the player left them; a fresh store reads 0 (on, Low).
    }

    protected override void Update()
    {
        if (slider != null) slider.Value += 0.2f * Time.DeltaTime;
    }
}

/// <summary>Leaves the splash for the next scene in build order once the advertising service has started.</summary>
public sealed class AdStartupLoader : Component
{
    private bool _loading;

    protected override void Start()
    {
        if (Runtime.Ads.StartupComplete) LoadNext();
        else Runtime.Ads.StartupCompleted += LoadNext;
    }

    protected override void OnDestroy() => Runtime.Ads.StartupCompleted -= LoadNext;

    private void LoadNext()
    {
        if (_loading || Scene.IsUnloaded) return;
        _loading = true;
        Runtime.Scenes.LoadScene(Scene.BuildIndex + 1);
    }
}
