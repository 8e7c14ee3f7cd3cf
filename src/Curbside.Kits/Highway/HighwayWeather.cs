using System.Numerics;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Highway;

/// <summary>What falls from the sky of a highway scene.</summary>
public enum FallingKind { None, Rain, Snow }

/// <summary>
/// One highway weather: its sky and fog, the road's lamps, what falls, and how the traffic's lamps look.
/// Every highway scene is built from its row, and nothing else asks which weather it is.
/// </summary>
public sealed record HighwayWeather(DayOrNight Weather, string Name)
{
    public Vector3 SunDirection { get; init; }
    public Color32 SunColor { get; init; } = new(255, 244, 225);
    public float SunIntensity { get; init; } = 1f;
    public Color32 Ambient { get; init; } = new(110, 120, 140);
    public Color32 FogColor { get; init; }
    public float FogStart { get; init; }
    public float FogEnd { get; init; }
    public Color32 SkyTop { get; init; }
    public Color32 SkyHorizon { get; init; }
    /// <summary>The night sky: lit windows, the player's low beams on.</summary>
    public bool Night { get; init; }
    /// <summary>The road's lamps are lit, and this many point lights walk with the camera.</summary>
    public bool LampsLit { get; init; }
    public int LampLights { get; init; } = 4;
    public FallingKind Falling { get; init; }
    /// <summary>The traffic's lamps glow by themselves, as they do in the dark and the wet.</summary>
    public bool DarkLamps { get; init; }
    /// <summary>What the road does to the drive: the brakes' and the tyres' share of the dry road's.</summary>
    public float BrakeFactor { get; init; } = 1f;
    public float GripFactor { get; init; } = 1f;
    /// <summary>What the road's menu card says of it.</summary>
    public string Effect { get; init; } = "";

    public static readonly HighwayWeather Day = new(DayOrNight.Day, "Day")
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.25f)),
        FogColor = new(190, 214, 236), FogStart = 160f, FogEnd = 480f,
        SkyTop = new(60, 130, 220), SkyHorizon = new(196, 220, 242),
        Effect = "Dry, clear road",
    };

    public static readonly HighwayWeather NightRoad = new(DayOrNight.Night, "Night")
    {
        Night = true,
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)),
        SunColor = new(120, 140, 200), SunIntensity = 0.18f, Ambient = new(24, 28, 46),
        // the dark closes in: past the headlamps and the road's lamps little shows
        FogColor = new(14, 18, 34), FogStart = 40f, FogEnd = 220f,
        SkyTop = new(6, 8, 24), SkyHorizon = new(28, 34, 62),
        LampsLit = true, LampLights = 6, DarkLamps = true,
        Effect = "Lights reach less far",
    };

    public static readonly HighwayWeather Rain = new(DayOrNight.Rainy, "Rain")
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.2f, -1f, -0.2f)),
        SunColor = new(170, 176, 190), SunIntensity = 0.55f, Ambient = new(96, 102, 116),
        FogColor = new(108, 116, 128), FogStart = 25f, FogEnd = 210f,
        SkyTop = new(76, 82, 96), SkyHorizon = new(120, 128, 140),
        LampsLit = true, Falling = FallingKind.Rain, DarkLamps = true,
        BrakeFactor = 0.7f, GripFactor = 0.85f, Effect = "Wet: longer braking",
    };

    public static readonly HighwayWeather Snow = new(DayOrNight.Snowy, "Snow")
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f)),
        SunColor = new(236, 240, 250), SunIntensity = 0.7f, Ambient = new(150, 158, 176),
        FogColor = new(214, 222, 234), FogStart = 30f, FogEnd = 190f,
        SkyTop = new(170, 184, 206), SkyHorizon = new(222, 228, 238),
        Falling = FallingKind.Snow,
        BrakeFactor = 0.75f, GripFactor = 0.7f, Effect = "Less grip, fog close in",
    };

    public static readonly HighwayWeather[] All = { Day, NightRoad, Rain, Snow };

    /// <summary>The row of a scene's weather (an unknown value is the day road).</summary>
    public static HighwayWeather Of(DayOrNight weather) => (uint)weather < (uint)All.Length ? All[(int)weather] : Day;

    /// <summary>Lights a scene's sun, sky and fog.</summary>
    public void Apply(DirectionalLight sun)
    {
        sun.Night = Night;
        sun.Direction = SunDirection;
        sun.Color = SunColor;
        sun.Intensity = SunIntensity;
        sun.Ambient = Ambient;
        sun.FogColor = FogColor;
        sun.FogStart = FogStart;
        sun.FogEnd = FogEnd;
        sun.SkyTop = SkyTop;
        sun.SkyHorizon = SkyHorizon;
    }
}
