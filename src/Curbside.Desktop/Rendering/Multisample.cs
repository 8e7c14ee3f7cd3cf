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
    private static bool _missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glEnable")]
    private static partial void GlEnable(int cap);

    [LibraryImport("libGL.so.1", EntryPoint = "glDisable")]
    private static partial void GlDisable(int cap);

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
}
