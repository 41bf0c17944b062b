/*
 * Plays the real scenes in a test by editing sets of held keys and pad buttons and then stepping
 * the runtime by whole frames. Both input sources added in the KeyboardRig constructor read the
 * same FakeDevices instance, so a change to it is noticed only when Frames next advances the
 * runtime. A test builds the rig, presses or holds keys, reads widgets or the store, and disposes
 * the rig, which disposes the runtime.
 */
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Widgets;

namespace Tidewater.Content.Tests.Interface;

/// <summary>Devices whose state the test sets.</summary>
internal sealed class FakeDevices : IRawInput
{
    public HashSet<Key> Keys { get; } = new();

    public HashSet<GamepadButton> Buttons { get; } = new();

    public bool GamepadPresent { get; set; }

    public Vector2 MousePosition { get; set; }

    public bool IsKeyDown(Key key) => Keys.Contains(key);

    public float GetGamepadAxis(GamepadAxis axis) => 0f;

    /// <summary>
    /// A held button counts only while the pad is present, so a test that fills Buttons by hand
    /// must also set GamepadPresent.
    /// </summary>
    public bool IsGamepadButtonDown(GamepadButton button) => GamepadPresent && Buttons.Contains(button);

    public bool IsMouseButtonDown(MouseButton button) => false;
}

/// <summary>The game's real scenes driven by a keyboard and a pad, as the desktop shell wires them.</summary>
internal sealed class KeyboardRig : IDisposable
{
    public readonly FakeDevices Devices = new();
    public readonly MemoryStore Store;
    public readonly GameRuntime Runtime;

    /// <summary>What reached the analytics services.</summary>
    public readonly Tidewater.Engine.Analytics.RecordingAnalytics Analytics = new();

    public KeyboardRig(int scene = ContentCatalog.MainMenu, MemoryStore? store = null)
    {
        Store = store ?? new MemoryStore();
        // A store passed on from an earlier rig keeps the ship it already holds; only a store
        // without one gets ship 1.
        if (!Store.HasKey(Game.Menu.StoredKeys.Ship))
        {
            Store.SetInt(Game.Menu.StoredKeys.Ship, 1);
        }

        Runtime = new GameRuntime(new RuntimeOptions
        {
            Store = Store,
            RethrowExceptions = true,
            Analytics = new Tidewater.Engine.Analytics.AnalyticsServices(Analytics, Analytics),
        });
        Runtime.AddInputSource(new DeviceAxes(Devices, Runtime.Settings));
        Runtime.AddInputSource(new FocusNavigator(Devices, Runtime));
        ContentCatalog.RegisterScenes(Runtime);
        Runtime.Scenes.LoadNow(scene);
        Frames(5);
    }

    public WidgetSystem Widgets => Runtime.Widgets;

    public string? FocusedName => Widgets.Focused?.Name;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Runtime.Advance(1f / 60f);
        }
    }

    /// <summary>Presses and lets go of a key, a frame each.</summary>
    public void Press(Key key)
    {
        Devices.Keys.Add(key);
        // The key must be down during one advance to be seen, and up during another so that a
        // repeat counts as a new press.
        Frames(1);
        Devices.Keys.Remove(key);
        Frames(1);
    }

    public void Press(GamepadButton button)
    {
        // The pad stays present after the press; only the button is let go.
        Devices.GamepadPresent = true;
        Devices.Buttons.Add(button);
        Frames(1);
        Devices.Buttons.Remove(button);
        Frames(1);
    }

    public GameObject Find(string name) => Runtime.Scene.Find(name) ?? throw new InvalidOperationException($"no object named {name}");

    public void Dispose() => Runtime.Dispose();
}
