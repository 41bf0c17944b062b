using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewater.Engine.Platform;

namespace Tidewater.Game.Menu;

/// <summary>
/// The web addresses the menu opens: the privacy policy, the game's own catalogue page (where players
/// rate it), the maker's catalogue page, and one address per promotion picture, in picture order.
/// They ship in Config/links.json beside the game so they can change without a new build. A missing or
/// unreadable file, or an entry that is not an http or https address, is an error in the log and the
/// built-in address is used instead; the game always starts.
/// </summary>
public sealed class MenuLinks
{
    /// <summary>Where the game looks for the file: Config/links.json next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", "links.json");

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    [JsonPropertyName("privacyPolicy")]
    public string PrivacyPolicy { get; init; } = "https://example.com/tidewater/privacy";

    [JsonPropertyName("gamePage")]
    public string GamePage { get; init; } = "https://example.com/catalogue/tidewater";

    [JsonPropertyName("makerPage")]
    public string MakerPage { get; init; } = "https://example.com/catalogue/maker/harbourlight";

    [JsonPropertyName("promotionLinks")]
    public string[] PromotionLinks { get; init; } =
    [
        "https://example.com/catalogue/harbour-tug",
        "https://example.com/catalogue/lighthouse-keeper",
        "https://example.com/catalogue/river-ferry",
    ];

    /// <summary>The built-in addresses.</summary>
    public static MenuLinks Defaults { get; } = new();

    /// <summary>Reads the file at <paramref name="path"/>; see the class summary for what a fault does.</summary>
    public static MenuLinks Load(string path, ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        MenuLinks? read;
        try
        {
            read = JsonSerializer.Deserialize<MenuLinks>(File.ReadAllText(path), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Error($"The menu's link settings could not be read from {path}: {Reason(e)} The built-in addresses are used.");
            return Defaults;
        }

        if (read is null)
        {
            log.Error($"The menu's link settings in {path} are empty (null). The built-in addresses are used.");
            return Defaults;
        }

        var d = Defaults;
        var promotions = read.PromotionLinks ?? [];
        var checkedPromotions = new string[promotions.Length];
        for (int i = 0; i < promotions.Length; i++)
        {
            string fallback = i < d.PromotionLinks.Length ? d.PromotionLinks[i] : "";
            checkedPromotions[i] = Checked(promotions[i], $"promotionLinks[{i}]", fallback, path, log);
        }

        return new MenuLinks
        {
            PrivacyPolicy = Checked(read.PrivacyPolicy, "privacyPolicy", d.PrivacyPolicy, path, log),
            GamePage = Checked(read.GamePage, "gamePage", d.GamePage, path, log),
            MakerPage = Checked(read.MakerPage, "makerPage", d.MakerPage, path, log),
            PromotionLinks = checkedPromotions,
        };
    }

    private static string Checked(string? value, string field, string fallback, string path, ILog log)
    {
        if (UrlOpener.IsAllowed(value))
        {
            return value!;
        }

        log.Error($"{path}: '{field}' is not an absolute http or https address ('{value}'); using {(fallback.Length > 0 ? fallback : "no address")}.");
        return fallback;
    }

    private static string Reason(Exception e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist.",
        JsonException j => $"it is not valid: {j.Message}",
        _ => e.Message,
    };
}
