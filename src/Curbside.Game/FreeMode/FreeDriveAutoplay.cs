using System.Globalization;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.FreeMode;

/// <summary><c>free:SECONDS</c>: the built-in driver serves one ride or bus stop after another for that long; it reports those served and the score.</summary>
public sealed class FreeDriveAutoplay : IAutoplay
{
    private readonly int _seconds;
    private IBuiltInDriver? _driver;

    public FreeDriveAutoplay(int seconds) => _seconds = seconds;

    /// <summary>A whole number of seconds above zero, or null.</summary>
    public static FreeDriveAutoplay? Parse(string argument) =>
        int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) && s > 0 ? new FreeDriveAutoplay(s) : null;

    public string StartScene => SceneNames.FreeMode;

    public void Prepare(PrefsStore prefs) { }

    public bool Step(GameHost host)
    {
        if (host.Runtime.Time.ScaledTime >= _seconds) return false;
        (_driver ??= CurbsideGame.DriverFor(host)).Step();
        return true;
    }

    public void Report(GameHost host, IList<KeyValuePair<string, object?>> fields)
    {
        RunResultFields.Add(host.Runtime.Prefs, finished: false, fields);
        fields.Add(new("served", _driver?.Served ?? 0));
        if (Points.instance is { } points) fields.Add(new("score", points.Score));
    }
}
