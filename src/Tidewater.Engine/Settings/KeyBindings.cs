using System.Globalization;
using Tidewater.Engine.Input;

namespace Tidewater.Engine.Settings;

/// <summary>What a bound key does.</summary>
public enum GameAction
{
    ThrottleAhead,
    ThrottleAstern,
    SteerLeft,
    SteerRight,
    Brake,
    Pause,
    Camera,
    Horn,
    Screenshot,
}

/// <summary>
/// The keyboard keys of every action, two slots each. A key does one thing only: binding it to an
/// action takes it off any other slot. Escape always pauses and goes back, whatever the bindings say,
/// so a player can never lock themselves out of the menus.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 2;

    public static readonly IReadOnlyList<GameAction> Actions = Enum.GetValues<GameAction>();

    private static readonly Dictionary<GameAction, (Key, Key)> DefaultKeys = new()
    {
        [GameAction.ThrottleAhead] = (Key.W, Key.Up),
        [GameAction.ThrottleAstern] = (Key.S, Key.Down),
        [GameAction.SteerLeft] = (Key.A, Key.Left),
        [GameAction.SteerRight] = (Key.D, Key.Right),
        [GameAction.Brake] = (Key.Space, Key.None),
        [GameAction.Pause] = (Key.P, Key.None),
        [GameAction.Camera] = (Key.C, Key.None),
        [GameAction.Horn] = (Key.H, Key.None),
        [GameAction.Screenshot] = (Key.F12, Key.None),
    };

    private readonly Key[] _keys = new Key[Actions.Count * Slots];

    public KeyBindings() => ResetToDefaults();

    /// <summary>Bumped on every change, so views can tell when to refresh.</summary>
    public int Revision { get; private set; }

    /// <summary>The player-facing name of an action.</summary>
    public static string Title(GameAction action) => action switch
    {
        GameAction.ThrottleAhead => "Ahead",
        GameAction.ThrottleAstern => "Astern",
        GameAction.SteerLeft => "Steer left",
        GameAction.SteerRight => "Steer right",
        GameAction.Brake => "Brake",
        GameAction.Pause => "Pause",
        GameAction.Camera => "Camera",
        GameAction.Horn => "Horn",
        GameAction.Screenshot => "Screenshot",
        _ => action.ToString(),
    };

    /// <summary>A key's name as printed on the key cap.</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.None => "-",
        Key.Zero => "0",
        Key.One => "1",
        Key.Two => "2",
        Key.Three => "3",
        Key.Four => "4",
        Key.Five => "5",
        Key.Six => "6",
        Key.Seven => "7",
        Key.Eight => "8",
        Key.Nine => "9",
        Key.Escape => "Esc",
        Key.LeftShift => "L-Shift",
        Key.RightShift => "R-Shift",
        Key.LeftControl => "L-Ctrl",
        Key.RightControl => "R-Ctrl",
        Key.LeftAlt => "L-Alt",
        Key.RightAlt => "R-Alt",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        >= Key.Keypad0 and <= Key.Keypad9 => "Num " + ((int)key - (int)Key.Keypad0).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };

    public Key Get(GameAction action, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        return _keys[Index(action, slot)];
    }

    /// <summary>Binds <paramref name="key"/> to a slot (Key.None clears it). The key leaves any other
    /// slot it was in; returns the action it was taken from, if another.</summary>
    public GameAction? Set(GameAction action, int slot, Key key)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, Slots);
        GameAction? taken = null;
        if (key != Key.None)
        {
            for (int i = 0; i < _keys.Length; i++)
            {
                if (_keys[i] == key && i != Index(action, slot))
                {
                    _keys[i] = Key.None;
                    var from = Actions[i / Slots];
                    if (from != action)
                    {
                        taken = from;
                    }
                }
            }
        }

        _keys[Index(action, slot)] = key;
        Revision++;
        return taken;
    }

    public void ResetToDefaults()
    {
        foreach (var action in Actions)
        {
            var (a, b) = DefaultKeys[action];
            _keys[Index(action, 0)] = a;
            _keys[Index(action, 1)] = b;
        }

        Revision++;
    }

    /// <summary>True while any key of the action is held.</summary>
    public bool IsDown(IRawInput raw, GameAction action)
    {
        ArgumentNullException.ThrowIfNull(raw);
        for (int slot = 0; slot < Slots; slot++)
        {
            var key = _keys[Index(action, slot)];
            if (key != Key.None && raw.IsKeyDown(key))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The action's keys for a help line, e.g. "W / Up"; "-" when none is bound.</summary>
    public string Describe(GameAction action)
    {
        var a = Get(action, 0);
        var b = Get(action, 1);
        return a == Key.None && b == Key.None ? "-"
            : a == Key.None ? KeyName(b)
            : b == Key.None ? KeyName(a)
            : KeyName(a) + " / " + KeyName(b);
    }

    /// <summary>The stored form of one action's keys: the two key names joined by a comma.</summary>
    public string Format(GameAction action) => Get(action, 0) + "," + Get(action, 1);

    /// <summary>Reads the stored form of <see cref="Format"/>. False (and nothing changed) when the
    /// text names an unknown key or has the wrong number of parts.</summary>
    public bool TryParse(GameAction action, string text, out string? reason)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Split(',');
        if (parts.Length != Slots)
        {
            reason = $"expected {Slots} key names separated by a comma";
            return false;
        }

        var keys = new Key[Slots];
        for (int i = 0; i < Slots; i++)
        {
            if (!Enum.TryParse(parts[i].Trim(), ignoreCase: false, out keys[i]) || !Enum.IsDefined(keys[i]) || int.TryParse(parts[i], out _))
            {
                reason = $"'{parts[i].Trim()}' is not a key";
                return false;
            }
        }

        for (int i = 0; i < Slots; i++)
        {
            Set(action, i, keys[i]);
        }

        reason = null;
        return true;
    }

    private static int Index(GameAction action, int slot) => ((int)action * Slots) + slot;
}
