using System.Numerics;
using Raylib_cs;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Settings;

namespace Tidewater.Desktop;

/// <summary>
/// Puts the player's display settings on the window: the first size and place, then every change of
/// mode, size, vsync and frame cap (the settings count their changes, so an unchanged frame costs one
/// comparison). On the way out it remembers the windowed size, place and the mode for the next start.
/// </summary>
internal sealed class DisplayApplier
{
    private readonly PlayerSettings _settings;
    private readonly ILog _log;
    private int _applied = -1;
    private DisplayMode _mode = DisplayMode.Windowed;
    private bool _temporaryFullscreen;
    private bool _forgetSize;
    private (int Width, int Height) _appliedSize;

    public DisplayApplier(PlayerSettings settings, ILog log)
    {
        _settings = settings;
        _log = log;
    }

    /// <summary>Sizes and places the (still hidden) window, shows it and applies the settings.</summary>
    /// <param name="size">A size asked for on the command line: kept exactly (within the monitor) and
    /// not remembered.</param>
    public void Open(bool forceFullscreen, (int Width, int Height)? size)
    {
        var monitor = Monitor();
        _settings.MonitorSize = monitor;
        var place = WindowFit.Place(monitor.Width, monitor.Height, _settings.WindowSize, _settings.WindowPosition);
        if (size is { } asked)
        {
            int w = Math.Min(asked.Width, monitor.Width), h = Math.Min(asked.Height, monitor.Height);
            place = new WindowPlacement(Math.Max(0, (monitor.Width - w) / 2), Math.Max(0, (monitor.Height - h) / 2), w, h);
            _forgetSize = true;
        }

        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _appliedSize = _settings.WindowSize;
        _log.Info($"Window: {place.Width}x{place.Height} at {place.X},{place.Y} on a {monitor.Width}x{monitor.Height} monitor.");

        // --fullscreen is for this run only; the stored mode stays the player's.
        _temporaryFullscreen = forceFullscreen && _settings.DisplayMode == DisplayMode.Windowed;
        Apply();
    }

    /// <summary>F11 / Alt+Enter: windowed to borderless fullscreen and back, remembered.</summary>
    public void ToggleFullscreen()
    {
        bool full = _temporaryFullscreen || _settings.DisplayMode != DisplayMode.Windowed;
        _temporaryFullscreen = false;
        _settings.DisplayMode = full ? DisplayMode.Windowed : DisplayMode.Borderless;
    }

    /// <summary>Applies whatever changed since the last call.</summary>
    public void Apply()
    {
        if (_applied == _settings.DisplayRevision)
        {
            return;
        }

        _applied = _settings.DisplayRevision;
        var wanted = _temporaryFullscreen ? DisplayMode.Borderless : _settings.DisplayMode;
        var (w, h) = _settings.WindowSize;
        if (wanted != _mode)
        {
            Leave(_mode);
            Enter(wanted);
            _mode = wanted;
        }
        else if (wanted == DisplayMode.Windowed && w > 0 && h > 0 && (w, h) != _appliedSize)
        {
            // A size chosen in the settings.
            Resize(w, h);
            _forgetSize = false;
        }

        _appliedSize = (w, h);

        if (_settings.VSync)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        Raylib.SetTargetFPS(_settings.FrameCap);
    }

    /// <summary>Stores the windowed size and place (only a window that is windowed has them).</summary>
    public void Remember()
    {
        if (_mode != DisplayMode.Windowed || _forgetSize || !Raylib.IsWindowReady())
        {
            return;
        }

        Vector2 at = Raylib.GetWindowPosition();
        _settings.SetWindowPosition((int)at.X, (int)at.Y);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if ((w, h) != _settings.WindowSize && w >= PlayerSettings.MinWindowWidth && h >= PlayerSettings.MinWindowHeight)
        {
            _settings.SetWindowSize(w, h);
        }
    }

    private void Leave(DisplayMode mode)
    {
        if (mode == DisplayMode.Windowed)
        {
            Remember();
        }
        else if (mode == DisplayMode.Borderless && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
        else if (mode == DisplayMode.Fullscreen && Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }
    }

    private void Enter(DisplayMode mode)
    {
        switch (mode)
        {
            case DisplayMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            case DisplayMode.Fullscreen:
                // Exclusive fullscreen at the monitor's own resolution: no mode switch the monitor
                // has to resync for, the sharpest picture.
                var (mw, mh) = Monitor();
                Raylib.SetWindowSize(mw, mh);
                Raylib.ToggleFullscreen();
                break;
            default:
                var (w, h) = _settings.WindowSize;
                if (w > 0 && h > 0)
                {
                    Resize(w, h);
                }

                break;
        }
    }

    private static void Resize(int w, int h)
    {
        var monitor = Monitor();
        var place = WindowFit.Place(monitor.Width, monitor.Height, (w, h), null);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    private static (int Width, int Height) Monitor()
    {
        int m = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
        return w > 0 && h > 0 ? (w, h) : (WindowHost.DefaultWidth, WindowHost.DefaultHeight);
    }
}
