namespace Curbside.Desktop.Rendering;

/// <summary>
/// What each quality level (0 low, 1 medium, 2 high) costs the frame; read every frame, so a change applies at once.
/// DetailDistance: things smaller than <see cref="SmallRadius"/> (wheels, figures, props) are left out beyond it.
/// Antialiasing: the scene is drawn multisampled (the UI always is).
/// </summary>
public readonly record struct RenderQuality(float DrawDistance, float DetailDistance, int MaxPointLights, bool Stars, bool Antialiasing)
{
    /// <summary>Bounding radius, in metres, below which a thing counts as a detail.</summary>
    public const float SmallRadius = 1.25f;

    public static RenderQuality For(int level) => level switch
    {
        <= 0 => new RenderQuality(180f, 70f, 2, false, false),
        1 => new RenderQuality(230f, 100f, 4, true, false),
        _ => new RenderQuality(500f, 500f, 8, true, true),
    };
}
