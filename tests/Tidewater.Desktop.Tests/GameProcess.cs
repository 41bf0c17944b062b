using System.Diagnostics;

namespace Tidewater.Desktop.Tests;

/// <summary>The result of one run of the game executable.</summary>
internal sealed record GameRun(int ExitCode, string Stdout, string Stderr);

/// <summary>
/// Runs the built game as a child process (beside the tests, the build copies it with its native
/// libraries). A window needs a display: <see cref="WindowCommand"/> finds xvfb-run or an existing
/// DISPLAY, and says why there is none otherwise, for the tests to skip with.
/// </summary>
internal static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Tidewater.dll");

    /// <summary>How to run the game in a window here: under xvfb-run when it is installed (a private
    /// 1280×720 screen, so the tests never touch the user's desktop), else on the current DISPLAY.
    /// Null, with the reason, when neither exists.</summary>
    public static (string? Wrapper, string? Reason) WindowCommand()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, "xvfb-run")))
            {
                return (Path.Combine(dir, "xvfb-run"), null);
            }
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return (null, null);
        }

        return (null, "No display to open a window on: install xvfb (apt-get install -y xvfb) or set DISPLAY to run the window tests.");
    }

    /// <summary>Skips a window test where no display can be had, except under CI: a run that is meant
    /// to check the window must not pass by checking nothing.</summary>
    public static void RequireDisplay(string? reason)
    {
        if (reason is null)
        {
            return;
        }

        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
        {
            Assert.Fail($"CI=true but the window test cannot run: {reason}");
        }

        Skip.If(true, reason);
    }

    private static int _servers;

    /// <summary>
    /// xvfb-run's arguments for a private screen of <paramref name="screen"/> ("1280x720"). With
    /// only "-a", runs started together all probe from display 99 and can pick the same free number,
    /// so one of them dies without a display; each run here starts its search at its own number
    /// (by process and by run), which keeps parallel window tests, and parallel test processes,
    /// apart.
    /// </summary>
    public static string[] XvfbArguments(string screen)
    {
        int run = Interlocked.Increment(ref _servers);
        int start = 200 + ((Environment.ProcessId % 400) * 16) + (run % 16);
        return ["-a", "-n", start.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", $"-screen 0 {screen}x24"];
    }

    /// <summary>What xvfb-run prints when it could not remove its own temporary folder after the game
    /// ended; it then exits 5 in place of the game's exit code.</summary>
    internal const string XvfbCleanUpFailure = "problem while cleaning up temporary directory";

    /// <summary>Runs the game with <paramref name="args"/>, in a window when <paramref name="window"/>.
    /// Extra environment variables apply to the child only. A window run whose result xvfb-run lost in
    /// its own clean-up is run once more: what the game did is unknown, so it can't be judged. The rerun
    /// starts from a data folder as empty as the first run's was. (xvfb-run leaves its server running then.)</summary>
    public static GameRun Run(IEnumerable<string> args, bool window = false, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string?>? environment = null, string screen = "1280x720", string? workingDirectory = null)
    {
        var list = args.ToList();
        int at = list.IndexOf("--data-dir");
        string? fresh = at >= 0 && at + 1 < list.Count && IsEmptyOrMissing(Path.Combine(workingDirectory ?? "", list[at + 1]))
            ? Path.Combine(workingDirectory ?? "", list[at + 1])
            : null;
        var run = RunOnce(list, window, timeout, environment, screen, workingDirectory);
        if (window && run.ExitCode == 5 && run.Stderr.Contains(XvfbCleanUpFailure, StringComparison.Ordinal))
        {
            // A first start must stay a first start (no remembered window, no earlier screenshot).
            if (fresh is not null && Directory.Exists(fresh))
            {
                Directory.Delete(fresh, recursive: true);
                Directory.CreateDirectory(fresh);
            }

            run = RunOnce(list, window, timeout, environment, screen, workingDirectory);
        }

        return run;

        static bool IsEmptyOrMissing(string dir) => !Directory.Exists(dir) || !Directory.EnumerateFileSystemEntries(dir).Any();
    }

    private static GameRun RunOnce(List<string> args, bool window, TimeSpan? timeout,
        IReadOnlyDictionary<string, string?>? environment, string screen, string? workingDirectory)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };

        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        if (window && WindowCommand() is { Wrapper: { } xvfb })
        {
            psi.FileName = xvfb;
            foreach (var a in XvfbArguments(screen))
            {
                psi.ArgumentList.Add(a);
            }

            psi.ArgumentList.Add(dotnet);
        }
        else
        {
            psi.FileName = dotnet;
        }

        psi.ArgumentList.Add(GameDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            psi.Environment[key] = value;
        }

        using var process = Process.Start(psi) ?? throw new InvalidOperationException("Could not start the game.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout ?? TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish in time. Output so far:\n{stdout.Result}\n{stderr.Result}");
        }

        return new GameRun(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A throwaway data folder for one test.</summary>
    public static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tidewater-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
