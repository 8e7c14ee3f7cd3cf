using Curbside.Game.Content.Pickups;

namespace Curbside.Game.Level;

/// <summary>
/// What a level scatters along its line, in order: the scoring pickups with the refills and clocks spread
/// between them, and the hazards with the hurdles spread between the bombs. The taxi and the bus lay the same mix.
/// </summary>
internal static class PickupMix
{
    /// <summary>
    /// A hazard beside the line stands at least this far past the line's last bend: a vehicle turning a corner swings
    /// several metres wide of the line and takes a while to come back to it (a bus by keys, 30 to 40 m).
    /// </summary>
    public const float HazardPastBend = 40f;

    /// <summary>Kinds handed out in turn to a level's scoring pickups.</summary>
    public static readonly string[] ScoringCycle =
    {
        PickupArt.Coin, PickupArt.Coin, PickupArt.Gift, PickupArt.Coin, PickupArt.GreenDiamond, PickupArt.Coin, PickupArt.Star,
        PickupArt.BlueDiamond, PickupArt.Coin, PickupArt.Prop, PickupArt.PurpleDiamond,
    };

    public static List<string> Pickups(TaxiLevel level)
    {
        var kinds = new List<string>();
        for (var i = 0; i < level.Scoring; i++) kinds.Add(ScoringCycle[i % ScoringCycle.Length]);
        // refills and clocks go between the scoring pickups, spread over the whole ride
        Interleave(kinds, PickupArt.Fuel, level.Fuel);
        Interleave(kinds, PickupArt.Health, level.Health);
        Interleave(kinds, PickupArt.Time, level.Time);
        return kinds;
    }

    public static List<string> Hazards(TaxiLevel level)
    {
        var hazards = new List<string>();
        for (var i = 0; i < level.Bombs; i++) hazards.Add(PickupArt.Bomb);
        Interleave(hazards, PickupArt.Hurdle, level.Hurdles);
        return hazards;
    }

    /// <summary>Puts count of a kind at even spacing among what is there.</summary>
    private static void Interleave(List<string> kinds, string kind, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var at = (int)MathF.Round((i + 0.5f) * (kinds.Count + count) / count);
            kinds.Insert(Math.Min(at, kinds.Count), kind);
        }
    }
}
