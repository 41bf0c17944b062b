namespace Tidewater.Engine.Input;

/// <summary>The kinds of device a player plays with.</summary>
public enum InputDevice
{
    Mouse,
    Keyboard,
    Gamepad,
}

/// <summary>
/// Named input axes and buttons for the current frame. Device sources (keyboard, gamepad) write into
/// it at the start of each frame; on-screen controls hold values for as long as a finger is down. Game
/// code reads it. An axis read by nobody costs nothing.
/// </summary>
public sealed class InputState
{
    /// <summary>The device the player touched last: prompts name it ("Press A" or "Click").</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Mouse;

    /// <summary>A key that went down this frame (the first found), or Key.None: for binding keys.</summary>
    public Key KeyPressed { get; set; }

    /// <summary>Whether the game's window has the focus; the desktop shell sets it every frame, and a
    /// run without a window always has it. A level pauses when it goes.</summary>
    public bool WindowFocused { get; set; } = true;

    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly List<Held> _held = new();
    private readonly Dictionary<string, float> _overrides = new(StringComparer.Ordinal);

    /// <summary>The axis value in [-1, 1]: this frame's device values plus every held value, clamped.
    /// 0 for an axis nothing feeds.</summary>
    public float GetAxis(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float forced))
        {
            return forced;
        }

        float sum = _axes.TryGetValue(name, out float v) ? v : 0f;
        foreach (var h in _held)
        {
            if (!h.IsButton && string.Equals(h.Name, name, StringComparison.Ordinal))
            {
                sum += h.Value;
            }
        }

        return Math.Clamp(sum, -1f, 1f);
    }

    /// <summary>Feeds an axis for this frame. Several sources add up; the sum is clamped when read.</summary>
    public void AddAxis(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        _axes[name] = (_axes.TryGetValue(name, out float v) ? v : 0f) + value;
    }

    /// <summary>True when a device holds the button this frame or a control holds it down.</summary>
    public bool GetButton(string name)
    {
        if (_overrides.Count > 0 && _overrides.TryGetValue(name, out float forced))
        {
            return forced != 0f;
        }

        if (_buttons.TryGetValue(name, out bool v) && v)
        {
            return true;
        }

        foreach (var h in _held)
        {
            if (h.IsButton && string.Equals(h.Name, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Holds a button down for this frame. Several sources OR together.</summary>
    public void SetButton(string name, bool down)
    {
        if (down || _buttons.ContainsKey(name))
        {
            _buttons[name] = down || GetButtonFromDevices(name);
        }
    }

    /// <summary>Sets an axis (or, with 0 or 1, a button) for this frame over every device and held
    /// value: a replay plays in place of the player. Cleared at the start of the next frame.</summary>
    public void Override(string name, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        _overrides[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    /// <summary>Holds <paramref name="value"/> on an axis until <see cref="Release"/> is called for the
    /// same owner and name; calling again replaces the owner's value. On-screen controls use this, so a
    /// press takes effect at once and lasts across frames without polling.</summary>
    public void HoldAxis(object owner, string name, float value)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(value))
        {
            value = 0f;
        }

        Set(owner, name, isButton: false, value);
    }

    /// <summary>Holds a button down until <see cref="Release"/> is called for the same owner and name.</summary>
    public void HoldButton(object owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        Set(owner, name, isButton: true, 1f);
    }

    /// <summary>Lets go of every axis and button value <paramref name="owner"/> holds under <paramref name="name"/>.</summary>
    public void Release(object owner, string name)
    {
        for (int i = _held.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_held[i].Owner, owner) && string.Equals(_held[i].Name, name, StringComparison.Ordinal))
            {
                _held.RemoveAt(i);
            }
        }
    }

    /// <summary>Lets go of everything <paramref name="owner"/> holds.</summary>
    public void ReleaseAll(object owner) => _held.RemoveAll(h => ReferenceEquals(h.Owner, owner));

    /// <summary>Clears last frame's device values before the sources write this frame's. Held values stay.</summary>
    internal void BeginFrame()
    {
        KeyPressed = Key.None;
        _overrides.Clear();
        // PERF: set values to zero instead of clearing, so steady-state frames allocate nothing.
        foreach (var key in _axes.Keys)
        {
            _axes[key] = 0f;
        }

        foreach (var key in _buttons.Keys)
        {
            _buttons[key] = false;
        }
    }

    private bool GetButtonFromDevices(string name) => _buttons.TryGetValue(name, out bool v) && v;

    private void Set(object owner, string name, bool isButton, float value)
    {
        for (int i = 0; i < _held.Count; i++)
        {
            var h = _held[i];
            if (ReferenceEquals(h.Owner, owner) && h.IsButton == isButton && string.Equals(h.Name, name, StringComparison.Ordinal))
            {
                _held[i] = h with { Value = value };
                return;
            }
        }

        _held.Add(new Held(owner, name, isButton, value));
    }

    private readonly record struct Held(object Owner, string Name, bool IsButton, float Value);
}

/// <summary>Something that writes axes and buttons once per frame, at the start of the frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
