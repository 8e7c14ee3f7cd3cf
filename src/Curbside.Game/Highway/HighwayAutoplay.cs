using System.Globalization;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Kits.Highway;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Highway;

/// <summary>
/// <c>highway:M</c> (a sub-mode's index or name: 0 one way, 1 two way, 2 time attack, 3 bomb): the built-in driver
/// plays a run to its end (by the mode's own rule, else by steering into traffic after two minutes) and lets the
/// results pay out; it reports the run's figures and money under "highway".
/// </summary>
public sealed class HighwayAutoplay : IAutoplay
{
    public const float MaxSeconds = 30 * 60;
    private readonly int _mode;
    private HighwayDriver? _driver;
    private bool _finished;

    public HighwayAutoplay(int mode) => _mode = mode;

    /// <summary>A sub-mode's number or name, or null when no mode has it.</summary>
    public static HighwayAutoplay? Parse(string argument) => Parse(argument, HighwayModes.Defaults);

    public static HighwayAutoplay? Parse(string argument, IReadOnlyList<HighwayModeRow> rows)
    {
        foreach (var row in rows)
            if (row.Name == argument) return new HighwayAutoplay(row.Index);
        if (int.TryParse(argument, NumberStyles.None, CultureInfo.InvariantCulture, out var m))
            foreach (var row in rows)
                if (row.Index == m) return new HighwayAutoplay(m);
        return null;
    }

    /// <summary>Day unless --scene names another highway scene.</summary>
    public string StartScene => SceneNames.HighwayDay;

    public void Prepare(PrefsStore prefs) => prefs.SetInt(PrefKeys.SelectedModeIndex, _mode);

    public bool Step(GameHost host)
    {
        var driver = _driver ??= new HighwayDriver(host);
        if (driver.Finished)
        {
            _finished = true;
            return false;
        }
        if (host.Runtime.Time.ScaledTime >= MaxSeconds) return false;
        driver.Step();
        return true;
    }

    public void Report(GameHost host, IList<KeyValuePair<string, object?>> fields)
    {
        var prefs = host.Runtime.Prefs;
        var results = _driver?.Results;
        fields.Add(new("outcome", _finished && results is { } r ? Outcome(r.Cause) : "Unfinished"));
        fields.Add(new("stored", new Dictionary<string, string?> { [PrefKeys.Earning] = prefs.Describe(PrefKeys.Earning) }));
        var p = _driver?.Player;
        var shown = results ?? (p != null ? HighwayResults.From(p, HighwayKit.Settings(host.Runtime)) : null);
        var figures = HighwayFigures.Of((int)(p?.Mode ?? (Mode)_mode), host.Scene?.Name ?? "", shown, results != null);
        fields.Add(new("highway", figures));
    }

    public static string Outcome(DeathCause cause) => cause switch
    {
        DeathCause.TimeUp => "TimeUp",
        DeathCause.Bomb => "Exploded",
        _ => "Crashed",
    };
}
