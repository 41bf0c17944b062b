using Tidewater.Desktop.Platform;

namespace Tidewater.Desktop.Tests;

public class DisplayProbeTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("no-colon", false)]
    [InlineData(":x", false)]
    [InlineData(":65000", false)] // a local display whose server is not running
    [InlineData("unix:65000.0", false)]
    [InlineData("remote-host:10.0", true)] // remote (e.g. forwarded) displays are left to the window layer
    public void A_display_is_taken_as_usable_only_when_its_server_can_be_reached(string? display, bool expected) =>
        Assert.Equal(expected, DisplayProbe.XServerAnswers(display));
}
