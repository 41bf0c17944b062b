using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Input;

/// <summary>
/// The on-screen steering wheel: drag round it to turn it, like a real wheel (the angle follows the
/// finger around the wheel's centre, not its straight-line movement); let go and it springs back to
/// the middle. It holds "Horizontal" = angle / <see cref="MaxAngle"/>, positive clockwise (to
/// starboard), and turns its own widget to match. Put it on the wheel's image.
/// </summary>
public sealed class SteeringWheel : Behaviour, IPointerPressHandler, IPointerDragHandler, IPointerReleaseHandler
{
    /// <summary>Pointer positions closer to the centre than this fraction of the radius do not turn
    /// the wheel: the angle there jumps with every pixel.</summary>
    public const float DeadCentre = 0.12f;

    private int? _finger;
    private float _lastPointerAngle;
    private bool _hasReference;
    private float _angle;

    /// <summary>Lock-to-lock half range, in degrees.</summary>
    public float MaxAngle { get; set; } = 135f;

    /// <summary>Return speed after letting go, in degrees per second of real time.</summary>
    public float ReturnSpeed { get; set; } = 540f;

    public string Axis { get; set; } = InputNames.Horizontal;

    /// <summary>Current angle in degrees, clockwise positive, within ±<see cref="MaxAngle"/>.</summary>
    public float Angle => _angle;

    /// <summary>The axis value the wheel holds, in [-1, 1].</summary>
    public float Value => MaxAngle > 0f ? Math.Clamp(_angle / MaxAngle, -1f, 1f) : 0f;

    public bool IsHeld => _finger is not null;

    void IPointerPressHandler.OnPointerPress(PointerEvent e)
    {
        if (_finger is not null)
        {
            return;
        }

        _finger = e.PointerId;
        _hasReference = TryPointerAngle(e, out _lastPointerAngle);
    }

    void IPointerDragHandler.OnPointerDrag(PointerEvent e)
    {
        if (_finger != e.PointerId || !TryPointerAngle(e, out float now))
        {
            return;
        }

        float delta = now - _lastPointerAngle;
        delta -= 360f * MathF.Round(delta / 360f);
        _lastPointerAngle = now;
        if (_hasReference)
        {
            SetAngle(_angle + delta);
        }

        _hasReference = true;
    }

    void IPointerReleaseHandler.OnPointerRelease(PointerEvent e)
    {
        if (_finger == e.PointerId)
        {
            _finger = null;
        }
    }

    protected override void OnEnabled()
    {
        // The wheel turns about its middle, wherever its placement was pinned.
        GetComponent<RectPlacement>()?.SetPivotKeepingRect(new Vector2(0.5f, 0.5f));
        SetAngle(0f);
    }

    protected override void OnDisabled()
    {
        _finger = null;
        _angle = 0f;
        ApplyVisual();
        Runtime.Input.ReleaseAll(this);
    }

    protected override void OnFrame()
    {
        if (_finger is not null || _angle == 0f)
        {
            return;
        }

        float step = ReturnSpeed * Time.UnscaledDeltaTime;
        SetAngle(Math.Abs(_angle) <= step ? 0f : _angle - (MathF.Sign(_angle) * step));
    }

    private void SetAngle(float degrees)
    {
        float max = Math.Max(0f, MaxAngle);
        _angle = float.IsFinite(degrees) ? Math.Clamp(degrees, -max, max) : 0f;
        ApplyVisual();
        Runtime.Input.HoldAxis(this, Axis, Value);
    }

    private void ApplyVisual()
    {
        if (GetComponent<RectPlacement>() is { } placement)
        {
            // Placement rotation is counter-clockwise; the wheel's angle is clockwise.
            placement.Rotation = -_angle;
        }
    }

    /// <summary>The pointer's angle about the wheel's centre on screen, clockwise from the right, in degrees.</summary>
    private bool TryPointerAngle(PointerEvent e, out float degrees)
    {
        degrees = 0f;
        if (!e.System.TryGetNode(GameObject, out var node))
        {
            return false;
        }

        var centre = node.LocalToScreen(node.Rect.Center);
        var d = e.Position - centre;
        float radius = Math.Min(node.ScreenSize.X, node.ScreenSize.Y) * 0.5f;
        if (d.Length() < radius * DeadCentre)
        {
            return false;
        }

        degrees = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        return true;
    }
}
