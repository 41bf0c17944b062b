/*
 * Renders two looping backing tracks by mixing notes from small instrument methods into a Track.
 * Each loop is 8 bars × 4 beats × 0.5 s = 16 s and runs through a four-chord table twice, with a
 * tune over the last four bars. The tracks wrap, so a tail running past the end is carried into
 * the start and the seam keeps its sound. For the same reason the result is only normalised, since
 * fading the ends would leave a dip on every repeat. Each loop passes one seeded generator to its
 * noisy instruments, so the order of the calls shapes the noise.
 */
using Tidewater.Engine;
using static Tidewater.Content.Sounds.Synth;

namespace Tidewater.Content.Sounds;

/// <summary>The two music loops, 16 s each at 120 beats a minute, and their instruments.</summary>
internal static class MusicSounds
{
    /// <summary>Music tempo: 120 beats a minute, 2 s a bar of four.</summary>
    private const float Beat = 0.5f;

    // Chords as MIDI notes (root first).
    private static readonly int[][] MenuChords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    /// <summary>
    /// Each table needs four chords, because bars index it with bar % 4. The menu's arpeggio and
    /// pickup also need three notes in a chord.
    /// </summary>
    private static readonly int[][] LevelChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    internal static float[] MakeMenuMusic()
    {
        const int Bars = 8;
        var track = new Track(Samples(Bars * 4 * Beat), wrap: true);
        var noise = new SeededRandom(71);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = MenuChords[bar % 4];
            float t0 = bar * 4 * Beat;

            // Soft pad: each chord tone as two detuned, filtered saws.
            foreach (int note in chord)
            {
                // The pad is held for the whole 2 s bar and its 0.7 s release overlaps the next
                // chord; in bar eight that release wraps round to bar one.
                track.Add(t0, Pad(Note(note), 4 * Beat, 0.7f, 1100f), 0.1f);
            }

            // Bass on beats one and three, and a pickup before the next bar.
            float root = Note(chord[0] - 24);
            // Subtracting 24 drops the chord's root two octaves, for example from 60 to 36. The
            // pickup at 1.75 s uses chord[2], the fifth, in the same low range.
            track.Add(t0, BassNote(root, 0.9f, triangle: true), 0.42f);
            track.Add(t0 + (2 * Beat), BassNote(root, 0.7f, triangle: true), 0.36f);
            track.Add(t0 + (3.5f * Beat), BassNote(Note(chord[2] - 24), 0.4f, triangle: true), 0.3f);

            // A plucked arpeggio in eighths.
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < 8; k++)
            {
                int idx = pattern[k];
                // Index 3 stands for the root an octave up, as chords hold only indices 0 to 2.
                // For 60, 64, 67 the bar plays 72, 76, 79, 84, 79, 76, 79, 84 once the further
                // octave is added below.
                int note = idx == 3 ? chord[0] + 12 : chord[idx];
                track.Add(t0 + (k * Beat * 0.5f), String(Note(note + 12), 0.9f, noise, 0.45f), k % 2 == 0 ? 0.26f : 0.18f);
            }

