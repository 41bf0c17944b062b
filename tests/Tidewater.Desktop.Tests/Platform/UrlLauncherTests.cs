/*
 * Checks the process start information that the launcher builds for each platform, without
 * starting anything.
 */
using System.Runtime.InteropServices;
using Tidewater.Desktop.Platform;

namespace Tidewater.Desktop.Tests.Platform;

public class UrlLauncherTests
{
    public static TheoryData<string, string> Platforms => new()
    {
        { "LINUX", "xdg-open" },
        { "OSX", "open" },
        { "WINDOWS", "rundll32" },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_opener_gets_the_address_as_its_own_last_argument_without_a_shell(string platform, string opener)
    {
        // Characters a shell would act on stay inside the one argument.
        var address = new Uri("https://example.com/a?b=1&c=$(reboot);d`x`");
        // The platform is passed in, so all three cases run on whatever machine runs the tests.
        var start = DesktopUrlLauncher.StartInfoFor(address, OSPlatform.Create(platform));

        Assert.Equal(opener, start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(address.AbsoluteUri, start.ArgumentList[^1]);
        // ProcessStartInfo accepts either Arguments or ArgumentList, and Process.Start throws when
        // both are filled.
        Assert.Empty(start.Arguments);
    }
}
