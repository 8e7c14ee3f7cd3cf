using System.Numerics;

namespace Curbside.Runtime.Rendering;

/// <summary>8-bit RGBA colour, the per-vertex and per-pixel format the renderer uploads.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color32 White = new(255, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0);
    public static readonly Color32 Transparent = new(0, 0, 0, 0);
    public static readonly Color32 Gray = new(128, 128, 128);
    public static readonly Color32 LightGray = new(200, 200, 200);
    public static readonly Color32 DarkGray = new(64, 64, 64);
    public static readonly Color32 Red = new(220, 40, 40);
    public static readonly Color32 Green = new(60, 170, 60);
    public static readonly Color32 Blue = new(40, 90, 220);
    public static readonly Color32 Yellow = new(250, 210, 40);
    public static readonly Color32 Orange = new(245, 130, 30);
    public static readonly Color32 Brown = new(120, 80, 45);
    public static readonly Color32 Asphalt = new(58, 60, 64);
    public static readonly Color32 Grass = new(78, 128, 56);
    public static readonly Color32 Concrete = new(170, 168, 160);

    /// <summary>0xRRGGBB, opaque.</summary>
    public static Color32 FromHex(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    /// <summary>Components in 0..1, clamped.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r * 255f), ToByte(g * 255f), ToByte(b * 255f), ToByte(a * 255f));

    /// <summary>Multiplies brightness of R, G and B by <paramref name="k"/>; alpha is kept.</summary>
    public Color32 Scaled(float k) => new(ToByte(R * k), ToByte(G * k), ToByte(B * k), A);

    public Color32 WithAlpha(byte a) => this with { A = a };

    /// <summary>Component-wise product, as a renderer tint does.</summary>
    public Color32 Multiply(Color32 o) =>
        new(Mul(R, o.R), Mul(G, o.G), Mul(B, o.B), Mul(A, o.A));

    /// <summary>t is clamped to 0..1 so callers can pass raw ratios.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(
            ToByte(a.R + (b.R - a.R) * t),
            ToByte(a.G + (b.G - a.G) * t),
            ToByte(a.B + (b.B - a.B) * t),
            ToByte(a.A + (b.A - a.A) * t));
    }

    public Vector4 ToVector4() => new Vector4(R, G, B, A) * (1f / 255f);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    internal static byte ToByte(float v)
    {
        // NaN compares false everywhere, so it lands on 0.
        if (!(v > 0f)) return 0;
        if (v >= 255f) return 255;
        return (byte)(v + 0.5f);
    }

    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);
}
