using System.Globalization;

namespace Curbside.Game.Level;

/// <summary>
/// The countdown display: under a minute "45Sec", from a minute on "m:ss". Strings for the first
/// hour are made once, so the display costs nothing per frame.
/// </summary>
public static class CountdownText
{
    private const int Cached = 3600;
    private static readonly string[] Short = new string[60];
    private static readonly string[] Long = new string[Cached];

    static CountdownText()
    {
        for (var s = 0; s < 60; s++) Short[s] = s.ToString(CultureInfo.InvariantCulture) + "Sec";
        for (var s = 0; s < Cached; s++) Long[s] = Compose(s);
    }

    public static string Format(float remaining)
    {
        var s = (int)remaining; // toward zero
        if (remaining < 60f)
            return s is >= 0 and < 60 ? Short[s] : s.ToString(CultureInfo.InvariantCulture) + "Sec";
        return s < Cached ? Long[s] : Compose(s);
    }

    private static string Compose(int s) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
}
