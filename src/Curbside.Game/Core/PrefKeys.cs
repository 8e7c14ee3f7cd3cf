using System.Globalization;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Core;

/// <summary>
/// Every key the game saves under. The literals are the save format: renaming one loses that
/// value from every existing save.
/// </summary>
public static class PrefKeys
{
    public const string TotalEarning = "TotalEarning";
    public const string LevelIndex = "LevelIndex";
    public const string LevelUnlocked = "LevelUnlocked";
    public const string Vehicle = "Vehicle";
    public const string GameOver = "GameOver";
    public const string Earning = "Earning";
    public const string Time = "Time";
    public const string TotalBonus = "TotalBonus";
    public const string PickUp = "PickUp";
    /// <summary>The scene of the run whose result the results screen shows: "GamePlay" or "FreeMode" (missing reads as a level).</summary>
    public const string ResultsFrom = "ResultsFrom";
    public const string FreeMode = "FreeMode";
    public const string HighwayRacerMode = "HighwayRacerMode";
    public const string SelectedModeIndex = "SelectedModeIndex";
    public const string TotalPlayedCount = "TotalPlayedCount";
    public const string BestScoreOneWay = "bestScoreOneWay";
    public const string BestScoreTwoWay = "bestScoreTwoWay";
    public const string BestScoreTimeAttack = "bestScoreTimeAttack";
    public const string BestScoreBomb = "bestScoreBomb";
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";
    public const string QualityIndex = "QualityIndex";
    public const string SoundSetting = "SoundSetting";
    public const string ControlIndex = "ControlIndex";
    /// <summary>How much the game helps steer: 0 off, 1 light (the plain feel), 2 strong.</summary>
    public const string SteeringAssist = "SteeringAssist";

    const int CachedCars = 64;
    static readonly string[] CarKeys = Enumerable.Range(0, CachedCars).Select(MakeCarKey).ToArray();

    /// <summary>"Car" + index: the garage slot's unlocked flag. Read by the garage every frame, so cached.</summary>
    public static string Car(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        return index < CachedCars ? CarKeys[index] : MakeCarKey(index);
    }

    /// <summary>
    /// An index into a list of count items. The file can be edited by hand, so anything stored
    /// outside 0..count-1 is clamped rather than trusted.
    /// </summary>
    public static int ReadIndex(PrefsStore store, string key, int count)
    {
        if (count <= 0)
            return 0;
        return Math.Clamp(store.GetInt(key), 0, count - 1);
    }

    /// <summary>
    /// Adds (or, negative, takes) cash; the total stays within 0..int.MaxValue. Returns the new total.
    /// Saved as a change, so another copy of the game earning at the same time keeps its cash too.
    /// </summary>
    public static int AddCash(PrefsStore store, int amount)
    {
        if (store.GetInt(TotalEarning) < 0) store.SetInt(TotalEarning, 0);
        return store.AddInt(TotalEarning, amount, 0, int.MaxValue);
    }

    /// <summary>
    /// The garage index to drive. One beyond the list or not bought (a hand edit, an older save) falls back to the
    /// best vehicle owned, never to one the player has not bought. Vehicle 0 is always owned.
    /// </summary>
    public static int ReadVehicle(PrefsStore store, int count)
    {
        if (count <= 0) return 0;
        var stored = store.GetInt(Vehicle);
        if (stored >= 0 && stored < count && Owns(store, stored)) return stored;
        for (var i = count - 1; i > 0; i--)
            if (Owns(store, i)) return i;
        return 0;
    }

    public static bool Owns(PrefsStore store, int index) => index == 0 || (index > 0 && store.GetInt(Car(index)) == 1);

    /// <summary>
    /// `--vehicle K`: that vehicle for this run only, owned or not, and never written to the save; a choice in the
    /// garage takes over again.
    /// </summary>
    public static void HoldVehicleForRun(PrefsStore store, int index)
    {
        store.HoldInt(Vehicle, index);
        if (index > 0) store.HoldInt(Car(index), 1);
    }

    static string MakeCarKey(int index) => "Car" + index.ToString(CultureInfo.InvariantCulture);
}

/// <summary>How a level ended.</summary>
public static class ResultOutcome
{
    public const string LevelComplete = "LevelComplete";
    public const string LevelFailed = "LevelFailed";
    public const string TimeUp = "TimeUp";
}
