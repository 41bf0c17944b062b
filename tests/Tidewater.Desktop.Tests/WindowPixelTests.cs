/*
 * Checks what the game really draws by running it in a window and reading the PNG it saves.
 * RenderCheckRun starts the game once on the test scene, and WindowPixelTests shares that one
 * screenshot, with each test reaching it through Shot. GameWindowTests and WindowSizeTests start
 * runs of their own on the normal first scene, because they also check the log, the window size
 * and what a second start remembers. Colours are judged by thresholds and counts, not by exact
 * pixels.
 */
namespace Tidewater.Desktop.Tests;

/// <summary>
/// Runs the game once in a real window (under xvfb-run where it is installed) on the render check scene:
/// the camera at the origin looking along +z, a magenta block at +x and a green one at −x, both on the
/// mini-map, and a yellow label near the bottom. The tests read the screenshot it saves.
/// </summary>
public sealed class RenderCheckRun
{
    /// <summary>
    /// The size must agree with the --window-size text in Take; Shot compares the image with these
    /// two numbers.
    /// </summary>
    public const int Width = 1280;
    public const int Height = 720;

    // The mini-map's disc at 1280×720: 210 px across, 18 px from the top-right corner.
    public const int MapCentreX = Width - 18 - 105;
    /// <summary>
    /// Together with MapCentreX this puts the centre at (1157, 123), in pixels from the top left.
    /// </summary>
    public const int MapCentreY = 18 + 105;
    public const int MapRadius = 105;

    /// <summary>
    /// Lazy runs Take on the first read of Result and keeps the outcome, so the tests share one run
    /// of the game, even a failed one.
    /// </summary>
    private readonly Lazy<(PngImage? Image, string? Skip, string Log)> _run = new(Take);

    internal (PngImage? Image, string? Skip, string Log) Result => _run.Value;

    /// <summary>
    /// Has three outcomes: a skip reason when no window can be opened, an image on success, or
    /// neither when the game failed. In the last case the log is what explains the failure.
    /// </summary>
    private static (PngImage?, string?, string) Take()
    {
        var (_, reason) = GameProcess.WindowCommand();
        if (reason is not null)
        {
            return (null, reason, "");
        }

        string dir = GameProcess.NewDataDir();
        string shot = Path.Combine(dir, "check.png");
        var run = GameProcess.Run(["--test-scene", "render", "--frames", "20", "--screenshot", shot, "--data-dir", dir, "--window-size", "1280x720"],
            window: true, timeout: TimeSpan.FromSeconds(90));
        string log = $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}";
        // A failed run is returned, not thrown, so each test reports it through Shot with the
        // game's own output.
        if (run.ExitCode != 0 || !File.Exists(shot))
        {
            return (null, null, log);
        }

        return (PngImage.Load(shot), null, log);
    }
}

/// <summary>
/// xUnit builds a new instance of this class for each test but hands them all the same fixture,
/// which is what keeps the game to a single run.
/// </summary>
public class WindowPixelTests : IClassFixture<RenderCheckRun>
{
    private readonly RenderCheckRun _run;

    public WindowPixelTests(RenderCheckRun run) => _run = run;

    [SkippableFact]
    public void The_frame_is_not_blank()
    {
        var image = Shot();
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = 0;
        // Every third pixel in both directions is enough for statistics: 427 * 240 = 102,480
        // samples.
        for (int y = 0; y < image.Height; y += 3)
        {
            for (int x = 0; x < image.Width; x += 3)
            {
                var (r, g, b) = image[x, y];
                // Keeps the top five bits of each channel, so tiny differences in shade do not
                // count as new colours. For example, (200, 100, 50) becomes 25, 12 and 6, packed
                // as 25,990.
                colours.Add((r >> 3 << 10) | (g >> 3 << 5) | (b >> 3));
                double lum = (0.3 * r) + (0.59 * g) + (0.11 * b);
                sum += lum;
                sumSq += lum * lum;
                n++;
            }
        }

        double mean = sum / n;
        // The standard deviation, as the root of the mean square minus the squared mean. A picture
        // of one brightness gives about 0.
        double spread = Math.Sqrt((sumSq / n) - (mean * mean));
        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours");
        Assert.True(spread > 12, $"luminance spread {spread:F1} is too flat for a drawn scene");
    }

