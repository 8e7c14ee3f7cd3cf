namespace Curbside.Kits.Traffic;

public enum SignalLight : byte { Green, Amber, Red }

/// <summary>
/// One fixed cycle for every signalled junction, shifted by the junction's phase: north-south green, amber,
/// all red, then east-west the same. Walkers cross an arm while the traffic alongside them has the first
/// part of its green.
/// </summary>
public static class TrafficSignals
{
    public const float Green = 9f, Amber = 2.5f, AllRed = 1.5f;
    public const float Half = Green + Amber + AllRed;
    public const float Cycle = 2 * Half;
    /// <summary>Seconds of each green that walkers may step off the kerb.</summary>
    public const float WalkSeconds = 6f;

    /// <summary>Axis of a travel quarter: 0 north-south, 1 east-west.</summary>
    public static int Axis(int quarter) => quarter & 1;

    public static SignalLight Light(float time, float phase, int axis)
    {
        float t = Local(time, phase) - axis * Half;
        if (t < 0) t += Cycle;
        if (t < Green) return SignalLight.Green;
        if (t < Green + Amber) return SignalLight.Amber;
        return SignalLight.Red;
    }

    /// <summary>Whether walkers may start across an arm (the zebra on the north arm crosses the north-south road, walked east-west).</summary>
    public static bool Walk(float time, float phase, int arm)
    {
        int walkAxis = 1 - Axis(arm);
        float t = Local(time, phase) - walkAxis * Half;
        if (t < 0) t += Cycle;
        return t < WalkSeconds;
    }

    private static float Local(float time, float phase)
    {
        float t = (time + phase) % Cycle;
        return t < 0 ? t + Cycle : t;
    }
}
