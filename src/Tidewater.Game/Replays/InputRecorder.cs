using System.Globalization;
using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Engine.Platform;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Replays;

/// <summary>
/// Records the player's input through each level: from the gameplay scene's first frame until the
/// level is won or lost (or the scene is left), one row whenever the throttle, the steering, the brake
/// or a button changes. Polled after every other input source, so it writes what the ship was given.
/// The last level's recording can be saved from the result panel; with <see cref="RecordPath"/> it is
/// also written there when the level ends (and at the end of the run).
/// </summary>
public sealed class InputRecorder : IInputSource
{
    static InputRecorder() => RuntimeStatics.Register(() => Current = null);

    private readonly GameRuntime _runtime;
    private readonly List<ReplayRow> _rows = new();
    private bool _recording;
    private bool _written;
    private int _frame;
    private (bool Passenger, int Level, int Ship)? _header;

    public InputRecorder(GameRuntime runtime, string? replayFolder, string? recordPath)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        ReplayFolder = replayFolder;
        RecordPath = recordPath;
        runtime.Scenes.SceneLoaded += OnSceneLoaded;
        Current = this;
    }

    /// <summary>The run's recorder (the result panel's save button reaches it here); null without one.</summary>
    public static InputRecorder? Current { get; private set; }

    /// <summary>Where the result panel saves replays; null: nowhere (headless).</summary>
    public string? ReplayFolder { get; }

    /// <summary>The file of --record, rewritten at the end of every level.</summary>
    public string? RecordPath { get; }

    public bool IsRecording => _recording;

    /// <summary>The current or last level's recording, or null before a level has started.</summary>
    public InputRecording? Last => _header is { } h ? new InputRecording(h.Passenger, h.Level, h.Ship, [.. _rows]) : null;

    public void Poll(InputState state)
    {
        if (!_recording)
        {
            return;
        }

        if (_header is null && GameManager.Instance is { IsDestroyed: false } manager && _frame > 0)
        {
            _header = (Store.GetInt(Menu.StoredKeys.Mode) != 0, manager.levelNumber, Math.Max(1, Store.GetInt(Menu.StoredKeys.Ship, 1)));
        }

        var buttons = ReplayButtons.None;
        if (state.GetButton(InputNames.Pause))
        {
            buttons |= ReplayButtons.Pause;
        }

        if (state.GetButton(InputNames.Camera))
        {
            buttons |= ReplayButtons.Camera;
        }

        if (state.GetButton(InputNames.Horn))
        {
            buttons |= ReplayButtons.Horn;
        }

        var row = new ReplayRow(_frame, state.GetAxis(InputNames.Throttle), state.GetAxis(InputNames.Horizontal), state.GetButton(InputNames.Brake), buttons);
        if (_rows.Count == 0 || !SameValues(_rows[^1], row))
        {
            _rows.Add(row);
        }

        _frame++;
        if (GuiControler.Instance is { IsDestroyed: false, IsLevelOver: true })
        {
            Stop();
        }
    }

    /// <summary>Saves the last level's recording into <see cref="ReplayFolder"/>; returns the file,
    /// or null (and a log line) when there is nothing to save or the folder can't be written.</summary>
    public string? SaveReplay()
    {
        if (Last is not { } recording || ReplayFolder is null)
        {
            _runtime.Log.Warning("There is no replay to save.");
            return null;
        }

        string name = string.Create(CultureInfo.InvariantCulture,
            $"replay-{DateTime.Now:yyyyMMdd-HHmmss}-{(recording.Passenger ? "passenger" : "cargo")}-level{recording.Level + 1}.txt");
        return Write(Path.Combine(ReplayFolder, name), recording) ? Path.Combine(ReplayFolder, name) : null;
    }

    /// <summary>Writes the --record file now if a level was recorded and not yet written (the run ends).</summary>
    public void Finish()
    {
        if (_recording || !_written)
        {
            Stop();
        }
    }

    private static bool SameValues(ReplayRow a, ReplayRow b) =>
        a.Throttle.Equals(b.Throttle) && a.Steer.Equals(b.Steer) && a.Brake == b.Brake && a.Buttons == b.Buttons;

    private Engine.Storage.IKeyValueStore Store => _runtime.Store;

    private void OnSceneLoaded(int index)
    {
        if (_recording)
        {
            Stop();
        }

        if (index != (int)Scenes.Scenes.Gameplay)
        {
            return;
        }

        _rows.Clear();
        _header = null;
        _frame = 0;
        _recording = true;
        _written = false;
    }

    private void Stop()
    {
        _recording = false;
        if (RecordPath is { } path && !_written && Last is { } recording)
        {
            _written = Write(path, recording);
        }
    }

    private bool Write(string path, InputRecording recording)
    {
        try
        {
            if (Path.GetDirectoryName(Path.GetFullPath(path)) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllText(path, recording.Format());
            _runtime.Log.Info($"Replay of {(recording.Passenger ? "passenger" : "cargo")} level {recording.Level + 1} saved to {path} ({recording.Rows.Count} rows).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _runtime.Log.Error($"The replay could not be saved to {path}: {e.Message}");
            return false;
        }
    }
}
