using System.Numerics;
using System.Runtime.InteropServices;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;
using Raylib_cs;
using RlCamera = Raylib_cs.Camera3D;
using RlColor = Raylib_cs.Color;
using SceneCamera = Curbside.Runtime.Rendering.Camera;
using SceneMaterial = Curbside.Runtime.Rendering.Material;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Draws the runtime's scene graph with the main camera: lit and fogged meshes (merged static
/// chunks and moving objects alike, culled by frustum and draw distance; details fade in over the last metres of
/// their reach), the sky where they leave the view open, light pools at night, blob shadows, then transparent surfaces back to front; smoothed or scaled up through <see cref="ScenePost"/>
/// where the quality level and window ask for it. Create it after the window exists and dispose it before
/// the window closes; it allocates nothing per frame once a scene's meshes are uploaded.
/// </summary>
public sealed unsafe class SceneRenderer : ISceneDrawer, IDisposable
{
    private const float ShadowLift = 0.03f;
    // Pools lie just above the pavement (0.15 m), so they show on it and on the road.
    private const float PoolHeight = 0.17f, PoolMinHeight = 2.5f;
    private const int SweepEveryFrames = 600;
    // How much a thing's size pushes it back in the near-to-far order.
    private const float SizeWeight = 0.5f;
    // a slot with no light: far below the ground, with a tiny range
    private static readonly Vector4 NoLightPosRange = new(0f, -1e4f, 0f, 1e6f);

    private readonly GameRuntime _runtime;
    // Compiled when first needed: each costs a software renderer over ten milliseconds, and the first frames
    // (splash, menu) need one or none of them.
    private static readonly int[] ShaderLights = { 0, 2, 4, 8 };
    private readonly SceneShader?[] _shaders = new SceneShader?[ShaderLights.Length];
    private readonly SceneShader?[] _fadeShaders = new SceneShader?[ShaderLights.Length];
    private readonly GpuCache _cache = new();
    private readonly SkyPainter _sky = new();
    private readonly DirectionalLight _fallbackLight = new();
    private readonly Texture2D _white;
    private readonly Texture2D _blob;
    private readonly Texture2D _poolTexture;
    private readonly ScenePost _post = new();
    private Raylib_cs.Material _material;
    private Raylib_cs.Material _bareMaterial;
    // Samples per pixel of the window: where it is multisampled (a graphics card) the top level uses that.
    private readonly int _windowSamples;
    private bool _disposed;

    // Draw lists, reused every frame.
    private DrawItem[] _items = new DrawItem[256];
    private int[] _opaqueOrder = new int[256];
    private float[] _opaqueKeys = new float[256];
    private int[] _transparentOrder = new int[64];
    private float[] _transparentKeys = new float[64];
    private readonly Vector4[] _lightPosRange = new Vector4[SceneShader.MaxPointLights];
    private readonly Vector3[] _lightColor = new Vector3[SceneShader.MaxPointLights];
    private readonly float[] _lightScore = new float[SceneShader.MaxPointLights];
    private readonly PointLight?[] _lightPick = new PointLight?[SceneShader.MaxPointLights];
    // the lights of one draw, those of the frame's that reach it
    private readonly Vector4[] _drawLightPosRange = new Vector4[SceneShader.MaxPointLights];
    private readonly Vector3[] _drawLightColor = new Vector3[SceneShader.MaxPointLights];

    private int _sweptVersion = -1;
    private int _framesSinceSweep;

    private struct DrawItem
    {
        public GpuMesh Mesh;
        public SceneMaterial Material;
        public Texture2D Texture;
        public Matrix4x4 World;
        // the reach it fades in at, when that is a detail's reach rather than the view's
        public float Fade;
        // which of the frame's point lights reach it (see LightReach)
        public int Lights;
    }

