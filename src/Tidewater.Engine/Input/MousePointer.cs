using System.Numerics;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Input;

/// <summary>Turns the left mouse button into finger 0 for the interface: press, drag, release, and
/// hover while the button is up. Polled at the start of each frame, so widget handlers run inside the
/// frame like every other game callback.</summary>
public sealed class MousePointer : IInputSource
{
    public const int PointerId = 0;

    private readonly IRawInput _raw;
    private readonly WidgetSystem _widgets;
    private bool _wasDown;
    private Vector2 _last = new(float.NaN, float.NaN);

    public MousePointer(IRawInput raw, WidgetSystem widgets)
    {
        _raw = raw ?? throw new ArgumentNullException(nameof(raw));
        _widgets = widgets ?? throw new ArgumentNullException(nameof(widgets));
    }

    public void Poll(InputState state)
    {
        var position = _raw.MousePosition;
        bool down = _raw.IsMouseButtonDown(MouseButton.Left);
        if (down != _wasDown || position != _last)
        {
            if (!float.IsNaN(_last.X))
            {
                state.LastDevice = InputDevice.Mouse;
                _widgets.FocusVisible = false;
            }
        }

        if (down && !_wasDown)
        {
            _widgets.PointerDown(PointerId, position);
        }
        else if (!down && _wasDown)
        {
            _widgets.PointerUp(PointerId, position);
        }
        else if (position != _last)
        {
            _widgets.PointerMove(PointerId, position);
        }

        _wasDown = down;
        _last = position;
    }
}
