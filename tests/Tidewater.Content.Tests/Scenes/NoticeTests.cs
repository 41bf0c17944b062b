/*
 * Queues two player notices before the splash scene loads, then checks that the banner shows them
 * one after the other.
 */
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Tests.Scenes;

public class NoticeTests
{
    [Fact]
    public void A_platform_notice_shows_over_the_splash_for_eight_seconds_then_the_next()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true });
        runtime.PlayerNotices.Add("Your saved progress was damaged.");
        runtime.PlayerNotices.Add("Second message.");
        ContentCatalog.RegisterScenes(runtime);
        runtime.Scenes.LoadNow(ContentCatalog.Splash);

        runtime.Advance(1f / 60);
        var banner = runtime.Scene.Find("Banner");
        Assert.NotNull(banner);
        Assert.Equal("Your saved progress was damaged.", banner!.GetComponentInChildren<Text>()!.Value);

        // 482 frames are just over eight seconds; the two extra leave room for the banners to
        // change over.
        for (int i = 0; i < 8 * 60 + 2; i++)
        {
            runtime.Advance(1f / 60);
        }

        Assert.Equal("Second message.", runtime.Scene.Find("Banner")?.GetComponentInChildren<Text>()!.Value);
        // The queue is already empty while the second banner is showing, so a notice is removed
        // when shown, not when it expires.
        Assert.Empty(runtime.PlayerNotices);
    }
}
