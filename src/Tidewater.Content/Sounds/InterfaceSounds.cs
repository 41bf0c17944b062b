/*
 * Synthesises short one-shot interface sounds as sample arrays at the rate set in Synth. Layered
 * sounds are mixed into a non-wrapping Track at start times in seconds, while the click is written
 * straight into one buffer. Each Make method ends with Normalize and then Edges, so the level is
 * set before the ends are faded. Noise comes from generators with fixed seeds, drawn in a set
 * order, so an extra draw changes the noise after it.
 */
using Tidewater.Engine;
using static Tidewater.Content.Sounds.Synth;

namespace Tidewater.Content.Sounds;

/// <summary>The interface's sounds: button click, reward chime, and the win and failure stings.</summary>
internal static class InterfaceSounds
{
    internal static float[] MakeWin()
    {
        // The longest layer sets this length: the cymbal starts at 0.5 s and lasts 2.2 s, ending
        // at 2.7 s.
        var track = new Track(Samples(2.8f), wrap: false);
        int[] run = [72, 76, 79, 84];
        for (int k = 0; k < run.Length; k++)
        {
            track.Add(k * 0.11f, Brass(Note(run[k]), 0.12f, 0.08f), 0.5f);
        }

        foreach (int note in new[] { 72, 76, 79, 84 })
        {
            track.Add(0.5f, Brass(Note(note), 1.1f, 0.7f), 0.32f);
        }

        var noise = new SeededRandom(41);
        int[] sparkle = [96, 100, 103, 108, 103, 100];
        for (int k = 0; k < sparkle.Length; k++)
        {
            // Each bell is nudged late by up to 0.03 s so the run sounds less mechanical. These
            // draws come before the cymbal's from the same generator, so adding a bell also alters
            // the cymbal's noise.
            track.Add(0.55f + (k * 0.13f) + (0.03f * noise.Unit()), Bell(Note(sparkle[k]), 0.8f, 0.25f), 0.12f);
        }

        var cymbal = new float[Samples(2.2f)];
        var hp = default(HighPass);
        for (int i = 0; i < cymbal.Length; i++)
        {
            cymbal[i] = hp.Step(noise.Signed(), 6000f) * MathF.Exp(-i / (0.45f * Rate));
        }

        track.Add(0.5f, Edges(cymbal, 0.001f, 0.3f), 0.18f);
        return Edges(Normalize(track.Samples, 0.85f));
    }

    internal static float[] MakeFailure()
    {
        var track = new Track(Samples(2.6f), wrap: false);
        (int Note, float Start, float Length)[] notes = [(67, 0f, 0.38f), (66, 0.45f, 0.38f), (65, 0.9f, 0.38f), (64, 1.35f, 0.95f)];
        foreach (var (note, start, length) in notes)
        {
            // The final note is recognised by its pitch, not its position; if the melody changes,
            // this test must change with it. It switches on the vibrato and the quicker wah.
            bool last = note == 64;
            int n = Samples(length + 0.2f);
            var s = new float[n];
            var filter = default(Svf);
            float p1 = 0f, p2 = 0f;
            for (int i = 0; i < n; i++)
            {
                float t = (float)i / Rate;
                float vibrato = last ? 1f + (0.015f * Sine(6f * t) * Math.Min(1f, t / 0.3f)) : 1f;
                float f = Note(note - 12) * vibrato;
                // Phase is summed sample by sample because the vibrato varies f; computing f * t
                // instead would bend the pitch more and more as t grows.
                p1 += f / Rate;
                p2 += f * 1.004f / Rate;

                // The "wah": the filter opens and closes over each note.
                float wah = 350f + (1300f * MathF.Sin(MathF.PI * Math.Min(1f, t / (length * (last ? 0.5f : 1f)))));
                // The 0.18 s release fits in the 0.2 s added to the buffer. On the last note the
                // wah closes halfway, at 0.475 s, and the cutoff then rests at 350 Hz.
                s[i] = filter.Low(Saw(p1) + Saw(p2), wah, 3f) * Gate(t, 0.03f, length, 0.18f);
            }

            track.Add(start, s, 0.5f);
        }

        return Edges(Normalize(track.Samples, 0.8f));
    }

    internal static float[] MakeClick()
    {
        int n = Samples(0.09f);
        var s = new float[n];
        var noise = new SeededRandom(51);
        var hp = default(HighPass);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The pitch drops from 1600 Hz towards 900 Hz with a 12 ms time constant, which gives
            // the click its snap.
            phase += (900f + (700f * MathF.Exp(-t / 0.012f))) / Rate;
            float transient = t < 0.002f ? hp.Step(noise.Signed(), 3000f) * (1f - (t / 0.002f)) : 0f;
            s[i] = (MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.018f)) + (0.5f * transient);
        }

        return Edges(Normalize(s, 0.7f), 0.0005f, 0.01f);
    }

    internal static float[] MakeChime()
    {
        var track = new Track(Samples(1.5f), wrap: false);
        track.Add(0f, Bell(Note(83), 1.4f, 0.45f), 0.55f);
        // The second note is five semitones above the first and has a faint octave over it. It
        // ends at 0.085 + 1.4 = 1.485 s, just inside the 1.5 s track.
        track.Add(0.085f, Bell(Note(88), 1.4f, 0.6f), 0.6f);
        track.Add(0.085f, Bell(Note(100), 0.8f, 0.2f), 0.12f);
        return Edges(Normalize(track.Samples, 0.8f));
    }

    /// <summary>A brassy FM note: the modulation index falls with the envelope, so it starts bright.</summary>
    private static float[] Brass(float f, float seconds, float release)
    {
        int n = Samples(seconds + release);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = Gate(t, 0.02f, seconds, release) * (0.75f + (0.25f * MathF.Exp(-t / 0.15f)));
            float index = 2.6f * env;
            // Sine counts in cycles while MathF.Sin takes radians, hence TwoPi only on the
            // carrier. Modulator and carrier share the frequency f, so the overtones stay
            // harmonic.
            s[i] = env * MathF.Sin((TwoPi * f * t) + (index * Sine(f * t)));
        }

        return s;
    }
}
