/*
 * Checks that ShipPrices.Load returns the prices in the file when there is one whole, non-negative
 * price per ship, and otherwise gives the defaults and logs one error. Tests write garage.json
 * through Write into a temporary folder that belongs to the test instance, and Dispose deletes
 * that folder with its content.
 */
using Tidewater.Engine.Platform;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Tests.Menu;

public sealed class ShipPricesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tidewater-garage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_good_file_gives_one_price_per_ship()
    {
        var log = new MemoryLog();
        // The line comment and the trailing comma are not strict JSON; both must be accepted
        // without a log line.
        string path = Write("{ // comment\n \"shipPrices\": [0, 100, 200], }");
        Assert.Equal([0, 100, 200], ShipPrices.Load(path, 3, log));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null, "does not exist")]
    [InlineData("{ \"shipPrices\": [0, 100", "")]
    [InlineData("{ \"prices\": [0, 1, 2] }", "")]
    [InlineData("{ }", "no 'shipPrices'")]
    [InlineData("{ \"shipPrices\": [0, 100] }", "2 prices for 3 ships")]
    [InlineData("{ \"shipPrices\": [0, -5, 100] }", "'shipPrices[1]' is -5")]
    [InlineData("{ \"shipPrices\": [0, 1.5, 100] }", "")]
    public void A_bad_file_is_an_error_and_the_built_in_prices_are_used(string? text, string named)
    {
        var log = new MemoryLog();
        // A null text writes no file, so Load gets a path at which nothing exists.
        string path = text is null ? Path.Combine(_dir, "missing.json") : Write(text);

        Assert.Equal(ShipPrices.Defaults, ShipPrices.Load(path, 3, log));
        var error = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(path, error.Message);
        Assert.Contains(named, error.Message);
    }

    private string Write(string text)
    {
        string path = Path.Combine(_dir, "garage.json");
        File.WriteAllText(path, text);
        return path;
    }
}
