namespace Curbside.Desktop.Rendering;

/// <summary>What each quality level (0 low, 1 medium, 2 high) costs the frame.</summary>
public readonly record struct RenderQuality(float DrawDistance, int MaxPointLights, bool Stars, bool Antialiasing)
{
    public static RenderQuality For(int level) => level switch
    {
        <= 0 => new RenderQuality(180f, 2, false, false),
        1 => new RenderQuality(300f, 4, true, false),
        _ => new RenderQuality(500f, 8, true, true),
    };

    /// <summary>Whether the window should ask for 4x MSAA at this level (decided when the window is made).</summary>
    public static bool RecommendMsaa(int level) => For(level).Antialiasing;
}
