using System.Runtime.InteropServices;

namespace Tidewater.Desktop;

/// <summary>
/// Whether the window can be opened here. raylib's window layer on Linux speaks X11 only, and when it
/// finds no X server it crashes the process inside its GL set-up instead of returning. So before the
/// window is made, the same question is asked of the X library: is DISPLAY set, and does that display
/// answer? Windows and macOS always have their desktop.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>What stands in the way of a window, or null when nothing does as far as can be told.</summary>
    public static string? Problem(Func<string, string?>? getEnv = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        getEnv ??= Environment.GetEnvironmentVariable;
        string? display = getEnv("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(getEnv("WAYLAND_DISPLAY"))
                ? "no display was found (DISPLAY is not set)"
                : "the window needs an X11 display and only Wayland was found (DISPLAY is not set; XWayland provides one)";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        // The library stays loaded: the window layer uses it at once.
        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                nint connection = open((byte*)name);
                if (connection == 0)
                {
                    return $"the display '{display}' does not answer";
                }

                close(connection);
                return null;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        catch (EntryPointNotFoundException)
        {
            return null; // An odd X library: let the window layer judge.
        }
    }
}
