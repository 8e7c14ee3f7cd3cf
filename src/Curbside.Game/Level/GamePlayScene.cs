/*
 * Builds the level scene in steps, yielding progress between them: the driving rig and vehicle
 * kind first, then the controller with its HUD and control wiring, and last the layout of the
 * levels. The vehicle kind does the layout, so this path stays the same whichever vehicle is
 * chosen. The controller is wired before that because the layout receives it.
 */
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
        var kind = VehicleKinds.For(rig.Kind).Attach(scene, rig, false);
        // The stored index is zero-based, so index 0 gives the label "level 1".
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
        // Sized from this runtime's table, which can hold more rows than the built-in defaults. It
        // is set before the layout gets the controller, and GamePlayScript indexes it by level.
        ctl.ObjectiveDialog = new GameObject?[levels.Count];
        foreach (var p in kind.LayOutLevels(scene, rig, ctl, index, levels)) yield return p;
        LoadingScreenBuilder.Wire(ctl, hud.Dialogs);
        yield return 1f;
    }
}
