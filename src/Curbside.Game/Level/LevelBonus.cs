using Curbside.Game.Core;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Level;

/// <summary>
/// A completed level's pay: its coins plus a time bonus of its seconds and 50. Banked the moment the level is
/// decided, so a player who closes the game on the results keeps it; the results screen only counts it up.
/// </summary>
public static class LevelBonus
{
    public const int TimeBase = 50;

    /// <summary>The time bonus; a hand-edited or huge time saturates instead of wrapping negative.</summary>
    public static int ForTime(int seconds) => Saturate((long)Math.Max(0, seconds) + TimeBase);

    public static int Total(int earning, int seconds) => Saturate((long)Math.Max(0, earning) + ForTime(seconds));

    /// <summary>Credits the level once: the cash, the total the results show, and the next level opened.</summary>
    public static int Bank(PrefsStore prefs, int levelIndex, int earning, int seconds)
    {
        var total = Total(earning, seconds);
        prefs.SetInt(PrefKeys.TotalBonus, total);
        PrefKeys.AddCash(prefs, total);
        // the highest open level opens the next; it only grows, and merges by the larger with another copy's
        if (prefs.GetInt(PrefKeys.LevelUnlocked) == levelIndex)
            prefs.MaxInt(PrefKeys.LevelUnlocked, Math.Clamp(levelIndex, 0, int.MaxValue - 1) + 1);
        return total;
    }

    private static int Saturate(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
