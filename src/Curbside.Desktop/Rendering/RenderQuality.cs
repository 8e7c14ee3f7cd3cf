namespace Curbside.Desktop.Rendering;

/// <summary>
/// What each quality level (0 low, 1 medium, 2 high) costs the frame; read every frame, so a change applies at once.
/// DrawDistance: how far the view reaches (the fog closes in before it).
/// DetailDistance: things smaller than <see cref="SmallRadius"/> (wheels, figures, props) are left out beyond it.
/// NearDistance: merged details of the city (markings, kerbs, posts, trees, roof plant) are left out beyond it; they
/// are most of the city's triangles, and vertex work on a software rasteriser does not shrink with the window.
/// Antialiasing: smoothed edges, by multisampling where the window has it, else by a post pass on the finished scene.
/// LightPools: at night, warm pools on the ground under the lamps. SoftShadows: wider, softer shadows under vehicles
/// and people. MaxScenePixels: above this many pixels the scene is drawn smaller and scaled up (the UI never is).
/// Clouds: a few clouds in the sky.
/// </summary>
public readonly record struct RenderQuality(
    float DrawDistance,
    float DetailDistance,
    float NearDistance,
    int MaxPointLights,
    bool Stars,
    bool Antialiasing,
    bool LightPools,
    bool SoftShadows,
    int MaxScenePixels,
    bool Clouds)
{
    /// <summary>Bounding radius, in metres, below which a thing counts as a detail.</summary>
    public const float SmallRadius = 1.25f;

    public const int Pixels720p = 1280 * 720;

    public static RenderQuality For(int level) => level switch
    {
        <= 0 => new RenderQuality(180f, 70f, 80f, 2, false, false, false, false, Pixels720p, false),
        // the scene's size as far as it keeps a 1920x1080 window's frame within 16.7 ms on a software renderer:
        // Medium at the window's own, High (smoothed, with shadows and the longest reach) a little smaller
        1 => new RenderQuality(230f, 100f, 110f, 4, true, false, false, false, 1920 * 1080, true),
        // per-pixel lights cost every pixel of the frame; at High the light pools show the lamps beyond the nearest four
        _ => new RenderQuality(500f, 150f, 160f, 4, true, true, true, true, 1440 * 810, true),
    };

    /// <summary>The size the scene is drawn at for a window of this size: the window's own, or smaller with its shape.</summary>
    public (int Width, int Height) SceneSize(int width, int height)
    {
        var pixels = (long)width * height;
        if (pixels <= MaxScenePixels || pixels <= 0) return (width, height);
        var scale = Math.Sqrt(MaxScenePixels / (double)pixels);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }
}
