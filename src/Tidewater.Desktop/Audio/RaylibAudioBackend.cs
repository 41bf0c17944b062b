using Raylib_cs;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Platform;

namespace Tidewater.Desktop.Audio;

/// <summary>
/// Plays the game's sound through one raylib audio stream fed by the engine's software mixer, so loops
/// are seamless, pitch and volume change smoothly and no per-sound device objects exist (raylib's sound
/// aliases crash without a device). Without a device the game runs silently, with one warning.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Output rate in Hz.</summary>
    public const int SampleRate = 44100;

    /// <summary>Frames per stream buffer: 2048 is 46 ms at 44.1 kHz, enough to ride out a slow frame
    /// (raylib keeps two such buffers).</summary>
    public const int BufferFrames = 2048;

    // The null device and some drivers are not paced in real time; never fill more than this per frame.
    private const int MaxFillsPerUpdate = 3;

    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly short[] _buffer = new short[BufferFrames * 2];
    private AudioStream _stream;
    private bool _deviceOpen;
    private bool _disposed;

    private RaylibAudioBackend()
    {
    }

    public bool IsAvailable { get; private set; }

    /// <summary>Master volume in [0, 1].</summary>
    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Opens the default audio device. Never throws: without a device (or with a broken one)
    /// the backend is silent and says so once in <paramref name="log"/>.</summary>
    public static RaylibAudioBackend Create(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var backend = new RaylibAudioBackend();
        try
        {
            // A missing device is reported once, below; raylib's own lines about it would repeat it.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            backend._deviceOpen = Raylib.IsAudioDeviceReady();
            if (backend._deviceOpen)
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                backend._stream = Raylib.LoadAudioStream(SampleRate, 16, 2);
                if (Raylib.IsAudioStreamValid(backend._stream))
                {
                    Raylib.PlayAudioStream(backend._stream);
                    backend.IsAvailable = true;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            log.Warning($"The audio library could not be loaded ({e.Message}); the game runs silently.");
            return backend;
        }

        if (!backend.IsAvailable)
        {
            log.Warning("No audio device is available; the game runs silently.");
        }

        return backend;
    }

    public void Play(AudioSource source, float fromSeconds)
    {
        if (IsAvailable)
        {
            _mixer.Play(source, fromSeconds);
        }
    }

    public void Stop(AudioSource source)
    {
        if (IsAvailable)
        {
            _mixer.Stop(source);
        }
    }

    public void SetPaused(AudioSource source, bool paused)
    {
        if (IsAvailable)
        {
            _mixer.SetPaused(source, paused);
        }
    }

    /// <summary>Once per frame: mixes the next blocks of sound into every stream buffer that has been played.</summary>
    public void Update()
    {
        if (!IsAvailable || _disposed)
        {
            return;
        }

        for (int i = 0; i < MaxFillsPerUpdate && Raylib.IsAudioStreamProcessed(_stream); i++)
        {
            _mixer.Mix(_buffer);
            fixed (short* data = _buffer)
            {
                Raylib.UpdateAudioStream(_stream, data, BufferFrames);
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (IsAvailable)
        {
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            IsAvailable = false;
        }

        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }
}
