using Curbside.Runtime;

namespace Curbside.Kits.Behaviours;

/// <summary>Shows a shared part (the results' bonus rows, say) while any of several objects is shown.</summary>
public sealed class ShowWithAny : Component
{
    public GameObject? Target;
    public GameObject?[] Any = Array.Empty<GameObject?>();

    protected override void LateUpdate()
    {
        if (Target == null) return;
        var show = false;
        foreach (var o in Any) show |= o is { ActiveSelf: true };
        Target.SetActive(show);
    }
}
