using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Interface;

/// <summary>
/// The on-screen controls mirror the keyboard and the pad: the wheel turns with the steering keys or
/// the stick, and the pedals light while the throttle or the brake is given. Only the look changes;
/// the controls' own values stay what a finger or the mouse gives them.
/// </summary>
[PresentationOnly]
public sealed class ControlMirror : Behaviour
{
    /// <summary>How fast the mirrored wheel follows, per second (it eases, as a real wheel would).</summary>
    public const float WheelFollow = 10f;

    public SteeringWheel wheel = null!;
    public HoldControl ahead = null!;
    public HoldControl astern = null!;
    public HoldControl brake = null!;

    private float _shown;

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        float throttle = input.GetAxis(InputNames.Throttle);
        ahead.Lit = throttle > 0.1f;
        astern.Lit = throttle < -0.1f;
        brake.Lit = input.GetButton(InputNames.Brake);

        // The wheel draws itself while a finger holds it or it springs back; otherwise it shows the keys.
        if (wheel.IsHeld || wheel.Angle != 0f || wheel.GetComponent<RectPlacement>() is not { } placement)
        {
            _shown = 0f;
            return;
        }

        float target = -input.GetAxis(InputNames.Horizontal) * wheel.MaxAngle;
        float k = Math.Clamp(WheelFollow * Time.UnscaledDeltaTime, 0f, 1f);
        _shown += (target - _shown) * k;
        if (MathF.Abs(_shown) < 0.05f && target == 0f)
        {
            _shown = 0f;
        }

        placement.Rotation = _shown;
    }

    protected override void OnDisabled()
    {
        ahead.Lit = astern.Lit = brake.Lit = false;
        _shown = 0f;
    }
}
