namespace Curbside.Game.City;

/// <summary>How many traffic vehicles and walkers a driving scene's city keeps round the player (a bench may ask for others).</summary>
public sealed class CityLifeCounts
{
    public int Traffic = 40, Walkers = 60;
}
