using System.Numerics;
using Raylib_cs;

namespace Curbside.Desktop.Rendering;

/// <summary>The one lit shader every mesh is drawn with, and its uniform locations.</summary>
internal sealed class SceneShader
{
    public const int MaxPointLights = 8;

    // Colours come in as sRGB; squaring is a cheap linearisation and sqrt brings them back, so light
    // adds up the way it does in the world. Meshes are flat-shaded, so sun and ambient light are the same
    // at every pixel of a face and are worked out per vertex; only point lights need per-pixel work, and
    // only the variant with POINT_LIGHTS pays for them. Fog goes by view depth, which interpolates exactly.
    private const string VertexSource = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 viewDir;
        out vec2 fragTexCoord;
        out vec4 fragAlbedoLight;
        out vec3 fragDepthHeightWall;
        #if defined(POINT_LIGHTS) || defined(FADE)
        out vec3 fragRel;
        #endif
        #ifdef POINT_LIGHTS
        uniform LVEC lightX[LGROUPS], lightY[LGROUPS], lightZ[LGROUPS];
        out vec3 fragAlbedo;
        out LVEC fragLightS[LGROUPS];
        flat out LVEC fragLightH[LGROUPS];
        #endif
        void main()
        {
            vec3 wp = (matModel * vec4(vertexPosition, 1.0)).xyz;
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec4 base = vertexColor * colDiffuse;
            vec3 albedo = base.rgb * base.rgb;
            // Wrapped diffuse keeps faces turned from the sun readable instead of flat black.
            float wrap = max((dot(n, sunDir) + 0.4) / 1.4, 0.0);
            vec3 light = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5) + sunColor * wrap;
            fragAlbedoLight = vec4(albedo * mix(light, vec3(1.0), unlit), base.a);
            fragTexCoord = vertexTexCoord;
            fragDepthHeightWall = vec3(dot(wp - viewPos, viewDir), wp.y, (1.0 - abs(n.y)) * (1.0 - unlit));
            // positions from the eye keep the sums below small enough for single precision
            vec3 rel = wp - viewPos;
            #if defined(POINT_LIGHTS) || defined(FADE)
            fragRel = rel;
            #endif
            #ifdef POINT_LIGHTS
            fragAlbedo = albedo * (1.0 - unlit);
            // Per light, the squared distance less the pixel's own |rel|^2 is affine in the position, so it
            // interpolates exactly; the light's height over a flat face is the same all over it.
            LIGHTS_VS
            #endif
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        in vec2 fragTexCoord;
        in vec4 fragAlbedoLight;
        in vec3 fragDepthHeightWall;
        #if defined(POINT_LIGHTS) || defined(FADE)
        in vec3 fragRel;
        #endif
        #ifdef FADE
        uniform vec2 fade;
        #endif
        #ifdef POINT_LIGHTS
        in vec3 fragAlbedo;
        in LVEC fragLightS[LGROUPS];
        flat in LVEC fragLightH[LGROUPS];
        uniform LVEC lightInvRange[LGROUPS], lightR[LGROUPS], lightG[LGROUPS], lightB[LGROUPS];
        #endif
        uniform sampler2D texture0;
        uniform vec3 emissive;
        uniform float nightGlow;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;

