using System.Runtime.InteropServices;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Turns multisampling on and off within a frame. raylib only chooses MSAA when the window opens, but a
/// multisampled window can draw single-sampled where a quality level asks for less: the UI keeps its smooth
/// edges while the costly 3D pass skips the extra samples.
/// </summary>
internal static partial class Multisample
{
    private const int GlMultisample = 0x809D;
    private const int GlSamples = 0x80A9;
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glGetIntegerv")]
    private static unsafe partial void GlGetIntegerv(int name, int* value);

    /// <summary>Sets multisampling for what is drawn next; flush raylib's batch first. Does nothing without libGL.</summary>
    public static void Set(bool on)
    {
        if (_missing) return;
        try
        {
            if (on) GlEnable(GlMultisample);
            else GlDisable(GlMultisample);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }

    /// <summary>Samples per pixel of the framebuffer bound now (0 or 1: not multisampled; 0 without libGL).</summary>
    public static unsafe int Samples()
    {
        if (_missing) return 0;
        try
        {
            var n = 0;
            GlGetIntegerv(GlSamples, &n);
            return n;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return 0;
        }
    }
}

/// <summary>
/// Whether drawing happens on a graphics card or in software (Mesa's llvmpipe under a virtual X screen). On a card
/// multisampling is nearly free; in software each sample is paid for per pixel, so the game smooths edges with a
/// post pass instead.
/// </summary>
public static class GraphicsProbe
{
    /// <summary>
    /// Before a window exists: false where no card can be reached (no DRM render node on Linux, or Mesa told to draw
    /// in software), so the window is not opened multisampled for nothing.
    /// </summary>
    public static bool LikelyHardware()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFiles("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
