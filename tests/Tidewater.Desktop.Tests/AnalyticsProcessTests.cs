/*
 * Runs the game headless as a child process and checks what analytics leaves on disk. Each test
 * starts from a new data folder and afterwards looks in its analytics subfolder, where the .jsonl
 * logs hold one JSON object per line. Lines parses such a log and Summary shortens each object to
 * a string that can be compared whole.
 */
using System.Text.Json;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Tests;

/// <summary>The analytics logs a real run leaves in a fresh data folder, and the three ways to turn
/// them off.</summary>
public class AnalyticsProcessTests
{
    [Fact]
    public void An_autopilot_run_of_cargo_level_4_logs_one_start_and_one_completion()
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(
            ["--headless", "--data-dir", dataDir, "--start-gameplay", "--mode", "cargo", "--level", "4", "--autopilot", "--until-result", "--frames", "20000"],
            timeout: TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");

        var events = Lines(Path.Combine(dataDir, "analytics", "events.jsonl"));
        var progression = Lines(Path.Combine(dataDir, "analytics", "progression.jsonl"));
        // Names are compared letter for letter, so the spelling here has to match what the game
        // writes.
        Assert.Equal(["event Cargo Satrt level no 4"], events.Select(Summary));
        Assert.Equal(["progression Start 4Cargo", "progression Complete 4Cargo"], progression.Select(Summary));
        Assert.False(File.Exists(Path.Combine(dataDir, "analytics", "outbox.db")));
    }

    [Theory]
    [InlineData("flag")]
    [InlineData("environment")]
    [InlineData("stored switch")]
    public void Turned_off_there_is_no_analytics_folder_at_all(string how)
    {
        string dataDir = GameProcess.NewDataDir();
        if (how == "stored switch")
        {
            // The switch is written through the game's own store, which is disposed before the
            // child process opens the same folder.
            var opened = StoreOpener.Open(dataDir, new MemoryLog());
            opened.Store.SetInt("Analytics", 0);
            (opened.Store as IDisposable)?.Dispose();
        }

        List<string> args = ["--headless", "--data-dir", dataDir, "--start-gameplay", "--frames", "90"];
        if (how == "flag")
        {
            args.Add("--no-analytics");
        }

        // A null value leaves the variable out of the child's environment, so the flag and
        // stored-switch cases each stand alone even if the test run has it set. The endpoint is
        // configured in all three cases, to show that turning analytics off wins over it.
        var run = GameProcess.Run(args, environment: new Dictionary<string, string?>
        {
            ["TIDEWATER_ANALYTICS"] = how == "environment" ? "off" : null,
            ["TIDEWATER_ANALYTICS_ENDPOINT"] = "http://127.0.0.1:9/ingest",
        });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.False(Directory.Exists(Path.Combine(dataDir, "analytics")));
    }

    [Fact]
    public void An_endpoint_that_is_not_http_is_an_error_in_the_log_and_nothing_is_sent()
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--headless", "--data-dir", dataDir, "--start-gameplay", "--frames", "90"],
            environment: new Dictionary<string, string?> { ["TIDEWATER_ANALYTICS_ENDPOINT"] = "file:///etc/passwd" });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("error: TIDEWATER_ANALYTICS_ENDPOINT 'file:///etc/passwd' is not an absolute http or https address", run.Stderr, StringComparison.Ordinal);
        // Refusing the endpoint stops only the sending: the local log is still written, and no
        // outbox is created.
        Assert.True(File.Exists(Path.Combine(dataDir, "analytics", "events.jsonl")));
        Assert.False(File.Exists(Path.Combine(dataDir, "analytics", "outbox.db")));
    }

    /// <summary>
    /// Clone gives each element its own data, so it does not depend on the lifetime of the
    /// JsonDocument it was parsed from.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        [.. File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone())];

    /// <summary>
    /// Joins kind, status and name, dropping a status that is absent: kind "progression", status
    /// "Start" and name "4Cargo" give "progression Start 4Cargo", while an event without a status
    /// gives just its kind and name.
    /// </summary>
    private static string Summary(JsonElement e) =>
        string.Join(' ', new[] { e.GetProperty("kind").GetString(), e.TryGetProperty("status", out var s) ? s.GetString() : null, e.GetProperty("name").GetString() }
            .Where(part => part is not null));
}
