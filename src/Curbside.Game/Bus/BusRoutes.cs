namespace Curbside.Game.Bus;

/// <summary>
/// One level's bus route: where the bus starts (one of the city's start points), the stop where passengers wait
/// (none: they are aboard from the start), the stop at a landmark where they get off (none: the level ends once they
/// are aboard), and how many wait. The pickups and hazards are the level's own, the same as the taxi's.
/// </summary>
public sealed record BusRoute(int Start, string? Pick, string? Drop, int Waiting, string Objective)
{
    public bool PickAndDrop => Pick != null && Drop != null;
}

/// <summary>The bus's side of the levels, by level index; <see cref="Curbside.Game.Level.LevelTable"/> pairs each with its taxi row.</summary>
public static class BusRoutes
{
    /// <summary>Passengers aboard at the start of the drop-off-only level.</summary>
    public const int AboardAtStart = 2;

    public static readonly BusRoute[] All =
    {
        new(0, "Stadium", null, 3, "Level 1: drive the bus to the stop at the Stadium, stand still beside the kerb and let the fans get on."),
        new(3, null, "Cinema", AboardAtStart, "Level 2: two passengers are aboard. Take them to the stop at the Cinema."),
        new(1, "Grand Hotel", "Central Station", 3, "Level 3: pick up the hotel guests at the Grand Hotel and take them to Central Station."),
        new(1, "Grand Hotel", "Market", 2, "Level 4: watch your fuel! Collect two guests at the Grand Hotel for the Market. Grab the fuel cans on the way."),
        new(3, "Cinema", "Park Gate", 4, "Level 5: film fans wait at the Cinema for the Park Gate. Keep off the bombs."),
        new(3, "Grand Hotel", "City Hospital", 2, "Level 6: two visitors at the Grand Hotel need the City Hospital."),
        new(0, "Market", "School", 3, "Level 7: take the shoppers from the Market to the School, and keep off the bombs."),
        new(1, "Grand Hotel", "Cinema", 5, "Level 8: a full stop at the Grand Hotel: five passengers for the Cinema."),
        new(3, "Cinema", "Harbour", 3, "Level 9: pick up at the Cinema for the Harbour. Collect at least 70 points on the way."),
        new(0, "Stadium", "Harbour", 4, "Level 10: from the Stadium to the Harbour. Collect at least 100 points on the way."),
        new(1, "Grand Hotel", "City Hospital", 2, "Level 11: beat the clock! From the Grand Hotel to the City Hospital. Clocks give you 10 more seconds."),
        new(2, "City Hospital", "Central Station", 3, "Level 12: careful now, every knock leaves a dent. From the City Hospital to Central Station."),
        new(3, "Cinema", "Stadium", 4, "Level 13: roadworks! Mind the barriers between the Cinema and the Stadium. First-aid kits repair the bus."),
        new(0, "Market", null, 3, "Level 14: a bomb is ticking on your bus! Reach the stop at the Market before it goes off."),
        new(1, "Cinema", "Harbour", 5, "Level 15: the big one. Five passengers from the Cinema to the Harbour; collect at least 150 points on the way."),
    };
}
