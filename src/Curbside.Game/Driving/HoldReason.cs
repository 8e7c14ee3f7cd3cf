namespace Curbside.Game.Driving;

/// <summary>Why the run holds the vehicle still with its controls away; the run lets it go when none is left.</summary>
public enum HoldReason
{
    /// <summary>From the scene's start until the objective's first OK (the engine starting, the objective up).</summary>
    Start,
    /// <summary>The pause menu, from its first "One moment..." until Resume.</summary>
    Pause,
    /// <summary>The objective shown again with "?".</summary>
    Objective,
    /// <summary>A guest walking up, getting in, or getting out and walking off.</summary>
    Boarding,
    /// <summary>The bus standing at a stop until its passengers are on or off.</summary>
    Stop,
    /// <summary>A bomb went off; the run fails shortly.</summary>
    Blast,
    /// <summary>A parking bay was taken.</summary>
    Parked,
    /// <summary>On the way out of the scene (Home, Restart).</summary>
    Leaving,
}
