namespace Tidewater.Engine.Scene;

/// <summary>
/// The behaviours that take one kind of step, in the order they were enabled. Removal leaves a hole
/// that is closed after the running pass, so callbacks may enable and disable anything while a pass
/// runs; a behaviour added during a pass waits for the next one.
/// </summary>
internal sealed class DispatchList
{
    private readonly int _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passes;

    public DispatchList(int kind) => _kind = kind;

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        if (b.DispatchSlots[_kind] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }

        b.DispatchSlots[_kind] = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int slot = b.DispatchSlots[_kind];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        b.DispatchSlots[_kind] = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="step"/> on every started behaviour listed when the pass began.</summary>
    public void Run(GameRuntime runtime, int step)
    {
        _passes++;
        int end = _count;
        try
        {
            for (int i = 0; i < end; i++)
            {
                var b = _items[i];
                if (b is { IsStarted: true })
                {
                    runtime.InvokeStep(b, step);
                }
            }
        }
        finally
        {
            if (--_passes == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    /// <summary>The physics step's pass: as <see cref="Run"/>, calling each behaviour straight away. PERF:
    /// one handler around the loop instead of a guarded call per behaviour; after a fault (logged as for
    /// any step) the pass goes on with the next behaviour.</summary>
    public void RunPhysicsSteps(GameRuntime runtime)
    {
        _passes++;
        int end = _count;
        try
        {
            for (int i = 0; i < end; i = RunPhysicsSteps(runtime, i, end) + 1)
            {
            }
        }
        finally
        {
            if (--_passes == 0 && _holes > 0)
            {
                Compact();
            }
        }
    }

    /// <summary>Runs from <paramref name="start"/>; returns the index of the behaviour that failed, or
    /// <paramref name="end"/>.</summary>
    private int RunPhysicsSteps(GameRuntime runtime, int start, int end)
    {
        int i = start;
        Behaviour? b = null;
        try
        {
            for (; i < end; i++)
            {
                b = _items[i];
                if (b is { IsStarted: true })
                {
                    b.CallPhysicsStep();
                }
            }
        }
        catch (Exception e) when (!runtime.RethrowsExceptions)
        {
            runtime.ReportException(e, b!);
        }

        return i;
    }

    private void Compact()
    {
        if (_passes > 0 || _holes == 0)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }

            b.DispatchSlots[_kind] = w;
            _items[w++] = b;
        }

        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
