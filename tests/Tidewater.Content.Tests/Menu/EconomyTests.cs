/*
 * Loads the shipped main menu scene, takes the ship prices from its controller and checks them
 * against what a finished level pays. LevelsFor turns a price into a number of levels, and the
 * test brackets that number for the best and the worst pay.
 */
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;

namespace Tidewater.Content.Tests.Menu;

/// <summary>The garage means something: the shipped prices against what the cargo levels pay.</summary>
public class EconomyTests
{
    private const int StartingCoins = 1000;
    private const int CargoLevels = 10;

    [Fact]
    public void The_second_ship_takes_about_a_quarter_of_the_cargo_levels_and_the_third_most_of_them()
    {
        var log = new MemoryLog();
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log, RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        runtime.Scenes.LoadNow(ContentCatalog.MainMenu);
        runtime.Advance(1f / 60);

        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        int[] prices = MenuController.Instance.Ship_prices;
        Assert.Equal(3, prices.Length);
        Assert.Equal(0, prices[0]);

        // Best pay includes the bonus RateHull gives for 1f; worst pay is the completion coins
        // with no bonus.
        int best = GuiControler.CompletionCoins + GuiControler.RateHull(1f).Bonus;
        int worst = GuiControler.CompletionCoins;
        Assert.InRange(LevelsFor(prices[1], best), 2, 3);
        Assert.InRange(LevelsFor(prices[1], worst), 3, 4);
        Assert.InRange(LevelsFor(prices[2], best), 6, 9);
        // The two prices are added before the starting coins come off, because a player can spend
        // those coins only once.
        Assert.InRange(LevelsFor(prices[1] + prices[2], best), 8, CargoLevels);
        Assert.Equal(30000, MenuController.PassengerModePrice);
    }

    /// <summary>Completed levels until the starting coins plus the pay reach <paramref name="price"/>.</summary>
    private static int LevelsFor(int price, int perLevel) => (int)Math.Ceiling((price - StartingCoins) / (double)perLevel);
}
