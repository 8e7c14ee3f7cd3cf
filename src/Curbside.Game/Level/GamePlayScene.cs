using Curbside.Game.Bus;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.Level;

/// <summary>Level mode: the city, the selected vehicle, every row of the level table laid out, and the level controller wired to them.</summary>
public static class GamePlayScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var rig = DriveRig.Build(scene, "LEVEL");
        var bus = rig.Kind == VehicleKind.Bus ? BusRig.Attach(scene, rig, freeMode: false) : null;
        var taxi = bus == null ? TaxiRig.Attach(scene, rig, freeMode: false) : null;
        GhostCar.Attach(scene, "level " + (scene.Runtime.Prefs.GetInt(Core.PrefKeys.LevelIndex) + 1), rig.Kind, rig.Car.Tuning);
        yield return 0.4f;

        var ctl = rig.AddController<GamePlayScript>(scene);
        ctl.ParkingCam = rig.PickupCamera;
        ctl.TotalTime = TaxiLevels.TotalTime;
        ctl.BombBlastTime = TaxiLevels.BombBlastTime;

        var hud = rig.Hud;
        hud.Timebar.AddComponent<CountdownTicks>();
        ctl.Timebar = hud.Timebar;
        ctl.timeRemaning = hud.TimeTxt;
        ctl.FuelBar = hud.FuelBar;
        ctl.HealthBar = hud.HealthBar;
        ctl.ScoreTxt = hud.ScoreTxt;
        ctl.ScoreBar = hud.ScoreBar;
        ctl.levelNoTxt = hud.LevelNo;
        hud.Info.Bind(ctl.ObjectiveInfo);
        rig.Controls.ResetAction = ctl.ResetVehiclePosition;
        rig.Controls.HandbrakePressed += ctl.HandBreakDown;
        rig.Controls.HandbrakeReleased += ctl.HandBreakUp;
        rig.Controls.HornPressed += ctl.HornPlay;
        rig.Controls.HornReleased += ctl.HornStop;

        var index = scene.Runtime.Prefs.GetInt(Core.PrefKeys.LevelIndex);
        var levels = LevelTable.Of(scene.Runtime).Rows;
        ctl.ObjectiveDialog = new GameObject?[levels.Count];
        if (bus != null)
        {
            foreach (var p in BusLevels(scene, rig, bus, ctl, index, levels)) yield return p;
            LoadingScreenBuilder.Wire(ctl, hud.Dialogs);
            yield return 1f;
            yield break;
        }
        var door = taxi!.Door;
        for (var i = 0; i < levels.Count; i++)
        {
            var level = levels[i].Taxi;
            var built = TaxiLevelBuilder.Build(scene, rig.City, rig.Graph, i, level, door);
            ctl.Level.Add(new GamePlayScript.Levels
            {
                levelno = "Level " + (i + 1),
                PlayerStartPoint = built.Start,
                PlayerFinishPoint = built.DropZone ?? built.PickZone,
                isPickAndDropMission = true,
            });
            var dialog = hud.Objective("ObjectiveDialog" + (i + 1), "Your fare", level.Objective, ctl.ObjectiveOkClick);
            ctl.ObjectiveDialogs.Add(dialog);
            ctl.ObjectiveDialog[i] = dialog;
            if (i == index)
            {
                taxi.Points.StartBarrier1 = built.Gate1;
                taxi.Points.StartBarrier2 = built.Gate2;
            }
            if (i % 5 == 4) yield return 0.4f + 0.5f * (i + 1) / levels.Count;
        }
        LoadingScreenBuilder.Wire(ctl, hud.Dialogs);
        yield return 1f;
    }

    /// <summary>The levels as bus routes, and the passengers who leave the bus at their drop-off stops.</summary>
    private static IEnumerable<float> BusLevels(Scene scene, DriveRig rig, BusRig bus, GamePlayScript ctl, int index, IReadOnlyList<LevelRow> levels)
    {
        var lists = new[] { ctl.CharacterLevel2, ctl.CharacterLevel3, ctl.CharacterLevel4, ctl.CharacterLevel5, ctl.CharacterLevel7, ctl.CharacterLevel9 };
        for (var k = 0; k < lists.Length; k++) lists[k].AddRange(BusStops.Templates(500 + 20 * k, BusRig.MaxPassengers));
        var count = levels.Count;
        var built = new BuiltBusLevel[count];
        // the level being played last, so the stop record made last is one of its own
        for (var n = 0; n < count; n++)
        {
            var i = (index + 1 + n) % count;
            built[i] = BusLevelBuilder.Build(scene, rig.City, rig.Graph, i, levels[i].Bus, levels[i].Taxi);
            if (n % 5 == 4) yield return 0.4f + 0.5f * (n + 1) / count;
        }
        for (var i = 0; i < count; i++)
        {
            var route = levels[i].Bus;
            ctl.Level.Add(new GamePlayScript.Levels
            {
                levelno = "Level " + (i + 1),
                PlayerStartPoint = built[i].Start,
                PlayerFinishPoint = (built[i].DropStop ?? built[i].PickStop)?.Root,
                isPickAndDropMission = route.PickAndDrop,
            });
            var dialog = rig.Hud.Objective("ObjectiveDialog" + (i + 1), "Your route", route.Objective, ctl.ObjectiveOkClick);
            ctl.ObjectiveDialogs.Add(dialog);
            ctl.ObjectiveDialog[i] = dialog;
            if (i == index)
            {
                bus.Handler.StartBarrier1 = built[i].Gate1;
                bus.Handler.StartBarrier2 = built[i].Gate2;
            }
        }
    }
}
