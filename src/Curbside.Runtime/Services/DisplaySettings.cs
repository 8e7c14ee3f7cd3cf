using System.Globalization;
using Curbside.Runtime.Prefs;

namespace Curbside.Runtime.Services;

public enum DisplayMode { Window, Borderless, FullScreen }

/// <summary>
/// How the window is shown, saved at once as "DisplayMode" (0 window, 1 borderless, 2 full screen), "WindowSize"
/// ("1280x720"), "VSync" (1 or 0) and "FrameCap" (-1 the display's rate or 60, 0 none, else frames a second).
/// The desktop applies a change when <see cref="Version"/> moves.
/// </summary>
public sealed class DisplaySettings
{
    public const string ModeKey = "DisplayMode", SizeKey = "WindowSize", VSyncKey = "VSync", FrameCapKey = "FrameCap";
    /// <summary>"TextSize": 0 normal, 1 large (every text a fifth bigger, shrunk back only where its box is too small).</summary>
    public const string TextSizeKey = "TextSize";
    public const float LargeTextScale = 1.2f;
    public const int AutoCap = -1, NoCap = 0;
    public static readonly int[] Caps = { AutoCap, 30, 60, 120, NoCap };

    private PrefsStore? _prefs;

    public DisplayMode Mode { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    public bool VSync { get; private set; } = true;
    public int FrameCap { get; private set; } = AutoCap;
    public int TextSize { get; private set; }
    public float TextScale => TextSize == 1 ? LargeTextScale : 1f;
    /// <summary>Moves on every change.</summary>
    public int Version { get; private set; }
    /// <summary>Window sizes the monitor fits, smallest first; the desktop fills it when the window opens.</summary>
    public List<(int Width, int Height)> Sizes { get; } = new() { (960, 540), (1280, 720), (1600, 900), (1920, 1080) };

    public void Load(PrefsStore prefs)
    {
        _prefs = prefs;
        Mode = (DisplayMode)Math.Clamp(prefs.GetInt(ModeKey), 0, 2);
        if (TryParseSize(prefs.GetString(SizeKey), out var w, out var h)) (Width, Height) = (w, h);
        VSync = prefs.GetInt(VSyncKey, 1) != 0;
        var cap = prefs.GetInt(FrameCapKey, AutoCap);
        FrameCap = Array.IndexOf(Caps, cap) >= 0 ? cap : AutoCap;
        TextSize = Math.Clamp(prefs.GetInt(TextSizeKey), 0, 1);
        Version++;
    }

    public void SetMode(DisplayMode mode)
    {
        Mode = mode;
        _prefs?.SetInt(ModeKey, (int)mode);
        Version++;
    }

    public void SetSize(int width, int height)
    {
        (Width, Height) = (Math.Max(1, width), Math.Max(1, height));
        _prefs?.SetString(SizeKey, FormatSize(Width, Height));
        Version++;
    }

    public void SetVSync(bool on)
    {
        VSync = on;
        _prefs?.SetInt(VSyncKey, on ? 1 : 0);
        Version++;
    }

    public void SetFrameCap(int cap)
    {
        FrameCap = Array.IndexOf(Caps, cap) >= 0 ? cap : AutoCap;
        _prefs?.SetInt(FrameCapKey, FrameCap);
        Version++;
    }

    public void SetTextSize(int size)
    {
        TextSize = Math.Clamp(size, 0, 1);
        _prefs?.SetInt(TextSizeKey, TextSize);
    }

    public static string FormatSize(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (string.IsNullOrEmpty(s)) return false;
        var x = s.IndexOf('x');
        return x > 0 && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
                     && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
                     && w is >= 640 and <= 16384 && h is >= 360 and <= 16384;
    }
}
