using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Tidewater.FrameBench;

/// <summary>
/// The paired start-up measure: a bare raylib program that opens the same window and presents one
/// frame, against the game up to its first splash frame, both launched the same way (<c>dotnet</c> on
/// the built assembly) and alternating, timed from the launch to the line each prints after its first
/// frame. The game is also timed from the end of the splash's wait to the first menu frame.
/// </summary>
internal static class StartupHarness
{
    public const string BareWindowCommand = "bare-window";
    public const string FirstFrameMark = "FIRST-FRAME";

    public static int Run(int rounds, int quitAfterMs)
    {
        string dir = AppContext.BaseDirectory;
        string bare = Path.Combine(dir, "Tidewater.FrameBench.dll");
        string game = Path.Combine(dir, "Tidewater.dll");
        var bareMs = new List<double>();
        var gameMs = new List<double>();
        var menuMs = new List<double>();
        string data = Directory.CreateTempSubdirectory("tidewater-startup-").FullName;
        try
        {
            // One unmeasured launch of each fills the disk cache.
            Launch(bare, [BareWindowCommand], data, out _);
            Launch(game, ["--data-dir", data, "--frames", "1"], data, out _);
            for (int i = 0; i < rounds; i++)
            {
                bareMs.Add(Launch(bare, [BareWindowCommand], data, out _));
                gameMs.Add(Launch(game, ["--data-dir", data, "--frames", quitAfterMs > 0 ? "100000" : "1"], data, out var menu, quitAfterMs));
                if (menu is { } m)
                {
                    menuMs.Add(m);
                }
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }

        double b = Median(bareMs), g = Median(gameMs);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up harness: {rounds} launches a side, launch to first presented frame; both sides {BuildKind(game)}"));
        Console.WriteLine("| side | min ms | median ms | max ms | ratio to bare |\n|---|---|---|---|---|");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| game, first splash frame | {gameMs.Min():F0} | {g:F0} | {gameMs.Max():F0} | {g / b:F2} |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare window | {bareMs.Min():F0} | {b:F0} | {bareMs.Max():F0} | 1.00 |"));
        if (menuMs.Count > 0)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first menu frame after the splash's wait ends: median {Median(menuMs):F1} ms (max {menuMs.Max():F1})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"MENU-MS {Median(menuMs):F1}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO game/bare {g / b:F3}"));
        return 0;
    }

    /// <summary>How the assemblies were compiled: the player's build is ReadyToRun (bench/startup/paired.sh
    /// measures that); a plain build leaves all of the game's code to the JIT.</summary>
    private static string BuildKind(string assembly)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(assembly));
        bool readyToRun = pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
        return readyToRun ? "ReadyToRun (as the release ships)" : "JIT only (a plain build, not as the release ships)";
    }

    /// <summary>Starts one process and returns the milliseconds until it printed its first-frame line.
    /// With <paramref name="watchMs"/> the process runs that long and its menu line is read too.</summary>
    private static double Launch(string assembly, string[] args, string data, out double? menuMs, int watchMs = 0)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(assembly);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["TIDEWATER_MARK_FRAMES"] = "1";
        if (assembly.EndsWith("Tidewater.FrameBench.dll", StringComparison.Ordinal))
        {
            // This assembly carries the game's JIT setting for the in-process harnesses; the bare window
            // keeps the runtime's default, as a plain raylib program would start.
            info.Environment["DOTNET_TC_QuickJit"] = "1";
        }

        info.Environment["TIDEWATER_DATA_DIR"] = data;
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("dotnet could not be started.");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double first = double.NaN;
        menuMs = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(FirstFrameMark, StringComparison.Ordinal) && double.IsNaN(first))
            {
                first = clock.Elapsed.TotalMilliseconds;
                if (watchMs <= 0)
                {
                    break;
                }
            }
            else if (line.StartsWith("MENU-AFTER-WAIT ", StringComparison.Ordinal))
            {
                menuMs = double.Parse(line.AsSpan("MENU-AFTER-WAIT ".Length), CultureInfo.InvariantCulture);
                p.Kill(entireProcessTree: true);
                break;
            }
            else if (watchMs > 0 && clock.ElapsedMilliseconds > watchMs)
            {
                p.Kill(entireProcessTree: true);
                break;
            }
        }

        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
        }

        if (double.IsNaN(first))
        {
            throw new InvalidOperationException($"{Path.GetFileName(assembly)} never drew a frame (is a display available?).");
        }

        return first;
    }

    /// <summary>The bare side: the game's window flags and size, one cleared frame, then quit.</summary>
    public static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(1280, 720, "Tidewater");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.WriteLine(FirstFrameMark);
        Console.Out.Flush();
        Raylib.CloseWindow();
        return 0;
    }

    private static double Median(List<double> v)
    {
        var s = v.Order().ToArray();
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }
}
