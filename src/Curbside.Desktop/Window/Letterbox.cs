/*
 * Fits the canvas into a window and converts points and rectangles between the two spaces. For
 * computes the scale and offsets once, and the conversions only apply them, so a resized window
 * needs a new value.
 */
using System.Numerics;
using Curbside.Runtime.UI;

namespace Curbside.Desktop;

/// <summary>Where the 1280 x 720 canvas sits in a window: uniformly scaled to fit and centred.</summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int WindowWidth, int WindowHeight)
{
    public static Letterbox For(int width, int height)
    {
        // Sizes below 1 become 1, which keeps Scale above zero for the division in ToCanvas.
        width = Math.Max(width, 1);
        height = Math.Max(height, 1);
        // The tighter axis sets the scale: 2560 x 1600 gives min(2, 2.22) = 2, leaving bars of 80
        // pixels above and below.
        var s = MathF.Min(width / UiElement.CanvasWidth, height / UiElement.CanvasHeight);
        // whole-pixel offsets keep edges and text crisp
        var ox = MathF.Floor((width - UiElement.CanvasWidth * s) / 2);
        var oy = MathF.Floor((height - UiElement.CanvasHeight * s) / 2);
        return new Letterbox(s, ox, oy, width, height);
    }

    public float CanvasPixelWidth => UiElement.CanvasWidth * Scale;
    public float CanvasPixelHeight => UiElement.CanvasHeight * Scale;

    public Vector2 ToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>
    /// Nothing is clamped, so a point over the bars maps outside the canvas.
    /// </summary>
    public Vector2 ToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public UiRect ToWindow(UiRect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.W * Scale, r.H * Scale);
}
