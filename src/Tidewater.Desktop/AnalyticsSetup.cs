using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop;

/// <summary>
/// The analytics of one run: off with <c>--no-analytics</c> or <c>TIDEWATER_ANALYTICS=off</c> (then
/// nothing is created on disk at all), else a recorder writing DATA_DIR/analytics and, when a collector
/// is configured, sending to it. Disposing it writes what is still queued.
/// </summary>
public sealed class AnalyticsSetup : IDisposable
{
    private readonly AnalyticsRecorder? _recorder;

    private AnalyticsSetup(AnalyticsRecorder? recorder)
    {
        _recorder = recorder;
        Services = recorder is null ? AnalyticsServices.None : AnalyticsServices.For(recorder);
    }

    public AnalyticsServices Services { get; }

    public static AnalyticsSetup Create(bool offByFlag, string dataDir, ILog log, Func<string, string?>? getEnv = null, string? configPath = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        getEnv ??= Environment.GetEnvironmentVariable;
        if (offByFlag)
        {
            log.Info("Analytics are off for this run (--no-analytics).");
            return new AnalyticsSetup(null);
        }

        if (AnalyticsConfig.OffByEnvironment(getEnv, log))
        {
            log.Info($"Analytics are off for this run ({AnalyticsConfig.SwitchVariable}).");
            return new AnalyticsSetup(null);
        }

        var endpoint = AnalyticsConfig.ReadEndpoint(configPath ?? AnalyticsConfig.DefaultPath, getEnv, log);
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Path.Combine(dataDir, "analytics"), Endpoint = endpoint }, log);
        return new AnalyticsSetup(recorder);
    }

    public void Dispose() => _recorder?.Dispose();
}
