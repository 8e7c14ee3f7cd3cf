using System.Globalization;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Level;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Taxi;

/// <summary>
/// <c>level:N</c>: the built-in driver plays level N to its results, which get four seconds to count up and
/// credit the cash; a level still going after fifteen minutes is left unfinished.
/// </summary>
public sealed class TaxiLevelAutoplay : IAutoplay
{
    public const float MaxSeconds = 15 * 60;
    private const int ResultFrames = 240;

    private readonly int _level;
    private IBuiltInDriver? _driver;
    private int _resultFrames;
    private bool _finished;

    public TaxiLevelAutoplay(int level) => _level = level;

    /// <summary>A level index of the level table, or null.</summary>
    public static TaxiLevelAutoplay? Parse(string argument) =>
        int.TryParse(argument, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 && n < LevelTable.Defaults.Length
            ? new TaxiLevelAutoplay(n)
            : null;

    public string StartScene => SceneNames.GamePlay;

    public void Prepare(PrefsStore prefs) => prefs.SetInt(PrefKeys.LevelIndex, _level);

    public bool Step(GameHost host)
    {
        if (host.Runtime.Time.ScaledTime >= MaxSeconds) return false;
        if (host.Scene is { Name: SceneNames.GameOver, IsLoaded: true } && ++_resultFrames > ResultFrames)
        {
            _finished = true;
            return false;
        }
        (_driver ??= CurbsideGame.DriverFor(host)).Step();
        return true;
    }

    public void Report(GameHost host, IList<KeyValuePair<string, object?>> fields) =>
        RunResultFields.Add(host.Runtime.Prefs, _finished, fields);
}