    [SkippableFact]
    public void A_marker_at_plus_x_appears_on_the_right_half_and_one_at_minus_x_on_the_left()
    {
        var image = Shot();
        // The markers are drawn on the mini-map too, and counting those pixels would pull the mean
        // towards the top-right corner.
        var (magentaX, magentaCount) = Centroid(image, IsMagenta, outsideMap: true);
        var (greenX, greenCount) = Centroid(image, IsGreen, outsideMap: true);
        // The counts are checked before the positions because Centroid gives NaN when nothing
        // matches, and a comparison with NaN is false, which would blame mirroring for a missing
        // block.
        Assert.True(magentaCount > 500, $"the +x block shows {magentaCount} pixels");
        Assert.True(greenCount > 500, $"the -x block shows {greenCount} pixels");
        Assert.True(magentaX > image.Width / 2 + 50, $"the +x block is centred at x = {magentaX:F0}: the picture is mirrored");
        Assert.True(greenX < image.Width / 2 - 50, $"the -x block is centred at x = {greenX:F0}");
    }

    [SkippableFact]
    public void The_label_text_is_drawn()
    {
        var image = Shot();
        // The label: 700 × 100 units, its bottom 60 units above the window's bottom edge, centred.
        int count = 0, minX = int.MaxValue, maxX = 0;
        // With one unit to the pixel, the label covers x 290 to 990 and y 560 to 660; the scan
        // adds 30 px on every side.
        for (int y = 530; y < 690; y++)
        {
            for (int x = 260; x < 1020; x++)
            {
                var (r, g, b) = image[x, y];
                if (r > 200 && g > 200 && b < 90)
                {
                    count++;
                    minX = Math.Min(minX, x);
                    maxX = Math.Max(maxX, x);
                }
            }
        }

        Assert.True(count > 1500, $"only {count} text-coloured pixels where the label should be");
        Assert.True(maxX - minX > 300, $"the text spans {maxX - minX} px; a drawn line of letters is wider");
        // Letters leave gaps: text spanning 400 px must fill fewer than 400 * 100 * 0.7 = 28,000
        // pixels.
        Assert.True(count < (maxX - minX) * 100 * 0.7, "the text area is a solid block, not letters");
    }

    [SkippableFact]
    public void The_mini_map_corner_shows_the_map_not_the_background()
    {
        var image = Shot();
        int water = 0, total = 0;
        // Stays within 80 px of the centre, well inside the 105 px disc, so its rim does not
        // count.
        for (int y = RenderCheckRun.MapCentreY - 80; y <= RenderCheckRun.MapCentreY + 80; y += 2)
        {
            for (int x = RenderCheckRun.MapCentreX - 80; x <= RenderCheckRun.MapCentreX + 80; x += 2)
            {
                if (!InMap(x, y, 80))
                {
                    continue;
                }

                var (r, g, b) = image[x, y];
                total++;
                // Water is bluish and dark. The brightness limit is needed because light sky is
                // bluish as well.
                if (b > r + 25 && (0.3 * r) + (0.59 * g) + (0.11 * b) < 120)
                {
                    water++;
                }
            }
        }

        // Above the horizon the background there would be light sky.
        Assert.True(water > total * 0.5, $"{water} of {total} pixels in the mini-map corner look like the map's water");

        // Only a few pixels are asked for here, as the markers on the map are far smaller than the
        // blocks in the scene.
        var (magentaX, magentaCount) = Centroid(image, IsMagenta, outsideMap: false);
        var (greenX, greenCount) = Centroid(image, IsGreen, outsideMap: false);
        Assert.True(magentaCount > 20 && greenCount > 20, $"the markers show {magentaCount} and {greenCount} pixels on the map");
        Assert.True(magentaX > greenX, "the map is mirrored: the +x marker should be right of the -x one");
    }

