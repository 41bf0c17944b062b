/*
 * Checks how the menu's promotion tiles rotate their pictures and open links, and how the menu
 * buttons open the configured pages. Each test starts a MenuRig of its own, moves time with
 * Seconds or Frames, and then reads the tile sprites, the launched addresses or the log.
 */
namespace Tidewater.Game.Tests.Menu;

public class PromotionTilesTests
{
    [Theory]
    [InlineData(3, new[] { 0, 1, 2, 0, 1 })]
    [InlineData(1, new[] { 0, 0, 0 })]
    public void Tiles_change_picture_every_five_seconds_in_a_cycle(int pictures, int[] shown)
    {
        using var rig = new MenuRig(pictures: pictures).Start();
        foreach (int expected in shown)
        {
            Assert.All(rig.Ads.buttonImage, t => Assert.Same(rig.Pictures[expected], t.Sprite));
            // 4.95 s and then 0.05 s make one 5 s step, so a change that comes early fails the
            // check below and a late one fails the first check of the next round.
            rig.Seconds(4.95f);
            Assert.All(rig.Ads.buttonImage, t => Assert.Same(rig.Pictures[expected], t.Sprite));
            rig.Seconds(0.05f);
        }
    }

    [Fact]
    public void The_cycle_goes_on_after_the_tiles_panel_was_hidden_and_shown_again()
    {
        using var rig = new MenuRig().Start();
        rig.Seconds(5f);
        Assert.Equal(1, rig.Ads.CurrentImageIndex);

        rig.Menu.Setting();
        // 20 s is four picture times, yet picture 1 is still expected afterwards: time spent
        // hidden must not move the cycle on.
        rig.Seconds(20f);
        rig.Menu.Back();
        rig.Frames(1);
        Assert.Same(rig.Pictures[1], rig.Ads.buttonImage[0].Sprite);
        rig.Seconds(5f);
        Assert.Equal(2, rig.Ads.CurrentImageIndex);
        Assert.Same(rig.Pictures[2], rig.Ads.buttonImage[1].Sprite);
    }

    [Fact]
    public void A_picture_without_a_link_opens_nothing()
    {
        using var rig = new MenuRig(links: ["https://example.com/first"]).Start();
        rig.Ads.OpenLink();
        rig.Seconds(5f);
        rig.Ads.OpenLink();
        // Only picture 0 has a link, so the presses at pictures 1 and 2 must add neither a launch
        // nor a warning.
        rig.Seconds(5f);
        rig.Ads.OpenLink();

        Assert.Equal(["https://example.com/first"], rig.Urls.Launched.Select(u => u.OriginalString));
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level != Engine.Platform.LogLevel.Normal);
    }

    [Fact]
    public void The_menu_buttons_open_their_configured_pages()
    {
        using var rig = new MenuRig(author: r => r.Menu.links = new Game.Menu.MenuLinks
        {
            GamePage = "https://example.com/game",
            MakerPage = "https://example.com/maker",
            PrivacyPolicy = "javascript:alert(1)",
        }).Start();

        rig.Menu.Like();
        rig.Menu.More();
        // This page is not a web address, so the press launches nothing and leaves a warning that
        // quotes the configured text.
        rig.Menu.PrivacyPolicy();

        Assert.Equal(["https://example.com/game", "https://example.com/maker"], rig.Urls.Launched.Select(u => u.OriginalString));
        Assert.Contains(rig.Log.Lines, l => l.Level == Engine.Platform.LogLevel.Warning && l.Message.Contains("javascript:alert(1)"));
    }
}
