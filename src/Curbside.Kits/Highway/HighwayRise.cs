namespace Curbside.Kits.Highway;

/// <summary>
/// How high the endless road runs above the plain: long hills from two slow swells (6.4 m over 800 m, 3 m over
/// 1.3 km), level for the first few hundred metres like the bends. Grades stay under about 3 % and no crest is
/// sharper than a curve of 4 km radius, so nothing leaves the road at speed, yet from the chase view a crest hides
/// the road beyond it for a moment. The road is laid in straight pieces, so its surface is straight between knots
/// one piece apart: a car on it sits on the asphalt that is drawn, not on the curve a few centimetres off it.
/// Never below the plain.
/// </summary>
public static class HighwayRise
{
    /// <summary>Metres along the road where it starts to rise.</summary>
    public const float Start = 600f;
    /// <summary>The road's surface is straight between knots this far apart (one pooled segment).</summary>
    public const float Knot = HighwayLayout.SegmentLength;

    private const float Swell1 = 3.2f, Length1 = 800f;
    private const float Swell2 = 1.5f, Length2 = 1300f;
    /// <summary>Both swells come round together every 10.4 km (13 and 8 of them): the knots' heights repeat.</summary>
    private const float Period = 10400f;
    private static readonly float[] Knots = MakeKnots();

    private static float[] MakeKnots()
    {
        var k = new float[(int)(Period / Knot)];
        for (var i = 0; i < k.Length; i++) k[i] = Curve(Start + i * Knot);
        return k;
    }

    /// <summary>The surface's height at knot k (k * Knot metres along), from the table: every vehicle asks every step.</summary>
    private static float KnotHeight(long k)
    {
        var j = k - (long)(Start / Knot);
        return j <= 0 ? 0 : Knots[j % Knots.Length];
    }

    /// <summary>The smooth line the knots sit on.</summary>
    public static float Curve(float along)
    {
        if (along <= Start) return 0;
        var u = along - Start;
        // each swell rises from the plain with a level start, so the road leaves the flat without a kink
        return Swell1 * (1 - MathF.Cos(MathF.Tau * u / Length1)) + Swell2 * (1 - MathF.Cos(MathF.Tau * u / Length2));
    }

    /// <summary>Height of the road's surface above the plain at a distance along it.</summary>
    public static float Height(float along)
    {
        if (along <= Start) return 0;
        var k = MathF.Floor(along / Knot);
        var a = KnotHeight((long)k);
        var b = KnotHeight((long)k + 1);
        return a + (b - a) * (along / Knot - k);
    }

    /// <summary>Metres the surface rises per metre along the road there (negative: it falls).</summary>
    public static float Grade(float along)
    {
        if (along < Start - Knot) return 0;
        var k = (long)MathF.Floor(along / Knot);
        return (KnotHeight(k + 1) - KnotHeight(k)) / Knot;
    }
}
