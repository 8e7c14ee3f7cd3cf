/*
 * Assembles everything a city-driving scene needs around the selected vehicle and returns it as
 * one object of references. Build registers the city if needed, instantiates the garage, then adds
 * cameras, sounds, scoring, controls and navigation to the active vehicle. AddController comes
 * after it and hands those pieces to a scene-specific controller. Vehicles, the pick-up camera and
 * the effects all leave Build switched off, so other components must turn them on when needed.
 */
using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Content.Rides;
using Curbside.Game.Content.Sounds;
using Curbside.Game.Content.Vehicles;
using Curbside.Game.Core;
using Curbside.Game.Taxi;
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

namespace Curbside.Game.Content.Scenes;

/// <summary>
/// What every city-driving scene holds: the garage's vehicles (only the selected one is shown), the taxi
/// handlers on it, the chase camera and the pick-up camera, the on-screen controls, the minimap with the
/// route line and the arrow, and the screen.
/// </summary>
public sealed class DriveRig
{
    /// <summary>
    /// Build fills the fields marked null!; a rig made with a bare constructor has none of them.
    /// </summary>
    public CityMap City = null!;
    public RoadGraph Graph = null!;
    public DriveHud Hud = null!;
    /// <summary>
    /// In catalogue order, so one index serves both this list and VehicleCatalog.All.
    /// </summary>
    public readonly List<GameObject> Vehicles = new();
    public GameObject Active = null!;
    public CarController Car = null!;
    public Points Points = null!;
    /// <summary>
    /// Stays null unless the selected vehicle is of the Taxi kind, so check it before use.
    /// </summary>
    public TaxiDoors? Doors;
    public GameObject CarCamera = null!, PickupCamera = null!;
    public DrivingControls Controls = null!;
    public Minimap Map = null!;
    public RouteGuide Guide = null!;
    public AudioSource Horn = null!;

