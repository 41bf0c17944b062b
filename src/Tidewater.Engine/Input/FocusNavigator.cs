using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Widgets;

namespace Tidewater.Engine.Input;

/// <summary>
/// Drives the interface without a mouse: the arrows, the pad's d-pad or left stick move the focus
/// between the controls of the top <see cref="FocusScope"/> (to the nearest control that way), Tab
/// and Shift+Tab walk them in reading order, Enter or the pad's A presses the focused button, and left
/// and right change a focused slider or choice in place. A held direction repeats after a short
/// wait. Any of these shows the focus ring; the mouse moving hides it. Back (Escape, the pad's B) is
/// left to the screens, which know where back leads.
/// <para>It also notes the device last used, for prompts that name it.</para>
/// </summary>
public sealed class FocusNavigator : IInputSource
{
    /// <summary>Seconds a direction is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatInterval = 0.12f;

    /// <summary>Stick travel that counts as a direction press.</summary>
    public const float StickThreshold = 0.5f;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>();

    private readonly IRawInput _raw;
    private readonly GameRuntime _runtime;
    private Dir _held = Dir.None;
    private float _heldFor;
    private bool _activateWasDown = true;
    private bool _tabWasDown = true;
    private bool _anyKeyWasDown = true;
    private readonly HashSet<Key> _down = new();

    public FocusNavigator(IRawInput raw, GameRuntime runtime)
    {
        _raw = raw ?? throw new ArgumentNullException(nameof(raw));
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
    }

