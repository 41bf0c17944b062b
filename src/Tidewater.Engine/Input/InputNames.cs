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

    /// <summary>Held while the pause key is down: Escape or the bound pause key (P), gamepad Start.</summary>
    public const string Pause = "Pause";

    /// <summary>Held while a back key is down: Escape, gamepad east face button (B).</summary>
    public const string Back = "Back";

    /// <summary>Held while the camera key is down: the bound key (C), gamepad north face button (Y).</summary>
    public const string Camera = "Camera";

    /// <summary>Held while the horn key is down: the bound key (H), gamepad west face button (X).</summary>
    public const string Horn = "Horn";

    /// <summary>Held while the screenshot key is down: the bound key (F12).</summary>
    public const string Screenshot = "Screenshot";
}
