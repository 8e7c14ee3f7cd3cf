using System.Numerics;
using Curbside.Game.Content.City;
using Curbside.Game.Core;
using Curbside.Kits.Cameras;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Desktop;

/// <summary>
/// Watching a replay: C cycles the run's own camera, a far view from high behind, and street cameras that stand at
/// the junction nearest the vehicle and cut to the next as it passes (the far view on the highway). The camera is
/// moved only for the picture and put back before the next frame, so the run plays exactly as recorded.
/// </summary>
internal sealed class ReplayDirector
{
    public const int Own = 0, Far = 1, Street = 2, Views = 3;

    private Camera? _moved;
    private Vector3 _position;
    private Quaternion _rotation;
    private float _fov;

    public int View { get; private set; }

    public void Cycle() => View = (View + 1) % Views;

    public static readonly string[] Names = { "own", "far", "street" };

    public ReplayDirector(int view = Own) => View = Math.Clamp(view, 0, Views - 1);

    public void BeforeDraw(GameRuntime runtime)
    {
        if (View == Own || runtime.ActiveScene is not { } scene) return;
        if (VehicleKit.CurrentVehicle(scene) is not { } car || Camera.Main(runtime) is not { } cam) return;
        var p = car.Transform.Position;
        var f = car.Transform.Forward;
        f.Y = 0;
        f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : -Vector3.UnitZ;
        var city = scene.Name is SceneNames.GamePlay or SceneNames.FreeMode;
        var eye = View == Street && city ? StreetCamera(p) : p - f * 26f + Vector3.UnitY * 15f;
        _moved = cam;
        _position = cam.Transform.Position;
        _rotation = cam.Transform.Rotation;
        _fov = cam.FieldOfView;
        cam.Transform.SetPositionAndRotation(eye, CarCamera.LookRotation(p + Vector3.UnitY - eye));
        cam.FieldOfView = View == Street ? 48f : 55f;
    }

    public void AfterDraw()
    {
        if (_moved == null) return;
        _moved.Transform.SetPositionAndRotation(_position, _rotation);
        _moved.FieldOfView = _fov;
        _moved = null;
    }

    /// <summary>A corner of the junction nearest the vehicle, above the pavement.</summary>
    private static Vector3 StreetCamera(Vector3 p)
    {
        var best = Vector3.Zero;
        var bestD = float.MaxValue;
        for (var i = 0; i <= CityMap.Blocks; i++)
            for (var j = 0; j <= CityMap.Blocks; j++)
            {
                var c = CityMap.JunctionPosition(i, j);
                var d = Vector2.DistanceSquared(new Vector2(c.X, c.Z), new Vector2(p.X, p.Z));
                if (d < bestD) { bestD = d; best = c; }
            }
        var corner = CityMap.RoadWidth / 2f + 1.5f;
        return best + new Vector3(corner, 7f, corner);
    }
}
