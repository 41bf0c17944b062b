using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewater.Engine.Platform;

namespace Tidewater.Game.Menu;

/// <summary>
/// The garage's prices, in coins, in garage order (ship n is element n − 1). They ship in
/// Config/garage.json beside the links, so the economy can be tuned without a build. A missing or
/// unreadable file, or a list that is not one whole non-negative price per ship, is an error in the
/// log and the built-in prices (the same as the shipped file's) are used; the game always starts.
/// </summary>
public sealed class ShipPrices
{
    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Config/garage.json next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", "garage.json");

    /// <summary>The built-in prices: the first ship is the free starter.</summary>
    public static IReadOnlyList<int> Defaults { get; } = [0, 15000, 40000];

    [JsonPropertyName("shipPrices")]
    public int[]? Prices { get; init; }

    /// <summary>Reads the prices of <paramref name="ships"/> ships from <paramref name="path"/>; see the
    /// class summary for what a fault does.</summary>
    public static int[] Load(string path, int ships, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        ShipPrices? read;
        try
        {
            read = JsonSerializer.Deserialize<ShipPrices>(File.ReadAllText(path), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            string reason = e is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist." : e.Message;
            return Fallback($"The garage's prices could not be read from {path}: {reason}", ships, log);
        }

        if (read?.Prices is not { } prices)
        {
            return Fallback($"{path} has no 'shipPrices' list.", ships, log);
        }

        if (prices.Length != ships)
        {
            return Fallback($"{path}: 'shipPrices' has {prices.Length} prices for {ships} ships.", ships, log);
        }

        for (int i = 0; i < prices.Length; i++)
        {
            if (prices[i] < 0)
            {
                return Fallback($"{path}: 'shipPrices[{i}]' is {prices[i]}; a price is 0 or more coins.", ships, log);
            }
        }

        return prices;
    }

    private static int[] Fallback(string message, int ships, ILog log)
    {
        log.Error(message + " The built-in prices are used.");

        // A ship past the built-in list has no price and cannot be bought.
        return [.. Enumerable.Range(0, ships).Select(i => i < Defaults.Count ? Defaults[i] : int.MaxValue)];
    }
}
