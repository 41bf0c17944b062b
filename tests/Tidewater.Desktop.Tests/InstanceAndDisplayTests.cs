/*
 * Checks how several runs of the game treat one data folder, and what a run does when it has no
 * display. RunningGame keeps a first game alive while GameProcess.Run takes a second one to its
 * end; the first must get through WaitUntilPlaying before the second starts, or the two would race
 * for the folder. Results are read from exit codes, error output and the files left behind. Tests
 * that open a window call RequireDisplay first, which skips them where there is no display, or
 * fails them under CI.
 */
using Tidewater.Engine.Storage;

namespace Tidewater.Desktop.Tests;

/// <summary>One game per data folder, and a clear exit instead of a crash when no display exists.</summary>
public class InstanceAndDisplayTests
{
    /// <summary>
    /// Null values take both variables out of the child's environment, whatever the test run itself
    /// has set.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void A_second_instance_on_the_same_folder_exits_with_code_3_without_opening_the_store()
    {
        string dataDir = GameProcess.NewDataDir();
        using var first = RunningGame.StartHeadless(dataDir);
        first.WaitUntilPlaying();

        var second = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir]);
        Assert.True(second.ExitCode == GameLauncher.AlreadyRunningExitCode, $"exit {second.ExitCode}\n{second.Stderr}");
        Assert.Contains("already running with the data folder", second.Stderr);
        Assert.Contains("--data-dir", second.Stderr);
        // The store's log text must be absent, as the sign that the second game gave up before
        // opening it.
        Assert.DoesNotContain("Progress store", second.Stderr);

        // Another folder is another game.
        var elsewhere = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", GameProcess.NewDataDir()]);
        Assert.True(elsewhere.ExitCode == 0, $"exit {elsewhere.ExitCode}\n{elsewhere.Stderr}");
    }

    [SkippableFact]
    public void A_second_instance_asking_for_a_window_is_refused_the_same_way()
    {
        var (_, reason) = GameProcess.WindowCommand();
        GameProcess.RequireDisplay(reason);
        string dataDir = GameProcess.NewDataDir();
        using var first = RunningGame.StartHeadless(dataDir);
        first.WaitUntilPlaying();

        // A window run starts up differently from a headless one, so the refusal is checked on
        // that path too.
        var second = GameProcess.Run(["--frames", "5", "--data-dir", dataDir], window: true, timeout: TimeSpan.FromSeconds(90));
        Assert.True(second.ExitCode == GameLauncher.AlreadyRunningExitCode, $"exit {second.ExitCode}\n{second.Stderr}");
    }

    [SkippableFact]
    public void A_window_run_reads_relative_paths_from_where_it_was_started_and_keeps_only_a_good_runs_compile_profile()
    {
        // The window is made with a folder of its own as the current directory while the store opens.
        GameProcess.RequireDisplay(GameProcess.WindowCommand().Reason);
        // The run is given "save" relative to this folder. Had the path been resolved after the
        // current directory changed, the files checked below would have landed elsewhere.
        string started = GameProcess.NewDataDir();
        var run = GameProcess.Run(["--data-dir", "save", "--frames", "3"], window: true, timeout: TimeSpan.FromSeconds(90), workingDirectory: started);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}");
        Assert.True(File.Exists(Path.Combine(started, "save", StoreOpener.FileName)), run.Stdout + run.Stderr);
        Assert.True(File.Exists(Path.Combine(started, "save", "logs", "tidewater.log")));
        // What the start compiled, for the next start to compile ahead of need.
        string cache = Path.Combine(started, "save", "cache");
        string profile = Path.Combine(cache, GameLauncher.CompiledCodeProfile);
        Assert.True(File.Exists(profile));
        // Kept in memory to compare with the profile after the refused run below.
        byte[] good = File.ReadAllBytes(profile);

        // A refused run (its recording is not where the relative path says) leaves the good profile alone.
        File.WriteAllText(Path.Combine(started, "broken.replay"), "not a recording");
        var refused = GameProcess.Run(["--data-dir", "save", "--replay", "broken.replay"], window: true, timeout: TimeSpan.FromSeconds(90), workingDirectory: started);
        Assert.True(refused.ExitCode == CommandLine.ErrorExitCode, $"exit {refused.ExitCode}\n{refused.Stderr}");
        Assert.Contains("broken.replay can't be played", refused.Stderr);
        // The file exists but holds no recording, so the refusal must come from its content.
        // "Could not find" would mean the relative path had been resolved against the wrong
        // folder.
        Assert.DoesNotContain("Could not find", refused.Stderr);
        Assert.Equal(good, File.ReadAllBytes(profile));
        // The profile must be the only file in the cache, so the refused run may not leave a
        // partial or temporary one beside it.
        Assert.Equal([profile], Directory.GetFiles(cache));
    }

    [Fact]
    public void A_lock_left_by_a_killed_game_or_a_stray_lock_file_never_blocks_the_next_start()
    {
        string dataDir = GameProcess.NewDataDir();
        using (var killed = RunningGame.StartHeadless(dataDir))
        {
            killed.WaitUntilPlaying();
            killed.Kill();
        }

        // Confirms that the killed game did leave its lock file, since otherwise the next start
        // would prove nothing. The file's existence alone must not count as the folder being in
        // use.
        Assert.True(File.Exists(Path.Combine(dataDir, DataFolderLock.FileName)));
        var next = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", dataDir]);
        Assert.True(next.ExitCode == 0, $"exit {next.ExitCode}\n{next.Stderr}");

        string other = GameProcess.NewDataDir();
        // Here no game has ever run in the folder: the lock file is just a file with text in it,
        // held by no process.
        File.WriteAllText(Path.Combine(other, DataFolderLock.FileName), "12345\n");
        var stray = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", other]);
        Assert.True(stray.ExitCode == 0, $"exit {stray.ExitCode}\n{stray.Stderr}");
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":97", null)]
    [InlineData(null, "wayland-0")] // the window layer speaks X11 only: Wayland alone crashed it
    public void A_window_without_a_display_exits_with_code_4_and_says_how_to_run_instead(string? display, string? wayland)
    {
        string dataDir = GameProcess.NewDataDir();
        // The copy starts with both variables removed and then sets this row's values, so nothing
        // is inherited from the desktop running the tests. The ":97" row relies on no X server
        // answering at that number.
        var env = new Dictionary<string, string?>(NoDisplay) { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var run = GameProcess.Run(["--frames", "5", "--data-dir", dataDir], environment: env);
        Assert.True(run.ExitCode == GameLauncher.NoDisplayExitCode, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        Assert.Contains("Can't open the game window", run.Stderr);
        Assert.Contains("--headless", run.Stderr);
        Assert.False(File.Exists(Path.Combine(dataDir, StoreOpener.FileName)), "a run that cannot start must not touch the save");
    }
}
