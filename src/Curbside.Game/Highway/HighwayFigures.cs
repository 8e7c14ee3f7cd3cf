using Curbside.Kits.Highway;
using Curbside.Runtime.Hosting;

namespace Curbside.Game.Highway;

/// <summary>
/// The "highway" object of a closing line: a run's mode, road, score, figures and money, whoever drove it (the
/// built-in driver, a script, a replay). The run on screen when the game stops is the one told; else the last run
/// the results paid for this session.
/// </summary>
public static class HighwayFigures
{
    /// <summary>A run's figures: the results as paid once they are, else the figures so far (the total stays 0 until paid).</summary>
    public static List<KeyValuePair<string, object?>> Of(int mode, string scene, HighwayResults? shown, bool paid) => new()
    {
        new("mode", mode),
        new("scene", scene),
        new("score", shown is { } s0 ? (long)MathF.Floor(s0.Score) : 0L),
        new("distance", shown?.Distance ?? 0f),
        new("nearMisses", shown?.NearMisses ?? 0),
        new("overspeed", shown?.Overspeed ?? 0f),
        new("opposite", shown?.Opposite ?? 0f),
        new("money", new List<KeyValuePair<string, object?>>
        {
            new("D", shown?.DistanceMoney ?? 0), new("N", shown?.NearMissMoney ?? 0), new("H", shown?.OverspeedMoney ?? 0),
            new("O", shown?.OppositeMoney ?? 0), new("total", paid && shown is { } s1 ? s1.Total : 0),
        }),
    };

    /// <summary>The run in the active scene, or the last one paid; null when no highway run was played.</summary>
    public static List<KeyValuePair<string, object?>>? For(GameHost host)
    {
        var scene = host.Scene;
        if (scene != null && HighwayKit.For(scene)?.Player is { } p)
        {
            var panel = scene.FindComponent<HighwayGameOverPanel>();
            var shown = panel?.Shown ?? HighwayResults.From(p, HighwayKit.Settings(host.Runtime));
            return Of((int)p.Mode, scene.Name, shown, panel?.Shown != null);
        }
        return host.Runtime.Globals.TryGetValue(typeof(LastRun), out var o) && o is LastRun { Figures: { } f } ? f : null;
    }

    /// <summary>Kept when the results are paid, for a closing line told after the run's scene has gone.</summary>
    public sealed class LastRun
    {
        public List<KeyValuePair<string, object?>>? Figures;
    }
}
