using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>
/// Marks a screen, panel or dialog whose buttons and sliders the keyboard and the pad can move
/// between. Only the top scope takes part: the one on the highest canvas, and among those the one
/// shown last; so a dialog over a panel keeps the focus inside itself. A screen without a scope (the
/// driving controls) is never focused, and the arrows there keep driving the ship.
/// </summary>
public sealed class FocusScope : Component
{
    /// <summary>Focused first when the scope opens; else the first control in reading order.</summary>
    public GameObject? DefaultFocus { get; set; }

    internal long EnableOrder { get; set; }

    protected override void OnEnabled() => Runtime.Widgets.AddScope(this);

    protected override void OnDisabled() => Runtime.Widgets.RemoveScope(this);
}

/// <summary>A focusable control that left and right change in place (a slider, a choice) instead of
/// moving the focus away.</summary>
public interface IFocusAdjustable
{
    /// <summary>One step down (−1) or up (+1). Returns false when it can't move that way, so the focus
    /// may move instead.</summary>
    bool Adjust(int direction);
}
