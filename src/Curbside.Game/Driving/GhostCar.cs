using System.Numerics;
using Curbside.Kits.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Curbside.Runtime.Services;

namespace Curbside.Game.Driving;

/// <summary>
/// The best kept run of this drive with this kind of vehicle, driving beside the player as a see-through shape. It
/// has no body: nothing hits it and it hits nothing. Off with the "Ghosts" setting (0); on by default.
/// </summary>
public sealed class GhostCar : Component
{
    public const string SettingKey = "Ghosts";
    private static readonly Material Look = new(new Color32(140, 215, 255, 140)) { Transparent = true, Unlit = true };

    private IReadOnlyList<GhostPose> _path = Array.Empty<GhostPose>();
    private double _start;
    private int _at;
    private GameObject _shape = null!;
    private Func<float, float, float>? _ground;

    public IReadOnlyList<GhostPose> PathFollowed => _path;

    /// <summary>Adds the ghost of "DRIVE KIND" ("level 3 taxi") when there is a kept best to follow and ghosts are on.</summary>
    public static GhostCar? Attach(Scene scene, string drive, VehicleKind kind, VehicleTuning size)
    {
        var runtime = scene.Runtime;
        if (runtime.Prefs.GetInt(SettingKey, 1) == 0 || runtime.Platform.LoadGhost is not { } load) return null;
        var key = drive + " " + VehicleKinds.For(kind).Name;
        if (load(key) is not { Count: > 1 } path)
        {
            runtime.Log.Debug($"ghost: no kept best of {key}");
            return null;
        }
        runtime.Log.Debug($"ghost: {key}, {path.Count} points over {path[^1].Time:0.0} s");
        var go = scene.CreateObject("Ghost");
        var ghost = go.AddComponent<GhostCar>();
        ghost._path = path;
        ghost._shape = scene.CreateObject("GhostShape", go);
        Part(ghost._shape, new Vector3(size.Width, size.Height * 0.55f, size.Length), new Vector3(0, size.Height * 0.3f, 0));
        Part(ghost._shape, new Vector3(size.Width * 0.9f, size.Height * 0.45f, size.Length * 0.55f), new Vector3(0, size.Height * 0.78f, 0.1f));
        ghost._shape.SetActive(false);
        return ghost;
    }

    private static void Part(GameObject parent, Vector3 size, Vector3 at)
    {
        var o = parent.Scene.CreateObject("GhostPart", parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.UnitBox;
        r.Material = Look;
        r.CastShadow = false;
    }

    protected override void Start()
    {
        _start = Time.ScaledTime;
        // it drives on the ground as the player does: a best kept before the road took its hills still rides them
        _ground = VehicleKit.For(Scene).GroundHeight;
    }

    protected override void Update()
    {
        var t = (float)(Time.ScaledTime - _start);
        while (_at + 1 < _path.Count && _path[_at + 1].Time <= t) _at++;
        var done = _at + 1 >= _path.Count;
        if (_shape.ActiveSelf == done) _shape.SetActive(!done);
        if (done) return;
        var a = _path[_at];
        var b = _path[_at + 1];
        var k = b.Time > a.Time ? Math.Clamp((t - a.Time) / (b.Time - a.Time), 0f, 1f) : 0f;
        var heading = a.Heading + Wrap(b.Heading - a.Heading) * k;
        var at = Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), k);
        if (_ground != null) at.Y = _ground(at.X, at.Z);
        Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -heading));
    }

    private static float Wrap(float d)
    {
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }
}
