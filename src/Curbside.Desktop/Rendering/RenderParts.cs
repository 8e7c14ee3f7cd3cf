namespace Curbside.Desktop.Rendering;

/// <summary>Parts of the scene's frame the bench can leave out to measure what each costs.</summary>
[Flags]
internal enum RenderParts
{
    None = 0,
    /// <summary>The lit, fogged shader: raylib's plain one instead.</summary>
    Lighting = 1,
    /// <summary>Point lights lit per pixel.</summary>
    PointLights = 2,
    /// <summary>Blob shadows under things and light pools under lamps.</summary>
    Shadows = 4,
    /// <summary>The edge-smoothing pass (the scale to the window stays).</summary>
    Smoothing = 8,
    Sky = 16,
    /// <summary>The sharpening of a scene scaled up to the window (a plain bilinear stretch instead).</summary>
    Sharpening = 32,
}