    /// <summary>
    /// The skip reason is handled first: a missing display also leaves the image null and would
    /// otherwise be reported as a failure of the game.
    /// </summary>
    private PngImage Shot()
    {
        var (image, skip, log) = _run.Result;
        GameProcess.RequireDisplay(skip);
        Assert.True(image is not null, $"the game did not save its screenshot:\n{log}");
        Assert.Equal((RenderCheckRun.Width, RenderCheckRun.Height), (image!.Width, image.Height));
        return image;
    }

    private static bool IsMagenta((byte R, byte G, byte B) c) => c.R > 200 && c.G < 70 && c.B > 200;

    private static bool IsGreen((byte R, byte G, byte B) c) => c.R < 70 && c.G > 200 && c.B < 70;

    private static bool InMap(int x, int y, int radius)
    {
        int dx = x - RenderCheckRun.MapCentreX, dy = y - RenderCheckRun.MapCentreY;
        // Compares squared distances, which avoids a square root; the edge itself counts as
        // inside.
        return (dx * dx) + (dy * dy) <= radius * radius;
    }

    /// <summary>Mean x of the matching pixels, either outside the mini-map or inside it.</summary>
    private static (double X, int Count) Centroid(PngImage image, Func<(byte R, byte G, byte B), bool> match, bool outsideMap)
    {
        double sum = 0;
        int count = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                // One comparison serves both modes: with outsideMap true it skips pixels in the
                // map, with false those outside it. The extra 4 px make the circle 109 px in
                // radius, so the blended edge of the disc counts as map.
                if (InMap(x, y, RenderCheckRun.MapRadius + 4) == outsideMap || !match(image[x, y]))
                {
                    continue;
                }

                sum += x;
                count++;
            }
        }

        return (count > 0 ? sum / count : double.NaN, count);
    }
}

public class GameWindowTests
{
    [SkippableFact]
    public void The_game_opens_its_first_scene_in_a_window_and_saves_the_last_frame()
    {
        var (_, reason) = GameProcess.WindowCommand();
        GameProcess.RequireDisplay(reason);
        string dir = GameProcess.NewDataDir();
        string shot = Path.Combine(dir, "shots", "first.png");
        var run = GameProcess.Run(["--frames", "30", "--screenshot", shot, "--data-dir", dir, "--window-size", "1280x720"], window: true, timeout: TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var colours = new HashSet<int>();
        // Steps 28 bytes, which is every seventh pixel, and so lands on a red byte each time.
        for (int i = 0; i < image.Rgba.Length; i += 4 * 7)
        {
            colours.Add((image.Rgba[i] >> 3 << 10) | (image.Rgba[i + 1] >> 3 << 5) | (image.Rgba[i + 2] >> 3));
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} distinct colours in the first scene");
        // Shows that the run ended by reaching the --frames limit, and not early with a good exit
        // code.
        Assert.Contains("Window closed after 30 frames", run.Stderr);
    }
}

public class WindowSizeTests
{
    /// <summary>On a small screen the first window is the largest 16:9 that fits, and the next start
    /// comes back at the size the window had.</summary>
    [SkippableFact]
    public void The_first_window_fits_an_800_by_600_screen_and_its_size_is_remembered()
    {
        var (_, reason) = GameProcess.WindowCommand();
        GameProcess.RequireDisplay(reason);
        string dir = GameProcess.NewDataDir();
        string shot = Path.Combine(dir, "first.png");
        var run = GameProcess.Run(["--frames", "5", "--screenshot", shot, "--data-dir", dir], window: true, timeout: TimeSpan.FromSeconds(90), screen: "800x600");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        var image = PngImage.Load(shot);
        // 768 × 432 is exactly 16:9 (48 times each) and leaves 32 px of the screen's width free.
        Assert.Equal((768, 432), (image.Width, image.Height));

        // A bigger screen next time: the remembered size wins over the fitted one.
        string again = Path.Combine(dir, "again.png");
        // The same data folder is passed again, since the remembered size has to come from there;
        // no --window-size is given, as it would hide the stored one.
        run = GameProcess.Run(["--frames", "5", "--screenshot", again, "--data-dir", dir], window: true, timeout: TimeSpan.FromSeconds(90), screen: "1920x1080");
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stdout}\n{run.Stderr}");
        image = PngImage.Load(again);
        Assert.Equal((768, 432), (image.Width, image.Height));
    }
}
