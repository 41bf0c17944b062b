using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>One pointer notification. Positions are window pixels, origin at the top left, y down (as
/// the mouse and touch screens report them).</summary>
public sealed class PointerEvent
{
    internal PointerEvent(WidgetSystem system, int pointerId, Vector2 position, Vector2 delta, Vector2 pressPosition,
        GameObject? pressTarget, GameObject? hovered, bool canceled)
    {
        System = system;
        PointerId = pointerId;
        Position = position;
        Delta = delta;
        PressPosition = pressPosition;
        PressTarget = pressTarget;
        Hovered = hovered;
        Canceled = canceled;
    }

    public WidgetSystem System { get; }

    /// <summary>0 for the mouse; one id per finger on a touch screen.</summary>
    public int PointerId { get; }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous notification of this pointer, in window pixels (y down).</summary>
    public Vector2 Delta { get; }

    public Vector2 PressPosition { get; }

    /// <summary>The widget the press landed on.</summary>
    public GameObject? PressTarget { get; }

    /// <summary>The widget under the pointer now (null over empty space).</summary>
    public GameObject? Hovered { get; }

    /// <summary>A release that did not come from the finger lifting: the widget's canvas was switched
    /// off or the widget went away. Buttons do not count it as a click.</summary>
    public bool Canceled { get; }

    /// <summary>True when the pointer is now over <paramref name="widget"/> or something below it.</summary>
    public bool IsOver(GameObject widget)
    {
        for (var o = Hovered; o is not null; o = o.Parent)
        {
            if (o == widget)
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>Marks a component that takes pointer notifications; such a widget catches the pointer even
/// without a graphic.</summary>
public interface IPointerHandler
{
}

/// <summary>The pointer went down on this widget (or on a child that has no press handler of its own).</summary>
public interface IPointerPressHandler : IPointerHandler
{
    void OnPointerPress(PointerEvent e);
}

/// <summary>The pointer that pressed this widget went up, wherever it is now.</summary>
public interface IPointerReleaseHandler : IPointerHandler
{
    void OnPointerRelease(PointerEvent e);
}

/// <summary>The pointer that pressed this widget moved; <see cref="PointerEvent.Delta"/> is the movement.</summary>
public interface IPointerDragHandler : IPointerHandler
{
    void OnPointerDrag(PointerEvent e);
}
