using Curbside.Game.Core;
using Curbside.Runtime.Hosting;
using Curbside.Runtime.Prefs;

namespace Curbside.Game.Driving;

/// <summary>
/// A built-in player of one kind of run, picked by <c>--autoplay KIND:ARGUMENT</c> (see <see cref="CurbsideGame.Autoplay"/>).
/// The desktop knows only this: where the run starts, one call before each frame, and the run's own fields
/// of the closing line.
/// </summary>
public interface IAutoplay
{
    /// <summary>The scene the run starts in.</summary>
    string StartScene { get; }

    /// <summary>Before the first scene: writes what the run needs into the store (a level index, say).</summary>
    void Prepare(PrefsStore prefs);

    /// <summary>Before each frame: plays it and returns true, or returns false once the run is over.</summary>
    bool Step(GameHost host);

    /// <summary>After the last frame, while its scene is still there: the run's fields of the closing line, in order.</summary>
    void Report(GameHost host, IList<KeyValuePair<string, object?>> fields);
}

/// <summary>The closing-line fields every driving run has: how it ended and the result keys it stored.</summary>
public static class RunResultFields
{
    /// <summary>"outcome" (the stored one when the run finished, else "Unfinished") and "stored" (the result keys as saved).</summary>
    public static void Add(PrefsStore prefs, bool finished, IList<KeyValuePair<string, object?>> fields)
    {
        fields.Add(new("outcome", finished ? prefs.GetString(PrefKeys.GameOver) : "Unfinished"));
        fields.Add(new("stored", new Dictionary<string, string?>
        {
            [PrefKeys.GameOver] = prefs.Describe(PrefKeys.GameOver),
            [PrefKeys.Earning] = prefs.Describe(PrefKeys.Earning),
            [PrefKeys.Time] = prefs.Describe(PrefKeys.Time),
            [PrefKeys.TotalBonus] = prefs.Describe(PrefKeys.TotalBonus),
        }));
    }
}
