using Tidewater.Engine.Audio;

namespace Tidewater.Desktop.Audio;

/// <summary>
/// The runtime's audio backend while the device is still to be opened: the runtime and its first
/// scene are made on a worker while the window opens, and the device after the window. Calls made
/// before <see cref="Attach"/> are kept in order and played on the device when it comes, so a sound
/// a scene starts as it is built still sounds (from the first frame, as before).
/// </summary>
internal sealed class DeferredAudio : IAudioBackend
{
    private readonly List<Action<IAudioBackend>> _early = [];
    private volatile IAudioBackend? _device;

    public bool IsAvailable => _device?.IsAvailable ?? false;

    /// <summary>Hands over to the device, playing the calls made so far on it.</summary>
    public void Attach(IAudioBackend device)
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
