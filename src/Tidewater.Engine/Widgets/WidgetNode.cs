using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// One widget as laid out for the current window: its rectangle in its own units and the transform
/// from those units to window pixels (y down). Produced by <see cref="WidgetSystem.Layout"/> in draw
/// order; the renderer and the pointer hit test use the same nodes.
/// </summary>
public readonly struct WidgetNode
{
    internal WidgetNode(GameObject obj, Canvas canvas, WidgetRect rect, Vector2 pivot, Matrix3x2 toScreen, Color tint, int depth)
    {
        Object = obj;
        Canvas = canvas;
        Rect = rect;
        Pivot = pivot;
        ToScreen = toScreen;
        Tint = tint;
        Depth = depth;
    }

    public GameObject Object { get; }

    /// <summary>The root canvas the widget is drawn on.</summary>
    public Canvas Canvas { get; }

    /// <summary>The rectangle in the widget's own units (reference units before any scale), y up.</summary>
    public WidgetRect Rect { get; }

    /// <summary>The pivot as a fraction of <see cref="Rect"/> (y up).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Widget units to window pixels (includes the y flip, canvas scale, scales and rotations).</summary>
    public Matrix3x2 ToScreen { get; }

    /// <summary>Tint inherited from buttons above and on this widget (pressed, disabled), multiplied
    /// into every colour drawn for it.</summary>
    public Color Tint { get; }

    /// <summary>0 for the canvas object, 1 for its children, …</summary>
    public int Depth { get; }

    /// <summary>The pivot's position in window pixels.</summary>
    public Vector2 ScreenPivot => Vector2.Transform(Rect.Min + (Rect.Size * Pivot), ToScreen);

    /// <summary>Window pixels per widget unit along the widget's own x and y.</summary>
    public Vector2 ScreenScale => new(Vector2.TransformNormal(Vector2.UnitX, ToScreen).Length(), Vector2.TransformNormal(Vector2.UnitY, ToScreen).Length());

    /// <summary>The rectangle's size in window pixels.</summary>
    public Vector2 ScreenSize => Rect.Size * ScreenScale;

    /// <summary>Clockwise rotation on screen, in degrees (0 for an unrotated widget).</summary>
    public float ScreenRotation
    {
        get
        {
            var ex = Vector2.TransformNormal(Vector2.UnitX, ToScreen);
            return MathF.Atan2(ex.Y, ex.X) * (180f / MathF.PI);
        }
    }

    /// <summary>True when an odd number of negative scales mirror the widget: drawn, its picture flips.</summary>
    public bool IsMirrored
    {
        get
        {
            var ex = Vector2.TransformNormal(Vector2.UnitX, ToScreen);
            var ey = Vector2.TransformNormal(Vector2.UnitY, ToScreen);

            // Window pixels have y down, so an unmirrored widget's axes turn clockwise (negative cross).
            return (ex.X * ey.Y) - (ex.Y * ey.X) > 0f;
        }
    }

    /// <summary>The pivot's offset from the rectangle's top-left corner on screen, in window pixels
    /// (what a draw call that rotates about an origin wants).</summary>
    public Vector2 ScreenOrigin => new(Pivot.X * ScreenSize.X, (1f - Pivot.Y) * ScreenSize.Y);

    /// <summary>The top-left corner of the unrotated rectangle on screen (pivot minus origin).</summary>
    public Vector2 ScreenTopLeft => ScreenPivot - ScreenOrigin;

    /// <summary>A point in widget units to window pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local) => Vector2.Transform(local, ToScreen);

    /// <summary>A window point to widget units; false when the transform cannot be inverted (scale 0).</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screen, inverse);
        return true;
    }

    public bool Contains(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);
}
