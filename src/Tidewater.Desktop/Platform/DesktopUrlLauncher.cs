using System.Diagnostics;
using System.Runtime.InteropServices;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Platform;

/// <summary>
/// Opens an address in the desktop's default browser by running the platform's opener — xdg-open on
/// Linux and the BSDs, open on macOS, the URL protocol handler through rundll32 on Windows — with the
/// address as one argument of its own. No shell ever sees the address, so characters such as
/// <c>&amp;</c>, <c>;</c> or quotes in it cannot start anything else. The address reaching here has
/// already been checked to be absolute http or https (<see cref="UrlOpener"/>).
/// </summary>
internal sealed class DesktopUrlLauncher : IUrlLauncher
{
    public void Launch(Uri address)
    {
        var start = StartInfoFor(address, CurrentPlatform());
        // The opener hands the address to the browser and exits; nothing waits for it.
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException($"{start.FileName} did not start.");
    }

    /// <summary>The command that opens <paramref name="address"/> on <paramref name="platform"/>.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri address, OSPlatform platform)
    {
        // AbsoluteUri percent-escapes spaces and quotes, so the argument is passed through unquoted.
        string url = address.AbsoluteUri;
        ProcessStartInfo start;
        if (platform == OSPlatform.Windows)
        {
            start = new ProcessStartInfo("rundll32");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (platform == OSPlatform.OSX)
        {
            start = new ProcessStartInfo("open");
        }
        else
        {
            start = new ProcessStartInfo("xdg-open");
        }

        start.ArgumentList.Add(url);
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        return start;
    }

    private static OSPlatform CurrentPlatform() =>
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? OSPlatform.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? OSPlatform.OSX
        : OSPlatform.Linux;
}
