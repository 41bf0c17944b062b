using Tidewater.Engine;
using Tidewater.Engine.Input;

namespace Tidewater.Game.Replays;

/// <summary>
/// Plays a recording in place of the player through the first level that loads: every frame it sets
/// the throttle, the steering and the brake from the row in force, over whatever the devices and the
/// on-screen controls say, and holds the row's buttons. Headless, at fixed frames, the same file gives
/// the same level to the last bit. Once that level's scene is left, the player has the controls back.
/// </summary>
public sealed class ReplayPlayer : IInputSource
{
    private readonly InputRecording _recording;
    private bool _active;
    private bool _used;
    private int _frame;
    private int _cursor;

    public ReplayPlayer(GameRuntime runtime, InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public bool IsPlaying => _active;

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    public void Poll(InputState state)
    {
        if (!_active)
        {
            return;
        }

        var row = _recording.At(_frame, ref _cursor) ?? new ReplayRow(0, 0f, 0f, false, ReplayButtons.None);
        state.Override(InputNames.Throttle, row.Throttle);
        state.Override(InputNames.Horizontal, row.Steer);
        state.Override(InputNames.Brake, row.Brake ? 1f : 0f);

        // Buttons add to the player's own: a player watching can still pause.
        state.SetButton(InputNames.Pause, (row.Buttons & ReplayButtons.Pause) != 0);
        state.SetButton(InputNames.Camera, (row.Buttons & ReplayButtons.Camera) != 0);
        state.SetButton(InputNames.Horn, (row.Buttons & ReplayButtons.Horn) != 0);
        _frame++;
    }

    private void OnSceneLoaded(int index)
    {
        _active = false;
        if (_used || index != (int)Scenes.Scenes.Gameplay)
        {
            return;
        }

        _used = true;
        _active = true;
        _frame = 0;
        _cursor = 0;
    }
}
