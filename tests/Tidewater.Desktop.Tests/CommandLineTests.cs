/*
 * Pins down how the command line is read, calling CommandLine in process without starting the
 * game. Most tests pass arguments to Parse and look at the three parts of its result: Error for a
 * refused line, Options for a run, and Output for text such as the help. The last two tests cover
 * OpensWindowUnlessRefused, a first look at the arguments that decides whether the window may open
 * before they are parsed, and hold it to what the parser says.
 */
namespace Tidewater.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each expected text is matched as a substring, so a row may give only the telling part of the
    /// message. The rows for numbers sit just outside the accepted ranges: 0 for frames, which
    /// start at 1; 10 for levels, which run from 0 to 9; and 0 for ships, which run from 1 to 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'")]
    [InlineData(new[] { "--frames" }, "Required argument missing for option: '--frames'")]
    [InlineData(new[] { "--frames", "abc" }, "--frames needs a whole number of frames, 1 or more; got 'abc'")]
    [InlineData(new[] { "--frames", "0" }, "got '0'")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number of frames, 1 or more; got '-5'")]
    [InlineData(new[] { "--frames", "1.5" }, "got '1.5'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file path ending in .png; got 'shot.jpg'")]
    [InlineData(new[] { "--headless", "--screenshot", "shot.png" }, "--screenshot needs a window")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a folder")]
    [InlineData(new[] { "--test-scene", "nope" }, "--test-scene must be one of")]
    [InlineData(new[] { "extra" }, "Unrecognized command or argument 'extra'")]
    [InlineData(new[] { "--mode", "cargo" }, "--mode, --level and --ship choose what --start-gameplay opens; add --start-gameplay.")]
    [InlineData(new[] { "--ship", "2" }, "add --start-gameplay")]
    [InlineData(new[] { "--start-gameplay", "--test-scene", "render" }, "--start-gameplay can't be combined with a diagnostic scene.")]
    [InlineData(new[] { "--autopilot", "--perf-scene" }, "--autopilot and --until-result play a level; they can't be combined with a diagnostic scene.")]
    [InlineData(new[] { "--until-result", "--test-scene", "render" }, "they can't be combined with a diagnostic scene")]
    [InlineData(new[] { "--perf-scene", "--test-scene", "render" }, "Choose one of --perf-scene and --test-scene.")]
    [InlineData(new[] { "--start-gameplay", "--mode", "ferry" }, "--mode must be one of")]
    [InlineData(new[] { "--start-gameplay", "--level", "10" }, "--level needs a whole number from 0 to 9; got '10'")]
    [InlineData(new[] { "--start-gameplay", "--ship", "0" }, "--ship needs a whole number from 1 to 3; got '0'")]
    [InlineData(new[] { "--window-size", "1280" }, "--window-size needs WIDTHxHEIGHT")]
    [InlineData(new[] { "--window-size", "320x200" }, "at least 640x360; got '320x200'")]
    [InlineData(new[] { "--replay", "r.txt", "--level", "2" }, "--replay plays the level its file names")]
    [InlineData(new[] { "--replay", "r.txt", "--autopilot" }, "can't be combined with --autopilot or --record")]
    [InlineData(new[] { "--record", " " }, "--record needs a file path")]
    [InlineData(new[] { "--quality", "ultra" }, "--quality must be one of low, high; got 'ultra'")]
    public void Bad_command_lines_are_refused_with_a_message_naming_the_fault(string[] args, string expected)
    {
        var parsed = CommandLine.Parse(args);
        Assert.False(parsed.IsRun);
        Assert.NotNull(parsed.Error);
        Assert.Contains(expected, parsed.Error);
    }

    /// <summary>
    /// Each row pairs arguments with the complete options they must give, so anything a row does
    /// not set has to keep its default; the empty command line gives all defaults. The rows also
    /// show accepted variants: a value joined with "=", an upper-case .PNG ending, and the top
    /// level and ship numbers.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> GoodCommandLines => new()
    {
        { [], new LaunchOptions() },
        { ["--headless", "--frames", "60"], new LaunchOptions { Headless = true, Frames = 60 } },
        { ["--data-dir", "/tmp/x", "--fullscreen"], new LaunchOptions { DataDir = "/tmp/x", Fullscreen = true } },
        { ["--frames=120", "--screenshot", "out/Shot.PNG"], new LaunchOptions { Frames = 120, ScreenshotPath = "out/Shot.PNG" } },
        { ["--test-scene", "render", "--frames", "5"], new LaunchOptions { TestScene = "render", Frames = 5 } },
        { ["--start-gameplay"], new LaunchOptions { StartGameplay = true } },
        {
            ["--start-gameplay", "--mode", "passenger", "--level", "9", "--ship", "3"],
            new LaunchOptions { StartGameplay = true, PassengerMode = true, Level = 9, Ship = 3 }
        },
        { ["--quality", "low"], new LaunchOptions { Quality = Tidewater.Engine.Rendering.GraphicsQuality.Low } },
        { ["--quality", "high", "--start-gameplay"], new LaunchOptions { Quality = Tidewater.Engine.Rendering.GraphicsQuality.High, StartGameplay = true } },
    };

    [Theory]
    [MemberData(nameof(GoodCommandLines))]
    public void Good_command_lines_give_their_options(string[] args, LaunchOptions expected)
    {
        var parsed = CommandLine.Parse(args);
        Assert.Null(parsed.Error);
        // Options are compared as a whole, which relies on LaunchOptions having value equality. An
        // option that changed as a side effect of another would fail here too.
        Assert.Equal(expected, parsed.Options);
    }

    [Fact]
    public void Help_lists_the_players_options_and_hides_the_diagnostic_ones()
    {
        var parsed = CommandLine.Parse(["--help"]);
        // Help is neither a run nor an error: its text comes back in Output and the caller does
        // the printing.
        Assert.False(parsed.IsRun);
        Assert.Null(parsed.Error);
        foreach (var flag in new[] { "--data-dir", "--headless", "--frames", "--screenshot", "--fullscreen", "--help" })
        {
            Assert.Contains(flag, parsed.Output);
        }

        // These flags still parse, as the tables above show; they are only left out of the help
        // text.
        Assert.DoesNotContain("--test-scene", parsed.Output);
        Assert.DoesNotContain("--perf-scene", parsed.Output);
    }
    /// <summary>
    /// The early answer depends on which flags are present and not on whether their values make
    /// sense: "--frames lots" and "--mode cargo" answer true although the parser then refuses them.
    /// False is the cautious answer, and is also given for lines the parser accepts, such as
    /// "--frames=5". Arguments beginning with "@" or "[", and a flag standing where a value
    /// belongs, are likewise left to the full parse.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--data-dir", "/tmp/x", "--frames", "100000")]
    [InlineData(true, "--start-gameplay", "--mode", "passenger", "--level", "3", "--fullscreen", "--no-analytics")]
    [InlineData(true, "--test-scene", "render", "--screenshot", "a.png", "--window-size", "1280x720", "--quality", "low")]
    [InlineData(true, "--frames", "lots")]
    [InlineData(true, "--mode", "cargo")]
    [InlineData(true, "--frames", "5", "--frames", "6")]
    [InlineData(false, "--headless")]
    [InlineData(false, "--frames", "5", "--headless")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "-?")]
    [InlineData(false, "--version")]
    [InlineData(false, "--bogus")]
    [InlineData(false, "extra")]
    [InlineData(false, "--frames=5")]
    [InlineData(false, "--frames")]
    [InlineData(false, "--data-dir", "--headless")]
    [InlineData(false, "--replay", "@moves.rsp")]
    [InlineData(false, "@args.rsp")]
    [InlineData(false, "[diagram]")]
    [InlineData(false, "--fullscreen", "true")]
    public void Only_a_command_line_that_runs_with_a_window_or_is_refused_opens_the_window_before_it_is_read(bool early, params string[] args)
    {
        Assert.Equal(early, CommandLine.OpensWindowUnlessRefused(args));
        // Only a true answer makes a promise: the parse must print nothing and must end either in
        // an error or in a run with a window. A false answer just means the window waits for the
        // parse, so it is not checked further.
        if (early)
        {
            var parsed = CommandLine.Parse(args);
            Assert.Null(parsed.Output);
            Assert.True(parsed.Error is not null || parsed.Options is { Headless: false });
        }
    }

    [Fact]
    public void The_early_window_knows_every_flag_but_headless_help_and_version_as_the_parser_does()
    {
        // The three flags left out are those that lead to no window. Any other flag added to the
        // parser has to be added to KnownWindowFlags as well, or this comparison fails; both lists
        // are sorted, so their order does not matter.
        var parser = CommandLine.Flags().Where(f => f.Name is not ("--headless" or "--help" or "--version"));
        Assert.Equal(parser.Order(), CommandLine.KnownWindowFlags.Order());
    }
}
