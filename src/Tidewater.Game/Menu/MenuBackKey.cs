using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Menu;

/// <summary>The back key in the menu: each press of Escape (or the pause key, the gamepad's B or
/// Start) goes one step back through <see cref="MenuController.GoBack"/>. Held keys count once; a key still held from
/// the scene before does not count until it is let go.</summary>
public sealed class MenuBackKey : Behaviour
{
    private bool _wasDown = true;

    protected override void OnFrame()
    {
        bool down = Runtime.Input.GetButton(InputNames.Pause) || Runtime.Input.GetButton(InputNames.Back);
        // A key-binding button waiting for its key takes Escape as "cancel".
        if (down && !_wasDown && Runtime.Widgets.KeyCapture is null)
        {
            MenuController.Instance.GoBack();
        }

        _wasDown = down;
    }
}
