namespace Curbside.Tests.Support;

public static class Durability
{
    /// <summary>Rounds of a durability test: a few in the suite, as many as CURBSIDE_DURABILITY_ROUNDS asks when run by hand.</summary>
    public static int Rounds(int quick) =>
        int.TryParse(Environment.GetEnvironmentVariable("CURBSIDE_DURABILITY_ROUNDS"), out var n) && n > 0 ? n : quick;
}
