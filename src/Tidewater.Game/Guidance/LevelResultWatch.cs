using Tidewater.Engine;
using Tidewater.Engine.Input;
using Tidewater.Game.Interface;

namespace Tidewater.Game.Guidance;

public enum LevelOutcome
{
    None,
    Completed,
    Failed,
}

/// <summary>
/// Listens on the event hub for the end of a level and remembers the first result; with
/// <see cref="QuitOnResult"/> it asks the runtime to end the run then. It is polled with the input so
/// it finds the hub whenever one appears, also after a scene change.
/// </summary>
public sealed class LevelResultWatch : IInputSource
{
    private readonly GameRuntime _runtime;
    private EventManager? _hub;

    public LevelResultWatch(GameRuntime runtime, bool quitOnResult)
    {
        _runtime = runtime;
        QuitOnResult = quitOnResult;
    }

    public bool QuitOnResult { get; }

    public LevelOutcome Outcome { get; private set; }

    /// <summary>Game time of the result, seconds.</summary>
    public float ResultTime { get; private set; }

    /// <summary>The process exit code for a run that stopped on its own: 0 completed, 10 failed, 11 no
    /// result before the frames ran out.</summary>
    public int ExitCode => Outcome switch
    {
        LevelOutcome.Completed => 0,
        LevelOutcome.Failed => 10,
        _ => 11,
    };

    public void Poll(InputState state) => Attach();

    /// <summary>Subscribes to the live hub if it is not yet subscribed to it.</summary>
    public void Attach()
    {
        var hub = EventManager.Instance;
        if (ReferenceEquals(hub, _hub))
        {
            return;
        }

        if (_hub is not null)
        {
            _hub.OnLevelCompleteEvent -= OnComplete;
            _hub.OnLevelFailedEvent -= OnFailed;
        }

        _hub = hub;
        if (hub is not null)
        {
            hub.OnLevelCompleteEvent += OnComplete;
            hub.OnLevelFailedEvent += OnFailed;
        }
    }

    private void OnComplete() => Record(LevelOutcome.Completed);

    private void OnFailed() => Record(LevelOutcome.Failed);

    private void Record(LevelOutcome outcome)
    {
        if (Outcome != LevelOutcome.None)
        {
            return;
        }

        Outcome = outcome;
        ResultTime = _runtime.Clock.Time;
        if (QuitOnResult)
        {
            // The frame still finishes, so the interface's scoring in the same step is stored.
            _runtime.Quit();
        }
    }
}