            // Light percussion: a soft kick on one and three, a shaker in sixteenths.
            track.Add(t0, Kick(0.5f), 0.45f);
            track.Add(t0 + (2 * Beat), Kick(0.5f), 0.4f);
            for (int k = 0; k < 16; k++)
            {
                // The odd sixteenths, between the eighths, are twice as loud, which gives the
                // shaker its lilt.
                track.Add(t0 + (k * Beat * 0.25f), Hat(noise, 0.03f), k % 2 == 1 ? 0.07f : 0.035f);
            }
        }

        // A bell melody over the second half.
        (int Note, float Beat, float Len)[] melody =
        [
            (76, 16, 1.5f), (79, 17.5f, 0.5f), (81, 18, 2), (79, 20, 1), (76, 21, 1), (77, 22, 2),
            (76, 24, 1.5f), (74, 25.5f, 0.5f), (72, 26, 2), (74, 28, 1), (71, 29, 1), (74, 30, 2),
        ];
        foreach (var (note, beat, len) in melody)
        {
            // The tuple's beat counts from the start of the loop and the constant Beat turns it
            // into seconds: beat 16 falls at 8 s. The last note starts at 15 s and lasts 1.8 s, so
            // its final 0.8 s wraps.
            track.Add(beat * Beat, Bell(Note(note), (len * Beat) + 0.8f, 0.5f + (0.2f * len)), 0.16f);
        }

        return Normalize(track.Samples, 0.7f);
    }

    internal static float[] MakeLevelMusic()
    {
        const int Bars = 8;
        var track = new Track(Samples(Bars * 4 * Beat), wrap: true);
        var noise = new SeededRandom(81);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = LevelChords[bar % 4];
            float t0 = bar * 4 * Beat;

            // Driving bass in eighths with octave jumps.
            for (int k = 0; k < 8; k++)
            {
                // The fourth and eighth notes of the bar (k = 3 and 7) jump up an octave; the
                // others stay two octaves below the chord's root.
                int note = chord[0] - 24 + (k % 4 == 3 ? 12 : 0);
                track.Add(t0 + (k * Beat * 0.5f), BassNote(Note(note), 0.22f, triangle: false), k % 2 == 0 ? 0.34f : 0.26f);
            }

            // Chord stabs on the off-beats.
            for (int k = 0; k < 4; k++)
            {
                foreach (int note in chord)
                {
                    // The half-beat offset puts the stabs at 0.25, 0.75, 1.25 and 1.75 s of the
                    // bar, between the kicks.
                    track.Add(t0 + ((k + 0.5f) * Beat), Pad(Note(note + 12), 0.14f, 0.12f, 1800f), 0.07f);
                }
            }

            // Drums: kick on every beat, snare on two and four, hats in eighths.
            for (int k = 0; k < 4; k++)
            {
                track.Add(t0 + (k * Beat), Kick(0.35f), 0.55f);
                if (k % 2 == 1)
                {
                    track.Add(t0 + (k * Beat), Snare(noise), 0.4f);
                }
            }

            for (int k = 0; k < 8; k++)
            {
                track.Add(t0 + (k * Beat * 0.5f), Hat(noise, 0.025f), k % 2 == 1 ? 0.12f : 0.06f);
            }
        }

        // A lead over the second half.
        (int Note, float Beat, float Len)[] lead =
        [
            (76, 16, 1), (77, 17, 0.5f), (76, 17.5f, 0.5f), (72, 18, 1), (69, 19, 1), (72, 20, 1.5f), (74, 21.5f, 0.5f), (76, 22, 2),
            (79, 24, 1), (77, 25, 0.5f), (76, 25.5f, 0.5f), (74, 26, 1), (72, 27, 1), (71, 28, 1.5f), (72, 29.5f, 0.5f), (74, 30, 2),
        ];
        foreach (var (note, beat, len) in lead)
        {
            // The last lead note ends at 15 + 1 + 0.15 = 16.15 s, so its release also relies on
            // the wrapping track.
            track.Add(beat * Beat, Lead(Note(note), len * Beat), 0.13f);
        }

        return Normalize(track.Samples, 0.75f);
    }

    private static float[] Pad(float f, float seconds, float release, float cutoff)
    {
        int n = Samples(seconds + release);
        var s = new float[n];
        var lp1 = default(LowPass);
        var lp2 = default(LowPass);
        float p1 = 0f, p2 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            p1 += f * 0.997f / Rate;
            // The saws sit 0.3 % either side of f, so they beat slowly against each other, about
            // 1.6 times a second at 262 Hz.
            p2 += f * 1.003f / Rate;
            float raw = Saw(p1) + Saw(p2);
            // Two low-passes in series cut more steeply than one. The attack is 30 % of the note
            // up to 0.25 s: a 2 s pad gets 0.25 s and a 0.14 s stab 0.042 s, so short notes still
            // reach full level.
            s[i] = lp2.Step(lp1.Step(raw, cutoff), cutoff) * Gate(t, Math.Min(0.25f, seconds * 0.3f), seconds, release);
        }

        return s;
    }

    private static float[] BassNote(float f, float seconds, bool triangle)
    {
        // The extra 0.05 s is room for the Gate's release below; keep the two equal, or the tail
        // is cut short or followed by silence.
        int n = Samples(seconds + 0.05f);
        var s = new float[n];
        var lp = default(LowPass);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += f / Rate;
            // Only the saw goes through the filter, whose cutoff falls from 2000 Hz towards 500 Hz
            // for a plucked start. The triangle is used as it is.
            float raw = triangle ? Triangle(phase) : lp.Step(Saw(phase), 500f + (1500f * MathF.Exp(-t / 0.05f)));
            s[i] = raw * Gate(t, 0.004f, seconds, 0.05f) * (0.7f + (0.3f * MathF.Exp(-t / 0.1f)));
        }

        return s;
    }

    private static float[] Lead(float f, float seconds)
    {
        int n = Samples(seconds + 0.15f);
        var s = new float[n];
        var lp = default(LowPass);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The vibrato grows over the first 0.25 s, so short notes stay nearly steady and long
            // ones start in tune.
            float vibrato = 1f + (0.006f * Sine(5.5f * t) * Math.Min(1f, t / 0.25f));
            phase += f * vibrato / Rate;
            // Holding for 92 % of the length separates one note from the next; a 1 s note begins
            // its release at 0.92 s.
            s[i] = lp.Step(Square(phase, 0.3f), 2400f) * Gate(t, 0.01f, seconds * 0.92f, 0.15f);
        }

        return s;
    }

    /// <summary>
    /// The length only decides where the buffer stops; the decay is fixed at 0.12 s. At 0.35 s
    /// about 5 % of the level is left, at 0.5 s under 2 %.
    /// </summary>
    private static float[] Kick(float seconds)
    {
        int n = Samples(seconds);
        var s = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += (45f + (90f * MathF.Exp(-t / 0.03f))) / Rate;
            s[i] = MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.12f);
        }

        return s;
    }

    /// <summary>
    /// The caller's generator runs on from hit to hit, so successive snares differ slightly instead
    /// of repeating one sample.
    /// </summary>
    private static float[] Snare(SeededRandom noise)
    {
        int n = Samples(0.25f);
        var s = new float[n];
        var band = default(Svf);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float body = Sine(185f * t) * MathF.Exp(-t / 0.04f);
            s[i] = (0.6f * body) + (band.Band(noise.Signed(), 1900f, 0.8f) * MathF.Exp(-t / 0.07f));
        }

        return s;
    }

    private static float[] Hat(SeededRandom noise, float decay)
    {
        // Four decay constants bring the level down to about 2 % by the end. A decay of 0.03 gives
        // 0.12 s, just under the 0.125 s between sixteenths.
        int n = Samples(decay * 4f);
        var s = new float[n];
        var hp = default(HighPass);
        for (int i = 0; i < n; i++)
        {
            s[i] = hp.Step(noise.Signed(), 7000f) * MathF.Exp(-i / (decay * Rate));
        }

        return s;
    }
}
