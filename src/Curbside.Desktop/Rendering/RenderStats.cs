namespace Curbside.Desktop.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(
    int DrawCalls,
    int Triangles,
    int MeshesUploaded,
    int TexturesUploaded,
    int Visible,
    int Culled,
    int PointLights,
    int Shadows,
    int Quality);
