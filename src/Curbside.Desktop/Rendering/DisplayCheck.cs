namespace Curbside.Desktop.Rendering;

/// <summary>Opening a window with no reachable X display kills the process, so look before leaping.</summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no DISPLAY is set (run under xvfb-run for a virtual screen)";
            return false;
        }
        // A local display ":N" or ":N.S" has its socket under /tmp/.X11-unix.
        if (display[0] == ':')
        {
            var end = display.IndexOf('.');
            var number = end < 0 ? display[1..] : display[1..end];
            if (!File.Exists($"/tmp/.X11-unix/X{number}") && !Directory.Exists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"DISPLAY {display} has no X server socket";
                return false;
            }
        }
        reason = "";
        return true;
    }
}