    public static DriveRig Build(Scene scene, string title, bool freeMode)
    {
        var rt = scene.Runtime;
        var r = new DriveRig { City = CityMap.Get(1) };
        // The runtime's resources outlast a scene, so the city is registered only if its root
        // cannot be loaded yet.
        if (rt.Resources.Load(CityBuilder.RootName) == null) CityBuilder.Register(rt);
        CityBuilder.AddSun(scene, night: false);
        r.Graph = r.City.CreateRoadGraph();
        r.Hud = DriveHud.Build(scene, title);

        // Used unchecked as an index below, so it has to lie between 0 and Count - 1; the count is
        // passed in for that reason.
        var selected = PrefKeys.ReadVehicle(rt.Prefs, VehicleCatalog.Count);
        for (var i = 0; i < VehicleCatalog.Count; i++)
        {
            var info = VehicleCatalog.All[i];
            var v = scene.Instantiate(info.Template, Vector3.Zero, Quaternion.Identity);
            // This applies to the selected vehicle as well. AddController later passes the whole
            // list to the controller.
            v.SetActive(false);
            r.Vehicles.Add(v);
        }
        r.Active = r.Vehicles[selected];
        r.Active.Tag = "PlayerCar";
        // A template without a CarController gets one here, so Car is set whichever vehicle was
        // chosen.
        r.Car = r.Active.GetComponent<CarController>() ?? r.Active.AddComponent<CarController>();
        r.Car.Controllable = true;
        var kit = VehicleKit.For(scene);
        kit.CurrentVehicle = r.Car;
        var body = r.Active.GetComponent<Rigidbody>();
        // Kinematic, so that physics cannot move the vehicle before the engine is started.
        if (body != null) body.IsKinematic = true; // released by the start sequence

        r.CarCamera = scene.CreateObject("CarCamera");
        var cam = r.CarCamera.AddComponent<Camera>();
        cam.Far = 700f;
        cam.FieldOfView = 60f;
        r.CarCamera.AddComponent<CarCamera>();
        r.CarCamera.AddComponent<CameraShake>().Enabled = false;

        // the pick-up camera rides on the vehicle's kerb-side view
        var view = r.Active.ChildCount > 0 ? r.Active.GetChild(0) : r.Active;
        // The parent is the vehicle's first child, or the vehicle itself if it has none. Templates
        // must keep their view point in that first place, as it is found by position and not by
        // name.
        r.PickupCamera = scene.CreateObject("OnPickupCam", view);
        var pc = r.PickupCamera.AddComponent<Camera>();
        pc.Depth = 1;
        pc.FieldOfView = 55f;
        pc.Far = 500f;
        r.PickupCamera.SetActive(false);

        r.Active.AddComponent<VehicleSounds>();
        var music = scene.CreateObject("DrivingMusic").AddComponent<AudioSource>();
        // With no sound bank loaded the clip is null and the scene is still built; the other clips
        // are fetched the same way.
        music.Clip = GameSounds.Bank?.DrivingMusic;
        music.Loop = true;
        // The player's setting scales a base level of 0.45, so a setting of 0.5 gives 0.225. It is
        // read once, here.
        music.Volume = 0.45f * rt.Prefs.GetFloat(PrefKeys.MusicVolume, 1f);
        music.PlayOnAwake = true;

        r.Horn = scene.CreateObject("Horn", r.Active).AddComponent<AudioSource>();
        r.Horn.Clip = VehicleCatalog.All[selected].Kind == VehicleKind.Bus ? GameSounds.Bank?.BusHorn : GameSounds.Bank?.Horn;
        // A looping source sounds until something stops it, so whoever starts the horn must also
        // end it.
        r.Horn.Loop = true;

        r.Points = r.Active.AddComponent<Points>();
        r.Points.isCarInFreeMode = freeMode;
        r.Points.Sounds = r.Active.AddComponent<AudioSource>();
        r.Points.CollectSound = GameSounds.Bank?.Collect;
        r.Points.BlastSound = GameSounds.Bank?.Blast;
        r.Hud.Wire(r.Points);
        // This blast has no parent and stays where it is placed in the world, while the next one
        // is attached to the vehicle and moves with it.
        r.Points.BlastParticles = Blast(scene, null, "BlastParticles");
        r.Points.BombBlastParticle = Blast(scene, r.Active, "BombBlastParticle");
        CoinEffect(scene, r.Active);

        if (VehicleCatalog.All[selected].Kind == VehicleKind.Taxi) r.Doors = TaxiHandlers(scene, r);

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
        // The minimap, the arrow and RideGuide all hold this same guide, so setting its target
        // once moves both the map line and the arrow.
        r.Guide = r.Active.AddComponent<RouteGuide>();
        r.Guide.Graph = r.Graph;
        r.Guide.Vehicle = r.Active.Transform;
        r.Map.Guide = r.Guide;
        var arrow = r.Active.AddComponent<RouteArrow>();
        arrow.Guide = r.Guide;
        arrow.OnlyBehindChaseCamera = true;
        arrow.Height = VehicleCatalog.All[selected].Tuning.Height + 1.7f; // just over the roof, under the goal line

        var ride = mapGo.AddComponent<RideGuide>();
        ride.Guide = r.Guide;
        ride.Goal = r.Hud.Goal;
        return r;
    }

    /// <summary>
    /// A driving scene's controller on its own object, wired to the vehicles, the camera, the controls,
    /// the start button and the pause menu.
    /// </summary>
    public T AddController<T>(Scene scene) where T : DrivingController, new()
    {
        // Call this once per rig, after Build, since it reads the fields Build fills. A second
        // call would add another PausePressed handler, and one press would then pause through both
        // controllers.
        var go = scene.CreateObject(typeof(T).Name);
        var ctl = go.AddComponent<T>();
        go.AddComponent<AudioSource>();
        ctl.StartEngineSound = GameSounds.Bank?.Engine;
        // The field is given the rig's horn for every kind of vehicle; Build has already chosen
        // which clip it plays.
        ctl.BusHorn = Horn;
        ctl.Vehicles.AddRange(Vehicles);
        ctl.AllControlls = Controls.GameObject;
        ctl.CarCamera = CarCamera;
        ctl.StartEnginePanel = Hud.StartEnginePanel;
        ctl.StartEngineBtn = Hud.StartEngineBtn;
        Hud.StartEngineBtn.Bind(ctl.StartEngineClick);
        ctl.pauseDialog = Hud.PauseDialog;
        Hud.Resume.Bind(ctl.Resume);
        Hud.Restart.Bind(ctl.Restart);
        Hud.Home.Bind(ctl.Home);
        Controls.PausePressed += ctl.PauseClick;
        return ctl;
    }