        void main()
        {
            #ifdef FADE
            // Details come in over the last metres of their reach through an ordered dither instead of popping.
            float k = clamp((fade.x - length(fragRel)) * fade.y, 0.0, 1.0);
            ivec2 q = ivec2(gl_FragCoord.xy) & 3;
            ivec2 lo = q & 1, hi = q >> 1;
            int bayer = 4 * (((lo.x ^ lo.y) << 1) | lo.y) + (((hi.x ^ hi.y) << 1) | hi.y);
            if (k * 16.0 <= float(bayer) + 0.5) discard;
            #endif
            vec4 tex = texture(texture0, fragTexCoord);
            vec3 t2 = tex.rgb * tex.rgb;
            vec3 lit = t2 * fragAlbedoLight.rgb;
            #ifdef POINT_LIGHTS
            float rr = dot(fragRel, fragRel);
            vec3 extra = vec3(0.0);
            // Lights side by side in a vector, each group written out with its index fixed; unused slots have no
            // colour and a tiny range.
            LIGHTS_FS
            lit += t2 * fragAlbedo * extra;
            #endif
            // Walls darken towards the ground, a cheap contact shadow that sets buildings and cars down.
            float ground = clamp(fragDepthHeightWall.y * 0.8, 0.0, 1.0);
            lit *= 1.0 - fragDepthHeightWall.z * 0.3 * (1.0 - ground) * (1.0 - ground);
            lit += emissive;
            // At night, warm bright texels (lit windows in the facade textures) shine by themselves.
            float warm = clamp((tex.r - 0.85) * 8.0, 0.0, 1.0) * clamp((tex.r - tex.b - 0.15) * 5.0, 0.0, 1.0);
            lit = max(lit, t2 * (warm * nightGlow));
            // Soft shoulder so bright sunlit faces keep their hue instead of clipping to white.
            vec3 c = sqrt(lit * 1.18 / (1.0 + 0.18 * lit));
            float f = clamp((fragDepthHeightWall.x - fogRange.x) * fogRange.y, 0.0, 1.0);
            c = mix(c, fogColor, f * f * (3.0 - 2.0 * f));
            finalColor = vec4(c, fragAlbedoLight.a * tex.a);
        }
        """;

    /// <summary>Metres over which a detail fades in at the end of its reach.</summary>
    public const float FadeLength = 10f;

    public readonly Shader Shader;
    /// <summary>Point lights this variant adds per pixel (0, 2, 4 or 8: a whole number of vectors of up to four).</summary>
    public readonly int PointLights;
    /// <summary>This variant fades things in over their reach's last <see cref="FadeLength"/> metres.</summary>
    public readonly bool Fades;
    public readonly int Fade;
    public readonly int Emissive, Unlit, SunDir, SunColor, SkyAmbient, GroundAmbient, ViewPos, ViewDir, FogColor, FogRange,
        NightGlow;
    // the lights as seven rows (x, y, z, one over range, red, green, blue), each a vector per group, and where
    // each row goes in the program
    private readonly float[] _soa;
    private readonly int[] _rows;
    private readonly int _groups;
    private readonly ShaderUniformDataType _rowType;

    public SceneShader(int pointLights, bool fades = false)
    {
        PointLights = pointLights;
        Fades = fades;
        var size = Math.Min(pointLights, 4);
        var header = (pointLights > 0
            ? $"#version 330\n#define POINT_LIGHTS {pointLights}\n#define LSIZE {size}\n#define LVEC vec{size}\n#define LGROUPS {pointLights / size}\n"
            : "#version 330\n") + (fades ? "#define FADE 1\n" : "");
        var groups = pointLights == 0 ? 0 : pointLights / size;
        Shader = Raylib.LoadShaderFromMemory(header + VertexSource.Replace("LIGHTS_VS", LightsVertex(groups)),
            header + FragmentSource.Replace("LIGHTS_FS", LightsFragment(groups)));
        Emissive = Loc("emissive");
        Unlit = Loc("unlit");
        SunDir = Loc("sunDir");
        SunColor = Loc("sunColor");
        SkyAmbient = Loc("skyAmbient");
        GroundAmbient = Loc("groundAmbient");
        ViewPos = Loc("viewPos");
        ViewDir = Loc("viewDir");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        _rows = new[] { Loc("lightX"), Loc("lightY"), Loc("lightZ"), Loc("lightInvRange"), Loc("lightR"), Loc("lightG"), Loc("lightB") };
        _soa = new float[_rows.Length * pointLights];
        _groups = groups;
        _rowType = size == 4 ? ShaderUniformDataType.Vec4 : ShaderUniformDataType.Vec2;
        NightGlow = Loc("nightGlow");
        Fade = Loc("fade");
    }

    // The per-light code, one block per group of lights with its index written in: a software renderer reads a uniform
    // array at an index it cannot see as fixed lane by lane, and a loop's index it may not.
    private static string LightsVertex(int groups)
    {
        var code = new System.Text.StringBuilder();
        for (var g = 0; g < groups; g++)
            code.Append($$"""
                {
                    LVEC lx = lightX[{{g}}] - viewPos.x, ly = lightY[{{g}}] - viewPos.y, lz = lightZ[{{g}}] - viewPos.z;
                    fragLightS[{{g}}] = lx * lx + ly * ly + lz * lz - 2.0 * (lx * rel.x + ly * rel.y + lz * rel.z);
                    fragLightH[{{g}}] = n.x * (lx - rel.x) + n.y * (ly - rel.y) + n.z * (lz - rel.z);
                }

                """);
        return code.ToString();
    }

    private static string LightsFragment(int groups)
    {
        var code = new System.Text.StringBuilder();
        for (var g = 0; g < groups; g++)
            code.Append($$"""
                {
                    LVEC d2 = max(fragLightS[{{g}}] + rr, LVEC(1e-4));
                    LVEC inv = inversesqrt(d2);
                    LVEC att = clamp(1.0 - d2 * inv * lightInvRange[{{g}}], 0.0, 1.0);
                    LVEC w = att * att * (clamp(fragLightH[{{g}}] * inv, 0.0, 1.0) * 0.75 + 0.25);
                    extra += vec3(dot(lightR[{{g}}], w), dot(lightG[{{g}}], w), dot(lightB[{{g}}], w));
                }

                """);
        return code.ToString();
    }

    /// <summary>False when the driver refused the program (raylib falls back to its default shader).</summary>
    public bool IsValid => Shader.Id != 0 && Shader.Id != Rlgl.GetShaderIdDefault();

    // What this program was last given in the frame, so a draw sets only what changed.
    public float LastUnlit, LastFade;
    public Vector3 LastEmissive;
    public int LastLights;

    /// <summary>Forgets what was set, at the start of a frame.</summary>
    public void Forget()
    {
        LastUnlit = LastFade = -1f;
        LastEmissive = new Vector3(-1f);
        LastLights = -1;
    }

    private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

    private unsafe void Row(int row)
    {
        fixed (float* p = &_soa[row * PointLights]) Raylib.SetShaderValueV(Shader, _rows[row], p, _rowType, _groups);
    }

    public void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    public void Set(int loc, Vector2 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
    public void Set(int loc, float v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    public void Set(int loc, int v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);

    /// <summary>Slots past <paramref name="count"/> must already hold harmless values (see the renderer).</summary>
    public void SetLights(Vector4[] posInvRange, Vector3[] colors)
    {
        var n = PointLights;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var p = posInvRange[i];
            var c = colors[i];
            _soa[i] = p.X;
            _soa[n + i] = p.Y;
            _soa[2 * n + i] = p.Z;
            _soa[3 * n + i] = p.W;
            _soa[4 * n + i] = c.X;
            _soa[5 * n + i] = c.Y;
            _soa[6 * n + i] = c.Z;
        }
        for (var r = 0; r < _rows.Length; r++) Row(r);
    }
}
