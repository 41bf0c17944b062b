using System.Globalization;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Storage;

namespace Tidewater.Engine.Settings;

/// <summary>How the window takes the screen.</summary>
public enum DisplayMode
{
    Windowed,
    Borderless,
    Fullscreen,
}

/// <summary>
/// The player's settings beside the game's progress, in the same store: display, the mute switch,
/// controls and camera. Every change is written to the store at once; <see cref="Load"/> reads them
/// back at start, and a stored value that is out of range or of the wrong kind is clamped (or dropped
/// for the default) with a warning in the log, so a hand-edited or damaged save never breaks a start.
/// The two volumes stay under the game's own "musicVol" and "soundVol" keys.
/// <para><see cref="DisplayRevision"/> rises with every display change, so the window can apply only
/// what changed.</para>
/// </summary>
public sealed class PlayerSettings
{
    public const string DisplayModeKey = "DisplayMode";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string WindowXKey = "WindowX";
    public const string WindowYKey = "WindowY";
    public const string VSyncKey = "VSync";
    public const string FrameCapKey = "FrameCap";
    public const string UiScaleKey = "UiScale";
    public const string MuteKey = "Mute";
    public const string SteerSensitivityKey = "SteerSensitivity";
    public const string StickDeadzoneKey = "StickDeadzone";
    public const string CameraShakeKey = "CameraShake";

    /// <summary>Prefix of the stored key bindings: "Keys.Brake" holds "Space,None".</summary>
    public const string BindingKeyPrefix = "Keys.";

    public const float MinUiScale = 0.75f;
    public const float MaxUiScale = 1.5f;
    public const float MinSteerSensitivity = 0.5f;
    public const float MaxSteerSensitivity = 2f;
    public const float MinStickDeadzone = 0.05f;
    public const float MaxStickDeadzone = 0.5f;
    public const float DefaultStickDeadzone = 0.15f;

    /// <summary>Frame caps offered, in frames per second; 0 is no cap.</summary>
    public static readonly IReadOnlyList<int> FrameCaps = [0, 30, 60, 120, 144, 240];

    /// <summary>A window this small still shows the whole interface legibly.</summary>
    public const int MinWindowWidth = 640;
    public const int MinWindowHeight = 360;

    private readonly IKeyValueStore _store;
    private readonly ILog _log;
    private DisplayMode _displayMode;
    private int _windowWidth;
    private int _windowHeight;
    private bool _vsync = true;
    private int _frameCap;
    private float _uiScale = 1f;
    private bool _mute;
    private float _steerSensitivity = 1f;
    private float _stickDeadzone = DefaultStickDeadzone;
    private bool _cameraShake = true;

    private PlayerSettings(IKeyValueStore store, ILog log)
    {
        _store = store;
        _log = log;
    }

    public KeyBindings Bindings { get; } = new();

    /// <summary>Rises with every change of the mode, size, vsync or frame cap.</summary>
    public int DisplayRevision { get; private set; }

    public DisplayMode DisplayMode
    {
        get => _displayMode;
        set
        {
            _displayMode = Enum.IsDefined(value) ? value : DisplayMode.Windowed;
            _store.SetInt(DisplayModeKey, (int)_displayMode);
            DisplayRevision++;
        }
    }

    /// <summary>The windowed size asked for, in pixels; 0 × 0 lets the window pick the largest 16:9
    /// size that fits the monitor.</summary>
    public (int Width, int Height) WindowSize => (_windowWidth, _windowHeight);

    /// <summary>The remembered window position (top left, in screen pixels), or null for centred.</summary>
    public (int X, int Y)? WindowPosition =>
        _store.HasKey(WindowXKey) && _store.HasKey(WindowYKey) ? (_store.GetInt(WindowXKey), _store.GetInt(WindowYKey)) : null;

    public bool VSync
    {
        get => _vsync;
        set
        {
            _vsync = value;
            _store.SetInt(VSyncKey, value ? 1 : 0);
            DisplayRevision++;
        }
    }

    /// <summary>Frames per second at most; 0 for no cap (vsync may still pace the frames).</summary>
    public int FrameCap
    {
        get => _frameCap;
        set
        {
            _frameCap = FrameCaps.Contains(value) ? value : NearestCap(value);
            _store.SetInt(FrameCapKey, _frameCap);
            DisplayRevision++;
        }
    }

    /// <summary>Size of the in-level interface (the driving controls and the bars), 0.75 to 1.5.</summary>
    public float UiScale
    {
        get => _uiScale;
        set
        {
            _uiScale = Clamp(value, MinUiScale, MaxUiScale, 1f);
            _store.SetFloat(UiScaleKey, _uiScale);
        }
    }

