using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// The scene drawn into a texture of its own size and put on the screen at the window's size: scaled up when the
/// scene is drawn smaller than the window, and anti-aliased on the way when asked. The smoothing finds edges by
/// the contrast of brightness around each pixel and blends along them (two taps for the edge's direction, two more
/// across a longer span when those stay within the local range), one full-screen pass of a few texture reads.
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

    private Shader _smooth;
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
    public int Width => _target.Texture.Width;
    public int Height => _target.Texture.Height;

    /// <summary>Starts drawing into the scene texture, made (again) at this size when needed.</summary>
    public void Begin(int width, int height)
    {
        if (_target.Id == 0 || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
    }

    /// <summary>Ends the scene texture and covers the window with it, smoothed or not.</summary>
    public void End(int screenWidth, int screenHeight, bool smooth)
    {
        Raylib.EndTextureMode();
        var tex = _target.Texture;
        smooth &= SmoothingLoaded;
        if (smooth)
        {
            Raylib.SetShaderValue(_smooth, _texelLoc, new Vector2(1f / tex.Width, 1f / tex.Height), ShaderUniformDataType.Vec2);
            Raylib.SetShaderValue(_smooth, _exactLoc, tex.Width == screenWidth && tex.Height == screenHeight ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.BeginShaderMode(_smooth);
        }
        // opaque: blending would cost a software rasteriser a read of every pixel
        Rlgl.DisableColorBlend();
        // a render texture is stored bottom row first
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, screenWidth, screenHeight),
            Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        if (smooth) Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        if (_smooth.Id != 0) Raylib.UnloadShader(_smooth);
    }
}
