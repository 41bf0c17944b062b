namespace Tidewater.Engine.Audio;

/// <summary>
/// A software mixer for backends that are fed blocks of samples: one voice per playing source, pitch
/// by resampling (linear interpolation), seamless loops, volume changes ramped over a block and stops
/// faded over a few milliseconds so nothing clicks. Output is interleaved stereo; mono clips sit in
/// the middle. Main thread only.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>Fade applied when a voice stops or restarts, in seconds; long enough to avoid a click.</summary>
    public const float StopFadeSeconds = 0.006f;

    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _tails = new();
    private readonly List<AudioSource> _finished = new();
    private float[] _mix = [];

    public AudioMixer(int outputRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(outputRate, 8000);
        OutputRate = outputRate;
    }

    /// <summary>Output frames per second, in Hz.</summary>
    public int OutputRate { get; }

    /// <summary>Scales everything, in [0, 1].</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Voices that are playing or fading out.</summary>
    public int VoiceCount => _voices.Count + _tails.Count;

    public bool IsVoicePlaying(AudioSource source) => _voices.TryGetValue(source, out var v) && !v.Paused;

    public void Play(AudioSource source, float fromSeconds)
    {
        ArgumentNullException.ThrowIfNull(source);
        Release(source);
        if (source.Clip is not { Frames: > 0 } clip)
        {
            return;
        }

        double start = Math.Clamp(fromSeconds * (double)clip.SampleRate, 0, clip.Frames - 1);
        _voices[source] = new Voice(source, clip) { Position = start, Gain = 0f };
    }

    public void Stop(AudioSource source) => Release(source);

    public void SetPaused(AudioSource source, bool paused)
    {
        if (_voices.TryGetValue(source, out var v))
        {
            v.Paused = paused;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, …) with the next block of sound.</summary>
    public void Mix(Span<short> stereo)
    {
        int frames = stereo.Length / 2;
        if (_mix.Length < frames * 2)
        {
            _mix = new float[frames * 2];
        }

        var mix = _mix.AsSpan(0, frames * 2);
        mix.Clear();

        foreach (var (source, voice) in _voices)
        {
            if (voice.Paused)
            {
                continue;
            }

            // A source that lost its clip, was destroyed or disabled behind the mixer's back goes quiet.
            bool alive = ReferenceEquals(source.Clip, voice.Clip) && !source.IsDestroyed;
            float target = alive ? source.EffectiveVolume * MasterVolume : 0f;
            float step = (float)voice.Clip.SampleRate / OutputRate * source.Pitch;
            if (!Render(voice, mix, frames, target, step, source.Loop) || !alive)
            {
                _finished.Add(source);
            }
        }

        foreach (var source in _finished)
        {
            _voices.Remove(source);
        }

        _finished.Clear();

        for (int i = _tails.Count - 1; i >= 0; i--)
        {
            var tail = _tails[i];
            float step = (float)tail.Clip.SampleRate / OutputRate * tail.Source.Pitch;
            int n = Math.Min(frames, tail.FadeLeft);
            tail.FadeLeft -= n;
            if (!Render(tail, mix, n, 0f, step, tail.Source.Loop) || tail.FadeLeft <= 0)
            {
                _tails.RemoveAt(i);
            }
        }

        for (int i = 0; i < mix.Length; i++)
        {
            stereo[i] = (short)(SoftClip(mix[i]) * 32767f);
        }
    }

    /// <summary>Adds one voice into the block, ramping its gain to <paramref name="target"/>. Returns
    /// false when a one-shot clip has ended.</summary>
    private static bool Render(Voice v, Span<float> mix, int frames, float target, float step, bool loop)
    {
        var samples = v.Clip.Samples;
        int channels = v.Clip.Channels;
        int clipFrames = v.Clip.Frames;
        float gain = v.Gain;
        float gainStep = frames > 0 ? (target - gain) / frames : 0f;
        double pos = v.Position;

        for (int f = 0; f < frames; f++)
        {
            if (pos >= clipFrames)
            {
                if (!loop)
                {
                    v.Position = pos;
                    v.Gain = gain;
                    return false;
                }

                pos %= clipFrames;
            }

            int i0 = (int)pos;
            int i1 = i0 + 1 < clipFrames ? i0 + 1 : (loop ? 0 : i0);
            float t = (float)(pos - i0);
            gain += gainStep;
            if (channels == 1)
            {
                float s = (samples[i0] + ((samples[i1] - samples[i0]) * t)) * gain;
                mix[2 * f] += s;
                mix[(2 * f) + 1] += s;
            }
            else
            {
                int a = 2 * i0;
                int b = 2 * i1;
                mix[2 * f] += (samples[a] + ((samples[b] - samples[a]) * t)) * gain;
                mix[(2 * f) + 1] += (samples[a + 1] + ((samples[b + 1] - samples[a + 1]) * t)) * gain;
            }

            pos += step;
        }

        v.Position = pos;
        v.Gain = target;
        return true;
    }

    /// <summary>Linear up to ±0.5, then bends smoothly into ±1, so a loud sum saturates instead of
    /// wrapping or clipping hard.</summary>
    private static float SoftClip(float x)
    {
        float a = Math.Abs(x);
        if (a <= 0.5f)
        {
            return x;
        }

        float y = 0.5f + (0.5f * MathF.Tanh((a - 0.5f) * 2f));
        return x < 0 ? -y : y;
    }

    private void Release(AudioSource source)
    {
        if (_voices.Remove(source, out var old) && !old.Paused)
        {
            old.FadeLeft = (int)(StopFadeSeconds * OutputRate);
            _tails.Add(old);
        }
    }

    private sealed class Voice(AudioSource source, AudioClip clip)
    {
        public AudioSource Source { get; } = source;

        public AudioClip Clip { get; } = clip;

        /// <summary>Read position in clip frames.</summary>
        public double Position { get; set; }

        public float Gain { get; set; }

        public bool Paused { get; set; }

        /// <summary>Output frames left in a stop fade.</summary>
        public int FadeLeft { get; set; }
    }
}
