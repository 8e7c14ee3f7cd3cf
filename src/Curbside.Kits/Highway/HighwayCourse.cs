using System.Numerics;

namespace Curbside.Kits.Highway;

/// <summary>
/// The line the endless road follows: long gentle curves (the tightest about 1.7 km across) from two slow swings
/// of the heading, straight for the first few hundred metres so a run starts on a straight. Measured in metres
/// along the road; the course repeats every 7.2 km, the swings of the scenery never do. Positions are across
/// (x, to the road's right at the start) and along (y, the road's first direction).
/// </summary>
public static class HighwayCourse
{
    private const float Step = 2f;
    private const float RampEnd = 600f;
    private const float Period = 7200f;
    private static readonly float[] Headings;
    private static readonly Vector2[] Centres;
    private static readonly Vector2 PeriodShift;

    static HighwayCourse()
    {
        var n = (int)((RampEnd + Period) / Step) + 2;
        Headings = new float[n];
        Centres = new Vector2[n];
        var c = Vector2.Zero;
        for (var i = 0; i < n; i++)
        {
            Headings[i] = RawHeading(i * Step);
            Centres[i] = c;
            // the chord to the next sample, at the heading half a step on
            var mid = RawHeading((i + 0.5f) * Step);
            c += new Vector2(MathF.Sin(mid), MathF.Cos(mid)) * Step;
        }
        PeriodShift = CentreInTable(RampEnd + Period) - CentreInTable(RampEnd);
    }

    /// <summary>Radians the road has turned to the right of its first direction, at a distance along it.</summary>
    private static float RawHeading(float s)
    {
        if (s <= 0) return 0;
        var t = Math.Min(1f, s / RampEnd);
        var ramp = t * t * (3 - 2 * t);
        return ramp * (0.16f * MathF.Sin(MathF.Tau * s / 2400f) + 0.10f * MathF.Sin(MathF.Tau * s / 3600f));
    }

    private static (int I, float F) Index(float s)
    {
        var x = s / Step;
        var i = Math.Clamp((int)MathF.Floor(x), 0, Headings.Length - 2);
        return (i, x - i);
    }

    private static Vector2 CentreInTable(float s)
    {
        var (i, f) = Index(s);
        return Vector2.Lerp(Centres[i], Centres[i + 1], f);
    }

    /// <summary>A distance along folded into the table, and how many whole periods it was moved by.</summary>
    private static float Fold(float s, out int periods)
    {
        periods = 0;
        if (s <= RampEnd + Period) return s;
        periods = (int)MathF.Floor((s - RampEnd) / Period);
        return s - periods * Period;
    }

    /// <summary>How far the road has turned (radians, to the right) at a distance along it; 0 behind the start.</summary>
    public static float Heading(float s)
    {
        if (s <= 0) return 0;
        var (i, f) = Index(Fold(s, out _));
        return Headings[i] + (Headings[i + 1] - Headings[i]) * f;
    }

    /// <summary>The middle of the road at a distance along it: across and along the road's first direction.</summary>
    public static Vector2 Centre(float s)
    {
        if (s <= 0) return new Vector2(0, s);
        var folded = Fold(s, out var periods);
        return CentreInTable(folded) + PeriodShift * periods;
    }
}
