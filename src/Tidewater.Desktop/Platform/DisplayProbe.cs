using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tidewater.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all. raylib's window set-up crashes the process (inside GL set-up)
/// instead of failing when there is no display, so on Linux the launcher asks first: does an X server
/// answer on the display named by DISPLAY? The window layer speaks X11 only (on a Wayland desktop it
/// goes through XWayland, which sets DISPLAY); WAYLAND_DISPLAY alone still crashes it. The X check only
/// connects to the server's socket: calling into Xlib before the window layer does makes its own set-up
/// crash now and then.
/// </summary>
internal static partial class DisplayProbe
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

        string path = $"/tmp/.X11-unix/X{n}";
        if (OperatingSystem.IsLinux())
        {
            return LocalSocketAnswers(path);
        }

        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>PERF: the same connect through libc. On the start path before the window, the socket
    /// classes cost about 20 ms to load; this costs nothing.</summary>
    private static unsafe bool LocalSocketAnswers(string path)
    {
        const int AfUnix = 1;
        const int SockStream = 1;
        const int PathBytes = 108;
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(path);
        if (bytes.Length >= PathBytes)
        {
            return false;
        }

        // struct sockaddr_un on Linux: a 16-bit family, then the NUL-terminated path.
        byte* address = stackalloc byte[2 + PathBytes];
        new Span<byte>(address, 2 + PathBytes).Clear();
        *(ushort*)address = AfUnix;
        bytes.CopyTo(new Span<byte>(address + 2, PathBytes));
        int fd = Socket(AfUnix, SockStream, 0);
        if (fd < 0)
        {
            return false;
        }

        try
        {
            return Connect(fd, address, 2 + bytes.Length + 1) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "socket")]
    private static partial int Socket(int domain, int type, int protocol);

    [LibraryImport("libc", EntryPoint = "connect")]
    private static unsafe partial int Connect(int fd, byte* address, int length);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
