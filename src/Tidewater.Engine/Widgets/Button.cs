using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// A pressable widget, usually on an object with an <see cref="Image"/>. <see cref="Clicked"/> is raised
/// when a finger that pressed the button is lifted over it, as on a touch screen. A button that is not
/// <see cref="Interactable"/> looks greyed out and ignores the pointer; a disabled button component
/// ignores it too but keeps its look.
/// <para>The state tints and the press scale apply to the button and everything drawn below it.</para>
/// </summary>
public sealed class Button : Component, IPointerPressHandler, IPointerReleaseHandler, IWidgetLook
{
    private bool _interactable = true;

    /// <summary>Raised on a click. Handlers that throw are logged; the others still run.</summary>
    public event Action? Clicked;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
            }
        }
    }

    public bool IsPressed { get; private set; }

    /// <summary>A mouse pointer rests over it (desktop only).</summary>
    public bool IsHovered { get; internal set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f);

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.82f);

    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.58f, 0.75f);

    /// <summary>Size while pressed, as a fraction; a little smaller feels like a push.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Can be pressed right now.</summary>
    public bool IsPressable => _interactable && IsActiveAndEnabled;

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !_interactable ? DisabledTint
        : IsPressed ? PressedTint
        : IsHovered && IsActiveAndEnabled ? HoverTint
        : NormalTint;

    public float CurrentScale => IsPressed ? PressedScale : 1f;

    /// <summary>Raises <see cref="Clicked"/> as if pressed (keyboard or gamepad activation).</summary>
    public void Click()
    {
        if (!IsPressable || Clicked is not { } handlers)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex) when (GameObject.Runtime is { } rt)
            {
                rt.ReportException(ex, this);
            }
        }
    }

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (IsPressable)
        {
            IsPressed = true;
        }
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        bool wasPressed = IsPressed;
        IsPressed = false;
        if (wasPressed && !e.Canceled && e.IsOver(GameObject))
        {
            Click();
        }
    }

    protected override void OnDisabled()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
