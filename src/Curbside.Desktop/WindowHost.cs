using Curbside.Runtime.Hosting;

namespace Curbside.Desktop;

/// <summary>The window side of the loop: real frame times and device input (filled in when the window lands).</summary>
public sealed class WindowHost : IDisposable
{
    private readonly GameHost _host;

    public WindowHost(GameHost host, CommandLine cmd)
    {
        _host = host;
        throw new PlatformNotSupportedException("the window is not built yet; run with --headless");
    }

    public static bool DisplayAvailable(out string reason)
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(d)) { reason = "DISPLAY is not set"; return false; }
        reason = "";
        return true;
    }

    public bool ShouldClose => true;
    public void Frame() => _host.Frame(GameHost.DefaultFrameTime);
    public void RequestScreenshot(string path) { }
    public void SaveScreenshot(string path) { }
    public void Dispose() { }
}
