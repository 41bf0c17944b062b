using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Tests;

/// <summary>The executable end to end, without a window.</summary>
public class LaunchTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "lots")]
    public void A_bad_command_line_exits_with_code_2_and_a_message_without_touching_the_store(params string[] bad)
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--data-dir", dataDir, .. bad]);
        Assert.Equal(CommandLine.ErrorExitCode, run.ExitCode);
        Assert.Contains("Tidewater:", run.Stderr);
        Assert.Contains("--help", run.Stderr);
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void Headless_runs_the_frames_without_a_display_and_leaves_a_flushed_store()
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--headless", "--frames", "60", "--data-dir", dataDir],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Ran 60 headless frames", run.Stderr);
        Assert.True(File.Exists(Path.Combine(dataDir, StoreOpener.FileName)));
        Assert.True(File.Exists(Path.Combine(dataDir, "logs", "tidewater.log")));
        var wal = new FileInfo(Path.Combine(dataDir, StoreOpener.FileName + "-wal"));
        Assert.True(!wal.Exists || wal.Length == 0, "the store should be flushed into the database on the way out");
    }

    [Fact]
    public void Help_exits_cleanly()
    {
        var run = GameProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--headless", run.Stdout);
    }
}
