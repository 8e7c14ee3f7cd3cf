using Curbside.Runtime;
using Curbside.Runtime.Input;

namespace Curbside.Game.Frontend;

/// <summary>The device's back key (Escape, the pad's B) as a panel of the menu takes it: once per press, never under an advert card.</summary>
public static class BackKey
{
    public static bool Take(GameRuntime runtime)
    {
        var input = runtime.Input;
        if (!input.BackPressed || runtime.Ads.InterstitialShown) return false;
        input.ConsumeKey(Key.Escape);
        return true;
    }
}
