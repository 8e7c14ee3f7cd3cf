namespace Curbside.Kits.Highway;

/// <summary>
/// What a sub-mode asks of the road and the run: oncoming traffic on the left half, a clock that checkpoints
/// top up, a bomb that arms at speed. The kit plays whatever mix a mode row sets; it never asks which mode it is.
/// </summary>
public sealed record HighwayRules
{
    /// <summary>The left half of the lanes comes the other way; driving there pays the wrong-side money.</summary>
    public bool Oncoming { get; init; }
    /// <summary>The run has a clock that ends it at zero; checkpoints along the road add time.</summary>
    public bool Clock { get; init; }
    /// <summary>A bomb arms above its speed, its mark rises as the run goes, and it goes off below the mark.</summary>
    public bool Bomb { get; init; }

    /// <summary>Whether the run ends by a rule of its own (the clock, the bomb), not only by a crash.</summary>
    public bool EndsByRule => Clock || Bomb;

    public static readonly HighwayRules Open = new();
}
