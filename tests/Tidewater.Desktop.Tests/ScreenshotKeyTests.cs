using System.Diagnostics;

namespace Tidewater.Desktop.Tests;

/// <summary>The screenshot key in the real window, pressed through the X server (xdotool).</summary>
public class ScreenshotKeyTests
{
    [SkippableFact]
    public void F12_writes_the_game_s_screenshot_into_the_data_folder_and_nothing_into_the_working_directory()
    {
        var (xvfb, reason) = GameProcess.WindowCommand();
        GameProcess.RequireDisplay(reason ?? (xvfb is null ? "these key presses need xvfb-run (a private screen)" : null));
        GameProcess.RequireDisplay(OnPath("xdotool") ? null : "no xdotool to press keys in the window (apt-get install -y xdotool)");

        string dataDir = GameProcess.NewDataDir();
        string workDir = GameProcess.NewDataDir();
        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

        // The key is held for a few frames (a press and release inside one frame cancel out), and pressed
        // again only until the game's screenshot appears: a loaded machine may miss a press.
        const string Script = """
            "$0" "$1" --data-dir "$2" & game=$!
            win=$(xdotool search --sync --onlyvisible --name '^Tidewater$' | head -n 1)
            sleep 1
            for try in 1 2 3 4 5 6 7 8; do
              xdotool windowfocus "$win"
              xdotool keydown F12; sleep 0.3; xdotool keyup F12
              sleep 2
              ls "$2"/screenshots/*.png >/dev/null 2>&1 && break
            done
            sleep 0.5
            kill -TERM "$game"
            wait "$game"
            """;
        var psi = new ProcessStartInfo(xvfb!)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in (string[])[.. GameProcess.XvfbArguments("1280x720"), "sh", "-c", Script, dotnet, GameProcess.GameDll, dataDir])
        {
            psi.ArgumentList.Add(a);
        }

        using var process = Process.Start(psi)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window run did not finish:\n{stdout.Result}\n{stderr.Result}");
        }

        string output = string.Join('\n', (stdout.Result + stderr.Result).Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal)));
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{output}");
        string shots = Path.Combine(dataDir, "screenshots");
        Assert.True(Directory.Exists(shots), $"no screenshot was saved:\n{output}");
        // A loaded machine may have taken a second press before the first file appeared: each press
        // gives one file of the game's, and nothing anywhere else.
        Assert.NotEmpty(Directory.GetFiles(shots, "tidewater-*.png"));
        Assert.Equal(Directory.GetFiles(shots, "tidewater-*.png"), Directory.GetFiles(shots));
        Assert.Empty(Directory.EnumerateFileSystemEntries(workDir));
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));
}
