namespace Curbside.Game.City;

/// <summary>The last city scene's figures, kept by the runtime for the run's closing line.</summary>
public sealed class CityFigures
{
    public bool Seen;
    public int Traffic, Walkers, Lights, Hits;
}
