using System.Text.Json;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Tests.Analytics;

/// <summary>The local event logs: their lines, the bounded queue, rotation, and what an opt-out or a
/// bad folder leaves on disk.</summary>
public sealed class RecorderTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-analytics-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private string Folder => Path.Combine(_dir, "analytics");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public void Each_call_is_one_json_line_in_its_services_log_and_quitting_writes_what_is_queued()
    {
        var before = DateTime.UtcNow;
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder }, _log);
        var services = AnalyticsServices.For(recorder);
        services.Progression.NewDesignEvent("Mode Select  Cargo");
        services.Progression.NewProgressionEvent(ProgressionStatus.Start, "3Cargo");
        services.Progression.NewProgressionEvent(ProgressionStatus.Complete, "3Cargo");
        services.Progression.NewProgressionEvent(ProgressionStatus.Fail, "3Cargo");
        services.Events.LogEvent("Cargo Satrt level no 3");
        recorder.Dispose();

        var progression = Lines(recorder.ProgressionPath);
        var events = Lines(recorder.EventsPath);
        Assert.Equal(
            [("design", null, "Mode Select  Cargo"), ("progression", "Start", "3Cargo"), ("progression", "Complete", "3Cargo"), ("progression", "Fail", "3Cargo")],
            progression.Select(Summary));
        Assert.Equal([("event", null, "Cargo Satrt level no 3")], events.Select(Summary));

        var all = progression.Concat(events).ToList();
        Assert.Equal(5, all.Select(e => e.GetProperty("id").GetString()).Distinct().Count());
        foreach (var e in all)
        {
            Assert.True(Guid.TryParse(e.GetProperty("id").GetString(), out _));
            string time = e.GetProperty("time").GetString()!;
            Assert.EndsWith("Z", time, StringComparison.Ordinal);
            var at = DateTime.Parse(time, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.InRange(at, before, DateTime.UtcNow);
            Assert.Equal(e.GetProperty("kind").GetString() == "progression" ? 5 : 4, e.EnumerateObject().Count());
        }
    }

    [Fact]
    public async Task Opting_out_or_recording_nothing_leaves_no_analytics_folder()
    {
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder, Endpoint = new Uri("http://127.0.0.1:9/") }, _log);
        var services = AnalyticsServices.For(recorder);
        services.PlayerConsent = false;
        services.Progression.NewDesignEvent("PlayButton");
        services.Events.LogEvent("Play Button ");
        Assert.Equal(DependencyStatus.Available, await services.Events.CheckAndFixDependenciesAsync());
        recorder.Dispose();
        Assert.False(Directory.Exists(Folder));

        using var idle = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder }, _log);
        idle.Dispose();
        Assert.False(Directory.Exists(Folder));
    }

    [Fact]
    public void A_full_queue_lets_the_oldest_go_and_says_how_many()
    {
        using var hold = new ManualResetEventSlim();
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder, QueueCapacity = 4 }, _log);
        recorder.BeforeDrain = () => hold.Wait();
        for (int i = 0; i < 10; i++)
        {
            recorder.Record(AnalyticsKind.Design, 0, "e" + i);
        }

        hold.Set();
        recorder.Dispose();

        Assert.Equal(["e6", "e7", "e8", "e9"], Lines(recorder.ProgressionPath).Select(e => e.GetProperty("name").GetString()));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("6 event(s) were let go", StringComparison.Ordinal));
    }

    [Fact]
    public void Logs_rotate_by_size_and_keep_a_few_whole_files()
    {
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder, MaxFileBytes = 1024, KeepFiles = 2 }, _log);
        for (int i = 0; i < 60; i++)
        {
            recorder.Record(AnalyticsKind.Event, 0, "Cargo Satrt level no " + i);
        }

        recorder.Dispose();
        string Rotated(int n) => Path.Combine(Folder, $"events.{n}.jsonl");
        Assert.True(File.Exists(Rotated(1)));
        Assert.True(File.Exists(Rotated(2)));
        Assert.False(File.Exists(Rotated(3)));
        foreach (string path in (string[])[recorder.EventsPath, Rotated(1), Rotated(2)])
        {
            Assert.InRange(new FileInfo(path).Length, 1, 1024);
            Assert.NotEmpty(Lines(path));
        }

        // The newest event is in the current file, and the kept files follow on without a gap.
        var names = Lines(Rotated(2)).Concat(Lines(Rotated(1))).Concat(Lines(recorder.EventsPath)).Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal("Cargo Satrt level no 59", names[^1]);
        Assert.Equal(Enumerable.Range(60 - names.Count, names.Count).Select(i => "Cargo Satrt level no " + i), names);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_one_error_in_the_log_and_the_game_goes_on()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Folder, "a file where the folder should be");
        var recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = Folder }, _log);
        recorder.Record(AnalyticsKind.Design, 0, "LevelPause");
        Assert.True(recorder.Flush(TimeSpan.FromSeconds(10)));
        recorder.Record(AnalyticsKind.Design, 0, "LevelResume");
        recorder.Dispose();

        Assert.Single(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("can't be written", StringComparison.Ordinal));
        Assert.Equal("a file where the folder should be", File.ReadAllText(Folder));
    }

    internal static List<JsonElement> Lines(string path) =>
        [.. File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone())];

    private static (string?, string?, string?) Summary(JsonElement e) =>
        (e.GetProperty("kind").GetString(), e.TryGetProperty("status", out var s) ? s.GetString() : null, e.GetProperty("name").GetString());
}
