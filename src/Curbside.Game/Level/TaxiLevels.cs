namespace Curbside.Game.Level;

/// <summary>What the level controller switches on for a level, whatever vehicle plays it.</summary>
[Flags]
public enum LevelRules
{
    None = 0,
    /// <summary>The run score is shown.</summary>
    Score = 1,
    /// <summary>The fuel bar drains; an empty tank fails the level.</summary>
    Fuel = 2,
    /// <summary>A time limit counts down (time pickups add to it).</summary>
    Clock = 4,
    /// <summary>Knocks dent the vehicle (switched on 2 s in).</summary>
    Damage = 8,
    /// <summary>The health bar is shown.</summary>
    Health = 16,
    /// <summary>A bomb counts down; it going off fails the level.</summary>
    TimeBomb = 32,
}

/// <summary>
/// One level: where the taxi starts (one of the city's start points), where the guest waits (none:
/// the guest walks up to the taxi at the start), where the ride ends, what lies on the way, the
/// controller's rules and the score a delivery needs (0: none).
/// </summary>
public sealed record TaxiLevel(
    int Start,
    string? Pick,
    string Drop,
    string Objective,
    int Scoring = 0,
    int Fuel = 0,
    int Health = 0,
    int Time = 0,
    int Bombs = 0,
    int Hurdles = 0,
    bool SlowMotion = false,
    LevelRules Rules = LevelRules.None,
    int PassScore = 0)
{
    /// <summary>The level ends when the guest is on board (no drive to a destination).</summary>
    public bool EndsAtBoarding => Pick != null && Drop.Length == 0;

    /// <summary>The guest walks up to the taxi at the start: the controls wait until the guest is aboard.</summary>
    public bool GuestWalksUp => Pick == null;

    public bool Has(LevelRules rule) => (Rules & rule) != 0;
}

/// <summary>The taxi's side of the levels, easiest first; <see cref="LevelTable"/> pairs each with its bus route.</summary>
public static class TaxiLevels
{
    /// <summary>Seconds on the clock of the timed level (time pickups add 10 each).</summary>
    public const float TotalTime = 100f;
    /// <summary>
    /// Seconds before the bomb of the bomb level goes off: the taxi's way is 580 m, about 95 s by keys through the
    /// corners, and a car that holds the player up costs another 15 to 20.
    /// </summary>
    public const float BombBlastTime = 120f;

    public static readonly TaxiLevel[] All =
    {
        new(1, "Grand Hotel", "", "Level 1: drive to the Grand Hotel and pick up your first guest.", Scoring: 4, Rules: LevelRules.Score),
        new(0, null, "Cinema", "Level 2: your passenger is walking to the taxi. Drive them to the Cinema.", Scoring: 6, Rules: LevelRules.Score),
        new(3, "Grand Hotel", "Central Station", "Level 3: pick up the guest at the hotel and drive him to Central Station.",
            Scoring: 8, Rules: LevelRules.Score),
        new(0, "Stadium", "Market", "Level 4: watch your fuel! Pick up the fan at the Stadium and take her to the Market. Grab the fuel cans on the way.",
            Fuel: 3, Rules: LevelRules.Fuel),
        new(1, "Cinema", "Park Gate", "Level 5: pick up the film fan at the Cinema and drive him to the Park Gate.", Scoring: 8, Bombs: 2, Rules: LevelRules.Score),
        new(3, "Market", "School", "Level 6: a teacher waits at the Market. Get her to the School on time for class.", SlowMotion: true),
        new(2, "City Hospital", "Central Station", "Level 7: a nurse finishes her shift at the City Hospital. Drive her to Central Station, and keep off the bombs.",
            Scoring: 10, Bombs: 3, Rules: LevelRules.Score),
        new(0, "School", "City Hall", "Level 8: take the head teacher from the School to a meeting at City Hall.", Bombs: 2, SlowMotion: true),
        new(1, "Mall", "Harbour", "Level 9: pick up the shopper at the Mall and drive her to the Harbour. Collect at least 70 points on the way.",
            Scoring: 12, Bombs: 2, Rules: LevelRules.Score, PassScore: 70),
        new(3, "Museum", "City Hospital", "Level 10: take the guide from the Museum to the City Hospital. Collect at least 100 points on the way.",
            Scoring: 16, Bombs: 3, SlowMotion: true, Rules: LevelRules.Score, PassScore: 100),
        new(0, "Park Gate", "Harbour", "Level 11: beat the clock! Pick up the jogger at the Park Gate and race to the Harbour. Clocks give you 10 more seconds.",
            Scoring: 6, Time: 3, Rules: LevelRules.Score | LevelRules.Clock),
        new(2, "Central Station", "Mall", "Level 12: careful now, every knock leaves a dent. Take the traveller from Central Station to the Mall.",
            Scoring: 8, Hurdles: 4, SlowMotion: true, Rules: LevelRules.Damage),
        new(1, "Stadium", "Park Gate", "Level 13: roadworks! Mind the barriers, pick up the player at the Stadium and drive him to the Park Gate. First-aid kits repair the taxi.",
            Health: 3, Hurdles: 8, Rules: LevelRules.Health),
        new(3, "City Hall", "", "Level 14: a bomb is ticking in your taxi! Reach the mayor at City Hall before it goes off.", Scoring: 6, Rules: LevelRules.Score | LevelRules.TimeBomb),
        new(0, "Museum", "Harbour", "Level 15: the big one. Drive the professor from the Museum to the Harbour and collect at least 150 points on the way.",
            Scoring: 24, Bombs: 4, SlowMotion: true, Rules: LevelRules.Score, PassScore: 150),
    };
}
