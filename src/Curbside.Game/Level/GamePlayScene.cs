using Curbside.Game.Content.Sounds;
using Curbside.Game.Core;
using Curbside.Game.Driving;
using Curbside.Game.Taxi;
using Curbside.Runtime;
using Curbside.Runtime.Audio;

namespace Curbside.Game.Level;

/// <summary>Level mode: the city, the selected vehicle, the fifteen taxi levels and the level controller wired to them.</summary>
public static class GamePlayScene
{
    public static IEnumerable<float> Build(Scene scene)
    {
        var rig = DriveRig.Build(scene, "LEVEL");
        var taxi = TaxiRig.Attach(scene, rig, freeMode: false);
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
        rig.Controls.HornPressed += ctl.HornPlay;
        rig.Controls.HornReleased += ctl.HornStop;

        var door = taxi.Door;
        var index = scene.Runtime.Prefs.GetInt(Core.PrefKeys.LevelIndex);
        for (var i = 0; i < TaxiLevels.All.Length; i++)
        {
            var level = TaxiLevels.All[i];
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
            if (i % 5 == 4) yield return 0.4f + 0.5f * (i + 1) / TaxiLevels.All.Length;
        }
        LoadingScreenBuilder.Wire(ctl, hud.Dialogs);
        yield return 1f;
    }
}
