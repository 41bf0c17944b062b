/*
 * Presses, drags and releases on-screen controls through pointer calls and reads the outcome from
 * the named axes and buttons. WidgetKit supplies the runtime, canvas and input, Add places a
 * control, and Px turns a layout position into the pointer position over it. A pointer id stands
 * for one finger, so a press and its release must use the same id. DragAround moves a finger round
 * a steering wheel and leaves it pressed, so a test that wants the wheel released has to send
 * PointerUp itself.
 */
using System.Numerics;
using Tidewater.Engine.Input;
using Tidewater.Engine.Tests.Widgets;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Tests.Input;

public class OnScreenControlsTests
{
    [Fact]
    public void Steering_buttons_and_pedals_hold_their_axis_from_press_to_release()
    {
        using var kit = new WidgetKit();
        kit.Add("Left", new Vector2(100, 100), new Vector2(80, 80), components: [new Image(), HoldControl.ForAxis(InputNames.Horizontal, -1f)]);
        kit.Add("Right", new Vector2(200, 100), new Vector2(80, 80), components: [new Image(), HoldControl.ForAxis(InputNames.Horizontal, 1f)]);
        kit.Add("Ahead", new Vector2(1100, 100), new Vector2(80, 120), components: [new Image(), HoldControl.ForAxis(InputNames.Throttle, 1f)]);
        kit.Add("Astern", new Vector2(1000, 100), new Vector2(80, 80), components: [new Image(), HoldControl.ForAxis(InputNames.Throttle, -1f)]);

        // Separate ids keep two fingers down at the same time, one steering and one on the pedal.
        kit.Widgets.PointerDown(1, WidgetKit.Px(100, 100));
        kit.Widgets.PointerDown(2, WidgetKit.Px(1100, 100));
        Assert.Equal(-1f, kit.Input.GetAxis(InputNames.Horizontal)); // at once, before any frame
        kit.Runtime.Frames(3);
        Assert.Equal(-1f, kit.Input.GetAxis(InputNames.Horizontal));
        Assert.Equal(1f, kit.Input.GetAxis(InputNames.Throttle));

        // Both steering buttons at once cancel out.
        kit.Widgets.PointerDown(3, WidgetKit.Px(200, 100));
        // The held controls add up: -1 from the left button and 1 from the right.
        Assert.Equal(0f, kit.Input.GetAxis(InputNames.Horizontal));

        kit.Widgets.PointerUp(1, WidgetKit.Px(100, 100));
        kit.Widgets.PointerUp(2, WidgetKit.Px(1100, 100));
        kit.Runtime.Frames(1);
        // Finger 3 still holds the right button, so lifting finger 1 leaves 1 here and not 0.
        Assert.Equal(1f, kit.Input.GetAxis(InputNames.Horizontal));
        Assert.Equal(0f, kit.Input.GetAxis(InputNames.Throttle));

        kit.Widgets.PointerDown(4, WidgetKit.Px(1000, 100));
        Assert.Equal(-1f, kit.Input.GetAxis(InputNames.Throttle));
    }

    [Fact]
    public void The_brake_is_held_while_pressed_and_tells_its_listeners()
    {
        using var kit = new WidgetKit();
        var brake = HoldControl.ForButton(InputNames.Brake);
        kit.Add("Brake", new Vector2(1200, 100), new Vector2(80, 80), components: [new Image(), brake]);
        var calls = new List<bool>();
        // True stands for a press and false for a release, so the final list proves both the order
        // and that each came once.
        brake.Pressed += () => calls.Add(true);
        brake.Released += () => calls.Add(false);

        kit.Widgets.PointerDown(0, WidgetKit.Px(1200, 100));
        kit.Runtime.Frames(2);
        Assert.True(kit.Input.GetButton(InputNames.Brake));
        Assert.True(brake.IsHeld);

        kit.Widgets.PointerMove(0, WidgetKit.Px(600, 400)); // sliding off does not let go
        Assert.True(kit.Input.GetButton(InputNames.Brake));
        // The finger lifts far from the button, yet the release must reach the control that was
        // pressed, not whatever lies under the pointer.
        kit.Widgets.PointerUp(0, WidgetKit.Px(600, 400));

        Assert.False(kit.Input.GetButton(InputNames.Brake));
        Assert.Equal([true, false], calls);
    }

