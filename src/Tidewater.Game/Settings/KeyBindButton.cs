using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Settings;

/// <summary>
/// One key slot of one action in the settings: shows the bound key; pressed, it waits for the next key
/// and binds it (Escape or the pad's B cancels, Backspace or Delete clears the slot). While it waits it
/// holds the interface's key capture, so the key it takes moves no focus and presses nothing else.
/// </summary>
public sealed class KeyBindButton : Behaviour
{
    public const string WaitingText = "Press a key";

    public GameAction action;
    public int slot;
    public Text label = null!;

    private long _listenFrom = -1;
    private long _releaseAt = -1;

    /// <summary>Raised after a binding changed (the panel refreshes every slot: a key may have moved).</summary>
    public event Action? Bound;

    public bool IsListening => _listenFrom >= 0;

    public void Listen()
    {
        // From the next frame: the key or click that pressed this button is not the key to bind.
        _listenFrom = Time.FrameCount + 1;
        _releaseAt = -1;
        Runtime.Widgets.KeyCapture = this;
        label.Value = WaitingText;
    }

    public void Refresh()
    {
        if (!IsListening && GameObject.Runtime is not null)
        {
            label.Value = KeyBindings.KeyName(Runtime.Settings.Bindings.Get(action, slot));
        }
    }

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } b)
        {
            b.Clicked += Listen;
        }
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnDisabled()
    {
        _listenFrom = -1;
        ReleaseCapture();
        Refresh();
    }

    protected override void OnFrame()
    {
        // The capture outlives the key by a frame, so screens that read the same press this frame
        // (the back key) still see the capture and leave it alone.
        if (_releaseAt >= 0 && Time.FrameCount >= _releaseAt)
        {
            _releaseAt = -1;
            ReleaseCapture();
        }

        if (!IsListening || Time.FrameCount < _listenFrom)
        {
            return;
        }

        var input = Runtime.Input;
        var key = input.KeyPressed;
        bool cancel = key == Key.Escape || (key == Key.None && input.LastDevice == InputDevice.Gamepad && input.GetButton(InputNames.Back));
        if (!cancel && key == Key.None)
        {
            return;
        }

        _listenFrom = -1;
        _releaseAt = Time.FrameCount + 1;
        if (!cancel)
        {
            Runtime.Settings.Bind(action, slot, key is Key.Backspace or Key.Delete ? Key.None : key);
            Store.Flush();
        }

        Refresh();
        Bound?.Invoke();
    }

    private void ReleaseCapture()
    {
        if (GameObject.Runtime is { } rt && ReferenceEquals(rt.Widgets.KeyCapture, this))
        {
            rt.Widgets.KeyCapture = null;
        }
    }
}
