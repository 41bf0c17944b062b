using System.Globalization;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Settings;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Settings;

/// <summary>
/// The settings panel, shared by the main menu and the pause panel: pages for display, audio,
/// controls and keys behind a row of tabs. Every control shows the stored value when the panel opens
/// and writes it back the moment it changes (the store is flushed when the panel closes). The back
/// key or DONE closes it; <see cref="Closed"/> tells the screen below.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string On = "ON";
    public const string Off = "OFF";

    public Button[] tabs = [];
    public GameObject[] pages = [];

    public Stepper displayMode = null!;
    public Stepper windowSize = null!;
    public Stepper frameCap = null!;
    public Stepper vsync = null!;
    public Slider uiScale = null!;
    public Text uiScaleValue = null!;

    public Slider music = null!;
    public Text musicValue = null!;
    public Slider effects = null!;
    public Text effectsValue = null!;
    public Stepper mute = null!;

    public Slider sensitivity = null!;
    public Text sensitivityValue = null!;
    public Slider deadzone = null!;
    public Text deadzoneValue = null!;
    public Stepper cameraShake = null!;

    public KeyBindButton[] keys = [];
    public Button resetControls = null!;
    public Button done = null!;

    /// <summary>What closing hides: the panel's own object unless a screen around it is set.</summary>
    public GameObject? closeTarget;

    /// <summary>Whether the panel closes itself on the back key; off where the screen around it
    /// already answers that key (the main menu).</summary>
    public bool handleBackKey = true;

    /// <summary>Optional rows other parts of the game add: a label, the options and how to read and
    /// write the choice (the analytics opt-out, the graphics quality).</summary>
    public List<(Stepper Stepper, Func<int> Read, Action<int> Write)> extraChoices = new();

    private IReadOnlyList<(int Width, int Height)> _sizes = [];
    private bool _backWasDown = true;
    private bool _wired;

    /// <summary>Raised when the panel closes.</summary>
    public event Action? Closed;

    public int Page { get; private set; }

    public static string Percent(float fraction) => Math.Round(fraction * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Math.Max(0, pages.Length - 1));
        for (int i = 0; i < pages.Length; i++)
        {
            pages[i].SetActive(i == Page);
            if (i < tabs.Length && tabs[i].GetComponent<Engine.Widgets.Image>() is { } img)
            {
                img.Color = i == Page ? TabOn : TabOff;
            }
        }

        // The focus follows to the tab, so up and down go on into the page.
        if (Page < tabs.Length)
        {
            Runtime.Widgets.Focus(tabs[Page].GameObject);
        }
    }

    public void Close()
    {
        (closeTarget ?? GameObject).SetActive(false);
        Closed?.Invoke();
    }

    /// <summary>Shows every stored value on its control.</summary>
    public void Refresh()
    {
        var s = Runtime.Settings;
        displayMode.SetIndexWithoutNotify((int)s.DisplayMode);
        _sizes = WindowFit.Choices(s.MonitorSize.Width, s.MonitorSize.Height);
        var sizeNames = _sizes.Select(z => z.Width.ToString(CultureInfo.InvariantCulture) + " x " + z.Height.ToString(CultureInfo.InvariantCulture)).ToList();
        int current = IndexOfSize(s.WindowSize);
        if (current < 0)
        {
            // The window's own size (dragged, or picked for this monitor) heads the list.
            var screen = Runtime.Widgets.ScreenSize;
            (int Width, int Height) own = s.WindowSize.Width > 0 ? s.WindowSize : ((int)screen.X, (int)screen.Y);
            if (IndexOfSize(own) < 0)
            {
                _sizes = [own, .. _sizes];
                sizeNames.Insert(0, own.Width.ToString(CultureInfo.InvariantCulture) + " x " + own.Height.ToString(CultureInfo.InvariantCulture));
            }

            current = IndexOfSize(own);
        }

        windowSize.Options = sizeNames;
        windowSize.SetIndexWithoutNotify(current);
        frameCap.SetIndexWithoutNotify(Math.Max(0, IndexOf(PlayerSettings.FrameCaps, s.FrameCap)));
        vsync.SetIndexWithoutNotify(s.VSync ? 1 : 0);
        uiScale.SetValueWithoutNotify(s.UiScale);
        uiScaleValue.Value = Percent(s.UiScale);

        float m = Store.GetFloat(StoredKeys.MusicVolume, 1f);
        float e = Store.GetFloat(StoredKeys.SoundVolume, 1f);
        music.SetValueWithoutNotify(m);
        musicValue.Value = Percent(music.Value);
        effects.SetValueWithoutNotify(e);
        effectsValue.Value = Percent(effects.Value);
        mute.SetIndexWithoutNotify(s.Mute ? 1 : 0);

        sensitivity.SetValueWithoutNotify(s.SteerSensitivity);
        sensitivityValue.Value = Percent(s.SteerSensitivity);
        deadzone.SetValueWithoutNotify(s.StickDeadzone);
        deadzoneValue.Value = Percent(s.StickDeadzone);
        cameraShake.SetIndexWithoutNotify(s.CameraShake ? 1 : 0);

        foreach (var k in keys)
        {
            k.Refresh();
        }

        foreach (var (stepper, read, _) in extraChoices)
        {
            stepper.SetIndexWithoutNotify(read());
        }
    }

    protected override void OnEnabled()
    {
        Wire();
        Refresh();
        ShowPage(Page);
        _backWasDown = true;
    }

    /// <summary>Every change was written as it happened; closing makes them durable.</summary>
    protected override void OnDisabled() => Store.Flush();

    protected override void OnFrame()
    {
        if (!handleBackKey)
        {
            return;
        }

        var input = Runtime.Input;
        bool down = input.GetButton(InputNames.Back) || input.GetButton(InputNames.Pause);
        bool pressed = down && !_backWasDown;
        _backWasDown = down;
        if (pressed && Runtime.Widgets.KeyCapture is null)
        {
            Close();
        }
    }

    private static readonly Engine.Rendering.Color TabOn = Engine.Rendering.Color.FromHex("#FF8A1F");
    private static readonly Engine.Rendering.Color TabOff = Engine.Rendering.Color.FromHex("#5B6B82");

    private void Wire()
    {
        if (_wired)
        {
            return;
        }

        _wired = true;
        var s = Runtime.Settings;
        for (int i = 0; i < tabs.Length; i++)
        {
            int page = i;
            tabs[i].Clicked += () => ShowPage(page);
        }

        displayMode.Options = ["WINDOWED", "BORDERLESS", "FULLSCREEN"];
        displayMode.Changed += i => s.DisplayMode = (DisplayMode)i;
        windowSize.Changed += i =>
        {
            if (i < _sizes.Count)
            {
                s.SetWindowSize(_sizes[i].Width, _sizes[i].Height);
            }
        };
        frameCap.Options = PlayerSettings.FrameCaps.Select(c => c == 0 ? "NO CAP" : c.ToString(CultureInfo.InvariantCulture) + " FPS").ToList();
        frameCap.Changed += i => s.FrameCap = PlayerSettings.FrameCaps[i];
        vsync.Options = [Off, On];
        vsync.Changed += i => s.VSync = i == 1;
        uiScale.Min = PlayerSettings.MinUiScale;
        uiScale.Max = PlayerSettings.MaxUiScale;
        uiScale.ValueChanged += v =>
        {
            s.UiScale = v;
            uiScaleValue.Value = Percent(s.UiScale);
        };

        music.ValueChanged += v =>
        {
            Store.SetFloat(StoredKeys.MusicVolume, v);
            musicValue.Value = Percent(v);
        };
        effects.ValueChanged += v =>
        {
            Store.SetFloat(StoredKeys.SoundVolume, v);
            effectsValue.Value = Percent(v);
        };
        mute.Options = [Off, On];
        mute.Changed += i => s.Mute = i == 1;

        sensitivity.Min = PlayerSettings.MinSteerSensitivity;
        sensitivity.Max = PlayerSettings.MaxSteerSensitivity;
        sensitivity.ValueChanged += v =>
        {
            s.SteerSensitivity = v;
            sensitivityValue.Value = Percent(s.SteerSensitivity);
        };
        deadzone.Min = PlayerSettings.MinStickDeadzone;
        deadzone.Max = PlayerSettings.MaxStickDeadzone;
        deadzone.ValueChanged += v =>
        {
            s.StickDeadzone = v;
            deadzoneValue.Value = Percent(s.StickDeadzone);
        };
        cameraShake.Options = [Off, On];
        cameraShake.Changed += i => s.CameraShake = i == 1;

        foreach (var k in keys)
        {
            k.Bound += RefreshKeys;
        }

        resetControls.Clicked += () =>
        {
            s.ResetControls();
            Store.Flush();
            Refresh();
        };
        done.Clicked += Close;

        foreach (var (stepper, _, write) in extraChoices)
        {
            stepper.Changed += write;
        }
    }

    private void RefreshKeys()
    {
        foreach (var k in keys)
        {
            k.Refresh();
        }
    }

    private int IndexOfSize((int Width, int Height) size)
    {
        for (int i = 0; i < _sizes.Count; i++)
        {
            if (_sizes[i] == size)
            {
                return i;
            }
        }

        return -1;
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == value)
            {
                return i;
            }
        }

        return -1;
    }
}
