using System.Net.Sockets;

namespace Tidewater.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. raylib's window set-up crashes the process (inside GL set-up)
/// instead of failing when there is no display, so on Linux the launcher asks first: does an X server
/// answer on the display named by DISPLAY? The window layer speaks X11 only (on a Wayland desktop it
/// goes through XWayland, which sets DISPLAY); WAYLAND_DISPLAY alone still crashes it. The X check only
/// connects to the server's socket: calling into Xlib before the window layer does makes its own set-up
/// crash now and then.
/// </summary>
internal static class DisplayProbe
{
    public static bool Available()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return XServerAnswers(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    /// <summary>True when <paramref name="display"/> ("[host]:N[.screen]") names a local X server that
    /// accepts a connection, or a remote one (which the window layer is left to reach).</summary>
    internal static bool XServerAnswers(string? display)
    {
        if (string.IsNullOrEmpty(display))
        {
            return false;
        }

        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        string host = display[..colon];
        string number = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(number, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            return false;
        }

        if (host.Length > 0 && host != "unix")
        {
            return true;
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint($"/tmp/.X11-unix/X{n}"));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
