using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Time;

/// <summary>What a timed routine waits for: a number of seconds of game time. A wait of 0 (or
/// <see cref="NextFrame"/>) resumes on the next frame.</summary>
public readonly record struct Wait(float Seconds)
{
    public static Wait NextFrame => default;

    public static Wait For(float seconds) => new(seconds);
}

/// <summary>A running timed routine. It belongs to one behaviour and stops for good when that
/// behaviour's object is deactivated or destroyed; the step that is running still finishes.</summary>
public sealed class Routine
{
    private IEnumerator<Wait>? _steps;

    internal Routine(Behaviour owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        _steps = steps;
    }

    public Behaviour Owner { get; }

    public bool IsRunning => _steps is not null;

    internal double ResumeAt { get; set; }

    internal long ReadyFrame { get; set; }

    internal void MarkStopped()
    {
        var steps = _steps;
        _steps = null;
        steps?.Dispose();
    }

    /// <summary>Runs one segment. Returns the wait that ends it, or null when the routine is over.</summary>
    internal Wait? Step()
    {
        var steps = _steps;
        if (steps is null)
        {
            return null;
        }

        if (steps.MoveNext() && _steps is not null)
        {
            return steps.Current;
        }

        MarkStopped();
        return null;
    }
}

/// <summary>
/// Resumes routines whose wait is over, once per frame after the frame step. Waits count game time, so
/// a time scale of 0 holds them all. A routine resumes on the first frame whose game time reaches its
/// end, never in the frame that started the wait.
/// </summary>
internal sealed class RoutineScheduler
{
    // Frame times are sums of float frame lengths; a wait of 16 s over 960 frames of 1/60 s must not slip
    // a frame by rounding.
    private const double Tolerance = 1e-6;

    // PERF: room for more routines waiting at once than a level has, so starting one never grows it.
    private readonly PriorityQueue<Routine, (double At, long Seq)> _waiting = new(256);
    private readonly GameRuntime _runtime;
    private long _sequence;

    public RoutineScheduler(GameRuntime runtime) => _runtime = runtime;

    public int WaitingCount => _waiting.Count;

    public void Start(Routine routine)
    {
        _runtime.RoutinesStarted++;
        RunSegment(routine);
    }

    /// <summary>Resumes every routine that is due at <paramref name="now"/> in frame <paramref name="frame"/>.</summary>
    public void RunDue(double now, long frame)
    {
        while (_waiting.TryPeek(out var routine, out var key))
        {
            if (key.At > now + Tolerance || routine.ReadyFrame > frame)
            {
                // Everything behind this one is later, or was queued during this very pass.
                break;
            }

            _waiting.Dequeue();
            if (routine.IsRunning)
            {
                RunSegment(routine);
            }
        }
    }

    /// <summary>Drops stopped routines still sitting in the queue (after a scene change).</summary>
    public void Prune()
    {
        if (_waiting.Count == 0)
        {
            return;
        }

        var live = new List<(Routine, (double, long))>(_waiting.Count);
        foreach (var item in _waiting.UnorderedItems)
        {
            if (item.Element.IsRunning)
            {
                live.Add((item.Element, item.Priority));
            }
        }

        _waiting.Clear();
        _waiting.EnqueueRange(live);
    }

    private void RunSegment(Routine routine)
    {
        Wait? wait;
        try
        {
            wait = routine.Step();
        }
        catch (Exception e)
        {
            routine.MarkStopped();
            routine.Owner.ForgetRoutine(routine);
            _runtime.ReportException(e, routine.Owner);
            return;
        }

        if (wait is not { } w)
        {
            routine.Owner.ForgetRoutine(routine);
            return;
        }

        float seconds = float.IsFinite(w.Seconds) && w.Seconds > 0f ? w.Seconds : 0f;
        if (float.IsPositiveInfinity(w.Seconds))
        {
            seconds = float.MaxValue;
        }

        routine.ResumeAt = _runtime.Clock.FrameTime + seconds;
        routine.ReadyFrame = _runtime.Clock.FrameCount + 1;
        _waiting.Enqueue(routine, (routine.ResumeAt, _sequence++));
    }
}
