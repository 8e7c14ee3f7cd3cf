/*
 * Boots a highway scene for a test and gives short ways to its handler, player, results and kit.
 * The sub-mode is stored before the base class boots the scene, because the run picks its mode
 * from the prefs.
 */
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Runtime.Prefs;
using Curbside.Tests.Support;

namespace Curbside.Tests.Highway;

/// <summary>A highway run scene booted with a stored sub-mode, stepped with exact 1/60 s frames.</summary>
public sealed class HighwaySession : SceneSession
{
    /// <summary>
    /// The condition handed to the base looks for a handler that already has its player, which is
    /// what Handler and Player below rely on.
    /// </summary>
    public HighwaySession(int buildIndex = 5, int mode = 0, PrefsStore? prefs = null, int seed = 1, int vehicle = 0,
        Action<Curbside.Runtime.Hosting.GameHost>? beforeBoot = null)
        : base(SceneNames.BuildOrder[buildIndex], Store(prefs, mode), vehicle, seed, () => HighwayGamePlayHandler.Instance?.Player != null,
            beforeBoot) { }

    private static PrefsStore Store(PrefsStore? prefs, int mode)
    {
        // A store passed in by the caller is written to as well, so its mode index is replaced.
        var p = prefs ?? PrefsStore.InMemory();
        p.SetInt(PrefKeys.SelectedModeIndex, mode);
        return p;
    }

    /// <summary>
    /// Looked up anew at each use, so after a reload it follows the current static instance.
    /// </summary>
    public HighwayGamePlayHandler Handler => HighwayGamePlayHandler.Instance!;
    public HighwayPlayer Player => Handler.Player!;
    public HighwayGameOverPanel Results => Scene.FindComponent<HighwayGameOverPanel>()!;
    public HighwayKitScene Kit => HighwayKit.For(Scene)!;

    /// <summary>Ends the run with these figures, as a crash would.</summary>
    public void Crash(float score = 0, float distance = 0, int nearMisses = 0, float overspeed = 0, float opposite = 0)
    {
        // The figures go in before Die, since the score is banked at the crash itself.
        var p = Player;
        p.Score = score;
        p.Distance = distance;
        p.NearMisses = nearMisses;
        p.Overspeed = overspeed;
        p.OppositeDirection = opposite;
        p.Die(DeathCause.Crash);
    }
}
