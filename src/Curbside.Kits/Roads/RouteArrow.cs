using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Roads;

/// <summary>A glowing 3D arrow that floats above the vehicle and points along its route.</summary>
public sealed class RouteArrow : Component
{
    private MeshRenderer? _renderer;
    private GameObject? _arrow;
    private float _heading;
    private bool _placed;

    public RouteGuide? Guide { get; set; }
    public float Height { get; set; } = 4.2f;
    /// <summary>
    /// Shown only while a chase camera has the view: seen from a fixed camera beside the vehicle the arrow
    /// is a slab across the picture.
    /// </summary>
    public bool OnlyBehindChaseCamera { get; set; }
    /// <summary>Degrees the nose dips toward the road.</summary>
    public float Tilt { get; set; } = 22f;
    /// <summary>How far along the route the arrow aims.</summary>
    public float LookAhead { get; set; } = 14f;
    /// <summary>Degrees per second the arrow swings round.</summary>
    public float TurnSpeed { get; set; } = 240f;
    public Color32 Color { get; set; } = new(60, 230, 120);

    public float ArrowHeading => _heading;
    public bool Shown => _renderer is { Enabled: true };

    /// <summary>Arrow pointing along -Z: a shaft and a head, flat-shaded, about 3 m long.</summary>
    public static MeshData BuildMesh(Color32 color)
    {
        var b = new MeshBuilder(64);
        b.AddBox(new Vector3(0f, 0f, 0.55f), new Vector3(0.7f, 0.3f, 1.6f), color);
        var dark = color.Scaled(0.7f);
        Vector3 tip = new(0f, 0f, -1.5f), l = new(-0.95f, 0f, -0.25f), r = new(0.95f, 0f, -0.25f);
        var up = new Vector3(0f, 0.15f, 0f);
        b.AddTriangle(l + up, r + up, tip + up, color);
        b.AddTriangle(r - up, l - up, tip - up, dark);
        b.AddQuad(l - up, l + up, tip + up, tip - up, dark);
        b.AddQuad(tip - up, tip + up, r + up, r - up, dark);
        b.AddQuad(r - up, r + up, l + up, l - up, dark);
        return b.Build("route-arrow");
    }

    protected override void Awake()
    {
        _arrow = Scene.CreateObject("RouteArrowMesh", GameObject);
        _renderer = _arrow.AddComponent<MeshRenderer>();
        _renderer.Mesh = BuildMesh(Color);
        _renderer.CastShadow = false;
        _renderer.Material = new Material(Color) { Emissive = Color.Scaled(0.55f) };
        _renderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (_renderer == null || _arrow == null) return;
        var g = Guide;
        bool show = g is { HasRoute: true } && (!OnlyBehindChaseCamera || Camera.Main(Runtime)?.GetComponent<CarCamera>() != null);
        if (_renderer.Enabled != show) _renderer.Enabled = show;
        if (!show) { _placed = false; return; }
        var from = (g!.Vehicle ?? g.Transform).Position;
        var ahead = g.PointAhead(LookAhead);
        var d = ahead - from;
        _arrow.Transform.Position = from + new Vector3(0f, Height, 0f);
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        float want = Transform.NormalizeHeading(MathF.Atan2(d.X, -d.Z) * (180f / MathF.PI));
        if (!_placed) { _heading = want; _placed = true; }
        else
        {
            float delta = Transform.DeltaHeading(_heading, want);
            float max = TurnSpeed * Time.DeltaTime;
            _heading = Transform.NormalizeHeading(MathF.Abs(delta) <= max ? want : _heading + MathF.Sign(delta) * max);
        }
        // tipped nose-down so its face, not its edge, turns to a chase camera behind and above
        _arrow.Transform.Rotation = Transform.FromHeading(_heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -Tilt * MathF.PI / 180f);
    }
}
