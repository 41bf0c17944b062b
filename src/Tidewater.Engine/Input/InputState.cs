namespace Tidewater.Engine.Input;

/// <summary>
/// Named input axes and buttons for the current frame. Sources (keyboard, gamepad, on-screen controls)
/// write into it at the start of each frame; game code reads it. An axis read by nobody costs nothing.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);

    /// <summary>The axis value in [-1, 1]; 0 for an axis nothing feeds.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out float v) ? v : 0f;

    /// <summary>Feeds an axis. Several sources add up, clamped to [-1, 1].</summary>
    public void AddAxis(string name, float value)
    {
        if (!float.IsFinite(value))
        {
            return;
        }

        _axes[name] = Math.Clamp(GetAxis(name) + value, -1f, 1f);
    }

    public bool GetButton(string name) => _buttons.TryGetValue(name, out bool v) && v;

    public void SetButton(string name, bool down)
    {
        if (down || _buttons.ContainsKey(name))
        {
            _buttons[name] = down || GetButton(name);
        }
    }

    /// <summary>Clears last frame's values before the sources write this frame's.</summary>
    internal void BeginFrame()
    {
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
}

/// <summary>Something that writes axes and buttons once per frame.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
