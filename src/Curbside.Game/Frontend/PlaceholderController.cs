using Curbside.Game.Core;
using Curbside.Runtime;

namespace Curbside.Game.Frontend;

/// <summary>Leads back to the main menu from a scene whose own controller is not built yet, through the real loading screen.</summary>
public sealed class PlaceholderController : SceneController
{
    private bool _leaving;

    protected override void Start() => Runtime.Time.TimeScale = 1f;

    public void ToMainMenu()
    {
        if (_leaving) return;
        _leaving = true;
        Runtime.Time.TimeScale = 1f;
        StartLoading(3f);
    }
}
