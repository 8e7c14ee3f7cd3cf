using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Curbside.Desktop;

/// <summary>
/// Decides whether an X display can be reached before raylib is asked for a window: raylib's
/// InitWindow kills the process when there is none. The bundled raylib speaks X11 only, so a
/// Wayland session needs XWayland's DISPLAY.
/// </summary>
internal static class DisplayProbe
{
    public readonly record struct XDisplay(string Host, int Number);

    /// <summary>":0", ":1.0", "unix:2", "localhost:10.0"; null when it is not an X display name.</summary>
    public static XDisplay? Parse(string? display)
    {
        if (string.IsNullOrWhiteSpace(display)) return null;
        var colon = display.LastIndexOf(':');
        if (colon < 0) return null;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        var dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest[..dot];
        if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 0) return null;
        return new XDisplay(host, n);
    }

    public static bool Available(string? display, string? wayland, out string reason)
    {
        if (_keeper != 0 && display == _keptDisplay)
        {
            reason = $"X display {display}";
            return true;
        }
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = string.IsNullOrWhiteSpace(wayland)
                ? "no display: DISPLAY is not set"
                : $"no X display: only WAYLAND_DISPLAY={wayland} is set and the window needs X11 (set DISPLAY for XWayland)";
            return false;
        }
        var d = Parse(display);
        if (d == null)
        {
            reason = $"DISPLAY={display} is not an X display name";
            return false;
        }
        var local = d.Value.Host.Length == 0 || d.Value.Host == "unix" || d.Value.Host.StartsWith('/');
        if (local)
        {
            var path = d.Value.Host.StartsWith('/') ? display : $"/tmp/.X11-unix/X{d.Value.Number}";
            if (!TryUnix(path, abstractName: false) && !TryUnix(path, abstractName: true))
            {
                reason = $"DISPLAY={display} but no X server answers on {path}";
                return false;
            }
        }
        else if (!TryTcp(d.Value.Host, 6000 + d.Value.Number))
        {
            reason = $"DISPLAY={display} but no X server answers on {d.Value.Host}:{6000 + d.Value.Number}";
            return false;
        }
        // a server that answers may still refuse us (authorisation): ask Xlib, as the window will
        if (XOpens() == false)
        {
            reason = $"the X server at DISPLAY={display} refused the connection (check XAUTHORITY)";
            return false;
        }
        if (_keeper != 0) _keptDisplay = display;
        reason = $"X display {display}";
        return true;
    }

    private static nint _keeper;
    private static string? _keptDisplay;

    /// <summary>
    /// Opens a display connection with Xlib and keeps it for the life of the process: an X server
    /// with no clients left resets and refuses connections for a moment, which would make raylib's
    /// own connection fail (and raylib then crashes). Null when Xlib is not installed.
    /// </summary>
    private static unsafe bool? XOpens()
    {
        if (_keeper != 0) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return null;
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var dpy = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
            if (dpy != 0)
            {
                _keeper = dpy;
                return true;
            }
            // the server may be resetting after its last client left
            Thread.Sleep(50);
        }
        return false;
    }

    private static bool TryUnix(string path, bool abstractName)
    {
        if (!abstractName && !File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(abstractName ? "\0" + path : path));
            return true;
        }
        catch (SocketException) { return false; }
        catch (IOException) { return false; }
    }

    private static bool TryTcp(string host, int port)
    {
        try
        {
            using var c = new TcpClient();
            return c.ConnectAsync(host, port).Wait(TimeSpan.FromSeconds(2)) && c.Connected;
        }
        catch (AggregateException) { return false; }
        catch (SocketException) { return false; }
    }
}
