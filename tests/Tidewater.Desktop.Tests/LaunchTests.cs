/*
 * Runs the built game as a child process and checks what its caller can see: exit code, standard
 * output, error output and the files in the data folder. Standard output carries the help, the
 * version and the "result:" line, while log lines and refusals are read from error output. Several
 * failure tests also require the store file to be absent, which shows that the run stopped before
 * opening the save. BuildPropertiesVersion supplies the version that the log and --version must
 * report.
 */
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Tests;

/// <summary>The executable end to end, without a window.</summary>
public class LaunchTests
{
    [SkippableTheory]
    [InlineData(false, "--bogus")]
    [InlineData(false, "--frames", "lots")]
    [InlineData(true, "--bogus")]
    [InlineData(true, "--frames", "lots")] // read while the window is made: it is closed unseen
    public void A_bad_command_line_exits_with_code_2_and_a_message_without_touching_the_store(bool display, params string[] bad)
    {
        // Only the rows that open a window need a display, so the others run on any machine.
        if (display)
        {
            GameProcess.RequireDisplay(GameProcess.WindowCommand().Reason);
        }

        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--data-dir", dataDir, .. bad], window: display);
        Assert.Equal(CommandLine.ErrorExitCode, run.ExitCode);
        Assert.Contains("Tidewater:", run.Stderr);
        Assert.Contains("--help", run.Stderr);
        // The folder must be as empty as it was made, so even a log or a lock file would fail
        // this.
        Assert.Empty(Directory.EnumerateFileSystemEntries(dataDir));
    }

    [Fact]
    public void A_recording_that_does_not_fit_is_refused_with_line_and_reason_before_the_store_is_opened()
    {
        string dataDir = GameProcess.NewDataDir();
        // The recording goes in a folder of its own, so that the data folder holds only what the
        // game puts there.
        string file = Path.Combine(GameProcess.NewDataDir(), "bad.txt");
        File.WriteAllText(file, "tidewater-replay 1\nmode ferry\n");

        var run = GameProcess.Run(["--headless", "--data-dir", dataDir, "--replay", file]);

        Assert.Equal(CommandLine.ErrorExitCode, run.ExitCode);
        Assert.Contains("line 2: mode must be cargo or passenger; got 'ferry'", run.Stderr);
        Assert.False(File.Exists(Path.Combine(dataDir, StoreOpener.FileName)));
    }

    /// <summary>--record writes the level as played; --replay of that file plays the same level to the
    /// same end at the same frame.</summary>
    [Fact]
    public void A_level_recorded_headless_replays_to_the_same_end()
    {
        string file = Path.Combine(GameProcess.NewDataDir(), "level.txt");
        // Recording and replay each get a new data folder, so progress saved by the first cannot
        // influence the second. The 20,000 frames are an upper limit; --until-result ends the run
        // once the level is decided.
        var recorded = GameProcess.Run(["--headless", "--data-dir", GameProcess.NewDataDir(), "--start-gameplay", "--mode", "cargo", "--level", "0",
            "--autopilot", "--until-result", "--frames", "20000", "--record", file], timeout: TimeSpan.FromSeconds(120));
        Assert.True(recorded.ExitCode == 0, $"exit {recorded.ExitCode}\n{recorded.Stderr}");
        // No --ship was given, so "ship 1" shows that the recording writes out the default and
        // does not depend on it at replay.
        Assert.StartsWith("tidewater-replay 1\nmode cargo\nlevel 0\nship 1\n", File.ReadAllText(file), StringComparison.Ordinal);

        var replayed = GameProcess.Run(["--headless", "--data-dir", GameProcess.NewDataDir(), "--replay", file, "--until-result", "--frames", "20000"],
            timeout: TimeSpan.FromSeconds(120));

        Assert.True(replayed.ExitCode == 0, $"exit {replayed.ExitCode}\n{replayed.Stderr}");
        // Single requires exactly one such line, and the whole line is compared, so both runs must
        // have taken the same number of frames.
        string Frames(string log) => log.Split('\n').Single(l => l.Contains("headless frames", StringComparison.Ordinal));
        Assert.Equal(Frames(recorded.Stderr), Frames(replayed.Stderr));
        string Result(string output) => output.Split('\n').Single(l => l.StartsWith("result: ", StringComparison.Ordinal));
        Assert.StartsWith("result: complete", Result(replayed.Stdout), StringComparison.Ordinal);
        // The result line carries stars, coins and time, so equality covers all three and not just
        // the fact of completion.
        Assert.Equal(Result(recorded.Stdout), Result(replayed.Stdout));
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
        string firstLine = File.ReadLines(Path.Combine(dataDir, "logs", "tidewater.log")).First();
        Assert.Contains($"Tidewater {BuildPropertiesVersion()} (.NET ", firstLine);
        Assert.EndsWith("graphics: none (headless))", firstLine);
        // SQLite keeps recent writes in a "-wal" file beside the database. A clean close normally
        // removes it, so a missing or an empty file both count as flushed.
        var wal = new FileInfo(Path.Combine(dataDir, StoreOpener.FileName + "-wal"));
        Assert.True(!wal.Exists || wal.Length == 0, "the store should be flushed into the database on the way out");
    }

