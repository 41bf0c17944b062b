/*
 * Drives a Slider with pointer events in window pixels and with direct property writes, then
 * checks its value and its ValueChanged notifications. The tests share AddSlider, which centres a
 * 440-unit bar on a 1280×720 window, so one unit is one pixel and the bar spans x = 420 to 860.
 * The value follows the handle's centre, which can't come nearer to either end than half the
 * handle.
 */
using System.Numerics;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Tests.Widgets;

public class SliderTests
{
    /// <summary>A 440-unit slider with a 40-unit handle: its handle travels 400 units, from x = 440 to 840.</summary>
    [Theory]
    [InlineData(440f, 0f)]
    [InlineData(540f, 0.25f)]
    [InlineData(640f, 0.5f)]
    [InlineData(840f, 1f)]
    [InlineData(300f, 0f)] // before the track: clamped
    [InlineData(1200f, 1f)]
    public void Pressing_along_the_track_sets_the_value(float x, float expected)
    {
        using var kit = new WidgetKit();
        var slider = AddSlider(kit);

        // A press has to land on the bar before a move can drag it. For x = 300 or 1200 the press
        // goes to the middle instead, and the move then carries the pointer past the end.
        kit.Widgets.PointerDown(0, WidgetKit.Px(x < 420 || x > 860 ? 640 : x, 360));
        kit.Widgets.PointerMove(0, WidgetKit.Px(x, 360));

        Assert.Equal(expected, slider.Value, 3);
    }

    [Fact]
    public void Dragging_notifies_every_change_and_whole_numbers_round()
    {
        using var kit = new WidgetKit();
        var slider = AddSlider(kit);
        slider.Max = 10;
        slider.WholeNumbers = true;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // x = 440 maps to 0, which the slider already holds, so the press adds nothing to the
        // list.
        kit.Widgets.PointerDown(0, WidgetKit.Px(440, 360));
        kit.Widgets.PointerMove(0, WidgetKit.Px(481, 360)); // 1.025 → 1
        kit.Widgets.PointerMove(0, WidgetKit.Px(485, 360)); // still 1: no notification
        kit.Widgets.PointerMove(0, WidgetKit.Px(640, 360)); // 5
        kit.Widgets.PointerUp(0, WidgetKit.Px(640, 360));

        Assert.Equal([1f, 5f], seen);
    }

    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0.5f)] // ignored: keeps the value it had
    public void The_value_stays_in_range_when_set_by_code(float set, float expected)
    {
        using var kit = new WidgetKit();
        var slider = AddSlider(kit);
        // 0.5 differs from the other rows' results, so the NaN row can tell a kept value from one
        // reset to an end of the range.
        slider.Value = 0.5f;

        slider.Value = set;

        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void Changing_the_range_clamps_the_value_and_notifies()
    {
        using var kit = new WidgetKit();
        var slider = AddSlider(kit);
        slider.Value = 0.8f;
        var seen = new List<float>();
        slider.ValueChanged += seen.Add;

        // Lowering Max pulls 0.8 down to 0.5 and notifies. The silent set to 0.2 leaves no entry,
        // and raising Min then lifts 0.2 to 0.3 and notifies again.
        slider.Max = 0.5f;
        slider.SetValueWithoutNotify(0.2f);
        slider.Min = 0.3f;

        Assert.Equal(0.3f, slider.Value);
        Assert.Equal([0.5f, 0.3f], seen);
    }

    [Fact]
    public void A_bar_that_is_not_interactable_ignores_the_pointer()
    {
        using var kit = new WidgetKit();
        var slider = AddSlider(kit);
        slider.Interactable = false;
        // Writes from code still take effect while the slider is not interactable; only the
        // pointer is shut out. The press and the move would otherwise give 0 and 0.9.
        slider.Value = 0.65f;

        kit.Widgets.PointerDown(0, WidgetKit.Px(440, 360));
        kit.Widgets.PointerMove(0, WidgetKit.Px(800, 360));

        Assert.Equal(0.65f, slider.Value);
    }

    private static Slider AddSlider(WidgetKit kit)
    {
        var slider = new Slider { HandleSize = 40 };
        kit.Add("Volume", new Vector2(640, 360), new Vector2(440, 40), components: [slider]);
        return slider;
    }
}