    [Fact]
    public void Hiding_the_controls_while_held_lets_go()
    {
        using var kit = new WidgetKit();
        var ahead = HoldControl.ForAxis(InputNames.Throttle, 1f);
        var brake = HoldControl.ForButton(InputNames.Brake);
        kit.Add("Ahead", new Vector2(1100, 100), new Vector2(80, 120), components: [new Image(), ahead]);
        var brakeObject = kit.Add("Brake", new Vector2(1200, 100), new Vector2(80, 80), components: [new Image(), brake]);
        int released = 0;
        brake.Released += () => released++;
        kit.Widgets.PointerDown(1, WidgetKit.Px(1100, 100));
        kit.Widgets.PointerDown(2, WidgetKit.Px(1200, 100));

        kit.Canvas.Enabled = false; // the pause button switches the controls' canvas off
        // No finger has lifted and no frame has run: switching the canvas off must itself let go
        // of both controls.
        Assert.Equal(0f, kit.Input.GetAxis(InputNames.Throttle));
        Assert.False(kit.Input.GetButton(InputNames.Brake));
        Assert.Equal(1, released);

        kit.Canvas.Enabled = true;
        // Finger 2 was not lifted in between, yet its new press takes hold again. This time only
        // the button's object is hidden, which must let go just as the canvas did.
        kit.Widgets.PointerDown(2, WidgetKit.Px(1200, 100));
        brakeObject.SetActive(false);
        Assert.False(kit.Input.GetButton(InputNames.Brake));
        Assert.Equal(2, released);
    }

    /// <summary>
    /// The wheel steers by its angle as a share of its lock, 135° by default, so 30° gives about
    /// 0.222. The window width varies because the same turn must steer the same at any size.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f / 135f, 1280f)]
    [InlineData(30f, 30f / 135f, 1920f)]
    [InlineData(-60f, -60f / 135f, 1280f)]
    [InlineData(200f, 1f, 1280f)] // past the lock: clamped
    [InlineData(-400f, -1f, 640f)]
    public void Dragging_round_the_wheel_turns_it_and_steers(float degrees, float expected, float windowWidth)
    {
        using var kit = new WidgetKit(windowWidth, windowWidth * 9f / 16f);
        var wheel = new SteeringWheel();
        var o = kit.Add("Wheel", new Vector2(200, 200), new Vector2(240, 240), components: [new Image(), wheel]);
        var centre = kit.CentreOf(o);

        // The radius grows with the window, 100 pixels at a width of 1280 and 50 at 640, so the
        // finger stays within the wheel, whose half width is 120 at 1280.
        DragAround(kit, centre, 100f * windowWidth / 1280f, degrees);

        Assert.Equal(expected, kit.Input.GetAxis(InputNames.Horizontal), 3);
        // Angle is positive clockwise, and the placement's rotation runs the other way, hence the
        // minus sign.
        Assert.Equal(-wheel.Angle, o.GetComponent<RectPlacement>()!.Rotation);
    }

