using System.Numerics;
using Curbside.Kits.Cameras;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Roads;

/// <summary>
/// A glowing double chevron lying just above the road ahead of the vehicle, on its route and pointing the
/// way the route goes there: seen from behind or from the bonnet, straight on reads as "up the road" and a
/// turn as a chevron swung to that side, never as "go back". It lies further ahead in the close view, so
/// the car's roof does not hide it and it stays clear of the screen's top bar.
/// </summary>
public sealed class RouteArrow : Component
{
    private MeshRenderer? _renderer;
    private GameObject? _arrow;
    private float _heading;
    private bool _placed;

    public RouteGuide? Guide { get; set; }
    /// <summary>Metres along the route from the vehicle to the chevron, by chase view (chase, close, bonnet).</summary>
    public float Ahead { get; set; } = 11f;
    public float AheadClose { get; set; } = 14f;
    public float AheadHood { get; set; } = 10f;
    /// <summary>Extra metres ahead per m/s of speed, so a fast car still sees it in time.</summary>
    public float AheadPerSpeed { get; set; } = 0.35f;
    /// <summary>Height of the chevron over the road.</summary>
    public float Hover { get; set; } = 0.6f;
    public float HoverClose { get; set; } = 0.9f;
    /// <summary>
    /// Shown only while a chase camera has the view: seen from a fixed camera beside the vehicle the arrow
    /// is a slab across the picture.
    /// </summary>
    public bool OnlyBehindChaseCamera { get; set; }
    /// <summary>Degrees the nose is lifted, so its face turns to a camera behind and above.</summary>
    public float Tilt { get; set; } = 28f;
    /// <summary>How far beyond the chevron the route is sampled for its direction.</summary>
    public float LookAhead { get; set; } = 5f;
    /// <summary>Degrees per second the arrow swings round.</summary>
    public float TurnSpeed { get; set; } = 240f;
    public Color32 Color { get; set; } = new(60, 230, 120);

    public float ArrowHeading => _heading;
    public bool Shown => _renderer is { Enabled: true };
    /// <summary>The chevron's object (its centre and turn).</summary>
    public GameObject? Mesh => _arrow;

    /// <summary>Half the chevron's width and its length, metres.</summary>
    public const float HalfWidth = 1.6f, Length = 3.4f;

    /// <summary>Two chevrons one behind the other pointing along -Z, flat-shaded, a slab 0.12 m thick.</summary>
    public static MeshData BuildMesh(Color32 color)
    {
        var b = new MeshBuilder(128);
        var dark = color.Scaled(0.65f);
        var up = new Vector3(0f, 0.06f, 0f);
        for (var k = 0; k < 2; k++)
        {
            var z = -0.85f + k * 1.7f; // the middle of this chevron
            const float arm = 0.8f;    // thickness of an arm along the road
            Vector3 tip = new(0, 0, z - 0.85f), l = new(-HalfWidth, 0, z + 0.45f), r = new(HalfWidth, 0, z + 0.45f);
            Vector3 tipIn = tip + new Vector3(0, 0, arm), lIn = l + new Vector3(0, 0, arm), rIn = r + new Vector3(0, 0, arm);
            // top faces of the two arms, then the bottom, then the rim
            b.AddQuad(l + up, lIn + up, tipIn + up, tip + up, color);
            b.AddQuad(tip + up, tipIn + up, rIn + up, r + up, color);
            b.AddQuad(tip - up, tipIn - up, lIn - up, l - up, dark);
            b.AddQuad(r - up, rIn - up, tipIn - up, tip - up, dark);
            Rim(b, l, tip, up, dark);
            Rim(b, tip, r, up, dark);
            Rim(b, r, rIn, up, dark);
            Rim(b, rIn, tipIn, up, dark);
            Rim(b, tipIn, lIn, up, dark);
            Rim(b, lIn, l, up, dark);
        }
        return b.Build("route-arrow");
    }

    private static void Rim(MeshBuilder b, Vector3 a, Vector3 c, Vector3 up, Color32 col) => b.AddQuad(a - up, a + up, c + up, c - up, col);

    protected override void Awake()
    {
        _arrow = Scene.CreateObject("RouteArrowMesh");
        _renderer = _arrow.AddComponent<MeshRenderer>();
        _renderer.Mesh = BuildMesh(Color);
        _renderer.CastShadow = false;
        _renderer.Material = new Material(Color) { Emissive = Color.Scaled(0.6f), Unlit = true };
        _renderer.Enabled = false;
    }

    protected override void OnDisable()
    {
        // it lies in the scene, not on the vehicle: a hidden vehicle hides it too
        if (_renderer != null) _renderer.Enabled = false;
        _placed = false;
    }

    protected override void OnDestroy()
    {
        if (_arrow is { IsDestroyed: false }) _arrow.Destroy();
    }

    protected override void LateUpdate()
    {
        if (_renderer == null || _arrow == null) return;
        var g = Guide;
        var chase = Camera.Main(Runtime)?.GetComponent<CarCamera>();
        bool show = g is { HasRoute: true } && (!OnlyBehindChaseCamera || chase != null);
        if (_renderer.Enabled != show) _renderer.Enabled = show;
        if (!show) { _placed = false; return; }
        var view = chase?.View ?? CarCamera.Chase;
        var speed = chase?.Following?.SpeedKmh / 3.6f ?? 0f;
        var ahead = (view == CarCamera.Close ? AheadClose : view == CarCamera.Hood ? AheadHood : Ahead) + AheadPerSpeed * speed;
        var at = g!.PointAhead(ahead);
        var beyond = g.PointAhead(ahead + LookAhead);
        var d = beyond - at;
        if (d.X * d.X + d.Z * d.Z < 1e-4f)
        {
            // the goal is nearer than the chevron: lie on the way to it
            var from = (g.Vehicle ?? g.Transform).Position;
            d = at - from;
        }
        _arrow.Transform.Position = new Vector3(at.X, (view == CarCamera.Close ? HoverClose : Hover), at.Z);
        if (d.X * d.X + d.Z * d.Z < 1e-4f) return;
        float want = Transform.NormalizeHeading(MathF.Atan2(d.X, -d.Z) * (180f / MathF.PI));
        if (!_placed) { _heading = want; _placed = true; }
        else
        {
            float delta = Transform.DeltaHeading(_heading, want);
            float max = TurnSpeed * Time.DeltaTime;
            _heading = Transform.NormalizeHeading(MathF.Abs(delta) <= max ? want : _heading + MathF.Sign(delta) * max);
        }
        _arrow.Transform.Rotation = Transform.FromHeading(_heading) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathF.PI / 180f);
    }
}
