using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// The scene drawn into a texture of its own size and put on the screen at the window's size, anti-aliased when
/// asked and sharpened where it is scaled up. The smoothing finds edges by the contrast of brightness around each
/// pixel and blends along them (a pair of taps for the edge's direction, a second pair up to a texel out when that stays
/// within the local range, each pair worked out from the 3x3 texels round the pixel); it runs at the scene's own size, straight to the screen when that is the window's,
/// else into a second texture. A scene scaled up goes through a contrast-adaptive sharpening pass on its way to the
/// window: each pixel, read filtered, pushed away from its four neighbouring texels by as much as the local contrast
/// leaves room for, so edges keep their crispness without the halos of a fixed sharpen.
/// </summary>
internal sealed class ScenePost : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        vec3 at(ivec2 p) { return texelFetch(texture0, p, 0).rgb; }

        // The mean of two filtered reads at +o and -o texels (|o| up to one texel on each axis), worked out from the
        // 3x3 texels round the pixel: the two reads share the side neighbours, and only the diagonal pair depends
        // on the offset's direction. Filtered reads cost a software rasteriser far more than whole texels.
        vec3 pair(vec2 o, vec3 m, vec3 ew, vec3 ns, vec3 diagSame, vec3 diagOther)
        {
            vec2 f = abs(o);
            vec3 diag = o.x * o.y >= 0.0 ? diagSame : diagOther;
            return (1.0 - f.x) * (1.0 - f.y) * m + 0.5 * (f.x * (1.0 - f.y) * ew + (1.0 - f.x) * f.y * ns + f.x * f.y * diag);
        }

        void main()
        {
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(fragTexCoord * vec2(size));
            ivec2 lo2 = max(p - 1, ivec2(0)), hi2 = min(p + 1, size - 1);
            vec3 m = at(p);
            // names by texel index: N is the row below in y, E the next column
            vec3 cNW = at(lo2), cNE = at(ivec2(hi2.x, lo2.y)), cSW = at(ivec2(lo2.x, hi2.y)), cSE = at(hi2);
            float lNW = luma(cNW), lNE = luma(cNE), lSW = luma(cSW), lSE = luma(cSE), lM = luma(m);
            float lo = min(lM, min(min(lNE, lSW), min(lNW, lSE)));
            float hi = max(lM, max(max(lNE, lSW), max(lNW, lSE)));
            // the gradient across the edge, turned along it, in texels
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-6.0), vec2(6.0));
            vec3 ew = at(ivec2(lo2.x, p.y)) + at(ivec2(hi2.x, p.y));
            vec3 ns = at(ivec2(p.x, lo2.y)) + at(ivec2(p.x, hi2.y));
            vec3 same = cNW + cSE, other = cNE + cSW;
            vec3 a = pair(dir * 0.1667, m, ew, ns, same, other);
            // the wider pair reaches at most a texel out
            vec3 b = a * 0.5 + 0.5 * pair(clamp(dir * 0.5, vec2(-1.0), vec2(1.0)), m, ew, ns, same, other);
            float lb = luma(b);
            // flat areas keep their pixel: most of the frame
            vec3 c = (lb < lo || lb > hi) ? a : b;
            finalColor = vec4(hi - lo < max(0.03, hi * 0.12) ? m : c, 1.0);
        }
        """;

    private const string SharpenSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform float sharpness;
        out vec4 finalColor;

        void main()
        {
            // the pixel read filtered, its neighbours as whole texels round the nearest: unfiltered reads cost a
            // software rasteriser far less, and one pass spares it a second trip through a texture
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(fragTexCoord * vec2(size));
            ivec2 lo2 = max(p - 1, ivec2(0)), hi2 = min(p + 1, size - 1);
            vec3 c = texture(texture0, fragTexCoord).rgb;
            vec3 n = texelFetch(texture0, ivec2(p.x, lo2.y), 0).rgb;
            vec3 s = texelFetch(texture0, ivec2(p.x, hi2.y), 0).rgb;
            vec3 w = texelFetch(texture0, ivec2(lo2.x, p.y), 0).rgb;
            vec3 e = texelFetch(texture0, ivec2(hi2.x, p.y), 0).rgb;
            vec3 lo = min(c, min(min(n, s), min(w, e)));
            vec3 hi = max(c, max(max(n, s), max(w, e)));
            // room to sharpen: none where the neighbourhood already spans black to white
            vec3 amount = sqrt(clamp(min(lo, 1.0 - hi) / max(hi, vec3(1e-4)), 0.0, 1.0));
            // negative weights on the neighbours, normalised so flat areas keep their level
            vec3 k = -amount * mix(0.125, 0.2, sharpness);
            finalColor = vec4(clamp((c + k * (n + s + w + e)) / (1.0 + 4.0 * k), 0.0, 1.0), 1.0);
        }
        """;

    /// <summary>How hard the scale-up sharpens, from 0 (gently) to 1 (as hard as the local contrast allows).</summary>
    public const float Sharpness = 0.5f;

    private Shader _smooth;
    private Shader _sharpen;
    private int _sharpnessLoc = -1;
    private bool _sharpenCompiled;
    private RenderTexture2D _smoothed;
    private bool _compiled;
    private RenderTexture2D _target;
    private bool _disposed;

    /// <summary>False when the driver refused the smoothing pass; compiled on first use.</summary>
    public bool SmoothingLoaded
    {
        get
        {
            if (!_compiled)
            {
                _compiled = true;
                _smooth = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
            }
            return _smooth.Id != 0 && _smooth.Id != Rlgl.GetShaderIdDefault();
        }
    }
    /// <summary>False when the driver refused the sharpening pass; compiled on first use.</summary>
    public bool SharpeningLoaded
    {
        get
        {
            if (!_sharpenCompiled)
            {
                _sharpenCompiled = true;
                _sharpen = Raylib.LoadShaderFromMemory(VertexSource, SharpenSource);
                _sharpnessLoc = Raylib.GetShaderLocation(_sharpen, "sharpness");
            }
            return _sharpen.Id != 0 && _sharpen.Id != Rlgl.GetShaderIdDefault();
        }
    }

    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Starts drawing into the scene texture, made (again) at this size when needed.</summary>
    public void Begin(int width, int height)
    {
        Fit(ref _target, width, height);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
    }

    private static void Fit(ref RenderTexture2D target, int width, int height)
    {
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>Ends the scene texture and covers the window with it: smoothed at its own size when asked, sharpened when scaled up.</summary>
    /// <param name="sharpen">False scales up with a plain bilinear read (for the bench and tests to compare).</param>
    public void End(int screenWidth, int screenHeight, bool smooth, bool sharpen = true)
    {
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        smooth &= SmoothingLoaded;
        var scaled = tex.Width != screenWidth || tex.Height != screenHeight;
        // a render texture is stored bottom row first, and each copy into another turns it over
        var bottomFirst = true;
        if (smooth && scaled)
        {
            // smoothing first, at the scene's size, so the scale-up has clean edges to sharpen
            tex = Into(ref _smoothed, tex, smoothing: true, sharpening: false);
            bottomFirst = !bottomFirst;
            smooth = false;
        }
        // the scale-up sharpens on the way
        Pass(tex, screenWidth, screenHeight, smooth, sharpening: scaled && sharpen && SharpeningLoaded, flip: bottomFirst);
    }

    /// <summary>One pass from a texture into a render texture of its size.</summary>
    private Texture2D Into(ref RenderTexture2D target, Texture2D from, bool smoothing, bool sharpening)
    {
        Fit(ref target, from.Width, from.Height);
        Raylib.BeginTextureMode(target);
        Pass(from, from.Width, from.Height, smoothing, sharpening, flip: false);
        Raylib.EndTextureMode();
        return target.Texture;
    }

    private void Pass(Texture2D tex, int width, int height, bool smoothing, bool sharpening, bool flip)
    {
        // the smoothing reads whole texels: it runs only at the scene's own size
        if (smoothing) Raylib.BeginShaderMode(_smooth);
        else if (sharpening)
        {
            Raylib.SetShaderValue(_sharpen, _sharpnessLoc, Sharpness, ShaderUniformDataType.Float);
            Raylib.BeginShaderMode(_sharpen);
        }
        // opaque: blending would cost a software rasteriser a read of every pixel
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, flip ? -tex.Height : tex.Height), new Rectangle(0, 0, width, height),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (smoothing || sharpening) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        if (_smooth.Id != 0) Raylib.UnloadShader(_smooth);
        if (_sharpen.Id != 0) Raylib.UnloadShader(_sharpen);
    }
}
