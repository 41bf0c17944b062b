using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// Where a widget sits inside its parent's rectangle, in reference units (the canvas is 1280×720 units
/// at the reference size, see <see cref="Canvas"/>). Like the 3D frame, x grows to the right and
/// <b>y grows upwards</b>: anchor (0, 0) is the parent's bottom-left corner, (1, 1) its top right.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: fractions of the parent's rectangle; equal
/// anchors pin the widget to one point, different ones stretch it with the parent.</item>
/// <item><see cref="Size"/>: added to the span between the anchors (so with equal anchors it is the size).</item>
/// <item><see cref="Pivot"/>: the point of the widget, as a fraction of its own rectangle, that sits at
/// the anchor reference point plus <see cref="AnchoredPosition"/>; scale and rotation turn about it.</item>
/// <item><see cref="Scale"/> and <see cref="Rotation"/> (degrees, counter-clockwise) apply to the
/// widget and everything below it.</item>
/// </list>
/// An object under a canvas without a placement fills its parent's rectangle.
/// </summary>
public sealed class RectPlacement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor reference point, in reference units.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Width and height added to the anchors' span, in reference units.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Counter-clockwise, in degrees, about the pivot.</summary>
    public float Rotation { get; set; }

    /// <summary>A widget of a fixed size pinned to one point of its parent (e.g. (1, 0) for the bottom-right corner).</summary>
    public static RectPlacement At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) => new()
    {
        AnchorMin = anchor,
        AnchorMax = anchor,
        Pivot = pivot ?? anchor,
        AnchoredPosition = position,
        Size = size,
    };

    /// <summary>A widget that fills its parent, inset by <paramref name="inset"/> units on every side.</summary>
    public static RectPlacement Fill(float inset = 0f) => new()
    {
        AnchorMin = Vector2.Zero,
        AnchorMax = Vector2.One,
        Size = new Vector2(-2f * inset, -2f * inset),
    };

    /// <summary>Moves the pivot without moving the rectangle (the anchored position compensates).</summary>
    public void SetPivotKeepingRect(Vector2 pivot)
    {
        // The rectangle's corner is anchorLow + AnchoredPosition − Size·Pivot, whatever the anchors' span.
        AnchoredPosition += Size * (pivot - Pivot);
        Pivot = pivot;
    }

    /// <summary>The rectangle inside a parent rectangle (both in the parent's units, y up), before
    /// scale and rotation.</summary>
    public WidgetRect Resolve(WidgetRect parent)
    {
        var anchorLow = parent.Min + (AnchorMin * parent.Size);
        var anchorHigh = parent.Min + (AnchorMax * parent.Size);
        var size = anchorHigh - anchorLow + Size;
        var pivotAt = anchorLow + ((anchorHigh - anchorLow) * Pivot) + AnchoredPosition;
        return new WidgetRect(pivotAt - (size * Pivot), size);
    }
}

/// <summary>An axis-aligned rectangle in interface units, y up: its bottom-left corner and size.</summary>
public readonly record struct WidgetRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + (Size * 0.5f);

    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}
