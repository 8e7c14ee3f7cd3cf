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
        var sky = HighwayWeather.Of(weather);
        var look = new HighwayLook(weather);
        // the road is laid out for the sub-mode the run will play (the controller reads the same key)
        var row = HighwayModes.Selected(rt);
        Sky(scene, sky);
        Settings(rt);

        var kitGo = scene.CreateObject("HighwayKit");
        var kit = kitGo.AddComponent<HighwayKitScene>();
        var road = scene.CreateObject("Road").AddComponent<HighwayRoad>();
        road.Kit = kit;
        road.Carriageway = HighwayArt.Carriageway(look, row.Rules.Oncoming);
        road.LeftScenery = HighwayArt.Scenery(look, -1f, 11);
        road.RightScenery = HighwayArt.Scenery(look, 1f, 23);
        road.Overheads = HighwayArt.Overheads(look);
        road.Ground = HighwayArt.Ground(look);
        if (row.Rules.Clock)
        {
            road.CheckpointPieces = HighwayArt.Checkpoint();
            road.CheckpointEvery = HighwayPlayer.CheckpointEvery;
        }
        road.LampsLit = sky.LampsLit;
        road.LampLightCount = sky.LampLights;
        road.Build(0f);
        kit.Road = road;
        yield return 0.4f;

        var lamps = TrafficModels.LampsFor(sky);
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

        if (row.Rules.Bomb) BombBlast.Create(scene);
        if (sky.Falling != FallingKind.None) Precipitation.Create(scene, sky.Falling == FallingKind.Snow);

        var spawn = scene.CreateObject("spawnLocation");
        spawn.Transform.Position = HighwayLayout.Default.At(0, HighwayLayout.Default.LaneCentre(2));

        var handlerGo = scene.CreateObject("HighwayGamePlayHandler");
        var handler = handlerGo.AddComponent<HighwayGamePlayHandler>();
        handler.dayOrNight = weather;
        handler.spawnLocation = spawn;
        HighwayScreens.Build(scene, handler, row);
        // the time attack races its best run on this road with this kind of vehicle (the course is the same every run)
        if (row.Mode == Mode.TimeAttack)
        {
            var playable = VehicleCatalog.Playable;
            var driven = playable[PrefKeys.ReadVehicle(rt.Prefs, playable.Count)];
            Driving.GhostCar.Attach(scene, "highway " + (int)row.Mode + " " + scene.Name[7..].ToLowerInvariant(), driven.Kind, driven.Tuning);
        }
        yield return 1f;
    }

    /// <summary>The kit's settings: music, money per unit, and the garage's vehicles with their engine and wind sounds.</summary>
    public static void Settings(GameRuntime rt)
    {
        var s = HighwayKit.Settings(rt);
        // The settings are reached through the runtime and are not tied to one scene, so each list
        // is emptied before filling; otherwise every run would add the same songs and cars again.
        s.GameplayMusic.Clear();
        // Without a sound bank or a song the list stays empty, and the controller then plays no
        // soundtrack.
        if (GameSounds.Bank?.DrivingMusic is { } song) s.GameplayMusic.Add(song);
        // the main menu plays its own music already; a second track would sound over it
        s.MenuMusic.Clear();
        s.PlayerCars.Clear();
        // The order matters: the run uses the saved vehicle number as an index into PlayerCars, so
        // the list must follow the catalogue.
        foreach (var v in VehicleCatalog.Playable)
        {
            var inner = v.Template;
            // The wrapper's function runs when a car is spawned, not here. It makes a car from the
            // catalogue's template, then adds the tag and the two sound components to that car.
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

    private static void Sky(Scene scene, HighwayWeather weather) =>
        weather.Apply(scene.CreateObject("Sun").AddComponent<DirectionalLight>());
}
