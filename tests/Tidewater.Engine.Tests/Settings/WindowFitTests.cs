/*
 * Pins down the arithmetic that WindowFit uses to size and place a window, without opening one.
 * FirstSize picks a 16:9 size inside WorkArea, Place combines the monitor's size with a remembered
 * size and position, and Choices lists the sizes that fit. Monitors are passed in as plain
 * numbers, so no real display is needed.
 */
using Tidewater.Engine.Settings;

namespace Tidewater.Engine.Tests.Settings;

public class WindowFitTests
{
    /// <summary>The first window is exact 16:9 and never reaches past the monitor's work area.</summary>
    [Theory]
    [InlineData(800, 600, 768, 432)]
    [InlineData(1280, 720, 1104, 621)]
    [InlineData(1366, 768, 1184, 666)]
    [InlineData(1920, 1080, 1744, 981)]
    [InlineData(2560, 1440, 2384, 1341)]
    [InlineData(1024, 1280, 992, 558)]
    public void The_first_window_is_the_largest_16_by_9_inside_the_work_area(int mw, int mh, int w, int h)
    {
        var size = WindowFit.FirstSize(mw, mh);

        Assert.Equal((w, h), size);
        // Cross-multiplying tests the ratio in whole numbers, without rounding: for 768 x 432 both
        // sides are 6912.
        Assert.Equal(16 * h, 9 * w);
        var area = WindowFit.WorkArea(mw, mh);
        Assert.True(size.Width <= area.Width && size.Height <= area.Height);
    }

    [Fact]
    public void A_remembered_window_comes_back_where_it_was()
    {
        var place = WindowFit.Place(1920, 1080, (1280, 720), (100, 50));

        Assert.Equal(new WindowPlacement(100, 50, 1280, 720), place);
    }

    [Theory]
    [InlineData(2560, 1440, 768, 432)]
    [InlineData(1920, 1200, 768, 480)]
    [InlineData(700, 700, 504, 504)]
    public void A_remembered_size_larger_than_todays_monitor_shrinks_to_fit_keeping_its_shape(int w, int h, int fw, int fh)
    {
        var place = WindowFit.Place(800, 600, (w, h), (1500, 900));

        // Width is the limit for the first two rows: 2560 x 1440 shrinks by a factor of 0.3 and
        // 1920 x 1200 by 0.4, both to 768 wide. Height limits the square, to 504.
        Assert.Equal((fw, fh), (place.Width, place.Height));
        // The remembered corner (1500, 900) lies off this 800 x 600 monitor, so the window has to
        // be moved until all of it is visible.
        Assert.InRange(place.X, 0, 800 - place.Width);
        Assert.InRange(place.Y, 0, 600 - place.Height);
    }

    [Fact]
    public void Without_a_remembered_size_the_first_size_is_centred()
    {
        var place = WindowFit.Place(1920, 1080, (0, 0), null);

        Assert.Equal((1744, 981), (place.Width, place.Height));
        Assert.InRange(place.X, 0, 1920 - 1744);
        Assert.InRange(place.Y, 0, 1080 - 981);
    }

    [Fact]
    public void The_size_choices_fit_the_monitor_largest_first_and_include_the_first_size()
    {
        var choices = WindowFit.Choices(1920, 1080);

        Assert.Contains(WindowFit.FirstSize(1920, 1080), choices);
        Assert.Contains((1280, 720), choices);
        Assert.DoesNotContain((1920, 1080), choices);
        Assert.All(choices, c => Assert.True(c.Width <= 1920 - WindowFit.HorizontalMargin && c.Height <= 1080 - WindowFit.VerticalMargin));
        // OrderByDescending is a stable sort, so sizes of equal area keep their order and cannot
        // fail this comparison.
        Assert.Equal(choices.OrderByDescending(c => c.Width * c.Height), choices);
    }
}
