using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Audio;

/// <summary>
/// Plays one clip at a time. The source keeps the playback state the game reads (playing, position in
/// seconds, loop), advanced with real time so a paused game (time scale 0) does not freeze sound; the
/// runtime's audio backend turns it into sound, or into nothing on a machine without a device.
/// <para>Disabling the source (or deactivating its object) stops it; enabling it again plays from the
/// start when <see cref="PlayOnEnable"/> is set. <see cref="Play"/> on a disabled source does nothing.</para>
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _time;
    private PlayState _state;

    private enum PlayState
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>The clip to play. Changing it stops what is playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            if (_state != PlayState.Stopped)
            {
                Stop();
            }

            _clip = value;
        }
    }

    /// <summary>Loudness in [0, 1]; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed and pitch together, in [0, 3]; 1 is as recorded, 0.5 an octave down.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source; playback goes on.</summary>
    public bool Mute { get; set; }

    /// <summary>Start playing the clip whenever the source becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    public bool IsPlaying => _state == PlayState.Playing;

    public bool IsPaused => _state == PlayState.Paused;

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Position => _time;

    /// <summary>The clip's length in seconds; 0 without a clip.</summary>
    public float ClipLength => _clip?.Length ?? 0f;

    /// <summary>Loudness that reaches the speakers: 0 while muted.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume;

    /// <summary>Plays the clip from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled || _clip.Frames == 0)
        {
            return;
        }

        _time = 0f;
        _state = PlayState.Playing;
        Runtime.Audio.Play(this, 0f);
    }

    public void Stop()
    {
        if (_state == PlayState.Stopped)
        {
            return;
        }

        _state = PlayState.Stopped;
        _time = 0f;
        if (GameObject.Runtime is { } rt)
        {
            rt.Audio.Stop(this);
        }
    }

    public void Pause()
    {
        if (_state != PlayState.Playing)
        {
            return;
        }

        _state = PlayState.Paused;
        Runtime.Audio.SetPaused(this, true);
    }

    /// <summary>Resumes a paused source where it was.</summary>
    public void UnPause()
    {
        if (_state != PlayState.Paused || !IsActiveAndEnabled)
        {
            return;
        }

        _state = PlayState.Playing;
        Runtime.Audio.SetPaused(this, false);
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisabled() => Stop();

    protected override void OnFrame()
    {
        if (_state != PlayState.Playing || _clip is null)
        {
            return;
        }

        _time += Runtime.Clock.UnscaledDeltaTime * _pitch;
        float length = _clip.Length;
        if (_time < length)
        {
            return;
        }

        if (Loop)
        {
            _time %= length;
        }
        else
        {
            Stop();
        }
    }
}
