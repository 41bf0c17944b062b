using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Widgets;

/// <summary>A prompt that names the device in use: "Click PLAY" with the mouse, "Press Enter" on
/// the keyboard, "Press A" on a pad. It follows the device the player touched last.</summary>
public sealed class DevicePrompt : Behaviour
{
    private InputDevice? _shown;

    public Text? Text { get; set; }

    public string Mouse { get; set; } = "";

    public string Keyboard { get; set; } = "";

    public string Gamepad { get; set; } = "";

    protected override void OnEnabled() => _shown = null;

    protected override void OnFrame()
    {
        var device = Runtime.Input.LastDevice;
        if (device == _shown || Text is null)
        {
            return;
        }

        _shown = device;
        Text.Value = device switch
        {
            InputDevice.Keyboard => Keyboard,
            InputDevice.Gamepad => Gamepad,
            _ => Mouse,
        };
    }
}
