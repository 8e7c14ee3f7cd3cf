using Curbside.Runtime;

namespace Curbside.Game.FreeMode;

/// <summary>The free drive's controller (its full ride cycle comes with free mode).</summary>
public sealed class FreeModeGameManager : Component
{
    public static FreeModeGameManager? instance;

    public GameObject? AllControlls;
    public GameObject? TempPickAndDropPoint;
    public bool Failed { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void LevelFailed()
    {
        if (Failed) return;
        Failed = true;
    }

    public void InstantiatePickAndDropPoint() { }
}
