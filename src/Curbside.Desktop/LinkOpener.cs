using System.Diagnostics;

namespace Curbside.Desktop;

/// <summary>Opens a link in the desktop's browser: the program and the address go as an argument list, never through a shell.</summary>
public static class LinkOpener
{
    public static void Open(string url, Action<string> log)
    {
        try
        {
            using var p = Process.Start(StartInfo(url));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log($"could not open {url}: {e.Message}");
        }
    }

    /// <summary>How the desktop's opener is started for an address; the address is one argument, as it is.</summary>
    public static ProcessStartInfo StartInfo(string url)
    {
        var psi = new ProcessStartInfo(OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        if (OperatingSystem.IsWindows()) psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        psi.ArgumentList.Add(url);
        return psi;
    }
}