    [Fact]
    public void The_wheel_springs_back_after_letting_go_and_adds_to_the_keyboard()
    {
        using var kit = new WidgetKit();
        var raw = new FakeRawInput();
        kit.Runtime.AddInputSource(new DeviceAxes(raw));
        // A lock of 100° makes the shares easy to read: 60° is 0.6.
        var wheel = new SteeringWheel { MaxAngle = 100f, ReturnSpeed = 300f };
        var o = kit.Add("Wheel", new Vector2(200, 200), new Vector2(240, 240), components: [new Image(), wheel]);
        var centre = kit.CentreOf(o);
        kit.Runtime.Frames(1);

        var end = DragAround(kit, centre, 100f, 60f);
        kit.Runtime.Frames(6); // held: stays
        Assert.Equal(0.6f, kit.Input.GetAxis(InputNames.Horizontal), 3);

        raw.Keys.Add(Key.A);
        kit.Runtime.Frames(1);
        // The wheel still gives 0.6 and the A key adds -1, which makes -0.4.
        Assert.Equal(-0.4f, kit.Input.GetAxis(InputNames.Horizontal), 3);
        raw.Keys.Clear();

        kit.Widgets.PointerUp(0, end);
        kit.Runtime.Frames(6, 0.02f); // 0.12 s at 300°/s: 36° back
        Assert.Equal(24f, wheel.Angle, 2);
        // Another 0.2 s would allow 60° of return with only 24° left, so the wheel has to stop at
        // 0 and not swing past it.
        kit.Runtime.Frames(10, 0.02f);
        Assert.Equal(0f, wheel.Angle);
        Assert.Equal(0f, kit.Input.GetAxis(InputNames.Horizontal));
    }

    [Fact]
    public void A_wheel_pinned_by_its_corner_still_turns_about_its_middle()
    {
        using var kit = new WidgetKit();
        var wheel = new SteeringWheel();
        var o = new Tidewater.Engine.Scene.GameObject("Wheel");
        o.AddComponent(RectPlacement.At(Vector2.Zero, new Vector2(40, 30), new Vector2(230, 230), pivot: Vector2.Zero));
        o.AddComponent(new Image());
        o.AddComponent(wheel);
        o.SetParent(kit.Root, keepWorldPose: false);
        var centre = kit.CentreOf(o);
        // With its pivot in the corner at (40, 30) and a size of 230, the middle lies 115 further
        // along both axes, at (155, 145).
        Assert.Equal(WidgetKit.Px(155, 145), centre);

        DragAround(kit, centre, 90f, 48f);

        Assert.Equal(48f, wheel.Angle, 2);
        // A plain rotation about the corner pivot would carry the middle along an arc, so the
        // wheel must make up for that as it turns.
        Assert.Equal(centre, kit.CentreOf(o));
    }

    [Fact]
    public void Pressing_the_wheel_at_its_centre_does_not_jerk_it()
    {
        using var kit = new WidgetKit();
        var wheel = new SteeringWheel();
        var o = kit.Add("Wheel", new Vector2(200, 200), new Vector2(240, 240), components: [new Image(), wheel]);
        var centre = kit.CentreOf(o);

        kit.Widgets.PointerDown(0, centre);
        // A press exactly on the centre has no direction. The first move off it may only set the
        // reference angle and must not count as a turn.
        kit.Widgets.PointerMove(0, centre + new Vector2(0, -100)); // first position with a usable angle
        kit.Widgets.PointerMove(0, centre + new Vector2(1, -100));

        // One pixel sideways at a distance of 100 is about 0.57°, so anything above 1° would be a
        // jump.
        Assert.InRange(wheel.Angle, 0f, 1f);
    }

    /// <summary>Presses at the top of the wheel and drags round by <paramref name="degrees"/>
    /// (clockwise on screen) in small steps; returns where the finger is.</summary>
    private static Vector2 DragAround(WidgetKit kit, Vector2 centre, float radius, float degrees)
    {
        // Pointer positions grow downwards, so the top of the wheel has the smaller y.
        var at = centre + new Vector2(0, -radius);
        kit.Widgets.PointerDown(0, at);
        // Steps are at most 10°, so 48° takes five moves of 9.6°. Small moves matter because a
        // single jump of more than half a turn looks the same as a shorter turn the other way.
        int steps = (int)MathF.Ceiling(Math.Abs(degrees) / 10f);
        for (int i = 1; i <= steps; i++)
        {
            // -90° is the top, and since y points down a growing angle runs clockwise on screen.
            float a = (-90f + (degrees * i / steps)) * MathF.PI / 180f;
            at = centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            kit.Widgets.PointerMove(0, at);
        }

        return at;
    }
}
