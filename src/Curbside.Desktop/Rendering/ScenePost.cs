using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// The scene drawn into a texture of its own size and put on the screen at the window's size, anti-aliased when
/// asked and sharpened where it is scaled up. The smoothing finds edges by the contrast of brightness around each
/// pixel and blends along them (two taps for the edge's direction, two more across a longer span when those stay
/// within the local range); it runs at the scene's own size, straight to the screen when that is the window's,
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
        uniform vec2 texel;
        uniform int exact;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            // whole texels where they will do: an unfiltered read costs a software rasteriser far less
            ivec2 size = textureSize(texture0, 0);
            ivec2 p = ivec2(uv * vec2(size));
            // scaled up, the centre is filtered so flat areas stay smooth
            vec3 m = exact != 0 ? texelFetch(texture0, p, 0).rgb : texture(texture0, uv).rgb;
            ivec2 lo2 = max(p - 1, ivec2(0)), hi2 = min(p + 1, size - 1);
            float lNE = luma(texelFetch(texture0, ivec2(hi2.x, lo2.y), 0).rgb);
            float lSW = luma(texelFetch(texture0, ivec2(lo2.x, hi2.y), 0).rgb);
            float lM = luma(m);
            // flat areas keep their pixel: most of the frame, told apart by one diagonal before reading the other
            float lo = min(lM, min(lNE, lSW));
            float hi = max(lM, max(lNE, lSW));
            if (hi - lo < max(0.03, hi * 0.12)) { finalColor = vec4(m, 1.0); return; }
            float lNW = luma(texelFetch(texture0, ivec2(lo2.x, lo2.y), 0).rgb);
            float lSE = luma(texelFetch(texture0, ivec2(hi2.x, hi2.y), 0).rgb);
            lo = min(lo, min(lNW, lSE));
            hi = max(hi, max(lNW, lSE));
            // the gradient across the edge, turned along it
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-6.0), vec2(6.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir * 0.1667).rgb + texture(texture0, uv + dir * 0.1667).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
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
    private int _texelLoc = -1, _exactLoc = -1;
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
                _texelLoc = Raylib.GetShaderLocation(_smooth, "texel");
                _exactLoc = Raylib.GetShaderLocation(_smooth, "exact");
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
        var scaled = tex.Width != width || tex.Height != height;
        var texel = new Vector2(1f / tex.Width, 1f / tex.Height);
        if (smoothing)
        {
            Raylib.SetShaderValue(_smooth, _texelLoc, texel, ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_smooth, _exactLoc, scaled ? 0 : 1, ShaderUniformDataType.Int);
            Raylib.BeginShaderMode(_smooth);
        }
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
