using Tidewater.Engine.Rendering;

namespace Tidewater.Engine.Widgets;

/// <summary>A component that changes how its widget and everything below it look with its state
/// (pressed, disabled): the layout multiplies the tint into their colours and the scale into their size.</summary>
public interface IWidgetLook
{
    Color CurrentTint { get; }

    float CurrentScale { get; }
}
