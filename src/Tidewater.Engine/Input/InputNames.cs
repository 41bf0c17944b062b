namespace Tidewater.Engine.Input;

/// <summary>The names of the axes and buttons the platform feeds.</summary>
public static class InputNames
{
    /// <summary>Ahead (+1) to astern (−1): keyboard W/S or Up/Down, gamepad triggers and left stick,
    /// the on-screen throttle controls.</summary>
    public const string Throttle = "Throttle";

    /// <summary>Right (+1, to starboard) to left (−1): keyboard A/D or Left/Right, gamepad left stick
    /// and pad, the on-screen wheel and steering buttons.</summary>
    public const string Horizontal = "Horizontal";

    /// <summary>Up (+1) to down (−1): keyboard W/S or Up/Down, gamepad left stick and pad.</summary>
    public const string Vertical = "Vertical";

    /// <summary>Held while braking: Space, gamepad south face button, the on-screen brake control.</summary>
    public const string Brake = "Brake";

    /// <summary>Held while the pause key is down: Escape or P, gamepad Start.</summary>
    public const string Pause = "Pause";
}
