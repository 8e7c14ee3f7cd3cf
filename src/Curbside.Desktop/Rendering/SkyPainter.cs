using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// The sky behind the scene: a gradient by elevation from the fog colour at the horizon through the
/// horizon colour to the zenith colour, in screen bands (cheaper than a full-screen shader on a
/// software rasteriser), a few clouds of soft puffs low over the horizon, and stars at night. It is drawn after the
/// opaque scene, at the far plane under the depth test, so only the pixels the scene left open are painted: in a
/// street most of the sky is behind buildings.
/// </summary>
internal sealed unsafe class SkyPainter : IDisposable
{
    private const int Bands = 14;
    private const int StarCount = 220;
    private readonly Vector3[] _stars = new Vector3[StarCount];
    private readonly byte[] _starLight = new byte[StarCount];
    private const int CloudCount = 9, Puffs = 6;
    // per puff: direction of its centre and its angular radius across and up
    private readonly Vector3[] _puffDir = new Vector3[CloudCount * Puffs];
    private readonly Vector2[] _puffSize = new Vector2[CloudCount * Puffs];
    // the puffs as one mesh round the eye, uploaded on first use: a frame draws them with one call instead of
    // handing the driver every vertex of every puff
    private Mesh _clouds;
    private Color _top, _under;
    private const int CloudSegments = 16, EllipseVertices = CloudSegments + 1;
    private Raylib_cs.Material _cloudMaterial;
    private bool _cloudsUploaded;

    public SkyPainter()
    {
        // Fixed hash, so the same stars every run.
        uint s = 0x2545F491u;
        for (var i = 0; i < StarCount; i++)
        {
            var az = Next(ref s) * MathF.Tau;
            var el = MathF.Asin(0.08f + 0.92f * Next(ref s));
            _stars[i] = new Vector3(MathF.Cos(el) * MathF.Sin(az), MathF.Sin(el), -MathF.Cos(el) * MathF.Cos(az));
            _starLight[i] = (byte)(110 + 145 * Next(ref s) * Next(ref s));
        }
        for (var c = 0; c < CloudCount; c++)
        {
            var az = (c + 0.5f * Next(ref s)) / CloudCount * MathF.Tau;
            var el = 0.07f + 0.2f * Next(ref s);
            var width = 0.1f + 0.1f * Next(ref s);
            for (var p = 0; p < Puffs; p++)
            {
                // a flat-bottomed row of puffs, biggest in the middle
                var t = (p + 0.5f) / Puffs * 2f - 1f;
                var r = width * (0.45f - 0.25f * t * t) * (0.8f + 0.4f * Next(ref s));
                var a = az + t * width;
                var e = el + r * 0.5f;
                _puffDir[c * Puffs + p] = new Vector3(MathF.Cos(e) * MathF.Sin(a), MathF.Sin(e), -MathF.Cos(e) * MathF.Cos(a));
                _puffSize[c * Puffs + p] = new Vector2(r * 1.5f, r);
            }
        }
    }

    public int StarsDrawn { get; private set; }

    /// <summary>Screen row of the horizon (may be off screen), for the camera basis and vertical field of view.</summary>
    public static float HorizonRow(Vector3 forward, Vector3 up, float tanHalfFov, int height)
    {
        if (up.Y <= 1e-4f) return forward.Y > 0 ? height : 0;
        var ndcY = -forward.Y / (up.Y * tanHalfFov);
        return (1f - ndcY) * 0.5f * height;
    }

