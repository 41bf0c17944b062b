using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Diagnostics;

/// <summary>
/// A log for work started before the log's first line is written (the store and the first scene,
/// made while the window opens): lines are held, in order, until <see cref="Open"/>, and go straight
/// to the real log from then on. Safe to write from any thread.
/// </summary>
internal sealed class GatedLog : ILog
{
    private readonly List<(LogLevel Level, string Message)> _held = [];
    private volatile ILog? _target;

    public void Write(LogLevel level, string message)
    {
        if (_target is { } open)
        {
            open.Write(level, message);
            return;
        }

        lock (_held)
        {
            if (_target is { } late)
            {
                late.Write(level, message);
                return;
            }

            _held.Add((level, message));
        }
    }

    /// <summary>Writes the held lines to <paramref name="target"/> and passes every later one on.</summary>
    public void Open(ILog target)
    {
        lock (_held)
        {
            if (_target is not null)
            {
                return;
            }

            foreach (var (level, message) in _held)
            {
                target.Write(level, message);
            }

            _held.Clear();
            _target = target;
        }
    }
}
