namespace Curbside.Desktop.Rendering;

/// <summary>
/// What the last frame drew. SceneWidth, SceneHeight: the size the scene was drawn at (scaled up when below the window's).
/// LitDraws: draws that some point light reaches, drawn with per-pixel lights. FadingDraws: draws that reach into the
/// band where details fade in at the end of their reach.
/// </summary>
public readonly record struct RenderStats(
    int DrawCalls,
    int Triangles,
    int MeshesUploaded,
    int TexturesUploaded,
    int Visible,
    int Culled,
    int PointLights,
    int Shadows,
    int Quality,
    int SceneWidth = 0,
    int SceneHeight = 0,
    int LightPools = 0,
    int LitDraws = 0,
    int FadingDraws = 0);
