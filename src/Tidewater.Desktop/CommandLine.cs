using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop;

/// <summary>What the game was asked to do at launch.</summary>
public sealed record LaunchOptions
{
    /// <summary>The data folder given with --data-dir; null: the usual per-user folder.</summary>
    public string? DataDir { get; init; }

    /// <summary>No window: fixed 1/60 s frames as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null: run until the player quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>The window's size for this run, in pixels (not remembered); null: the remembered or
    /// fitted size.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>A diagnostic scene to show instead of the game (hidden flag, for the pixel tests).</summary>
    public string? TestScene { get; init; }

    /// <summary>Run the renderer's load scene and print the median frame time (hidden flag).</summary>
    public bool PerfScene { get; init; }

    /// <summary>Skip the menus: store the mode, level and ship as the menu would, then open the level.</summary>
    public bool StartGameplay { get; init; }

    /// <summary>With <see cref="StartGameplay"/>: the passenger mode instead of cargo.</summary>
    public bool PassengerMode { get; init; }

    /// <summary>With <see cref="StartGameplay"/>: the 0-based level.</summary>
    public int Level { get; init; }

    /// <summary>With <see cref="StartGameplay"/>: the 1-based ship.</summary>
    public int Ship { get; init; } = 1;

    /// <summary>The autopilot drives the ship through the driving axes, as a player would.</summary>
    public bool Autopilot { get; init; }

    /// <summary>Quit when the level ends: exit code 0 on completion, 10 on failure, 11 when
    /// <see cref="Frames"/> ran out first.</summary>
    public bool UntilResult { get; init; }

    /// <summary>Write the player's input through each level to this file (the last level played).</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this recording in place of the player, on the level it names.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Turn both analytics services off for this run: nothing is written or sent.</summary>
    public bool NoAnalytics { get; init; }

    /// <summary>The graphics quality for this run; null: the stored setting, else picked by the renderer.</summary>
    public Tidewater.Engine.Rendering.GraphicsQuality? Quality { get; init; }
}

/// <summary>The outcome of reading the command line: options to run with, text to print (help,
/// version), or an error that ends the launch with <see cref="ErrorExitCode"/>.</summary>
public sealed record ParsedCommandLine(LaunchOptions? Options, string? Output, string? Error)
{
    public bool IsRun => Options is not null;
}

/// <summary>
/// The game's command line. Parsing touches nothing on disk, so a bad command line never reaches the
/// store. New flags go in <see cref="Build"/> and <see cref="LaunchOptions"/>.
/// </summary>
public static class CommandLine
{
    public const int ErrorExitCode = 2;

    /// <summary>Names accepted by the hidden --test-scene flag.</summary>
    public static readonly IReadOnlyList<string> TestSceneNames = ["render", "settings", "settings-keys"];

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var (root, read) = Build();
        ParseResult result;
        try
        {
            result = root.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return new ParsedCommandLine(null, null, e.Message);
        }

        if (result.Errors.Count > 0)
        {
            return new ParsedCommandLine(null, null, string.Join(Environment.NewLine, result.Errors.Select(e => e.Message).Distinct()));
        }

        // --help and --version come with their own actions; ours has none, so any action is one of them.
        if (result.Action is not null)
        {
            var output = new StringWriter();
            result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new ParsedCommandLine(null, output.ToString(), null);
        }

        var options = read(result);
        if (options.Headless && options.ScreenshotPath is not null)
        {
            return new ParsedCommandLine(null, null, "--screenshot needs a window, so it can't be used with --headless.");
        }

        bool gameplayChoice = result.GetResult(ModeOption) is not null || result.GetResult(LevelOption) is not null
            || result.GetResult(ShipOption) is not null;
        if (options.ReplayPath is not null)
        {
            if (gameplayChoice || options.StartGameplay)
            {
                return new ParsedCommandLine(null, null, "--replay plays the level its file names; leave out --start-gameplay, --mode, --level and --ship.");
            }

            if (options.Autopilot || options.RecordPath is not null)
            {
                return new ParsedCommandLine(null, null, "--replay drives the ship from its file; it can't be combined with --autopilot or --record.");
            }

            if (options.PerfScene || options.TestScene is not null)
            {
                return new ParsedCommandLine(null, null, "--replay plays a level; it can't be combined with a diagnostic scene.");
            }
        }

        if (gameplayChoice && !options.StartGameplay)
        {
            return new ParsedCommandLine(null, null, "--mode, --level and --ship choose what --start-gameplay opens; add --start-gameplay.");
        }

        if (options.StartGameplay && (options.PerfScene || options.TestScene is not null))
        {
            return new ParsedCommandLine(null, null, "--start-gameplay can't be combined with a diagnostic scene.");
        }

        if ((options.Autopilot || options.UntilResult) && (options.PerfScene || options.TestScene is not null))
        {
            return new ParsedCommandLine(null, null, "--autopilot and --until-result play a level; they can't be combined with a diagnostic scene.");
        }