    /// <summary>Call in 3D mode with the depth test on, after the opaque scene and before anything see-through.</summary>
    /// <param name="cloudDistance">How far from the eye the clouds are drawn: inside the far plane, past the scene.</param>
    public void Draw(in SkyColors sky, Vector3 forward, Vector3 up, float tanHalfFov, int width, int height,
        bool stars, in Matrix4x4 viewProjection, Vector3 eye, float cloudDistance, bool clouds = false, bool night = false)
    {
        StarsDrawn = 0;
        var horizon = HorizonRow(forward, up, tanHalfFov, height);
        var bottom = Math.Clamp(horizon, 0f, height);
        if (bottom <= 0f) return;

        Rlgl.DrawRenderBatchActive();
        // pixels straight to clip space, on the far plane: the scene's depth hides the sky behind it
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        _sx = 2f / width;
        _sy = 2f / height;
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Paint(sky, forward, up, tanHalfFov, width, height, bottom, stars, viewProjection);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        if (clouds) DrawClouds(sky, eye, cloudDistance, night);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // on the far plane, a hair inside so it is not clipped
    private const float FarZ = 0.9999999f;
    private float _sx, _sy;

    private void Vertex(float x, float y) => Rlgl.Vertex3f(x * _sx - 1f, 1f - y * _sy, FarZ);

    private static void Tint(Color c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>A rectangle in pixels, its top and bottom edges in their own colours.</summary>
    private void Rect(float x0, float y0, float x1, float y1, Color top, Color bottom)
    {
        Rlgl.Begin(DrawMode.Quads);
        Tint(top);
        Vertex(x0, y0);
        Tint(bottom);
        Vertex(x0, y1);
        Vertex(x1, y1);
        Tint(top);
        Vertex(x1, y0);
        Rlgl.End();
    }

    private const int EllipseSegments = 24;

    private void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        Rlgl.Begin(DrawMode.Triangles);
        Tint(c);
        for (var i = 0; i < EllipseSegments; i++)
        {
            var a0 = i * (MathF.Tau / EllipseSegments);
            var a1 = (i + 1) * (MathF.Tau / EllipseSegments);
            Vertex(cx, cy);
            Vertex(cx + MathF.Cos(a0) * rx, cy + MathF.Sin(a0) * ry);
            Vertex(cx + MathF.Cos(a1) * rx, cy + MathF.Sin(a1) * ry);
        }
        Rlgl.End();
    }

    private void Paint(in SkyColors sky, Vector3 forward, Vector3 up, float tanHalfFov, int width, int height, float bottom,
        bool stars, in Matrix4x4 viewProjection)
    {
        // Opaque bands need no blending, which a software rasteriser would pay for per pixel.
        Rlgl.DisableColorBlend();
        var prevY = 0f;
        var prevColor = ColorAtRow(sky, 0f, forward, up, tanHalfFov, height);
        for (var i = 1; i <= Bands; i++)
        {
            // Bands crowd towards the horizon, where the colour changes fastest.
            var t = i / (float)Bands;
            var y = bottom * (1f - (1f - t) * (1f - t));
            var c = ColorAtRow(sky, y, forward, up, tanHalfFov, height);
            var y0 = (int)prevY;
            var y1 = (int)MathF.Ceiling(y);
            if (y1 > y0) Rect(0, y0, width, y1, prevColor, c);
            prevY = y;
            prevColor = c;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // stars first: a cloud hides those behind it
        if (stars) DrawStars(height, width, bottom, viewProjection);
    }

    private void DrawStars(int height, int width, float bottom, in Matrix4x4 viewProjection)
    {
        for (var i = 0; i < StarCount; i++)
        {
            var clip = Vector4.Transform(new Vector4(_stars[i], 0f), viewProjection);
            if (clip.W <= 1e-4f) continue;
            var x = (clip.X / clip.W * 0.5f + 0.5f) * width;
            var y = (0.5f - clip.Y / clip.W * 0.5f) * height;
            if (x < 0 || x >= width || y < 0 || y >= bottom - 2) continue;
            var a = _starLight[i];
            // Stars fade into the haze near the horizon.
            var fade = Math.Clamp((bottom - y) / (height * 0.25f), 0f, 1f);
            var size = a > 200 ? 2 : 1;
            var sx = (int)x;
            var sy = (int)y;
            var star = new Color((byte)255, (byte)250, (byte)235, (byte)(a * fade));
            Rect(sx, sy, sx + size, sy + size, star, star);
            StarsDrawn++;
        }
    }

    private void DrawClouds(in SkyColors sky, Vector3 eye, float distance, bool night)
    {
        if (!_cloudsUploaded) UploadClouds();
        var top = night ? new Color(70, 78, 108, 150) : new Color(255, 255, 255, 215);
        var under = night ? new Color(48, 54, 82, 150) : Blend(sky.Horizon, 0.82f, 200);
        if (!Same(top, _top) || !Same(under, _under)) Recolour(top, under);
        // raylib reads matrices column by column
        Raylib.DrawMesh(_clouds, _cloudMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(distance) * Matrix4x4.CreateTranslation(eye)));
    }

    private static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    /// <summary>
    /// Each puff as two flat ellipses on the unit sphere round the eye, across and up from its direction: its grey
    /// underside, then its lit top, puff after puff, so a nearer puff's underside covers the top of the one before.
    /// </summary>
    private void UploadClouds()
    {
        _cloudsUploaded = true;
        _cloudMaterial = Raylib.LoadMaterialDefault();
        // a centre and a rim per ellipse, shared by its triangles: each vertex costs a software renderer's one thread
        var n = _puffDir.Length * 2 * EllipseVertices;
        var m = new Mesh { VertexCount = n, TriangleCount = _puffDir.Length * 2 * CloudSegments };
        m.Vertices = (float*)NativeMemory.AllocZeroed((nuint)(n * 3 * sizeof(float)));
        m.Colors = (byte*)NativeMemory.AllocZeroed((nuint)(n * 4));
        m.Indices = (ushort*)NativeMemory.Alloc((nuint)(m.TriangleCount * 3 * sizeof(ushort)));
        int v = 0, t = 0;
        for (var i = 0; i < _puffDir.Length; i++)
        {
            Ellipse(ref m, ref v, ref t, i, drop: 0.25f, across: 1f, tall: 0.7f);
            Ellipse(ref m, ref v, ref t, i, drop: -0.1f, across: 0.92f, tall: 0.85f);
        }
        Raylib.UploadMesh(ref m, true);
        // the GPU has the positions; the colours stay to be rewritten, and raylib frees both with free()
        NativeMemory.Free(m.Vertices);
        m.Vertices = null;
        _clouds = m;
    }

    private void Ellipse(ref Mesh m, ref int v, ref int t, int puff, float drop, float across, float tall)
    {
        var d = _puffDir[puff];
        var right = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitY));
        var upward = Vector3.Cross(right, d);
        var rx = _puffSize[puff].X * across;
        var ry = _puffSize[puff].Y * tall;
        var c = d - upward * (_puffSize[puff].Y * drop);
        var first = (ushort)(v / 3);
        Put(m.Vertices, ref v, c);
        for (var k = 0; k < CloudSegments; k++)
        {
            var (sin, cos) = MathF.SinCos(k * (MathF.Tau / CloudSegments));
            Put(m.Vertices, ref v, c + right * (cos * rx) - upward * (sin * ry));
            m.Indices[t++] = first;
            m.Indices[t++] = (ushort)(first + 1 + k);
            m.Indices[t++] = (ushort)(first + 1 + (k + 1) % CloudSegments);
        }
    }

    /// <summary>Undersides and tops take new colours (day and night, the horizon's tint); rare, so the mesh keeps them.</summary>
    private void Recolour(Color top, Color under)
    {
        _top = top;
        _under = under;
        var p = _clouds.Colors;
        for (var e = 0; e < 2 * _puffDir.Length; e++)
        {
            var c = (e & 1) == 0 ? under : top;
            for (var k = 0; k < EllipseVertices; k++)
            {
                var i = (e * EllipseVertices + k) * 4;
                p[i] = c.R;
                p[i + 1] = c.G;
                p[i + 2] = c.B;
                p[i + 3] = c.A;
            }
        }
        Raylib.UpdateMeshBuffer(_clouds, 3, p, _clouds.VertexCount * 4, 0);
    }

    private static void Put(float* p, ref int v, Vector3 a)
    {
        p[v++] = a.X;
        p[v++] = a.Y;
        p[v++] = a.Z;
    }

    public void Dispose()
    {
        if (!_cloudsUploaded) return;
        _cloudsUploaded = false;
        Raylib.UnloadMesh(_clouds);
        // the default material's shader and texture are raylib's own: free only its maps
        Raylib.UnloadMaterial(_cloudMaterial);
    }

    private static Color Blend(Vector3 c, float k, byte a) =>
        new((byte)Math.Clamp((int)(c.X * k * 255f), 0, 255), (byte)Math.Clamp((int)(c.Y * k * 255f), 0, 255), (byte)Math.Clamp((int)(c.Z * k * 255f), 0, 255), a);

    private static Color ColorAtRow(in SkyColors sky, float row, Vector3 forward, Vector3 up, float tanHalfFov, int height)
    {
        var ndcY = 1f - 2f * row / height;
        var dir = Vector3.Normalize(forward + up * (ndcY * tanHalfFov));
        return sky.At(MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)));
    }

    private static float Next(ref uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return (s >> 8) * (1f / 16777216f);
    }
}

/// <summary>Sky colours in display values (0..1).</summary>
internal readonly struct SkyColors
{
    public readonly Vector3 Fog, Horizon, Top;

    public SkyColors(Vector3 fog, Vector3 horizon, Vector3 top)
    {
        Fog = fog;
        Horizon = horizon;
        Top = top;
    }

    /// <summary>Colour at an elevation in radians: fog at the horizon, a quick blend to the horizon colour, then up to the top.</summary>
    public Color At(float elevation)
    {
        var e = Math.Max(elevation, 0f);
        var up = MathF.Pow(MathF.Sin(e), 0.55f);
        var c = Vector3.Lerp(Horizon, Top, up);
        var haze = Math.Clamp(e / 0.12f, 0f, 1f);
        c = Vector3.Lerp(Fog, c, haze * haze * (3f - 2f * haze));
        return new Color(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), (byte)255);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}
