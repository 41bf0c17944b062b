using System.Text.Json;
using System.Text.Json.Serialization;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Analytics;

/// <summary>
/// Where analytics settings come from outside the game: <c>TIDEWATER_ANALYTICS=off</c> turns them off
/// for a run; the collector's address is <c>TIDEWATER_ANALYTICS_ENDPOINT</c> when set, else the
/// <c>endpoint</c> of Config/analytics.json. Only an absolute http or https address is used; anything
/// else is an error in the log and nothing is sent (the local logs are still written).
/// </summary>
public static class AnalyticsConfig
{
    public const string SwitchVariable = "TIDEWATER_ANALYTICS";
    public const string EndpointVariable = "TIDEWATER_ANALYTICS_ENDPOINT";

    private static readonly JsonSerializerOptions Json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Config/analytics.json beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "Config", "analytics.json");

    /// <summary>Whether the environment turns analytics off. "off", "0", "false" and "no" do; "on", "1",
    /// "true", "yes" and unset leave them on; any other value is a warning and turns them off, since a
    /// player who typed something there most likely meant to opt out.</summary>
    public static bool OffByEnvironment(Func<string, string?> getEnv, ILog log)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentNullException.ThrowIfNull(log);
        string value = (getEnv(SwitchVariable) ?? "").Trim().ToLowerInvariant();
        switch (value)
        {
            case "":
            case "on":
            case "1":
            case "true":
            case "yes":
                return false;
            case "off":
            case "0":
            case "false":
            case "no":
                return true;
            default:
                log.Warning($"{SwitchVariable}='{value}' is neither on nor off; analytics are off for this run.");
                return true;
        }
    }

    /// <summary>The collector's address, or null: none configured, or the one given is refused (logged).</summary>
    public static Uri? ReadEndpoint(string configPath, Func<string, string?> getEnv, ILog log)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        ArgumentNullException.ThrowIfNull(log);
        string? fromEnv = getEnv(EndpointVariable);
        if (!string.IsNullOrWhiteSpace(fromEnv))
        {
            return Checked(fromEnv.Trim(), EndpointVariable, log);
        }

        if (!File.Exists(configPath))
        {
            return null;
        }

        FileSettings? read;
        try
        {
            read = JsonSerializer.Deserialize<FileSettings>(File.ReadAllText(configPath), Json);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Error($"The analytics settings in {configPath} could not be read ({e.Message}); nothing is sent to a collector.");
            return null;
        }

        string? endpoint = read?.Endpoint;
        return string.IsNullOrWhiteSpace(endpoint) ? null : Checked(endpoint.Trim(), $"{configPath}: 'endpoint'", log);
    }

    /// <summary>The address as it may appear in the log: without any user name or password in it.</summary>
    public static string Describe(Uri endpoint)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        if (endpoint.UserInfo.Length == 0)
        {
            return endpoint.AbsoluteUri;
        }

        return new UriBuilder(endpoint) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    private static Uri? Checked(string value, string source, ILog log)
    {
        if (UrlOpener.IsAllowed(value))
        {
            return new Uri(value, UriKind.Absolute);
        }

        string shown = Uri.TryCreate(value, UriKind.Absolute, out var parsed) && parsed.UserInfo.Length > 0 ? "(an address with credentials)" : $"'{value}'";
        log.Error($"{source} {shown} is not an absolute http or https address; analytics events are kept in the local logs only and nothing is sent.");
        return null;
    }

    private sealed class FileSettings
    {
        [JsonPropertyName("endpoint")]
        public string? Endpoint { get; init; }
    }
}
