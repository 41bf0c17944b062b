namespace Tidewater.Engine.Audio;

/// <summary>
/// What plays the sound. The audio sources keep the playback state the game sees (playing, position,
/// loop); the backend only turns it into sound, so the game behaves the same with or without a device.
/// All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>True when sound actually reaches a device.</summary>
    bool IsAvailable { get; }

    /// <summary>Starts (or restarts) the source's clip at <paramref name="fromSeconds"/>.</summary>
    void Play(AudioSource source, float fromSeconds);

    void Stop(AudioSource source);

    void SetPaused(AudioSource source, bool paused);

    /// <summary>Once per rendered frame, after the game's frame: applies each playing source's volume,
    /// pitch, mute and loop, and feeds the device.</summary>
    void Update();
}

/// <summary>Plays nothing: headless runs, tests, and machines without an audio device.</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    public static readonly NullAudioBackend Instance = new();

    public bool IsAvailable => false;

    public void Play(AudioSource source, float fromSeconds)
    {
    }

    public void Stop(AudioSource source)
    {
    }

    public void SetPaused(AudioSource source, bool paused)
    {
    }

    public void Update()
    {
    }
}
