using Tidewater.Engine.Scene;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Widgets;

namespace Tidewater.Game.Settings;

/// <summary>The help text of the pause panel: the keys as bound right now, refreshed each time the
/// panel shows and whenever a binding changes.</summary>
public sealed class BindingsHelp : Behaviour
{
    public Text text = null!;

    private int _revision = -1;

    /// <summary>The help for <paramref name="keys"/>, one short line per group of actions.</summary>
    public static string Describe(KeyBindings keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        string D(GameAction a) => keys.Describe(a);
        return $"Ahead {D(GameAction.ThrottleAhead)}   Astern {D(GameAction.ThrottleAstern)}\n"
            + $"Steer {D(GameAction.SteerLeft)} and {D(GameAction.SteerRight)}   Brake {D(GameAction.Brake)}\n"
            + $"Camera {D(GameAction.Camera)}   Horn {D(GameAction.Horn)}   Screenshot {D(GameAction.Screenshot)}\n"
            + $"Pause Esc / {D(GameAction.Pause)}   Pad: stick, triggers, A brake, Y camera, X horn";
    }

    protected override void OnEnabled() => Refresh();

    protected override void OnFrame()
    {
        if (_revision != Runtime.Settings.Bindings.Revision)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        _revision = Runtime.Settings.Bindings.Revision;
        text.Value = Describe(Runtime.Settings.Bindings);
    }
}
