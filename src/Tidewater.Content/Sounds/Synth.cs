using Tidewater.Engine;
namespace Tidewater.Content.Sounds;

/// <summary>
/// Small building blocks for the game's generated sounds: seeded noise, oscillators, filters,
/// envelopes, plucked strings, and a mixing buffer that can wrap around for seamless loops. All
/// times are seconds, frequencies Hz, at <see cref="Rate"/> samples per second.
/// </summary>
internal static class Synth
{
    public const int Rate = 44100;

    public const float TwoPi = MathF.PI * 2f;

    public static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Equal temperament: MIDI note 69 is A4 = 440 Hz.</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    public static float Sine(float phase) => MathF.Sin(TwoPi * phase);

    /// <summary>Sawtooth in [-1, 1] from a phase in cycles.</summary>
    public static float Saw(float phase) => (2f * (phase - MathF.Floor(phase))) - 1f;

    public static float Square(float phase, float duty = 0.5f) => phase - MathF.Floor(phase) < duty ? 1f : -1f;

    public static float Triangle(float phase)
    {
        float p = phase - MathF.Floor(phase);
        return p < 0.5f ? (4f * p) - 1f : 3f - (4f * p);
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public static float Pluck(float t, float attack, float decay) =>
        t < 0f ? 0f : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at 1 until <paramref name="length"/>, then release; linear ramps.</summary>
    public static float Gate(float t, float attack, float length, float release)
    {
        if (t < 0f)
        {
            return 0f;
        }

        if (t < attack)
        {
            return t / attack;
        }

        if (t < length)
        {
            return 1f;
        }

        return Math.Max(0f, 1f - ((t - length) / release));
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float v in s)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }

        return s;
    }

    /// <summary>Short fades at both ends so a one-shot starts and stops without a click.</summary>
    public static float[] Edges(float[] s, float fadeIn = 0.002f, float fadeOut = 0.02f)
    {
        int a = Math.Min(s.Length, Samples(fadeIn));
        int b = Math.Min(s.Length, Samples(fadeOut));
        for (int i = 0; i < a; i++)
        {
            s[i] *= (float)i / a;
        }

        for (int i = 0; i < b; i++)
        {
            s[s.Length - 1 - i] *= (float)i / b;
        }

        return s;
    }

    /// <summary>Makes a loop of <paramref name="length"/> samples from a longer rendering: the part
    /// past the end is crossfaded (equal power) into the start, so the seam cannot be heard.</summary>
    public static float[] LoopCrossfade(float[] rendered, int length)
    {
        int fade = rendered.Length - length;
        var loop = new float[length];
        Array.Copy(rendered, loop, length);
        for (int i = 0; i < fade && i < length; i++)
        {
            float x = (float)i / fade;
            loop[i] = (rendered[i] * MathF.Sin(x * MathF.PI / 2f)) + (rendered[length + i] * MathF.Cos(x * MathF.PI / 2f));
        }

        return loop;
    }

    /// <summary>One-pole low-pass; cutoff may change every sample.</summary>
    public struct LowPass
    {
        private float _y;

        public float Step(float x, float cutoff)
        {
            float a = 1f - MathF.Exp(-TwoPi * Math.Clamp(cutoff, 1f, Rate * 0.45f) / Rate);
            _y += a * (x - _y);
            return _y;
        }
    }

    /// <summary>One-pole high-pass.</summary>
    public struct HighPass
    {
        private LowPass _low;

        public float Step(float x, float cutoff) => x - _low.Step(x, cutoff);
    }

    /// <summary>A state-variable filter (Chamberlin): low, band and high outputs with resonance.</summary>
    public struct Svf
    {
        private float _low;
        private float _band;

        /// <summary>Steps the filter; returns the band-pass output. <paramref name="q"/> ≥ 0.5; higher rings more.</summary>
        public float Band(float x, float cutoff, float q)
        {
            Step(x, cutoff, q);
            return _band;
        }

        public float Low(float x, float cutoff, float q)
        {
            Step(x, cutoff, q);
            return _low;
        }

        private void Step(float x, float cutoff, float q)
        {
            float f = 2f * MathF.Sin(MathF.PI * Math.Clamp(cutoff, 20f, Rate * 0.2f) / Rate);
            float damp = 1f / Math.Max(q, 0.5f);
            float high = x - _low - (damp * _band);
            _band += f * high;
            _low += f * _band;
        }
    }

    /// <summary>A plucked string (Karplus–Strong): a burst of noise in a tuned, damped delay line.</summary>
    public static float[] String(float frequency, float seconds, SeededRandom noise, float brightness = 0.5f, float sustain = 0.996f)
    {
        int n = Samples(seconds);
        var output = new float[n];
        int period = Math.Max(2, (int)MathF.Round(Rate / frequency));
        var line = new float[period];
        var lp = default(LowPass);
        for (int i = 0; i < period; i++)
        {
            line[i] = lp.Step(noise.Signed(), 800f + (brightness * 8000f));
        }

        int pos = 0;
        float prev = 0f;
        for (int i = 0; i < n; i++)
        {
            float cur = line[pos];
            float next = sustain * ((cur * (0.5f + (brightness * 0.3f))) + (prev * (0.5f - (brightness * 0.3f))));
            prev = cur;
            line[pos] = next;
            output[i] = cur;
            pos = (pos + 1) % period;
        }

        return Edges(output, 0.001f, 0.01f);
    }

    /// <summary>A mixing buffer. With <c>wrap</c>, sound past the end continues at the start, so a
    /// rendered loop has no gap or cut where it repeats.</summary>
    public sealed class Track(int length, bool wrap)
    {
        public float[] Samples { get; } = new float[length];

        public void Add(float startSeconds, float[] sound, float gain = 1f)
        {
            int start = (int)MathF.Round(startSeconds * Rate);
            for (int i = 0; i < sound.Length; i++)
            {
                int j = start + i;
                if (wrap)
                {
                    j %= Samples.Length;
                }
                else if (j >= Samples.Length)
                {
                    break;
                }

                if (j >= 0)
                {
                    Samples[j] += sound[i] * gain;
                }
            }
        }
    }

    /// <summary>An FM bell: inharmonic modulation (ratio 1.4) decaying to a pure tone.</summary>
    public static float[] Bell(float f, float seconds, float decay)
    {
        int n = Samples(seconds);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float index = 4f * MathF.Exp(-t / (decay * 0.4f));
            s[i] = Pluck(t, 0.002f, decay) * MathF.Sin((TwoPi * f * t) + (index * Sine(f * 1.4f * t)));
        }

        return s;
    }
}