    private enum Dir
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }

    public void Poll(InputState state)
    {
        NoteDevice(state);
        var widgets = _runtime.Widgets;
        var dir = Direction();
        bool activate = _raw.IsKeyDown(Key.Enter) || _raw.IsGamepadButtonDown(GamepadButton.South);
        bool tab = _raw.IsKeyDown(Key.Tab);
        bool activatePressed = activate && !_activateWasDown;
        bool tabPressed = tab && !_tabWasDown;
        _activateWasDown = activate;
        _tabWasDown = tab;
        bool step = Repeat(dir, _runtime.Clock.UnscaledDeltaTime);

        // PERF: the focusable list needs a layout; only a press pays for it.
        if (widgets.KeyCapture is not null || !(step || tabPressed || activatePressed))
        {
            return;
        }

        var focusables = widgets.Focusables();
        if (focusables.Count == 0)
        {
            return;
        }

        // A focus that left the screen (its panel closed) starts again at the scope's first control.
        if (widgets.Focused is not { } focused || !focusables.Contains(focused))
        {
            var scope = widgets.ActiveScope;
            focused = scope?.DefaultFocus is { } d && focusables.Contains(d) ? d : focusables[0];
            widgets.Focus(focused);
        }

        if (!widgets.FocusVisible)
        {
            // The first press only shows where the focus is.
            if (step || tabPressed || activatePressed)
            {
                widgets.FocusVisible = true;
            }

            return;
        }

        if (tabPressed)
        {
            bool back = _raw.IsKeyDown(Key.LeftShift) || _raw.IsKeyDown(Key.RightShift);
            int i = IndexOf(focusables, focused);
            widgets.Focus(focusables[(i + (back ? focusables.Count - 1 : 1)) % focusables.Count]);
        }
        else if (step)
        {
            if ((dir is Dir.Left or Dir.Right) && Adjust(focused, dir == Dir.Left ? -1 : 1))
            {
                return;
            }

            if (Nearest(widgets, focusables, focused, dir) is { } next)
            {
                widgets.Focus(next);
            }
        }
        else if (activatePressed && focused.GetComponent<Button>() is { } button)
        {
            button.Click();
        }
    }

    /// <summary>The control nearest to <paramref name="from"/> in a direction: the candidates whose
    /// centre lies that way, scored by the distance along it plus twice the distance across it, so a
    /// control straight ahead beats a nearer one off to the side.</summary>
    private static GameObject? Nearest(WidgetSystem widgets, IReadOnlyList<GameObject> candidates, GameObject from, Dir dir)
    {
        var origin = widgets.ScreenCentre(from);
        var axis = dir switch
        {
            Dir.Up => new Vector2(0, -1),
            Dir.Down => new Vector2(0, 1),
            Dir.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        GameObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == from)
            {
                continue;
            }

            var d = widgets.ScreenCentre(c) - origin;
            float along = Vector2.Dot(d, axis);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * axis.Y) - (d.Y * axis.X));
            float score = along + (2f * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = c;
            }
        }

        return best;
    }

    private static bool Adjust(GameObject focused, int direction)
    {
        foreach (var c in focused.ComponentList)
        {
            if (c is IFocusAdjustable a && c.IsActiveAndEnabled)
            {
                return a.Adjust(direction);
            }

            if (c is Slider { Interactable: true } s && c.IsActiveAndEnabled)
            {
                // A slider keeps the focus at its ends too: left and right always mean "change it".
                s.NormalizedValue += direction * 0.05f;
                return true;
            }
        }

        return false;
    }

    private static int IndexOf(IReadOnlyList<GameObject> list, GameObject o)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == o)
            {
                return i;
            }
        }

        return 0;
    }

    private Dir Direction()
    {
        float x = 0f, y = 0f;
        if (_raw.GamepadPresent)
        {
            x = _raw.GetGamepadAxis(GamepadAxis.LeftX);
            y = _raw.GetGamepadAxis(GamepadAxis.LeftY);
        }

        if (_raw.IsKeyDown(Key.Up) || _raw.IsGamepadButtonDown(GamepadButton.DPadUp) || y > StickThreshold)
        {
            return Dir.Up;
        }

        if (_raw.IsKeyDown(Key.Down) || _raw.IsGamepadButtonDown(GamepadButton.DPadDown) || y < -StickThreshold)
        {
            return Dir.Down;
        }

        if (_raw.IsKeyDown(Key.Left) || _raw.IsGamepadButtonDown(GamepadButton.DPadLeft) || x < -StickThreshold)
        {
            return Dir.Left;
        }

        if (_raw.IsKeyDown(Key.Right) || _raw.IsGamepadButtonDown(GamepadButton.DPadRight) || x > StickThreshold)
        {
            return Dir.Right;
        }

        return Dir.None;
    }

    /// <summary>True on the frame a direction is pressed, then at the repeat rate while it is held.</summary>
    private bool Repeat(Dir dir, float dt)
    {
        if (dir != _held)
        {
            _held = dir;
            _heldFor = 0f;
            return dir != Dir.None;
        }

        if (dir == Dir.None)
        {
            return false;
        }

        float before = _heldFor;
        _heldFor += dt;
        if (_heldFor < RepeatDelay)
        {
            return false;
        }

        // One step each time the held time passes another interval beyond the delay.
        int was = before < RepeatDelay ? -1 : (int)((before - RepeatDelay) / RepeatInterval);
        int now = (int)((_heldFor - RepeatDelay) / RepeatInterval);
        return now > was;
    }

    private void NoteDevice(InputState state)
    {
        bool pad = false;
        if (_raw.GamepadPresent)
        {
            foreach (var b in AllButtons)
            {
                pad |= _raw.IsGamepadButtonDown(b);
            }

            pad |= MathF.Abs(_raw.GetGamepadAxis(GamepadAxis.LeftX)) > StickThreshold || MathF.Abs(_raw.GetGamepadAxis(GamepadAxis.LeftY)) > StickThreshold
                || _raw.GetGamepadAxis(GamepadAxis.RightTrigger) > StickThreshold || _raw.GetGamepadAxis(GamepadAxis.LeftTrigger) > StickThreshold;
        }

        if (pad)
        {
            state.LastDevice = InputDevice.Gamepad;
            return;
        }

        // PERF: one pass over the keys a frame, a table lookup each in the window library.
        bool anyKey = false;
        foreach (var k in AllKeys)
        {
            if (_raw.IsKeyDown(k))
            {
                anyKey = true;
                if (_down.Add(k) && state.KeyPressed == Key.None)
                {
                    state.KeyPressed = k;
                }
            }
            else
            {
                _down.Remove(k);
            }
        }

        if (anyKey && !_anyKeyWasDown)
        {
            state.LastDevice = InputDevice.Keyboard;
        }

        _anyKeyWasDown = anyKey;
    }
}
