/*
 * Checks which web addresses the menu agrees to open and where its links come from. The first two
 * tests drive UrlOpener with a recording or a failing launcher, so no browser starts and the
 * outcome is read from the return value, the launch list and the log. The third writes a settings
 * file into a folder of its own, loads it through MenuLinks.Load and compares the result with the
 * expected addresses, many of them taken from MenuLinks.Defaults.
 */
using Tidewater.Engine.Platform;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public class LinkTests
{
    [Theory]
    [InlineData("https://example.com/tidewater", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/a?b=1&c=d;e", true)]
    [InlineData("https://example.com/a b", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("JavaScript://example.com/%0Aalert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:\\Windows\\notepad.exe", false)]
    [InlineData("privacy.html", false)]
    [InlineData("../privacy", false)]
    [InlineData("example.com/page", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("http://", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("not an address at all", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string? url, bool allowed)
    {
        var log = new MemoryLog();
        var launcher = new RecordingUrlLauncher();
        var opener = new UrlOpener(launcher, log);

        // The static check and the opening path must give the same answer, and both must take null
        // and an empty string without throwing.
        Assert.Equal(allowed, UrlOpener.IsAllowed(url));
        Assert.Equal(allowed, opener.Open(url));
        Assert.Equal(allowed ? 1 : 0, launcher.Launched.Count);
        // A refused address leaves one warning and no launch, an accepted one the reverse, so a
        // refusal can't pass silently.
        Assert.Equal(allowed ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void A_platform_that_cannot_open_an_address_is_a_warning_not_a_crash()
    {
        var log = new MemoryLog();
        var opener = new UrlOpener(new FailingLauncher(), log);

        // The address passes the check, so the launcher is reached and throws. Open has to turn
        // that into false and carry the exception's text into the warning.
        Assert.False(opener.Open("https://example.com"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no opener"));
    }

    /// <summary>
    /// Fallback works per address when the JSON can be read: in the last row the game page and
    /// three of the four promotion links are bad, which makes 4 errors. The fourth link becomes an
    /// empty string instead of a default. The misspelt key gives one error in total, not one per
    /// missing address.
    /// </summary>
    public static TheoryData<string, string?, string, string, string[], int> Files => new()
    {
        // case, file text (null: no file), game page, privacy page, promotion links, errors logged
        { "a good file", """{ "privacyPolicy": "https://a.example/p", "gamePage": "https://a.example/g", "makerPage": "https://a.example/m", "promotionLinks": ["https://a.example/1"] }""",
            "https://a.example/g", "https://a.example/p", ["https://a.example/1"], 0 },
        { "no file", null, MenuLinks.Defaults.GamePage, MenuLinks.Defaults.PrivacyPolicy, MenuLinks.Defaults.PromotionLinks, 1 },
        { "not json", "{ privacyPolicy: ", MenuLinks.Defaults.GamePage, MenuLinks.Defaults.PrivacyPolicy, MenuLinks.Defaults.PromotionLinks, 1 },
        { "a misspelt key", """{ "gamepage": "https://a.example/g" }""", MenuLinks.Defaults.GamePage, MenuLinks.Defaults.PrivacyPolicy, MenuLinks.Defaults.PromotionLinks, 1 },
        { "bad addresses fall back one by one", """{ "gamePage": "file:///etc/passwd", "privacyPolicy": "https://a.example/p", "promotionLinks": ["javascript:x", "https://a.example/2", null, "x"] }""",
            MenuLinks.Defaults.GamePage, "https://a.example/p", [MenuLinks.Defaults.PromotionLinks[0], "https://a.example/2", MenuLinks.Defaults.PromotionLinks[2], ""], 4 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Link_settings_fall_back_to_the_built_in_addresses_with_an_error(string name, string? text, string game, string privacy, string[] promotions, int errors)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tidewater-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "links.json");
            if (text is not null)
            {
                File.WriteAllText(path, text);
            }

            var log = new MemoryLog();
            var links = MenuLinks.Load(path, log);

            // Assert.True takes a message, so a failure here names the row.
            Assert.True(game == links.GamePage, name);
            Assert.Equal(privacy, links.PrivacyPolicy);
            Assert.Equal(promotions, links.PromotionLinks);
            Assert.Equal(errors, log.Lines.Count(l => l.Level == LogLevel.Error));
            // Each logged line must contain the path, so the log tells which file was at fault.
            Assert.All(log.Lines, l => Assert.Contains(path, l.Message));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private sealed class FailingLauncher : IUrlLauncher
    {
        public void Launch(Uri address) => throw new InvalidOperationException("no opener");
    }
}