    public SceneRenderer(GameRuntime runtime)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _material = Raylib.LoadMaterialDefault();
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _blob = MakeBlobTexture();
        _poolTexture = MakePoolTexture();
        _bareMaterial = Raylib.LoadMaterialDefault();
        _windowSamples = Multisample.Samples();
    }

    /// <summary>Parts of the frame left out, for the bench to say what each costs; none in the game.</summary>
    internal RenderParts Off { get; set; }

    /// <summary>Figures of the last frame.</summary>
    public RenderStats Stats { get; private set; }

    /// <summary>False when the GPU refused the scene shader and raylib's plain one is used instead.</summary>
    public bool ShaderLoaded
    {
        get
        {
            for (var i = 0; i < ShaderLights.Length; i++)
                if (!ShaderFor(ShaderLights[i], false).IsValid || !ShaderFor(ShaderLights[i], true).IsValid) return false;
            return true;
        }
    }

    /// <summary>The variant for this many point lights in view.</summary>
    private SceneShader ShaderFor(int lights, bool fades)
    {
        var i = lights == 0 ? 0 : lights <= 2 ? 1 : lights <= 4 ? 2 : 3;
        return fades ? _fadeShaders[i] ??= new SceneShader(ShaderLights[i], true) : _shaders[i] ??= new SceneShader(ShaderLights[i]);
    }

    /// <summary>
    /// Covers the screen with sky and scene seen by the main camera; call between BeginDrawing and the UI. Without a
    /// multisampled window the scene goes through a texture when it is smoothed or drawn smaller than the window.
    /// </summary>
    public void Draw(int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        var level = _runtime.Platform.QualityLevel;
        var quality = RenderQuality.For(level);
        var msaa = _windowSamples > 1;
        var (w, h) = msaa ? (screenWidth, screenHeight) : quality.SceneSize(screenWidth, screenHeight);
        var smooth = !msaa && quality.Antialiasing && (Off & RenderParts.Smoothing) == 0 && _post.SmoothingLoaded;
        if (!smooth && w == screenWidth && h == screenHeight)
        {
            DrawScene(w, h, level, quality, msaa);
            return;
        }
        _post.Begin(w, h);
        DrawScene(w, h, level, quality, msaa: false);
        _post.End(screenWidth, screenHeight, smooth, sharpen: (Off & RenderParts.Sharpening) == 0);
    }

    /// <summary>The camera of one frame and how far things are drawn.</summary>
    private struct View
    {
        public Vector3 Eye, Forward, Up, Right;
        public float FovY, TanHalf, Aspect, Near, Far, FogStart, FogEnd, CullDistance;
        public Frustum Frustum;
    }

    private static View ViewFor(SceneCamera cam, DirectionalLight light, in RenderQuality quality, int screenWidth, int screenHeight)
    {
        var v = new View();
        // Camera basis; the shake offset is in camera space.
        var t = cam.Transform;
        var rotation = t.Rotation;
        v.Forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        v.Up = Vector3.Transform(Vector3.UnitY, rotation);
        v.Right = Vector3.Transform(Vector3.UnitX, rotation);
        v.Eye = t.Position + Vector3.Transform(cam.ShakeOffset, rotation);
        v.Aspect = screenWidth / (float)screenHeight;
        v.FovY = FieldOfViewFor(cam.FieldOfView, v.Aspect);
        v.TanHalf = MathF.Tan(v.FovY * (MathF.PI / 360f));
        v.Near = Math.Max(cam.Near, 0.01f);

        // Fog closes in with the draw distance so nothing pops at its edge.
        var fogEnd = Math.Min(light.FogEnd, quality.DrawDistance * 0.96f);
        var fogStart = light.FogEnd > fogEnd && light.FogEnd > 0f ? light.FogStart * (fogEnd / light.FogEnd) : light.FogStart;
        v.FogStart = Math.Min(fogStart, fogEnd - 1f);
        v.FogEnd = fogEnd;
        v.CullDistance = Math.Min(quality.DrawDistance, fogEnd);
        v.Far = Math.Max(Math.Min(cam.Far, v.CullDistance * 1.05f), v.Near + 1f);
        v.Frustum = Frustum.From(v.Eye, v.Forward, v.Right, v.Up, v.TanHalf, v.Aspect, v.Near);
        return v;
    }

    /// <summary>
    /// Fills the draw lists with what this view shows at this level: frustum, draw distance, the detail reach for
    /// merged details and the small-thing reach for small ones. Returns the count of items.
    /// </summary>
    private int Collect(in View v, int level, in RenderQuality quality, int lights, out int opaque, out int transparent, out int culled)
    {
        var meshes = _runtime.Rendering.Meshes;
        int count = 0;
        opaque = transparent = culled = 0;
        _faded = 0;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var data = r.Mesh;
            if (data == null || r.MinQuality > level || !r.IsActiveAndEnabled) continue;
            var world = r.Transform.WorldMatrix;
            Frustum.TransformBounds(data.BoundsMin, data.BoundsMax, world, out var center, out var extents);
            var limit = r.DrawDistance > 0f ? Math.Min(r.DrawDistance, v.CullDistance) : v.CullDistance;
            var viewLimit = limit;
            if (r.Detail) limit = Math.Min(limit, quality.NearDistance);
            else if (extents.LengthSquared() < RenderQuality.SmallRadius * RenderQuality.SmallRadius) limit = Math.Min(limit, quality.DetailDistance);
            var dist = Frustum.DistanceToBox(v.Eye, center, extents);
            if (dist > limit || !v.Frustum.Intersects(center, extents))
            {
                culled++;
                continue;
            }
            var gpu = _cache.Get(data);
            if (gpu.Empty) continue;
            var material = r.Material ?? SceneMaterial.Default;
            var tex = material.Texture != null ? _cache.Get(material.Texture).Texture : _white;

            if (count == _items.Length) Array.Resize(ref _items, count * 2);
            // the fog hides the view's own edge; a detail's nearer one needs the fade, but only where some of it lies in
            // the fade's band: the fading variant may discard, which costs its pixels the early depth test
            var fades = limit < viewLimit && (Vector3.Abs(v.Eye - center) + extents).Length() > limit - SceneShader.FadeLength;
            if (fades) _faded++;
            _items[count] = new DrawItem
            {
                Mesh = gpu, Material = material, Texture = tex, World = world, Fade = fades ? limit : 0f,
                Lights = lights == 0 ? 0 : LightReach.Mask(center, extents, _lightPosRange, lights),
            };
            if (material.Transparent || material.Color.A < 255)
            {
                Grow(ref _transparentOrder, ref _transparentKeys, transparent);
                _transparentOrder[transparent] = count;
                _transparentKeys[transparent] = -Vector3.DistanceSquared(v.Eye, center);
                transparent++;
            }
            else
            {
                Grow(ref _opaqueOrder, ref _opaqueKeys, opaque);
                _opaqueOrder[opaque] = count;
                // Big things (ground, road nets) last: they are what nearer, smaller things hide.
                _opaqueKeys[opaque] = dist + extents.Length() * SizeWeight;
                opaque++;
            }
            count++;
        }
        return count;
    }

    private void DrawScene(int screenWidth, int screenHeight, int level, in RenderQuality quality, bool msaa)
    {
        var light = MainLight();
        var fog = Display(light.FogColor);
        var cam = SceneCamera.Main(_runtime);
        FullClear.Clear(ToRl(light.FogColor));
        if (cam == null)
        {
            Stats = new RenderStats(0, 0, _cache.MeshCount, _cache.TextureCount, 0, 0, 0, 0, level, screenWidth, screenHeight);
            return;
        }

        SweepIfNeeded();
        var v = ViewFor(cam, light, quality, screenWidth, screenHeight);
        var eye = v.Eye;
        var forward = v.Forward;
        var frustum = v.Frustum;
        float near = v.Near, far = v.Far, fogStart = v.FogStart, fogEnd = v.FogEnd, cullDistance = v.CullDistance, fovY = v.FovY;

        var view = Matrix4x4.CreateLookAt(eye, eye + forward, v.Up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fovY * (MathF.PI / 180f), v.Aspect, near, far);
        // In a multisampled window, below the top level the scene is drawn single-sampled (the UI keeps the MSAA).
        Rlgl.DrawRenderBatchActive();
        var singleSampled = msaa && !quality.Antialiasing;
        if (singleSampled) Multisample.Set(false);

        var lights = (Off & RenderParts.PointLights) != 0 ? PickPointLights(eye, frustum, 0) : PickPointLights(eye, frustum, quality.MaxPointLights);
        // Each draw gets the variant for the lights that reach it, so every variant up to the frame's needs its uniforms.
        for (var k = 0; k <= VariantOf(lights); k++)
        {
            var plain = ShaderFor(ShaderLights[k], false);
            var fade = ShaderFor(ShaderLights[k], true);
            SetFrameUniforms(plain, light, eye, forward, fog, fogStart, fogEnd);
            SetFrameUniforms(fade, light, eye, forward, fog, fogStart, fogEnd);
            plain.Forget();
            fade.Forget();
        }

        var count = Collect(v, level, quality, lights, out var opaque, out var transparent, out var culled);

        // Near to far lets the depth test skip hidden fragments, the costly part on a software rasteriser.
        Array.Sort(_opaqueKeys, _opaqueOrder, 0, opaque);
        Array.Sort(_transparentKeys, _transparentOrder, 0, transparent);

        var prevNear = Rlgl.GetCullDistanceNear();
        var prevFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(near, far);
        Raylib.BeginMode3D(new RlCamera(eye, eye + forward, v.Up, fovY, CameraProjection.Perspective));
        // BeginMode3D takes the aspect from the framebuffer; culling used the size we were given.
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(fovY * (MathF.PI / 180f), v.Aspect, near, far));

        int drawCalls = 0, triangles = 0;
        _pools = 0;
        _litDraws = 0;
        Rlgl.DisableColorBlend();
        // what fades in needs a shader that may discard, which costs the rest their early depth test: it goes second
        for (var i = 0; i < opaque; i++)
            if (_items[_opaqueOrder[i]].Fade <= 0f) DrawOne(_items[_opaqueOrder[i]], false, ref drawCalls, ref triangles);
        for (var i = 0; i < opaque; i++)
            if (_items[_opaqueOrder[i]].Fade > 0f) DrawOne(_items[_opaqueOrder[i]], true, ref drawCalls, ref triangles);
        Rlgl.EnableColorBlend();
        // the sky only where the opaque scene left the view open
        if ((Off & RenderParts.Sky) == 0)
        {
            var sky = new SkyColors(fog, Display(light.SkyHorizon), Display(light.SkyTop));
            _sky.Draw(sky, forward, v.Up, v.TanHalf, screenWidth, screenHeight, light.Night && quality.Stars, view * proj, eye, far * 0.95f,
                quality.Clouds, light.Night);
        }

        var shadows = 0;
        if ((Off & RenderParts.Shadows) == 0)
        {
            if (light.Night && quality.LightPools) DrawLightPools(eye, frustum, Math.Min(cullDistance, quality.NearDistance), fogStart, fogEnd);
            shadows = DrawBlobShadows(eye, frustum, cullDistance, Math.Min(cullDistance, quality.DetailDistance), fogStart, fogEnd,
                quality.SoftShadows ? light.Direction : (Vector3?)null);
            if (shadows > 0) drawCalls++;
        }

        if (transparent > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent; i++) DrawOne(_items[_transparentOrder[i]], false, ref drawCalls, ref triangles);
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        if (singleSampled) Multisample.Set(true);
        Rlgl.SetClipPlanes(prevNear, prevFar);

        // Drop references so a finished scene's materials can be collected.
        for (var i = 0; i < count; i++) _items[i] = default;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;

        Stats = new RenderStats(drawCalls, triangles, _cache.MeshCount, _cache.TextureCount, count, culled, lights, shadows, level,
            screenWidth, screenHeight, _pools, _litDraws, _faded);
    }

    /// <summary>
    /// The vertical field of view for a window's shape. A camera's angle is meant for the 16:9 canvas; a narrower
    /// window opens it up so the canvas's part of the picture stays the same and the bars above and below show more.
    /// </summary>
    public static float FieldOfViewFor(float cameraFov, float aspect)
    {
        var fov = Math.Clamp(cameraFov, 1f, 170f);
        const float canvasAspect = 16f / 9f;
        if (aspect >= canvasAspect || aspect <= 0f) return fov;
        var tan = MathF.Tan(fov * (MathF.PI / 360f)) * canvasAspect / aspect;
        return Math.Min(MathF.Atan(tan) * (360f / MathF.PI), 170f);
    }

    private static int VariantOf(int lights) => lights == 0 ? 0 : lights <= 2 ? 1 : lights <= 4 ? 2 : 3;

    private void DrawOne(in DrawItem item, bool fades, ref int drawCalls, ref int triangles)
    {
        var count = BitOperations.PopCount((uint)item.Lights);
        var shader = ShaderFor(count, fades);
        _material.Shader = (Off & RenderParts.Lighting) != 0 ? _bareMaterial.Shader : shader.Shader;
        if (count > 0 && item.Lights != shader.LastLights)
        {
            // the reaching lights packed to the front; the variant's spare slots stay harmless
            var n = 0;
            for (var i = 0; i < SceneShader.MaxPointLights; i++)
                if ((item.Lights & (1 << i)) != 0)
                {
                    _drawLightPosRange[n] = _lightPosRange[i];
                    _drawLightColor[n++] = _lightColor[i];
                }
            for (; n < shader.PointLights; n++)
            {
                _drawLightPosRange[n] = NoLightPosRange;
                _drawLightColor[n] = Vector3.Zero;
            }
            shader.SetLights(_drawLightPosRange, _drawLightColor);
            shader.LastLights = item.Lights;
        }
        if (fades && item.Fade != shader.LastFade)
        {
            shader.Set(shader.Fade, new Vector2(item.Fade, 1f / SceneShader.FadeLength));
            shader.LastFade = item.Fade;
        }
        var m = item.Material;
        var maps = _material.Maps;
        maps[(int)MaterialMapIndex.Albedo].Color = ToRl(m.Color);
        maps[(int)MaterialMapIndex.Albedo].Texture = item.Texture;
        var unlit = m.Unlit ? 1f : 0f;
        if (unlit != shader.LastUnlit)
        {
            shader.Set(shader.Unlit, unlit);
            shader.LastUnlit = unlit;
        }
        var e = Linear(m.Emissive);
        if (e != shader.LastEmissive)
        {
            shader.Set(shader.Emissive, e);
            shader.LastEmissive = e;
        }
        // raylib reads matrices column by column; System.Numerics stores them row by row.
        Raylib.DrawMesh(item.Mesh.Mesh, _material, Matrix4x4.Transpose(item.World));
        drawCalls++;
        triangles += item.Mesh.Triangles;
        if (count > 0) _litDraws++;
    }

    private void SetFrameUniforms(SceneShader s, DirectionalLight light, Vector3 eye, Vector3 forward, Vector3 fog, float fogStart, float fogEnd)
    {
        var dir = light.Direction;
        var toSun = dir.LengthSquared() > 1e-8f ? -Vector3.Normalize(dir) : Vector3.UnitY;
        s.Set(s.SunDir, toSun);
        s.Set(s.SunColor, Linear(light.Color) * (Math.Max(light.Intensity, 0f) * 0.85f));
        var ambient = Linear(light.Ambient);
        // Light from the sky above, warmer and dimmer bounce from the ground below.
        s.Set(s.SkyAmbient, Vector3.Lerp(ambient, Linear(light.SkyTop), 0.25f) * 1.7f);
        s.Set(s.GroundAmbient, ambient * new Vector3(1.05f, 0.92f, 0.78f));
        s.Set(s.ViewPos, eye);
        s.Set(s.ViewDir, forward);
        s.Set(s.NightGlow, light.Night ? 0.95f : 0f);
        s.Set(s.FogColor, fog);
        s.Set(s.FogRange, new Vector2(fogStart, 1f / Math.Max(fogEnd - fogStart, 1e-3f)));
    }

    /// <summary>The nearest point lights that can light something in view, at most <paramref name="max"/>.</summary>
    private int PickPointLights(Vector3 eye, in Frustum frustum, int max)
    {
        max = Math.Min(max, SceneShader.MaxPointLights);
        var set = _runtime.Rendering.PointLights;
        var n = 0;
        for (var i = 0; i < set.Count && max > 0; i++)
        {
            var l = set[i];
            if (!l.IsActiveAndEnabled || l.Range <= 0f || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            if (!frustum.Intersects(p, l.Range)) continue;
            var score = Vector3.Distance(eye, p) - l.Range;
            if (n == max && score >= _lightScore[n - 1]) continue;
            // Insertion into the short sorted list.
            var j = n < max ? n++ : n - 1;
            while (j > 0 && _lightScore[j - 1] > score)
            {
                _lightScore[j] = _lightScore[j - 1];
                _lightPick[j] = _lightPick[j - 1];
                j--;
            }
            _lightScore[j] = score;
            _lightPick[j] = l;
        }
        for (var i = 0; i < n; i++)
        {
            var l = _lightPick[i]!;
            _lightPosRange[i] = new Vector4(l.Transform.Position, 1f / l.Range);
            _lightColor[i] = Linear(l.Color) * (l.Intensity * 1.6f);
            _lightPick[i] = null;
        }
        for (var i = n; i < SceneShader.MaxPointLights; i++)
        {
            _lightPosRange[i] = NoLightPosRange;
            _lightColor[i] = Vector3.Zero;
        }
        return n;
    }

    /// <summary>
    /// Dark soft discs under vehicles and people. With <paramref name="sun"/> each gets a wide faint penumbra as well,
    /// pushed a little the way the light falls, so it reads as a soft cast shadow rather than a stain.
    /// </summary>
    private int DrawBlobShadows(Vector3 eye, in Frustum frustum, float cullDistance, float detailDistance, float fogStart, float fogEnd,
        Vector3? sun)
    {
        var set = _runtime.Rendering.Shadows;
        if (set.Count == 0) return 0;
        var drawn = 0;
        var lean = Vector2.Zero;
        if (sun is { } d && d.Y < -1e-3f)
        {
            lean = new Vector2(d.X, d.Z) / -d.Y;
            var len = lean.Length();
            if (len > 0.6f) lean *= 0.6f / len;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(_blob.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < set.Count; i++)
        {
            var s = set[i];
            if (!s.IsActiveAndEnabled || s.Opacity <= 0f) continue;
            var t = s.Transform;
            var p = t.Position;
            var half = s.Size * 0.5f;
            var radius = Math.Max(half.X, half.Y);
            var dist = Vector3.Distance(eye, p) - radius;
            // a small thing's shadow goes with the thing, at its detail distance
            if (dist > (radius < RenderQuality.SmallRadius ? detailDistance : cullDistance) || !frustum.Intersects(p, radius * 1.6f)) continue;
            var fwd = t.Forward;
            var flat = new Vector2(fwd.X, fwd.Z);
            flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : new Vector2(0f, -1f);
            var f = new Vector3(flat.X, 0f, flat.Y) * half.Y;
            var r = new Vector3(-flat.Y, 0f, flat.X) * half.X;
            var c = new Vector3(p.X, p.Y + ShadowLift, p.Z);
            var fogged = Math.Clamp((dist - fogStart) / Math.Max(fogEnd - fogStart, 1e-3f), 0f, 1f);
            var opacity = s.Opacity * (1f - fogged);
            if (sun != null)
            {
                var shift = lean * radius * 0.35f;
                BlobQuad(c + new Vector3(shift.X, 0f, shift.Y), r * 1.6f, f * 1.45f, opacity * 0.45f);
                opacity *= 0.8f;
            }
            BlobQuad(c, r, f, opacity);
            drawn++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        return drawn;
    }

    private static void BlobQuad(Vector3 c, Vector3 r, Vector3 f, float opacity)
    {
        var a = (byte)Math.Clamp((int)(255f * opacity), 0, 255);
        Rlgl.Color4ub(0, 0, 0, a);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex3f(c.X - r.X + f.X, c.Y, c.Z - r.Z + f.Z);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex3f(c.X - r.X - f.X, c.Y, c.Z - r.Z - f.Z);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex3f(c.X + r.X - f.X, c.Y, c.Z + r.Z - f.Z);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex3f(c.X + r.X + f.X, c.Y, c.Z + r.Z + f.Z);
    }

    /// <summary>
    /// Warm pools of light on the ground under lamps at night, added over what is drawn: the shader lights surfaces
    /// from a few nearest lamps, the pools show every lamp in reach. Lights low on a vehicle (head lamps) get none.
    /// </summary>
    private void DrawLightPools(Vector3 eye, in Frustum frustum, float reach, float fogStart, float fogEnd)
    {
        var set = _runtime.Rendering.PointLights;
        if (set.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(_poolTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < set.Count; i++)
        {
            var l = set[i];
            if (!l.IsActiveAndEnabled || l.Range <= 0f || l.Intensity <= 0f) continue;
            var p = l.Transform.Position;
            if (p.Y < PoolMinHeight) continue;
            var radius = l.Range * 0.6f;
            var ground = new Vector3(p.X, PoolHeight, p.Z);
            var dist = Vector3.Distance(eye, ground) - radius;
            if (dist > reach || !frustum.Intersects(ground, radius)) continue;
            var fogged = Math.Clamp((dist - fogStart) / Math.Max(fogEnd - fogStart, 1e-3f), 0f, 1f);
            var k = Math.Clamp(l.Intensity, 0f, 2f) * 0.3f * (1f - fogged);
            var col = l.Color;
            Rlgl.Color4ub(col.R, col.G, col.B, (byte)Math.Clamp((int)(255f * k), 0, 255));
            var r = new Vector3(radius, 0f, 0f);
            var f = new Vector3(0f, 0f, radius);
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex3f(ground.X - r.X + f.X, ground.Y, ground.Z + f.Z);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(ground.X - r.X - f.X, ground.Y, ground.Z - f.Z);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(ground.X + r.X - f.X, ground.Y, ground.Z - f.Z);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(ground.X + r.X + f.X, ground.Y, ground.Z + f.Z);
            _pools++;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private int _pools, _litDraws, _faded;

    /// <summary>
    /// The bare frame for the bench: every uploaded mesh of the scene at its place, with raylib's own shader and
    /// material, no culling, no sorting, no sky, shadows or lights; call between BeginDrawing and EndDrawing.
    /// </summary>
    public void DrawBare(int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        FullClear.Clear(RlColor.SkyBlue);
        var cam = SceneCamera.Main(_runtime);
        if (cam == null) return;
        var t = cam.Transform;
        var eye = t.Position;
        var forward = Vector3.Transform(-Vector3.UnitZ, t.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
        var fovY = FieldOfViewFor(cam.FieldOfView, screenWidth / (float)screenHeight);
        Raylib.BeginMode3D(new RlCamera(eye, eye + forward, up, fovY, CameraProjection.Perspective));
        var meshes = _runtime.Rendering.Meshes;
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var gpu = _cache.Get(r.Mesh);
            if (gpu.Empty) continue;
            Raylib.DrawMesh(gpu.Mesh, _bareMaterial, Matrix4x4.Transpose(r.Transform.WorldMatrix));
        }
        Raylib.EndMode3D();
    }

    /// <summary>
    /// The culled bare frame for the bench: what the game's frame at the current level keeps after culling (frustum,
    /// draw distance, detail reach), drawn at the window's size with raylib's own shader and material, unsorted, no
    /// sky, shadows, lights or post pass: the least work the game's picture needs. Call between BeginDrawing and EndDrawing.
    /// </summary>
    public void DrawBareCulled(int screenWidth, int screenHeight)
    {
        if (_disposed || screenWidth <= 0 || screenHeight <= 0) return;
        FullClear.Clear(RlColor.SkyBlue);
        var cam = SceneCamera.Main(_runtime);
        if (cam == null) return;
        var level = _runtime.Platform.QualityLevel;
        var quality = RenderQuality.For(level);
        var v = ViewFor(cam, MainLight(), quality, screenWidth, screenHeight);
        var count = Collect(v, level, quality, 0, out _, out _, out _);
        var prevNear = Rlgl.GetCullDistanceNear();
        var prevFar = Rlgl.GetCullDistanceFar();
        Rlgl.SetClipPlanes(v.Near, v.Far);
        Raylib.BeginMode3D(new RlCamera(v.Eye, v.Eye + v.Forward, v.Up, v.FovY, CameraProjection.Perspective));
        for (var i = 0; i < count; i++)
        {
            Raylib.DrawMesh(_items[i].Mesh.Mesh, _bareMaterial, Matrix4x4.Transpose(_items[i].World));
            _items[i] = default;
        }
        Raylib.EndMode3D();
        Rlgl.SetClipPlanes(prevNear, prevFar);
    }

    private void SweepIfNeeded()
    {
        var meshes = _runtime.Rendering.Meshes;
        _framesSinceSweep++;
        if (meshes.Version == _sweptVersion && _framesSinceSweep < SweepEveryFrames) return;
        _sweptVersion = meshes.Version;
        _framesSinceSweep = 0;
        _cache.BeginSweep();
        // Upload everything a new scene holds now rather than when it first comes into view mid-drive.
        for (var i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (r.Mesh != null) _cache.Get(r.Mesh);
            if (r.Material?.Texture is { } tex) _cache.Get(tex);
        }
        _cache.EndSweep();
    }

    private DirectionalLight MainLight()
    {
        var lights = _runtime.Rendering.Lights;
        for (var i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled) return lights[i];
        return _fallbackLight;
    }

    /// <summary>A shadow disc: solid core, long soft edge.</summary>
    private static Texture2D MakeBlobTexture() => MakeDiscTexture(d =>
    {
        var k = Math.Clamp((1f - d) / 0.5f, 0f, 1f);
        return k * k * (3f - 2f * k);
    });

    /// <summary>A pool of light: brightest under the lamp and fading all the way out, with no edge to see.</summary>
    private static Texture2D MakePoolTexture() => MakeDiscTexture(d =>
    {
        var k = Math.Clamp(1f - d * d, 0f, 1f);
        return k * k * k;
    });

    private static Texture2D MakeDiscTexture(Func<float, float> alphaAt)
    {
        const int size = 64;
        var px = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = (x + 0.5f) / size * 2f - 1f;
            var dy = (y + 0.5f) / size * 2f - 1f;
            var d = MathF.Sqrt(dx * dx + dy * dy);
            // white, so the vertex colour decides: black for shadows, warm for light
            var o = (y * size + x) * 4;
            px[o] = px[o + 1] = px[o + 2] = 255;
            px[o + 3] = (byte)(Math.Clamp(alphaAt(d), 0f, 1f) * 255f);
        }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        // no mipmaps: a soft disc needs none, and making them costs a software renderer a shader compile at start-up
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static void Grow(ref int[] order, ref float[] keys, int n)
    {
        if (n < order.Length) return;
        Array.Resize(ref order, n * 2);
        Array.Resize(ref keys, n * 2);
    }

    private static RlColor ToRl(Color32 c) => new(c.R, c.G, c.B, c.A);

    private static Vector3 Display(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private static Vector3 Linear(Color32 c)
    {
        var d = Display(c);
        return d * d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _cache.Dispose();
        _post.Dispose();
        _sky.Dispose();
        Raylib.UnloadTexture(_blob);
        Raylib.UnloadTexture(_poolTexture);
        Raylib.UnloadMaterial(_bareMaterial);
        // UnloadMaterial would also unload a non-default shader or texture left in it.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _white;
        _material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        foreach (var shader in _shaders)
            if (shader != null) Raylib.UnloadShader(shader.Shader);
        foreach (var shader in _fadeShaders)
            if (shader != null) Raylib.UnloadShader(shader.Shader);
    }
}
