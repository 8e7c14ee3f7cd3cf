using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Runtime;

namespace Curbside.Kits.Vehicles;

/// <summary>Vehicle kit state of one scene: the player vehicle and what the chase camera follows.</summary>
public sealed class VehicleKitScene : Component
{
    private CarController? _cameraTarget;

    /// <summary>The player vehicle (the last one spawned as such).</summary>
    public CarController? CurrentVehicle { get; set; }

    /// <summary>The vehicle the chase camera follows: the player vehicle unless set.</summary>
    public CarController? CameraTarget
    {
        get => _cameraTarget is { GameObject.IsDestroyed: false } ? _cameraTarget : CurrentVehicle;
        set => _cameraTarget = value;
    }

    public void SetControllable(bool controllable)
    {
        var v = CurrentVehicle;
        if (v == null) return;
        v.Controllable = controllable;
        if (!controllable) v.ReleaseInputs();
    }

    public void StartEngineOfCurrentVehicle() => CurrentVehicle?.StartEngine();

    /// <summary>Whether a ground point (x, z) lies off the asphalt (a pavement, a yard): vehicles there are slowed.</summary>
    public Func<float, float, bool>? OffRoad { get; set; }

    /// <summary>
    /// The height of the ground under a point (x, z), where it is not the flat plane y = 0 (the highway's hills):
    /// vehicles on the ground follow it up and down.
    /// </summary>
    public Func<float, float, float>? GroundHeight { get; set; }

    /// <summary>The nearest lane to a point: a point on its centre line and the lane's heading in degrees.</summary>
    public NearestLane? Lanes { get; set; }

    /// <summary>
    /// Frees a vehicle that is wedged, stuck or on its side: it stands upright on the nearest lane, facing
    /// along it, at rest, at the height it had. Without a lane finder it stays where it is, set upright.
    /// </summary>
    public void Free(CarController car)
    {
        var p = car.Transform.Position;
        if (Lanes != null && Lanes(p, out var onLane, out var heading))
            car.PlaceAtRest(new Vector3(onLane.X, p.Y, onLane.Z), heading);
        else car.PlaceAtRest(p, car.Transform.Heading);
        Freed?.Invoke(car);
    }

    /// <summary>After <see cref="Free"/> has set a vehicle down (the route is planned again from there).</summary>
    public event Action<CarController>? Freed;
}

public delegate bool NearestLane(Vector3 point, out Vector3 onLane, out float headingDeg);

/// <summary>What the game calls on the vehicle kit.</summary>
public static class VehicleKit
{
    public const string ObjectName = "VehicleKit";

    // asked for several times a frame: a city scene holds thousands of objects to search by name
    private static readonly ConditionalWeakTable<Scene, VehicleKitScene> Known = new();

    /// <summary>The scene's kit state, created on first use.</summary>
    public static VehicleKitScene For(Scene scene)
    {
        if (Known.TryGetValue(scene, out var kit) && kit.GameObject is { IsDestroyed: false } go && go.Scene == scene) return kit;
        kit = scene.Find(ObjectName)?.GetComponent<VehicleKitScene>() ?? scene.CreateObject(ObjectName).AddComponent<VehicleKitScene>();
        Known.AddOrUpdate(scene, kit);
        return kit;
    }

    /// <summary>Builds a vehicle from its template, places it and makes it the player vehicle.</summary>
    public static CarController Spawn(Scene scene, Template template, Vector3 position, Quaternion rotation,
        bool controllable = true, bool engineRunning = true)
    {
        var go = scene.Instantiate(template, position, rotation);
        var car = go.GetComponent<CarController>() ?? go.AddComponent<CarController>();
        car.Controllable = controllable;
        if (engineRunning) car.StartEngine();
        For(scene).CurrentVehicle = car;
        return car;
    }

    public static CarController? CurrentVehicle(Scene scene) => For(scene).CurrentVehicle;
    public static void SetControllable(Scene scene, bool controllable) => For(scene).SetControllable(controllable);
    public static void StartEngineOfCurrentVehicle(Scene scene) => For(scene).StartEngineOfCurrentVehicle();

    /// <summary>The on-screen control type (0 buttons, 1 tilt, 2 wheel, 3 joystick); it outlives scenes. The one way in and out.</summary>
    public static int GetControlType(GameRuntime runtime) => runtime.Global<VehicleKitSettings>().ControlType;
    public static void SetControlType(GameRuntime runtime, int type) => runtime.Global<VehicleKitSettings>().ControlType = type;
    /// <summary>The configured controls are of the mobile (on-screen) kind, as every control type here is.</summary>
    public static bool AreControlsMobile => true;
}
