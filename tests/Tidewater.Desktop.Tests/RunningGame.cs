using System.Diagnostics;
using System.Text;

namespace Tidewater.Desktop.Tests;

/// <summary>The game started headless in the background, for tests that need it running while they
/// act (a second instance, a kill). Killed with SIGKILL on dispose if still running.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningGame(Process process)
    {
        _process = process;
    }

    public static RunningGame StartHeadless(string dataDir)
    {
        var psi = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--data-dir", dataDir })
        {
            psi.ArgumentList.Add(a);
        }

        var process = new Process { StartInfo = psi };
        var game = new RunningGame(process);
        process.OutputDataReceived += (_, e) => game.Add(e.Data);
        process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    /// <summary>Waits until the game has opened its store (it holds the folder's lock from before that).</summary>
    public void WaitUntilPlaying()
    {
        var clock = Stopwatch.StartNew();
        while (!Output.Contains("Progress store:", StringComparison.Ordinal))
        {
            Assert.False(_process.HasExited, $"the game exited with {(_process.HasExited ? _process.ExitCode : 0)}:\n{Output}");
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the game did not open its store in time:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>SIGKILL: no clean-up runs, as when the system or the player kills the game.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
        }

        Assert.True(_process.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not die");
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(TimeSpan.FromSeconds(30));
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
