using System.Numerics;
using Curbside.Game.Content.Highway;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Ui;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Highway;
using Curbside.Kits.Highway;
using Curbside.Kits.Traffic;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>
/// A highway run scene: the endless road and its traffic under the scene's sky (day, night, rain or snow), the
/// chase camera, the driving screen with the dashboard, the pause menu and the results panel, and the run's
/// controller wired to them.
/// </summary>
public static class HighwayScene
{
    /// <summary>Traffic vehicles made for a run.</summary>
    public static int PoolSize { get => s_poolSize.Value; set => s_poolSize.Value = value; }
    private static readonly GameLocal<int> s_poolSize = new(48);

    public static IEnumerable<float> Day(Scene scene) => Build(scene, DayOrNight.Day);
    public static IEnumerable<float> Night(Scene scene) => Build(scene, DayOrNight.Night);
    public static IEnumerable<float> Rain(Scene scene) => Build(scene, DayOrNight.Rainy);
    public static IEnumerable<float> Snow(Scene scene) => Build(scene, DayOrNight.Snowy);

    public static IEnumerable<float> Build(Scene scene, DayOrNight weather)
    {
        var rt = scene.Runtime;
        var look = new HighwayLook(weather);
        // the road is laid out for the sub-mode the run will play (the controller reads the same key)
        var stored = rt.Prefs.GetInt(PrefKeys.SelectedModeIndex);
        var mode = stored is >= 0 and <= 3 ? (Mode)stored : Mode.OneWay;
        Sky(scene, weather);
        Settings(rt);

        var kitGo = scene.CreateObject("HighwayKit");
        var kit = kitGo.AddComponent<HighwayKitScene>();
        var road = scene.CreateObject("Road").AddComponent<HighwayRoad>();
        road.Kit = kit;
        road.Carriageway = HighwayArt.Carriageway(look, mode);
        road.LeftScenery = HighwayArt.Scenery(look, -1f, 11);
        road.RightScenery = HighwayArt.Scenery(look, 1f, 23);
        road.Overheads = HighwayArt.Overheads(look);
        if (mode == Mode.TimeAttack)
        {
            road.CheckpointPieces = HighwayArt.Checkpoint();
            road.CheckpointEvery = HighwayPlayer.CheckpointEvery;
        }
        road.LampsLit = weather is DayOrNight.Night or DayOrNight.Rainy;
        road.LampLightCount = weather == DayOrNight.Night ? 6 : 4;
        road.Build(0f);
        kit.Road = road;
        yield return 0.4f;

        var lamps = TrafficModels.LampsFor(weather);
        var trafficGo = scene.CreateObject("Traffic");
        var traffic = trafficGo.AddComponent<HighwayTraffic>();
        traffic.Kit = kit;
        traffic.Pool = new TrafficPool(scene, trafficGo, TrafficModels.Looks(lamps), PoolSize);
        traffic.MaxVehicles = PoolSize;
        kit.Traffic = traffic;
        yield return 0.7f;

        var cam = scene.CreateObject("Main Camera").Alias("CarCamera");
        var camera = cam.AddComponent<Camera>();
        camera.Far = 700f;
        cam.AddComponent<HighwayCarCamera>();
        cam.AddComponent<Kits.Cameras.CameraShake>().Enabled = false;
        cam.Transform.Position = new Vector3(1.8f, 4f, 8f);

        if (weather is DayOrNight.Rainy or DayOrNight.Snowy) Precipitation.Create(scene, weather == DayOrNight.Snowy);

        var spawn = scene.CreateObject("spawnLocation");
        spawn.Transform.Position = HighwayLayout.Default.At(0, HighwayLayout.Default.LaneCentre(2));

        var handlerGo = scene.CreateObject("HighwayGamePlayHandler");
        var handler = handlerGo.AddComponent<HighwayGamePlayHandler>();
        handler.dayOrNight = weather;
        handler.spawnLocation = spawn;
        HighwayScreens.Build(scene, handler, mode);
        yield return 1f;
    }

    /// <summary>The kit's settings: music, money per unit, and the garage's vehicles with their engine and wind sounds.</summary>
    public static void Settings(GameRuntime rt)
    {
        var s = HighwayKit.Settings(rt);
        s.GameplayMusic.Clear();
        if (GameSounds.Bank?.DrivingMusic is { } song) s.GameplayMusic.Add(song);
        // the main menu plays its own music already; a second track would sound over it
        s.MenuMusic.Clear();
        s.PlayerCars.Clear();
        foreach (var v in VehicleCatalog.Playable)
        {
            var inner = v.Template;
            s.PlayerCars.Add(new Template(v.Name, (scene, parent) =>
            {
                var go = scene.Instantiate(inner, parent);
                go.Tag = "PlayerCar";
                go.AddComponent<VehicleSounds>();
                go.AddComponent<WindNoise>();
                return go;
            }));
        }
    }

    private static void Sky(Scene scene, DayOrNight weather)
    {
        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        switch (weather)
        {
            case DayOrNight.Night:
                sun.Night = true;
                sun.Direction = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
                sun.Color = new Color32(120, 140, 200);
                sun.Intensity = 0.18f;
                sun.Ambient = new Color32(24, 28, 46);
                sun.FogColor = new Color32(14, 18, 34);
                sun.FogStart = 60f;
                sun.FogEnd = 300f;
                sun.SkyTop = new Color32(6, 8, 24);
                sun.SkyHorizon = new Color32(28, 34, 62);
                break;
            case DayOrNight.Rainy:
                sun.Direction = Vector3.Normalize(new Vector3(-0.2f, -1f, -0.2f));
                sun.Color = new Color32(170, 176, 190);
                sun.Intensity = 0.55f;
                sun.Ambient = new Color32(96, 102, 116);
                sun.FogColor = new Color32(108, 116, 128);
                sun.FogStart = 25f;
                sun.FogEnd = 210f;
                sun.SkyTop = new Color32(76, 82, 96);
                sun.SkyHorizon = new Color32(120, 128, 140);
                break;
            case DayOrNight.Snowy:
                sun.Direction = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f));
                sun.Color = new Color32(236, 240, 250);
                sun.Intensity = 0.7f;
                sun.Ambient = new Color32(150, 158, 176);
                sun.FogColor = new Color32(214, 222, 234);
                sun.FogStart = 40f;
                sun.FogEnd = 260f;
                sun.SkyTop = new Color32(170, 184, 206);
                sun.SkyHorizon = new Color32(222, 228, 238);
                break;
            default:
                sun.Direction = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.25f));
                sun.FogStart = 160f;
                sun.FogEnd = 480f;
                sun.FogColor = new Color32(190, 214, 236);
                sun.SkyTop = new Color32(60, 130, 220);
                sun.SkyHorizon = new Color32(196, 220, 242);
                break;
        }
    }
}
