using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Tests.Analytics;

/// <summary>Where the collector's address and the environment's switch come from, and what is refused.</summary>
public sealed class AnalyticsConfigTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "tw-analytics-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly MemoryLog _log = new();

    public void Dispose() => File.Delete(_file);

    [Theory]
    [InlineData("https://collector.example/ingest", "https://collector.example/ingest")]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("ftp://collector.example/ingest", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("collector.example/ingest", null)]
    [InlineData("http://", null)]
    public void Only_an_absolute_http_or_https_address_is_used(string given, string? used)
    {
        var endpoint = AnalyticsConfig.ReadEndpoint(_file, Env((AnalyticsConfig.EndpointVariable, given)), _log);
        Assert.Equal(used, endpoint?.AbsoluteUri);
        Assert.Equal(used is null, _log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("nothing is sent", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_environment_overrides_the_file_and_a_bad_file_is_an_error_not_a_crash()
    {
        File.WriteAllText(_file, """
            { // the collector
              "endpoint": "https://file.example/ingest", }
            """);
        Assert.Equal("https://file.example/ingest", AnalyticsConfig.ReadEndpoint(_file, Env(), _log)?.AbsoluteUri);
        Assert.Equal("https://env.example/", AnalyticsConfig.ReadEndpoint(_file, Env((AnalyticsConfig.EndpointVariable, "https://env.example/")), _log)?.AbsoluteUri);

        File.WriteAllText(_file, """{ "endpoint": "" }""");
        Assert.Null(AnalyticsConfig.ReadEndpoint(_file, Env(), _log));
        Assert.Empty(_log.Lines);

        foreach (string bad in (string[])["{ \"endpiont\": \"https://x.example/\" }", "not json", "{ \"endpoint\": 5 }"])
        {
            File.WriteAllText(_file, bad);
            Assert.Null(AnalyticsConfig.ReadEndpoint(_file, Env(), _log));
        }

        Assert.Equal(3, _log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains(_file, StringComparison.Ordinal)));
        Assert.Null(AnalyticsConfig.ReadEndpoint(_file + ".missing", Env(), _log));
    }

    [Fact]
    public void Credentials_in_an_address_never_reach_the_log()
    {
        var endpoint = AnalyticsConfig.ReadEndpoint(_file, Env((AnalyticsConfig.EndpointVariable, "https://ops:s3cret@collector.example/ingest")), _log)!;
        Assert.Equal("https://collector.example/ingest", AnalyticsConfig.Describe(endpoint));

        AnalyticsConfig.ReadEndpoint(_file, Env((AnalyticsConfig.EndpointVariable, "ftp://ops:s3cret@collector.example/")), _log);
        Assert.DoesNotContain(_log.Lines, l => l.Message.Contains("s3cret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null, false, false)]
    [InlineData("on", false, false)]
    [InlineData("1", false, false)]
    [InlineData("off", true, false)]
    [InlineData("OFF", true, false)]
    [InlineData("0", true, false)]
    [InlineData("false", true, false)]
    [InlineData("no", true, false)]
    [InlineData("disable", true, true)]
    public void The_environment_switch_turns_analytics_off_and_an_unclear_value_errs_on_the_side_of_off(string? value, bool off, bool warned)
    {
        Assert.Equal(off, AnalyticsConfig.OffByEnvironment(Env((AnalyticsConfig.SwitchVariable, value)), _log));
        Assert.Equal(warned, _log.Lines.Any(l => l.Level == LogLevel.Warning));
    }

    private static Func<string, string?> Env(params (string Name, string? Value)[] vars) =>
        name => vars.FirstOrDefault(v => v.Name == name).Value;
}