    [Fact]
    public void Without_a_display_the_window_run_fails_with_a_message_instead_of_crashing()
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--frames", "3", "--data-dir", dataDir],
            environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.True(run.ExitCode == GameLauncher.NoDisplayExitCode, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.Contains("Can't open the game window", run.Stderr);
        // The log is written even when the run cannot start, and its first line already records
        // that there is no window; only the save must stay untouched.
        Assert.Contains("graphics: no window", File.ReadLines(Path.Combine(dataDir, "logs", "tidewater.log")).First());
        Assert.False(File.Exists(Path.Combine(dataDir, StoreOpener.FileName)), "a run that cannot start must not touch the save");
    }

    [Fact]
    public void Help_exits_cleanly()
    {
        var run = GameProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Contains("--headless", run.Stdout);
    }

    [Fact]
    public void Version_prints_the_version_of_the_build_properties_and_exits_cleanly()
    {
        var run = GameProcess.Run(["--version"]);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal($"Tidewater {BuildPropertiesVersion()}", run.Stdout.TrimEnd());
    }

    /// <summary>The one version, read from the repository's build properties rather than the build.</summary>
    private static string BuildPropertiesVersion()
    {
        // Climbs from the test's output folder towards the root and stops at the nearest
        // Directory.Build.props. If that file has no Version the search does not go on to one
        // higher up, but throws, so a misplaced file shows up as an error and not as a wrong
        // version.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (File.Exists(props))
            {
                string? version = System.Xml.Linq.XDocument.Load(props).Descendants("Version").FirstOrDefault()?.Value;
                return version ?? throw new InvalidOperationException($"{props} names no Version.");
            }
        }

        throw new InvalidOperationException("No Directory.Build.props above the test folder.");
    }

    /// <summary>
    /// Stars and coins are fixed exactly, but the time only by its form, with two decimals. In the
    /// last row 30 frames are too few to finish a level, so the run ends with exit code 11 and
    /// names the reason in place of a score.
    /// </summary>
    [Theory]
    [InlineData("cargo", "20000", 0, @"^result: complete stars=3 coins=5500 time=\d+\.\d\d$")]
    [InlineData("passenger", "20000", 0, @"^result: complete stars=3 coins=5500 time=\d+\.\d\d$")]
    [InlineData("cargo", "30", 11, "^result: out-of-frames$")]
    public void Until_result_exits_with_the_outcome_of_the_level_and_names_it_on_one_line(string mode, string frames, int expected, string line)
    {
        string dataDir = GameProcess.NewDataDir();
        var run = GameProcess.Run(
            ["--headless", "--data-dir", dataDir, "--start-gameplay", "--mode", mode, "--autopilot", "--until-result", "--frames", frames],
            timeout: TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == expected, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        // Trimming each line also removes the "\r" of Windows line endings, which would otherwise
        // keep the "$" in the patterns from matching.
        var results = run.Stdout.Split('\n', StringSplitOptions.TrimEntries).Where(l => l.StartsWith("result:", StringComparison.Ordinal)).ToList();
        // Assert.Single fails on no result line as well as on two, and hands the one line on to be
        // matched.
        Assert.Matches(line, Assert.Single(results));
    }
}
