using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>How a canvas's 1280×720 reference layout is fitted to the window.</summary>
public enum CanvasScaling
{
    /// <summary>Scale by the smaller of the width and height ratios, so the whole reference area stays
    /// visible; the canvas grows in the other direction and edge-anchored widgets follow the edges.</summary>
    FitInside,

    /// <summary>Scale by the height ratio only (a wide window shows more room at the sides).</summary>
    MatchHeight,
}

/// <summary>
/// The root of a tree of interface widgets. The widgets are the objects below it, drawn depth first in
/// child order (a parent before its children, later siblings on top); canvases are drawn by
/// <see cref="SortOrder"/>, then in the order they were enabled. Switching the component off hides the
/// whole tree and lets go of any finger pressing it; its objects stay active.
/// <para>A canvas below another canvas is drawn inline as part of it; switching it off hides its
/// subtree.</para>
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Higher draws later, on top, and gets the pointer first.</summary>
    public int SortOrder { get; set; }

    public CanvasScaling Scaling { get; set; } = CanvasScaling.FitInside;

    /// <summary>The player's interface size (a setting) multiplies this canvas's scale. The in-level
    /// interface follows it; menus and dialogs do not, so a large setting never pushes a dialog off
    /// the screen.</summary>
    public bool FollowsUiScale { get; set; }

    /// <summary>Window pixels per reference unit for a window of the given size.</summary>
    public float ScaleFor(float width, float height)
    {
        float byHeight = height / ReferenceHeight;
        float s = Scaling == CanvasScaling.MatchHeight ? byHeight : Math.Min(width / ReferenceWidth, byHeight);
        return s > 1e-4f && float.IsFinite(s) ? s : 1e-4f;
    }

    internal long EnableOrder { get; set; }

    protected override void OnEnabled() => Runtime.Widgets.Register(this);

    protected override void OnDisabled() => Runtime.Widgets.Unregister(this);
}