        if (options.PerfScene && options.TestScene is not null)
        {
            return new ParsedCommandLine(null, null, "Choose one of --perf-scene and --test-scene.");
        }

        return new ParsedCommandLine(options, null, null);
    }

    /// <summary>
    /// Whether <see cref="Parse"/> can only give a run with a window or refuse the command line, told
    /// without building the parser: every token is one of the window run's flags, written plainly, each
    /// flag that takes a value followed by one that does not look like a flag, a response file or a
    /// directive. Anything else (help, version, --headless, unknown words, --flag=value) says false.
    /// </summary>
    public static bool OpensWindowUnlessRefused(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (Array.IndexOf(WindowRunFlags.Switches, args[i]) >= 0)
            {
                continue;
            }

            if (Array.IndexOf(WindowRunFlags.WithValue, args[i]) < 0)
            {
                return false;
            }

            if (++i >= args.Count || args[i].Length == 0 || args[i][0] is '-' or '@' or '[')
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The parser's flags (tests compare them with what <see cref="OpensWindowUnlessRefused"/> knows).</summary>
    internal static IEnumerable<(string Name, bool TakesValue)> Flags() =>
        Build().Root.Options.Select(o => (o.Name, o.Arity.MaximumNumberOfValues > 0 && o.ValueType != typeof(bool)));

    internal static IEnumerable<(string Name, bool TakesValue)> KnownWindowFlags =>
        WindowRunFlags.WithValue.Select(f => (f, true)).Concat(WindowRunFlags.Switches.Select(f => (f, false)));

    private static (RootCommand Root, Func<ParseResult, LaunchOptions> Read) Build()
    {
        var dataDir = new Option<string>("--data-dir")
        {
            Description = "Folder for saved progress, logs and screenshots (default: the per-user data folder, or TIDEWATER_DATA_DIR).",
            HelpName = "DIR",
            CustomParser = r => NotBlank(r, "--data-dir", "a folder"),
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run without a window, in fixed 1/60 s frames as fast as possible.",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames.",
            HelpName = "N",
            CustomParser = ParseFrames,
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Save a PNG of the last frame to PATH before quitting.",
            HelpName = "PATH",
            CustomParser = ParseScreenshot,
        };
        var fullscreen = new Option<bool>("--fullscreen")
        {
            Description = "Start in fullscreen (F11 or Alt+Enter toggles it).",
        };
        var windowSize = new Option<(int, int)?>("--window-size")
        {
            Description = "Open the window at W x H pixels for this run (e.g. 1280x720); the remembered size stays.",
            HelpName = "WxH",
            CustomParser = ParseWindowSize,
        };
        var testScene = new Option<string>("--test-scene")
        {
            Hidden = true,
            CustomParser = r => OneOf(r, "--test-scene", TestSceneNames),
        };
        var perfScene = new Option<bool>("--perf-scene") { Hidden = true };
        var startGameplay = new Option<bool>("--start-gameplay")
        {
            Description = "Skip the menus and open a level straight away (see --mode, --level, --ship).",
        };

        var autopilot = new Option<bool>("--autopilot")
        {
            Description = "Let the autopilot sail the level: to the pick point, then to the drop point.",
        };
        var untilResult = new Option<bool>("--until-result")
        {
            Description = "Quit when the level ends: exit code 0 completed, 10 failed, 11 if --frames ran out first.",
        };

        var noAnalytics = new Option<bool>("--no-analytics")
        {
            Description = "Turn analytics off for this run: no event logs are written and nothing is sent (also TIDEWATER_ANALYTICS=off).",
        };

        var quality = new Option<string>("--quality")
        {
            Description = "Graphics quality for this run: low (lower resolution, cheaper sea and lighting) or high (default: the stored setting, or picked by the graphics driver).",
            HelpName = "low|high",
            CustomParser = r => OneOf(r, "--quality", ["low", "high"]),
        };

        var record = new Option<string>("--record")
        {
            Description = "Write the player's input through the level to FILE (plain text, see the README).",
            HelpName = "FILE",
            CustomParser = r => NotBlank(r, "--record", "a file path"),
        };
        var replay = new Option<string>("--replay")
        {
            Description = "Play the recording in FILE in place of the player, on the level it names.",
            HelpName = "FILE",
            CustomParser = r => NotBlank(r, "--replay", "a file path"),
        };

        var root = new RootCommand("Tidewater: drive a ship through cargo and passenger missions on a living sea.")
        {
            dataDir, headless, frames, screenshot, fullscreen, windowSize, testScene, perfScene, startGameplay, ModeOption, LevelOption, ShipOption,
            autopilot, untilResult, record, replay, noAnalytics, quality,
        };

        // The library's own --version prints the bare informational version; players expect the name too.
        foreach (var version in root.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion();
        }

        return (root, r => new LaunchOptions
        {
            DataDir = r.GetValue(dataDir),
            Headless = r.GetValue(headless),
            Frames = r.GetValue(frames),
            ScreenshotPath = r.GetValue(screenshot),
            Fullscreen = r.GetValue(fullscreen),
            WindowSize = r.GetValue(windowSize),
            TestScene = r.GetValue(testScene),
            PerfScene = r.GetValue(perfScene),
            StartGameplay = r.GetValue(startGameplay),
            PassengerMode = r.GetValue(ModeOption) == "passenger",
            Level = r.GetValue(LevelOption) ?? 0,
            Ship = r.GetValue(ShipOption) ?? 1,
            Autopilot = r.GetValue(autopilot),
            UntilResult = r.GetValue(untilResult),
            RecordPath = r.GetValue(record),
            ReplayPath = r.GetValue(replay),
            NoAnalytics = r.GetValue(noAnalytics),
            Quality = r.GetValue(quality) switch
            {
                "low" => Tidewater.Engine.Rendering.GraphicsQuality.Low,
                "high" => Tidewater.Engine.Rendering.GraphicsQuality.High,
                _ => null,
            },
        });
    }

    /// <summary>What <see cref="OpensWindowUnlessRefused"/> knows: every flag but --headless, --help and
    /// --version, and whether it takes a value (a test holds this to the flags Build makes). A class of its
    /// own so that asking does not make this class's parser options (and load the parser library).</summary>
    private static class WindowRunFlags
    {
        public static readonly string[] WithValue =
        [
            "--data-dir", "--frames", "--screenshot", "--window-size", "--test-scene", "--mode", "--level", "--ship",
            "--record", "--replay", "--quality",
        ];

        public static readonly string[] Switches = ["--fullscreen", "--perf-scene", "--start-gameplay", "--autopilot", "--until-result", "--no-analytics"];
    }

    // The choices of --start-gameplay; shared instances so Parse can ask whether they were given.
    private static readonly Option<string> ModeOption = new("--mode")
    {
        Description = "With --start-gameplay: cargo (default) or passenger.",
        HelpName = "cargo|passenger",
        CustomParser = r => OneOf(r, "--mode", ["cargo", "passenger"]),
    };

    private static readonly Option<int?> LevelOption = new("--level")
    {
        Description = "With --start-gameplay: the level to open, 0 to 9 (default 0).",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--level", 0, 9),
    };

    private static readonly Option<int?> ShipOption = new("--ship")
    {
        Description = "With --start-gameplay: the ship to sail, 1 to 3 (default 1).",
        HelpName = "N",
        CustomParser = r => WholeNumber(r, "--ship", 1, 3),
    };

    /// <summary>--version: "Tidewater 0.1.0", from the version stamped into the build.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.NameAndVersion);
            return 0;
        }
    }

    private static int? WholeNumber(ArgumentResult r, string flag, int min, int max)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
        {
            return n;
        }

        r.AddError($"{flag} needs a whole number from {min} to {max}; got '{text}'.");
        return null;
    }

    private static (int, int)? ParseWindowSize(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        var parts = text.Split('x', 'X');
        const System.Globalization.NumberStyles Whole = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts.Length == 2 && int.TryParse(parts[0], Whole, inv, out int w) && int.TryParse(parts[1], Whole, inv, out int h)
            && w >= Engine.Settings.PlayerSettings.MinWindowWidth && h >= Engine.Settings.PlayerSettings.MinWindowHeight && w <= 16384 && h <= 16384)
        {
            return (w, h);
        }

        r.AddError($"--window-size needs WIDTHxHEIGHT in pixels, at least {Engine.Settings.PlayerSettings.MinWindowWidth}x{Engine.Settings.PlayerSettings.MinWindowHeight}; got '{text}'.");
        return null;
    }

    private static int? ParseFrames(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= 1)
        {
            return n;
        }

        r.AddError($"--frames needs a whole number of frames, 1 or more; got '{text}'.");
        return null;
    }

    private static string? ParseScreenshot(ArgumentResult r)
    {
        string? path = NotBlank(r, "--screenshot", "a file path ending in .png");
        if (path is null)
        {
            return null;
        }

        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || path.EndsWith(Path.DirectorySeparatorChar)
            || path.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            r.AddError($"--screenshot needs a file path ending in .png; got '{path}'.");
            return null;
        }

        return path;
    }

    private static string? NotBlank(ArgumentResult r, string flag, string what)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (string.IsNullOrWhiteSpace(text))
        {
            r.AddError($"{flag} needs {what}; got an empty value.");
            return null;
        }

        return text;
    }

    private static string? OneOf(ArgumentResult r, string flag, IReadOnlyList<string> names)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (names.Contains(text, StringComparer.Ordinal))
        {
            return text;
        }

        r.AddError($"{flag} must be one of {string.Join(", ", names)}; got '{text}'.");
        return null;
    }
}