    /// <summary>Silences every sound without touching the two volumes.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _store.SetInt(MuteKey, value ? 1 : 0);
        }
    }

    /// <summary>Gain on the steering from the keys and the stick, 0.5 to 2: below 1 the ship answers
    /// more gently, above 1 a small stick movement already turns hard.</summary>
    public float SteerSensitivity
    {
        get => _steerSensitivity;
        set
        {
            _steerSensitivity = Clamp(value, MinSteerSensitivity, MaxSteerSensitivity, 1f);
            _store.SetFloat(SteerSensitivityKey, _steerSensitivity);
        }
    }

    /// <summary>Stick travel that still reads as centred, as a fraction of full travel.</summary>
    public float StickDeadzone
    {
        get => _stickDeadzone;
        set
        {
            _stickDeadzone = Clamp(value, MinStickDeadzone, MaxStickDeadzone, DefaultStickDeadzone);
            _store.SetFloat(StickDeadzoneKey, _stickDeadzone);
        }
    }

    public bool CameraShake
    {
        get => _cameraShake;
        set
        {
            _cameraShake = value;
            _store.SetInt(CameraShakeKey, value ? 1 : 0);
        }
    }

    /// <summary>The graphics quality the renderer runs at, as it reports it (not stored here; the
    /// quality has its own stored key). Null without a renderer.</summary>
    public Rendering.GraphicsQuality? GraphicsQualityInUse { get; set; }

    /// <summary>The monitor the window is on, in pixels, as the window last reported it (not stored).</summary>
    public (int Width, int Height) MonitorSize { get; set; } = (1920, 1080);

    /// <summary>Remembers the windowed size (clamped to at least 640 × 360).</summary>
    public void SetWindowSize(int width, int height)
    {
        _windowWidth = Math.Max(MinWindowWidth, width);
        _windowHeight = Math.Max(MinWindowHeight, height);
        _store.SetInt(WindowWidthKey, _windowWidth);
        _store.SetInt(WindowHeightKey, _windowHeight);
        DisplayRevision++;
    }

    /// <summary>Remembers where the window was; not a display change (the window is already there).</summary>
    public void SetWindowPosition(int x, int y)
    {
        _store.SetInt(WindowXKey, x);
        _store.SetInt(WindowYKey, y);
    }

    /// <summary>Binds a key and stores the actions it changed.</summary>
    public GameAction? Bind(GameAction action, int slot, Input.Key key)
    {
        var taken = Bindings.Set(action, slot, key);
        SaveBinding(action);
        if (taken is { } other)
        {
            SaveBinding(other);
        }

        return taken;
    }

    /// <summary>Every key back to its default, and the steering feel with it.</summary>
    public void ResetControls()
    {
        Bindings.ResetToDefaults();
        foreach (var action in KeyBindings.Actions)
        {
            SaveBinding(action);
        }

        SteerSensitivity = 1f;
        StickDeadzone = DefaultStickDeadzone;
    }

    /// <summary>Reads the settings from <paramref name="store"/>; absent keys keep their defaults.</summary>
    public static PlayerSettings Load(IKeyValueStore store, ILog log)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        var s = new PlayerSettings(store, log);
        s._displayMode = (DisplayMode)s.ReadInt(DisplayModeKey, 0, 2, 0);
        s._vsync = s.ReadInt(VSyncKey, 0, 1, 1) == 1;
        int cap = s.ReadInt(FrameCapKey, 0, 1000, 0);
        s._frameCap = FrameCaps.Contains(cap) ? cap : s.Warn(FrameCapKey, cap, NearestCap(cap));
        s._uiScale = s.ReadFloat(UiScaleKey, MinUiScale, MaxUiScale, 1f);
        s._mute = s.ReadInt(MuteKey, 0, 1, 0) == 1;
        s._steerSensitivity = s.ReadFloat(SteerSensitivityKey, MinSteerSensitivity, MaxSteerSensitivity, 1f);
        s._stickDeadzone = s.ReadFloat(StickDeadzoneKey, MinStickDeadzone, MaxStickDeadzone, DefaultStickDeadzone);
        s._cameraShake = s.ReadInt(CameraShakeKey, 0, 1, 1) == 1;
        int w = s.ReadInt(WindowWidthKey, 0, 16384, 0);
        int h = s.ReadInt(WindowHeightKey, 0, 16384, 0);
        if ((w == 0) != (h == 0) || (w > 0 && (w < MinWindowWidth || h < MinWindowHeight)))
        {
            log.Warning($"Settings: the stored window size {w}x{h} is unusable; the window picks its own size.");
            w = h = 0;
        }

        (s._windowWidth, s._windowHeight) = (w, h);
        foreach (var action in KeyBindings.Actions)
        {
            string key = BindingKeyPrefix + action;
            if (!store.HasKey(key))
            {
                continue;
            }

            string text = store.GetString(key, "\u0000");
            if (!s.Bindings.TryParse(action, text, out string? reason))
            {
                log.Warning($"Settings: the stored keys of {action} ('{text}') can't be read: {reason}; keeping the defaults.");
            }
        }

        return s;
    }

    private void SaveBinding(GameAction action) => _store.SetString(BindingKeyPrefix + action, Bindings.Format(action));

    private int ReadInt(string key, int min, int max, int fallback)
    {
        if (!_store.HasKey(key))
        {
            return fallback;
        }

        int v = _store.GetInt(key, int.MinValue);
        if (v == int.MinValue)
        {
            _log.Warning($"Settings: the stored {key} is not a whole number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        return v < min ? Warn(key, v, min) : v > max ? Warn(key, v, max) : v;
    }

    private float ReadFloat(string key, float min, float max, float fallback)
    {
        if (!_store.HasKey(key))
        {
            return fallback;
        }

        float v = _store.GetFloat(key, float.NaN);
        if (!float.IsFinite(v))
        {
            _log.Warning($"Settings: the stored {key} is not a number; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
            return fallback;
        }

        return v < min ? Warn(key, v, min) : v > max ? Warn(key, v, max) : v;
    }

    private T Warn<T>(string key, T stored, T used) where T : IFormattable
    {
        _log.Warning(string.Create(CultureInfo.InvariantCulture, $"Settings: the stored {key} {stored} is out of range; using {used}."));
        return used;
    }

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    private static int NearestCap(int fps)
    {
        if (fps <= 0)
        {
            return 0;
        }

        int best = FrameCaps[1];
        foreach (int c in FrameCaps)
        {
            if (c > 0 && Math.Abs(c - fps) < Math.Abs(best - fps))
            {
                best = c;
            }
        }

        return best;
    }
}
