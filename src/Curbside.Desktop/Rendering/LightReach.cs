using System.Numerics;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Which of the frame's point lights reach a box: each is a bit of the mask, set when the light's range touches the
/// box anywhere. A draw that no light reaches is drawn without per-pixel lights, the costly part of a night frame.
/// </summary>
internal static class LightReach
{
    /// <param name="posInvRange">Lights as position and one over range, the first <paramref name="count"/> in use.</param>
    public static int Mask(Vector3 center, Vector3 extents, ReadOnlySpan<Vector4> posInvRange, int count)
    {
        var mask = 0;
        for (var i = 0; i < count; i++)
        {
            var l = posInvRange[i];
            var d = Vector3.Max(Vector3.Abs(new Vector3(l.X, l.Y, l.Z) - center) - extents, Vector3.Zero);
            // within range when d * invRange < 1
            if (d.LengthSquared() * l.W * l.W < 1f) mask |= 1 << i;
        }
        return mask;
    }
}
