using Raylib_cs;
using Tidewater.Engine;
using Tidewater.Engine.Input;

namespace Tidewater.Desktop.Input;

/// <summary>
/// Connects the window's devices to a runtime: the keyboard and first gamepad feed the named axes
/// (<see cref="DeviceAxes"/>), and the mouse acts as a finger on the interface. Both are polled at the
/// start of every <see cref="GameRuntime.Advance"/>. Attach once, after the window is open.
/// </summary>
public sealed class DesktopInput : IInputSource
{
    private readonly GameRuntime _runtime;
    private readonly MousePointer _mouse;
    private bool _focused = true;

    private DesktopInput(GameRuntime runtime, IRawInput raw)
    {
        _runtime = runtime;
        Raw = raw;
        _mouse = new MousePointer(raw, runtime.Widgets);
    }

    /// <summary>The devices as read from the window.</summary>
    public IRawInput Raw { get; }

    /// <summary>Registers the keyboard, gamepad and mouse with <paramref name="runtime"/>.</summary>
    public static DesktopInput Attach(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var raw = new RaylibRawInput();
        var input = new DesktopInput(runtime, raw);
        runtime.AddInputSource(new DeviceAxes(raw, runtime.Settings));
        runtime.AddInputSource(new FocusNavigator(raw, runtime));
        runtime.AddInputSource(input);
        return input;
    }

    public void Poll(InputState state)
    {
        _runtime.Widgets.ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        // A window that loses focus with the button held never hears the release: let go now.
        bool focused = Raylib.IsWindowFocused();
        state.WindowFocused = focused;
        if (!focused)
        {
            if (_focused)
            {
                _runtime.Widgets.CancelPointer(MousePointer.PointerId);
            }

            _focused = false;
            return;
        }

        _focused = true;
        _mouse.Poll(state);
    }
}
