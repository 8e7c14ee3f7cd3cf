using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.City;
using Curbside.Game.Content.Pickups;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Kits.Cameras;
using Curbside.Kits.Maps;
using Curbside.Kits.Roads;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Animation;
using Curbside.Runtime.Audio;
using Curbside.Runtime.Physics;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.UI;

namespace Curbside.Game.Driving;

/// <summary>
/// What every city-driving scene holds, whatever vehicle is driven: the garage's vehicles (only the selected
/// one is shown), the chase camera and the pick-up camera, music and horn, the on-screen controls, the minimap
/// with the route line and the arrow, and the screen. The vehicle kind's rig (<c>TaxiRig</c>) adds its own parts.
/// </summary>
public sealed class DriveRig
{
    /// <summary>The vehicle's kept empty the pick-up camera hangs on: a view of the kerb side.</summary>
    public const string StopViewPart = "StopView";
    /// <summary>The vehicle's kept empty over the roof where the coin sparkle shows.</summary>
    public const string CoinEffectPart = "CoinEffect";

    public CityMap City = null!;
    public RoadGraph Graph = null!;
    public DriveHud Hud = null!;
    public readonly List<GameObject> Vehicles = new();
    public GameObject Active = null!;
    public CarController Car = null!;
    public VehicleKind Kind;
    public GameObject CarCamera = null!, PickupCamera = null!;
    public DrivingControls Controls = null!;
    public Minimap Map = null!;
    public RouteGuide Guide = null!;
    public AudioSource Horn = null!;
    public CityLife Life = null!;

    public static DriveRig Build(Scene scene, string title)
    {
        var rt = scene.Runtime;
        var r = new DriveRig { City = CityMap.Get(1) };
        if (rt.Resources.Load(CityBuilder.RootName) == null) CityBuilder.Register(rt);
        CityBuilder.AddSun(scene, night: false);
        r.Graph = r.City.CreateRoadGraph();
        // the traffic and walkers draw from the run's seed, so `--seed` repeats them and a fresh launch does not
        var counts = rt.Global<CityLifeCounts>();
        r.Life = CityLife.Add(scene, r.City, night: false, counts.Traffic, counts.Walkers, (uint)rt.Seed);
        r.Hud = DriveHud.Build(scene, title);

        var selected = PrefKeys.ReadVehicle(rt.Prefs, VehicleCatalog.Count);
        for (var i = 0; i < VehicleCatalog.Count; i++)
        {
            var info = VehicleCatalog.All[i];
            var v = scene.Instantiate(info.Template, Vector3.Zero, Quaternion.Identity);
            v.SetActive(false);
            r.Vehicles.Add(v);
        }
        r.Active = r.Vehicles[selected];
        r.Kind = VehicleCatalog.All[selected].Kind;
        r.Active.Tag = "PlayerCar";
        r.Car = r.Active.GetComponent<CarController>() ?? r.Active.AddComponent<CarController>();
        r.Car.Controllable = true;
        var kit = VehicleKit.For(scene);
        kit.CurrentVehicle = r.Car;
        kit.OffRoad = static (x, z) => !CityMap.OnRoadCorridor(x, z, -CityMap.PavementWidth);

        r.CarCamera = scene.CreateObject("CarCamera");
        var cam = r.CarCamera.AddComponent<Camera>();
        cam.Far = 700f;
        cam.FieldOfView = 60f;
        r.CarCamera.AddComponent<CarCamera>();
        r.CarCamera.AddComponent<CameraShake>().Enabled = false;

        // the pick-up camera rides on the vehicle's kerb-side view
        var view = Part(r.Active, StopViewPart) ?? r.Active;
        r.PickupCamera = scene.CreateObject("OnPickupCam", view);
        var pc = r.PickupCamera.AddComponent<Camera>();
        pc.Depth = 1;
        pc.FieldOfView = 55f;
        pc.Far = 500f;
        r.PickupCamera.SetActive(false);

        r.Active.AddComponent<VehicleSounds>();
        var felt = r.Hud.Canvas.AddComponent<HitFeedback>();
        felt.Car = r.Car;
        felt.Health = r.Hud.HealthFill;
        var music = scene.CreateObject("DrivingMusic").AddComponent<AudioSource>();
        music.Clip = GameSounds.Bank?.DrivingMusic;
        music.Loop = true;
        music.Volume = 0.45f * rt.Prefs.GetFloat(PrefKeys.MusicVolume, 1f);
        music.PlayOnAwake = true;

        r.Horn = scene.CreateObject("Horn", r.Active).AddComponent<AudioSource>();
        r.Horn.Clip = VehicleKinds.For(r.Kind).Horn(GameSounds.Bank);
        r.Horn.Loop = true;

        r.Controls = DrivingControls.Create(scene);

        var mapGo = scene.CreateObject("MinimapController");
        r.Map = mapGo.AddComponent<Minimap>();
        r.Map.Canvas = r.Hud.Canvas.GetComponent<UiCanvas>();
        r.Map.Player = r.Active.Transform;
        r.Map.Anchor = new Vector2(1f, 0f);
        r.Map.Offset = new Vector2(-16f, 16f);
        r.Map.Size = new Vector2(200f, 200f);
        r.Map.HeadingUp = true;
        r.City.RoadCentreLines(out var a, out var b);
        r.Map.SetRoads(a, b);
        r.Guide = r.Active.AddComponent<RouteGuide>();
        r.Guide.Graph = r.Graph;
        // a reset sets the vehicle on the lane that leads to the goal, facing it, and the route follows at once
        kit.Lanes = (Vector3 p, out Vector3 on, out float heading) => RouteReset.Place(r.City, r.Graph, r.Guide, p, out on, out heading);
        kit.Freed += _ => r.Guide.Replan();
        r.Guide.Vehicle = r.Active.Transform;
        r.Map.Guide = r.Guide;
        r.Life.Route = r.Guide;
        var arrow = r.Active.AddComponent<RouteArrow>();
        arrow.Guide = r.Guide;
        arrow.OnlyBehindChaseCamera = true;
        return r;
    }

    /// <summary>
    /// A driving scene's controller on its own object, wired to the vehicles, the camera, the controls,
    /// the start button and the pause menu.
    /// </summary>
    public T AddController<T>(Scene scene) where T : DrivingController, new()
    {
        var go = scene.CreateObject(typeof(T).Name);
        var ctl = go.AddComponent<T>();
        go.AddComponent<AudioSource>();
        ctl.StartEngineSound = GameSounds.Bank?.Engine;
        ctl.BusHorn = Horn;
        ctl.Vehicles.AddRange(Vehicles);
        ctl.AllControlls = Controls.GameObject;
        ctl.CarCamera = CarCamera;
        ctl.StartEnginePanel = Hud.StartEnginePanel;
        ctl.StartEngineBtn = Hud.StartEngineBtn;
        ctl.EngineOffFace = Hud.EngineOff;
        ctl.EngineStartingFace = Hud.EngineStarting;
        Hud.StartEngineBtn.Bind(ctl.StartEngineClick);
        ctl.pauseDialog = Hud.PauseDialog;
        Hud.Resume.Bind(ctl.Resume);
        Hud.Restart.Bind(ctl.Restart);
        Hud.Home.Bind(ctl.Home);
        Controls.PausePressed += ctl.PauseClick;
        return ctl;
    }

    /// <summary>A direct child of the vehicle by its name, or null.</summary>
    public static GameObject? Part(GameObject vehicle, string name)
    {
        for (var i = 0; i < vehicle.ChildCount; i++)
            if (vehicle.GetChild(i).Name == name) return vehicle.GetChild(i);
        return null;
    }
}