    private static TaxiDoors TaxiHandlers(Scene scene, DriveRig r)
    {
        var v = r.Active;
        var doors = v.AddComponent<TaxiDoors>();
        doors.Player = v;
        doors.CarCam = r.CarCamera;
        doors.OnPickupCam = r.PickupCamera;
        doors.LeftDoor = v.GetComponent<Animator>();
        doors.TaxiCalling = scene.CreateObject("TaxiCalling", v).AddComponent<AudioSource>();
        doors.TaxiCalling.Clip = GameSounds.Bank?.TaxiCall;
        doors.CongratParticle = r.Hud.Congrat;
        // If the model has no part named Body, the vehicle's root takes its place as parent for
        // the guest.
        var bodyPart = FindChild(v, "Body") ?? v;
        doors.DriverParent = bodyPart;
        var doorPoint = FindChild(v, "DoorPoint");
        // Without a DoorPoint the guest is picked up at the vehicle's own origin.
        doors.PickPoint = doorPoint ?? v;
        // the guest rides on the back seat on the door's side
        var seat = scene.CreateObject("DriverPosiition", bodyPart);
        var d = doorPoint?.Transform.LocalPosition ?? new Vector3(0.8f, 0, 0.6f);
        // Only the sign of the door's x is used, to choose the side. A door at x -0.9 puts the
        // seat at -0.42, and the fallback door at 0.8 gives 0.42 with z 0.6.
        seat.Transform.LocalPosition = new Vector3(MathF.Sign(d.X) * 0.42f, 0.12f, d.Z);
        doors.DriverPosiition = seat;
        return doors;
    }

    /// <summary>
    /// Looks at direct children only and returns the first match, or null; a part nested deeper is
    /// not found.
    /// </summary>
    private static GameObject? FindChild(GameObject root, string name)
    {
        for (var i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).Name == name) return root.GetChild(i);
        return null;
    }

    /// <summary>A burst of fire and smoke, shown when a bomb goes off.</summary>
    private static GameObject Blast(Scene scene, GameObject? parent, string name)
    {
        var go = scene.CreateObject(name, parent);
        var b = new MeshBuilder(1024);
        // The fixed seed gives both blasts the same cloud. Adding or reordering random calls in
        // the loop changes the whole shape.
        var rng = new Random(5);
        for (var i = 0; i < 14; i++)
        {
            var p = new Vector3((float)rng.NextDouble() * 4 - 2, 0.6f + (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 4 - 2);
            // The first eight balls are fire with a random size and orange tone, the other six are
            // grey smoke of one size.
            var hot = i < 8;
            b.AddSphere(Matrix4x4.CreateTranslation(p), hot ? 0.9f + (float)rng.NextDouble() : 1.3f, 6, 8,
                hot ? new Color32(255, (byte)(120 + rng.Next(100)), 30) : new Color32(70, 66, 64));
        }
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = b.Build(name);
        mr.Material = new Material(Color32.White) { Emissive = new Color32(200, 90, 20) };
        mr.CastShadow = false;
        go.AddComponent<PointLight>().Color = new Color32(255, 150, 60);
        // Hidden until needed; Points holds the references to both blasts.
        go.SetActive(false);
        return go;
    }

    /// <summary>The sparkle over the vehicle when it takes a coin (the vehicle's second kept child).</summary>
    private static void CoinEffect(Scene scene, GameObject vehicle)
    {
        if (vehicle.ChildCount < 2) return;
        // Found by position, like the pick-up view at index 0, so reordering a template's children
        // would move the sparkle to the wrong part.
        var spot = vehicle.GetChild(1);
        var b = new MeshBuilder(256);
        for (var i = 0; i < 6; i++)
        {
            // Six beads stand 60 degrees apart on a 0.9 m ring, with every other one raised by 0.2
            // m.
            var ang = i * MathF.Tau / 6;
            b.AddSphere(Matrix4x4.CreateTranslation(MathF.Cos(ang) * 0.9f, 0.2f * (i % 2), MathF.Sin(ang) * 0.9f), 0.16f, 4, 6,
                new Color32(255, 220, 60));
        }
        var sparkle = scene.CreateObject("CoinSparkle", spot).AddComponent<MeshRenderer>();
        sparkle.Mesh = b.Build("CoinSparkle");
        sparkle.Material = new Material(Color32.White) { Emissive = new Color32(255, 200, 40), Unlit = true };
        sparkle.CastShadow = false;
        sparkle.GameObject.AddComponent<Spin>().DegreesPerSecond = 360f;
        // The whole spot is hidden, not just the sparkle, so activating that child is enough to
        // show the effect.
        spot.SetActive(false);
    }
}
