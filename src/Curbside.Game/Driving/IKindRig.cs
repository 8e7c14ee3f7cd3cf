using Curbside.Game.Content.City;
using Curbside.Game.FreeMode;
using Curbside.Game.Level;
using Curbside.Runtime;

namespace Curbside.Game.Driving;

/// <summary>A vehicle kind's parts on a driving rig, and what it makes of a level scene and of a free drive.</summary>
public interface IKindRig
{
    /// <summary>Lays out every row of the level table for this kind and wires the level controller to them.</summary>
    IEnumerable<float> LayOutLevels(Scene scene, DriveRig rig, GamePlayScript ctl, int index, IReadOnlyList<LevelRow> levels);

    /// <summary>The free drive's objective for this kind.</summary>
    string FreeDriveObjective { get; }

    /// <summary>The free drive's points for this kind.</summary>
    void FillFreeDrive(FreeModeGameManager ctl, CityMap city);
}
