/*
 * Checks which widget receives a pointer event and what comes of it: clicks, hovering, drags,
 * cancelled presses and blocked input. Each test lays out widgets in a WidgetKit by centre and
 * size, sends events to kit.Widgets under a finger id, and reads the button's state or the calls a
 * PointerRecorder collected. The mouse test instead goes through MousePointer, which acts only
 * when a frame runs. The order of Add matters, because a later sibling lies on top of an earlier
 * one. WidgetKit.Px takes positions with y up, while drags are reported in window pixels with y
 * down.
 */
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Tests.Input;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Tests.Widgets;

public class PointerRoutingTests
{
    /// <summary>
    /// The last row lifts the finger over the button yet expects no click, so it covers
    /// Interactable on its own.
    /// </summary>
    public static TheoryData<string, bool, int> Releases => new()
    {
        // Where the finger lifts, whether the button can be pressed, clicks expected.
        { "inside", true, 1 },
        { "outside", true, 0 },
        { "inside", false, 0 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_button_clicks_when_the_finger_lifts_over_it(string where, bool interactable, int clicks)
    {
        using var kit = new WidgetKit();
        var button = new Button { Interactable = interactable };
        kit.Add("Play", new Vector2(640, 360), new Vector2(200, 80), components: [new Image(), button]);
        int clicked = 0;
        button.Clicked += () => clicked++;

        kit.Widgets.PointerDown(0, WidgetKit.Px(640, 360));
        Assert.Equal(interactable, button.IsPressed);
        // The button spans 540 to 740 across and 320 to 400 up. (700, 380) is therefore still on
        // it, though away from where the press began, and (900, 600) is clear of it.
        kit.Widgets.PointerUp(0, where == "inside" ? WidgetKit.Px(700, 380) : WidgetKit.Px(900, 600));

        Assert.Equal(clicks, clicked);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_mouse_acts_as_a_finger_polled_with_each_frame()
    {
        using var kit = new WidgetKit();
        var raw = new FakeRawInput();
        // The runtime polls this source as it advances, so a change to raw has no effect until the
        // next Frames call. That is why each change below is followed by one.
        kit.Runtime.AddInputSource(new MousePointer(raw, kit.Widgets));
        var button = new Button();
        var stand = new PointerRecorder();
        kit.Add("Play", new Vector2(640, 360), new Vector2(200, 80), components: [new Image(), button]);
        kit.Add("Stand", new Vector2(200, 200), new Vector2(200, 200), components: [new Image(), stand]);
        int clicked = 0;
        button.Clicked += () => clicked++;

        raw.MousePosition = WidgetKit.Px(640, 360);
        kit.Runtime.Frames(1);
        Assert.True(button.IsHovered);
        raw.MouseButtons.Add(MouseButton.Left);
        kit.Runtime.Frames(1);
        Assert.True(button.IsPressed);
        raw.MouseButtons.Clear();
        kit.Runtime.Frames(1);
        Assert.Equal(1, clicked);

        raw.MousePosition = WidgetKit.Px(200, 200);
        kit.Runtime.Frames(1);
        Assert.False(button.IsHovered);
        raw.MouseButtons.Add(MouseButton.Left);
        kit.Runtime.Frames(1);
        raw.MousePosition = WidgetKit.Px(250, 200);
        // The first frame sees the move from 200 to 250 and the second sees none, so only one
        // "drag" of (50, 0) is expected.
        kit.Runtime.Frames(2);
        raw.MouseButtons.Clear();
        kit.Runtime.Frames(1);
        Assert.Equal(["press", "drag", "release"], stand.Calls);
        Assert.Equal(new Vector2(50, 0), stand.Dragged);
    }

    [Fact]
    public void A_disabled_button_component_ignores_the_pointer_but_still_blocks_what_is_behind()
    {
        using var kit = new WidgetKit();
        var behind = new PointerRecorder();
        kit.Add("Behind", new Vector2(640, 360), new Vector2(400, 400), components: [new Image(), behind]);
        var button = new Button();
        kit.Add("Level", new Vector2(640, 360), new Vector2(100, 100), components: [new Image(), button]);
        int clicked = 0;
        button.Clicked += () => clicked++;
        // Only the button component is switched off. The image on the same object still catches
        // the pointer, so the tap stops there and doesn't fall through to the recorder behind.
        button.Enabled = false;

        kit.Tap(WidgetKit.Px(640, 360));

        Assert.Equal(0, clicked);
        Assert.Empty(behind.Calls);
    }

    [Fact]
    public void The_topmost_widget_gets_the_press_later_siblings_and_higher_canvases_first()
    {
        using var kit = new WidgetKit();
        var first = new PointerRecorder();
        var second = new PointerRecorder();
        kit.Add("First", new Vector2(600, 360), new Vector2(200, 200), components: [new Image(), first]);
        kit.Add("Second", new Vector2(680, 360), new Vector2(200, 200), components: [new Image(), second]);

        // First spans 500 to 700 and Second 580 to 780, so x = 640 lies on both and only their
        // order decides.
        kit.Tap(WidgetKit.Px(640, 360));
        Assert.Equal(["press", "release"], second.Calls);
        Assert.Empty(first.Calls);

        // A canvas with a higher sort order is on top, even though it was enabled later... or earlier.
        var overlayRecorder = new PointerRecorder();
        var overlay = new GameObject("Overlay");
        overlay.AddComponent(new Canvas { SortOrder = 5 });
        var cover = new GameObject("Cover", overlay);
        cover.AddComponent(RectPlacement.Fill());
        cover.AddComponent(new Image { Color = Color.Clear });
        cover.AddComponent(overlayRecorder);
        kit.Runtime.Scene.Add(overlay);
        // 10 against the overlay's 5 puts the kit's canvas on top, although the overlay joined the
        // scene later.
        kit.Canvas.SortOrder = 10;

        kit.Tap(WidgetKit.Px(640, 360));
        Assert.Equal(["press", "release", "press", "release"], second.Calls);
        Assert.Empty(overlayRecorder.Calls);

        // Now 0 against 5, so the overlay wins, and its clear colour doesn't stop it from catching
        // the tap.
        kit.Canvas.SortOrder = 0;
        kit.Tap(WidgetKit.Px(640, 360));
        Assert.Equal(["press", "release"], overlayRecorder.Calls);

        // Switched off, the overlay lets the pointer through again.
        overlay.GetComponent<Canvas>()!.Enabled = false;
        kit.Tap(WidgetKit.Px(640, 360));
        // The recorder keeps its calls across taps: four from the first two taps that reached it,
        // plus a press and a release from this one.
        Assert.Equal(6, second.Calls.Count);
    }

    [Fact]
    public void A_press_on_an_icon_reaches_the_button_it_sits_on_and_labels_let_the_pointer_through()
    {
        using var kit = new WidgetKit();
        var button = new Button();
        var parent = kit.Add("Replay", new Vector2(640, 360), new Vector2(120, 120), components: [new Image(), button]);
        // The icon has no handler of its own, so a press on it goes up to the button on its
        // parent.
        kit.Add("Icon", new Vector2(60, 60), new Vector2(60, 60), parent, new Image());
        var behind = new PointerRecorder();
        kit.Add("Behind", new Vector2(200, 200), new Vector2(100, 100), components: [new Image(), behind]);
        // Covers the same rectangle as Behind and lies on top of it, but text doesn't catch the
        // pointer.
        kit.Add("Label", new Vector2(200, 200), new Vector2(100, 100), components: [new Text { Value = "hello" }]);
        int clicked = 0;
        button.Clicked += () => clicked++;

        kit.Tap(WidgetKit.Px(640, 360));
        kit.Tap(WidgetKit.Px(200, 200));

        Assert.Equal(1, clicked);
        Assert.Equal(["press", "release"], behind.Calls);
    }

    [Fact]
    public void Drags_report_the_movement_and_follow_the_finger_off_the_widget_until_it_lifts()
    {
        using var kit = new WidgetKit();
        var stand = new PointerRecorder();
        var preview = kit.Add("Preview", new Vector2(640, 360), new Vector2(100, 100), components: [new Image(), stand]);

        kit.Widgets.PointerDown(0, WidgetKit.Px(640, 360));
        kit.Widgets.PointerMove(0, WidgetKit.Px(660, 360));
        kit.Widgets.PointerMove(0, WidgetKit.Px(660, 360)); // no movement: no notification
        kit.Widgets.PointerMove(0, WidgetKit.Px(900, 300)); // far outside the widget
        // Lifting at a new place first reports the remaining movement as a drag, then the release.
        // The three drags are (20, 0), (240, 60) and (100, 0), which add up to (360, 60).
        kit.Widgets.PointerUp(0, WidgetKit.Px(1000, 300));

        Assert.Equal(["press", "drag", "drag", "drag", "release"], stand.Calls);
        Assert.Equal(new Vector2(360, 60), stand.Dragged); // window pixels, y down
        // The press target stays the widget where the finger went down, while Hovered is null
        // because the finger ended outside it.
        Assert.Equal(preview, stand.Last!.PressTarget);
        Assert.Null(stand.Last.Hovered);
    }

    [Fact]
    public void Two_fingers_drag_two_widgets_at_once()
    {
        using var kit = new WidgetKit();
        var left = new PointerRecorder();
        var right = new PointerRecorder();
        kit.Add("Left", new Vector2(200, 200), new Vector2(100, 100), components: [new Image(), left]);
        kit.Add("Right", new Vector2(1000, 200), new Vector2(100, 100), components: [new Image(), right]);

        kit.Widgets.PointerDown(1, WidgetKit.Px(200, 200));
        kit.Widgets.PointerDown(2, WidgetKit.Px(1000, 200));
        kit.Widgets.PointerMove(1, WidgetKit.Px(210, 200));
        kit.Widgets.PointerMove(2, WidgetKit.Px(1000, 230));
        kit.Widgets.PointerUp(1, WidgetKit.Px(210, 200));

        Assert.Equal(new Vector2(10, 0), left.Dragged);
        // Moving from 200 up to 230 gives -30, since y points down in window pixels.
        Assert.Equal(new Vector2(0, -30), right.Dragged);
        Assert.Equal(["press", "drag", "release"], left.Calls);
        // Only finger 1 was lifted; its release must not end the other finger's press.
        Assert.True(kit.Widgets.IsPointerDown(2));
    }

    [Fact]
    public void Switching_a_canvas_off_mid_press_lets_go_without_a_click()
    {
        using var kit = new WidgetKit();
        var button = new Button();
        var recorder = new PointerRecorder();
        kit.Add("Pause", new Vector2(640, 360), new Vector2(100, 100), components: [new Image(), button, recorder]);
        int clicked = 0;
        button.Clicked += () => clicked++;

        kit.Widgets.PointerDown(0, WidgetKit.Px(640, 360));
        kit.Canvas.Enabled = false;
        // Checked without running a frame: switching the canvas off cancels the press at once.
        Assert.False(button.IsPressed);
        kit.Canvas.Enabled = true;
        // The canvas is on again and the finger is over the button, so only the earlier cancel can
        // explain the missing click. The recorder gets no "release" after "cancel" either.
        kit.Widgets.PointerUp(0, WidgetKit.Px(640, 360));

        Assert.Equal(0, clicked);
        Assert.Equal(["press", "cancel"], recorder.Calls);
    }

    [Fact]
    public void Hidden_objects_and_inactive_widgets_catch_nothing()
    {
        using var kit = new WidgetKit();
        var recorder = new PointerRecorder();
        var panel = kit.Add("Panel", new Vector2(640, 360), new Vector2(300, 300), components: [new Image(), recorder]);
        var image = panel.GetComponent<Image>()!;

        panel.SetActive(false);
        // HitTest returns the object that would catch the pointer, or null, so this needs no
        // press.
        Assert.Null(kit.Widgets.HitTest(WidgetKit.Px(640, 360)));
        panel.SetActive(true);
        Assert.Equal(panel, kit.Widgets.HitTest(WidgetKit.Px(640, 360)));

        // The recorder alone still catches the pointer; with both off nothing does.
        image.Enabled = false;
        Assert.Equal(panel, kit.Widgets.HitTest(WidgetKit.Px(640, 360)));
        recorder.Enabled = false;
        Assert.Null(kit.Widgets.HitTest(WidgetKit.Px(640, 360)));
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_other_handlers_still_run()
    {
        // With rethrowing on, the exception would leave the tap and fail the test before the log
        // could be read.
        using var kit = new WidgetKit(rethrow: false);
        var button = new Button();
        kit.Add("Buy", new Vector2(640, 360), new Vector2(100, 100), components: [new Image(), button]);
        int after = 0;
        // Subscribed first on purpose. A plain delegate call stops at the first exception, so the
        // second handler runs only if each one is invoked separately.
        button.Clicked += () => throw new InvalidOperationException("boom");
        button.Clicked += () => after++;

        kit.Tap(WidgetKit.Px(640, 360));

        Assert.Equal(1, after);
        Assert.Contains(kit.Log.Lines, l => l.Level == Tidewater.Engine.Platform.LogLevel.Error && l.Message.Contains("boom"));
    }

    [Fact]
    public void Bad_pointer_positions_are_ignored()
    {
        using var kit = new WidgetKit();
        var recorder = new PointerRecorder();
        kit.Add("Panel", new Vector2(640, 360), new Vector2(300, 300), components: [new Image(), recorder]);

        // One coordinate that isn't finite, in x or in y, is enough for the event to be dropped.
        kit.Widgets.PointerDown(0, new Vector2(float.NaN, 3));
        kit.Widgets.PointerUp(0, new Vector2(float.PositiveInfinity, 3));
        kit.Widgets.PointerMove(0, new Vector2(1, float.NaN));

        Assert.Empty(recorder.Calls);
        // The rejected press must leave no finger marked as down, or later events would act on a
        // press that never happened.
        Assert.False(kit.Widgets.AnyPointerDown);
    }
}
