using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Input;

/// <summary>
/// An on-screen control that acts while a finger holds it: the left and right steering buttons (axis
/// "Horizontal", −1 and +1), the throttle pedals (axis "Throttle", +1 ahead and −1 astern) and the brake
/// (button "Brake"). The value is held from the press to the release, from the very press, with no
/// frame of delay; switching the control (or its canvas) off lets go.
/// </summary>
public sealed class HoldControl : Component, IPointerPressHandler, IPointerReleaseHandler, IWidgetLook
{
    private readonly HashSet<int> _fingers = new();

    /// <summary>Raised when the first finger presses the control.</summary>
    public event Action? Pressed;

    /// <summary>Raised when the last finger lets go, or the control is switched off while held.</summary>
    public event Action? Released;

    /// <summary>The axis fed while held, or null for none.</summary>
    public string? Axis { get; set; }

    /// <summary>The value held on <see cref="Axis"/>, in [-1, 1].</summary>
    public float AxisValue { get; set; } = 1f;

    /// <summary>The button held down while held, or null for none.</summary>
    public string? ButtonName { get; set; }

    public bool IsHeld => _fingers.Count > 0;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.8f);

    public float PressedScale { get; set; } = 0.92f;

    /// <summary>Shown as working while a key or the pad does what this control does (set each frame
    /// by whoever mirrors the devices), so the screen controls teach what the keys do.</summary>
    public bool Lit { get; set; }

    public Color LitTint { get; set; } = new(1.3f, 1.3f, 1.3f);

    public Color CurrentTint => IsHeld ? PressedTint : Lit ? LitTint : Color.White;

    public float CurrentScale => IsHeld || Lit ? PressedScale : 1f;

    /// <summary>A control feeding an axis.</summary>
    public static HoldControl ForAxis(string axis, float value) => new() { Axis = axis, AxisValue = value };

    /// <summary>A control holding a button.</summary>
    public static HoldControl ForButton(string button) => new() { ButtonName = button };

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        bool first = _fingers.Count == 0;
        _fingers.Add(e.PointerId);
        if (!first)
        {
            return;
        }

        var input = Runtime.Input;
        if (Axis is { } axis)
        {
            input.HoldAxis(this, axis, Math.Clamp(AxisValue, -1f, 1f));
        }

        if (ButtonName is { } button)
        {
            input.HoldButton(this, button);
        }

        Raise(Pressed);
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        if (_fingers.Remove(e.PointerId) && _fingers.Count == 0)
        {
            LetGo();
        }
    }

    protected override void OnDisabled()
    {
        if (_fingers.Count > 0)
        {
            _fingers.Clear();
            LetGo();
        }
    }

    private void LetGo()
    {
        Runtime.Input.ReleaseAll(this);
        Raise(Released);
    }

    private void Raise(Action? handlers)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                Runtime.ReportException(ex, this);
            }
        }
    }
}
