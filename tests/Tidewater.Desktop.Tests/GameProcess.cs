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
    /// apart. Each run brings its own authority file: left to make its own, xvfb-run removes a temporary
    /// folder before it stops its server, and when that removal fails it exits 5 in place of the game's
    /// code and leaves the server running.
    /// </summary>
    public static string[] XvfbArguments(string screen)
    {
        int run = Interlocked.Increment(ref _servers);
        int start = 200 + ((Environment.ProcessId % 400) * 16) + (run % 16);
        string authority = Path.Combine(NewDataDir(), "Xauthority");
        File.WriteAllBytes(authority, []);
        return ["-a", "-n", start.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", authority, "-s", $"-screen 0 {screen}x24"];
    }

    /// <summary>Runs the game with <paramref name="args"/>, in a window when <paramref name="window"/>.
    /// Extra environment variables apply to the child only.</summary>
    public static GameRun Run(IEnumerable<string> args, bool window = false, TimeSpan? timeout = null,
        IReadOnlyDictionary<string, string?>? environment = null, string screen = "1280x720", string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? "",
        };

        string dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        string? authorityFolder = null;
        if (window && WindowCommand() is { Wrapper: { } xvfb })
        {
            psi.FileName = xvfb;
            string[] xvfbArgs = XvfbArguments(screen);
            authorityFolder = Path.GetDirectoryName(xvfbArgs[Array.IndexOf(xvfbArgs, "-f") + 1]);
            foreach (var a in xvfbArgs)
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

        try
        {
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
        finally
        {
            if (authorityFolder is not null)
            {
                Directory.Delete(authorityFolder, recursive: true);
            }
        }
    }

    /// <summary>A throwaway data folder for one test.</summary>
    public static string NewDataDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tidewater-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }
}
