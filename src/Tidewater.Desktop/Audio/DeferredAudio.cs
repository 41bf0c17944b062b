using Tidewater.Engine.Audio;

namespace Tidewater.Desktop.Audio;

/// <summary>
/// The runtime's audio backend while the device is still to be opened: the runtime and its first
/// scene are made on a worker while the window opens, and the device is opened on a worker after the
/// window (PERF: opening it takes about 10 ms). Calls made before the device is handed over are kept in
/// order and played on it then, so a sound a scene starts as it is built still sounds, a frame or two
/// later. The hand-over, and every call to the device, happens on the main thread.
/// </summary>
internal sealed class DeferredAudio : IAudioBackend, IDisposable
{
    private readonly List<Action<IAudioBackend>> _early = [];
    private volatile IAudioBackend? _device;
    private Task<RaylibAudioBackend>? _opening;
    private RaylibAudioBackend? _opened;

    /// <summary>Starts opening the audio device on a worker.</summary>
    public void OpenDevice(Engine.Platform.ILog log) => _opening = Task.Run(() => RaylibAudioBackend.Create(log));

    /// <summary>Once a frame, on the main thread: hands over to the device as soon as it is open, and
    /// returns it (null before).</summary>
    public RaylibAudioBackend? FinishOpening()
    {
        if (_opened is null && _opening is { IsCompleted: true } opening)
        {
            _opening = null;
            _opened = opening.GetAwaiter().GetResult();
            Attach(_opened);
        }

        return _opened;
    }

    /// <summary>Closes the device (waiting for it if it is still being opened).</summary>
    public void Dispose()
    {
        if (_opening is { } opening)
        {
            _opening = null;
            _opened = opening.GetAwaiter().GetResult();
        }

        _opened?.Dispose();
        _opened = null;
    }

    public bool IsAvailable => _device?.IsAvailable ?? false;

    /// <summary>Hands over to the device, playing the calls made so far on it.</summary>
    private void Attach(IAudioBackend device)
    {
        lock (_early)
        {
            foreach (var call in _early)
            {
                call(device);
            }

            _early.Clear();
            _device = device;
        }
    }

    // PERF: once the device is there, calls go straight to it; only early ones make a closure.
    public void Play(AudioSource source, float fromSeconds)
    {
        if (_device is { } device)
        {
            device.Play(source, fromSeconds);
        }
        else
        {
            Hold(d => d.Play(source, fromSeconds));
        }
    }

    public void Stop(AudioSource source)
    {
        if (_device is { } device)
        {
            device.Stop(source);
        }
        else
        {
            Hold(d => d.Stop(source));
        }
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (_device is { } device)
        {
            device.SetPaused(source, paused);
        }
        else
        {
            Hold(d => d.SetPaused(source, paused));
        }
    }

    public void Update() => _device?.Update();

    private void Hold(Action<IAudioBackend> call)
    {
        lock (_early)
        {
            if (_device is { } late)
            {
                call(late);
                return;
            }

            _early.Add(call);
        }
    }
}
