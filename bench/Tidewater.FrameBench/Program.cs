/*
 * Turns the command line into one harness run and its result into the process exit code. The first
 * argument picks the harness. The frame, headless and route harnesses share one option set, which
 * is checked for unknown names before any value is read, while startup reads its two numbers
 * directly. Bad input travels as an ArgumentException from the readers up to Main, which prints
 * the message and returns 2.
 */
using System.Globalization;
using Tidewater.Engine.Rendering;

namespace Tidewater.FrameBench;

/// <summary>
/// The paired harnesses that need a window (run under xvfb-run on a machine without a display):
/// <code>
/// dotnet run -c Release --project bench/Tidewater.FrameBench -- frame [--passenger] [--level N] [--quality high|low|both] [--rounds R] [--frames F] [--assert-zero-alloc]
/// dotnet run -c Release --project bench/Tidewater.FrameBench -- startup [--rounds R]
/// dotnet run -c Release --project bench/Tidewater.FrameBench -- headless [--passenger] [--level N] [--rounds R] [--frames F] [--assert-zero-alloc] [--list-compiled]
/// dotnet run -c Release --project bench/Tidewater.FrameBench -- route [--passenger] [--level N] [--rounds R] [--assert-zero-alloc]
/// </code>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            return Usage();
        }

        try
        {
            // The bare-window command is what StartupHarness passes when it launches this same
            // assembly as a child process, so it must stay reachable here although the usage text
            // leaves it out.
            return args[0] switch
            {
                "frame" => FrameHarness.Run(ReadFrameOptions(args.AsSpan(1))),
                "headless" => HeadlessHarness.Run(ReadFrameOptions(args.AsSpan(1))),
                "route" => RouteHarness.Run(ReadFrameOptions(args.AsSpan(1))),
                "startup" => StartupHarness.Run(Int(args.AsSpan(1), "--rounds", 5), Int(args.AsSpan(1), "--quit-after-ms", 0)),
                StartupHarness.BareWindowCommand => StartupHarness.BareWindow(),
                _ => Usage(),
            };
        }
        catch (ArgumentException e)
        {
            // Exit code 2 marks a bad command line, apart from the 1 that the headless and route
            // harnesses return for a failed check.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
    }

    /// <summary>
    /// Checks names in a first pass, then looks each option up by name, so order is free and the
    /// first of a repeated option wins. A new option must be added to the name check as well as to
    /// the initializer.
    /// </summary>
    private static FrameOptions ReadFrameOptions(ReadOnlySpan<string> args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not ("--passenger" or "--assert-zero-alloc" or "--no-autopilot" or "--list-compiled" or "--level" or "--rounds" or "--frames" or "--warm-up" or "--quality"))
            {
                throw new ArgumentException($"Unknown option '{args[i]}'.");
            }

            if (args[i] is "--level" or "--rounds" or "--frames" or "--warm-up" or "--quality")
            {
                // Steps over the value, or the 3 in "--level 3" would be rejected as an unknown
                // option. A missing value is reported later by Int or Text.
                i++;
            }
        }

        // Levels count from 1 on the command line and from 0 inside: "--level 3" gives Level 2.
        // With the defaults the headless harness times 60 × 5 = 300 frames after 120 warm-up
        // frames.
        return new FrameOptions
        {
            Passenger = args.Contains("--passenger"),
            Level = Int(args, "--level", 1) - 1,
            Rounds = Int(args, "--rounds", 5),
            Frames = Int(args, "--frames", 60),
            WarmUp = Int(args, "--warm-up", 120),
            AssertZeroAlloc = args.Contains("--assert-zero-alloc"),
            Autopilot = !args.Contains("--no-autopilot"),
            ListCompiled = args.Contains("--list-compiled"),
            Qualities = Text(args, "--quality", "both") switch
            {
                "both" => [GraphicsQuality.High, GraphicsQuality.Low],
                "high" => [GraphicsQuality.High],
                "low" => [GraphicsQuality.Low],
                var q => throw new ArgumentException($"--quality must be high, low or both; got '{q}'."),
            },
        };
    }

    private static string Text(ReadOnlySpan<string> args, string name, string fallback)
    {
        int at = args.IndexOf(name);
        return at < 0 ? fallback : at + 1 < args.Length ? args[at + 1] : throw new ArgumentException($"{name} needs a value.");
    }

    private static int Int(ReadOnlySpan<string> args, string name, int fallback)
    {
        int at = args.IndexOf(name);
        if (at < 0)
        {
            return fallback;
        }

        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" all end in the exception
        // below, as does a number too large for an int.
        if (at + 1 < args.Length && int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            return n;
        }

        throw new ArgumentException($"{name} needs a whole number.");
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: frame [--passenger] [--level N (1-10)] [--rounds R] [--frames F] [--warm-up F] [--quality high|low|both] [--no-autopilot] [--assert-zero-alloc] | startup [--rounds R] [--quit-after-ms MS] | headless [--passenger] [--level N] [--rounds R] [--frames F] [--no-autopilot] [--assert-zero-alloc] [--list-compiled] | route [--passenger] [--level N] [--rounds R] [--assert-zero-alloc]");
        return 2;
    }
}
