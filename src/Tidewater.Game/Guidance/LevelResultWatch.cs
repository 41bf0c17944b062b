using System.Globalization;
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

    /// <summary>How the level ended as the interface saw it when the result came.</summary>
    public LevelEnding Ending { get; private set; }

    public int Stars { get; private set; }

    public int Coins { get; private set; }

    /// <summary>
    /// One line naming the outcome, for scripts: <c>result: complete stars=3 coins=5500 time=152.40</c>,
    /// <c>result: wrecked time=…</c>, <c>result: cargo-lost time=…</c>, <c>result: failed time=…</c> (a
    /// failure the interface did not name), or <c>result: out-of-frames</c>. Time is game seconds.
    /// </summary>
    public string Summary
    {
        get
        {
            var c = CultureInfo.InvariantCulture;
            string time = ResultTime.ToString("0.00", c);
            return Outcome switch
            {
                LevelOutcome.Completed => $"result: complete stars={Stars.ToString(c)} coins={Coins.ToString(c)} time={time}",
                LevelOutcome.Failed => Ending switch
                {
                    LevelEnding.Wrecked => $"result: wrecked time={time}",
                    LevelEnding.CargoLost => $"result: cargo-lost time={time}",
                    _ => $"result: failed time={time}",
                },
                _ => "result: out-of-frames",
            };
        }
    }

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
        if (GuiControler.Instance is { IsDestroyed: false } gui)
        {
            (Ending, Stars, Coins) = (gui.Ending, gui.EndingStars, gui.EndingCoins);
        }
        if (QuitOnResult)
        {
            // The frame still finishes, so the interface's scoring in the same step is stored.
            _runtime.Quit();
        }
    }
}
