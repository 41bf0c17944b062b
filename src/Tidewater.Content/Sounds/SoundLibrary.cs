using Tidewater.Engine.Audio;
using static Tidewater.Content.Sounds.Synth;

namespace Tidewater.Content.Sounds;

/// <summary>
/// The game's sound clips, synthesised on first use (the game ships no audio files), the same on
/// every run. Loops (<see cref="EngineLoop"/>, <see cref="WaterNoise"/>, the two music tracks) repeat
/// without a seam. Mono, 44.1 kHz. <see cref="GenerateAll"/> makes them all at start-up, on worker
/// threads, reporting progress.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Music tempo: 120 beats a minute, 2 s a bar of four.</summary>
    private const float Beat = 0.5f;

    private static readonly Lazy<AudioClip> LazyEngine = new(() => Clip("EngineLoop", MakeEngine()));
    private static readonly Lazy<AudioClip> LazyWater = new(() => Clip("WaterNoise", MakeWater()));
    private static readonly Lazy<AudioClip> LazyCrash = new(() => Clip("Crash", MakeCrash()));
    private static readonly Lazy<AudioClip> LazyHorn = new(() => Clip("Horn", MakeHorn()));
    private static readonly Lazy<AudioClip> LazyWin = new(() => Clip("Win", MakeWin()));
    private static readonly Lazy<AudioClip> LazyFailure = new(() => Clip("Failure", MakeFailure()));
    private static readonly Lazy<AudioClip> LazyClick = new(() => Clip("ButtonClick", MakeClick()));
    private static readonly Lazy<AudioClip> LazyChime = new(() => Clip("RewardChime", MakeChime()));
    private static readonly Lazy<AudioClip> LazySplash = new(() => Clip("Splash", MakeSplash()));
    private static readonly Lazy<AudioClip> LazyMenuMusic = new(() => Clip("MenuMusic", MakeMenuMusic()));
    private static readonly Lazy<AudioClip> LazyLevelMusic = new(() => Clip("LevelMusic", MakeLevelMusic()));

    /// <summary>A diesel motor at high revs, 0.5 s loop; pitch it down for idle (0.15 is a slow chug).</summary>
    public static AudioClip EngineLoop => LazyEngine.Value;

    /// <summary>Sea ambience with slow swells and lapping, 4 s loop.</summary>
    public static AudioClip WaterNoise => LazyWater.Value;

    /// <summary>A hull hitting something hard: thump, crunch, clang and rattle.</summary>
    public static AudioClip Crash => LazyCrash.Value;

    /// <summary>A deep ship's horn blast.</summary>
    public static AudioClip Horn => LazyHorn.Value;

    /// <summary>A bright fanfare for a completed level.</summary>
    public static AudioClip Win => LazyWin.Value;

    /// <summary>A falling "wah-wah" for a lost level.</summary>
    public static AudioClip Failure => LazyFailure.Value;

    /// <summary>A short soft pop for interface buttons.</summary>
    public static AudioClip ButtonClick => LazyClick.Value;

    /// <summary>A two-note bell chime for coins and rewards.</summary>
    public static AudioClip RewardChime => LazyChime.Value;

    /// <summary>Something falling into the water.</summary>
    public static AudioClip Splash => LazySplash.Value;

    /// <summary>Calm menu music, 16 s loop (C major, 120 beats a minute).</summary>
    public static AudioClip MenuMusic => LazyMenuMusic.Value;

    /// <summary>Driving level music, 16 s loop (A minor, 120 beats a minute).</summary>
    public static AudioClip LevelMusic => LazyLevelMusic.Value;

    /// <summary>Every clip (generating any not made yet).</summary>
    public static IReadOnlyList<AudioClip> All =>
        [EngineLoop, WaterNoise, Crash, Horn, Win, Failure, ButtonClick, RewardChime, Splash, MenuMusic, LevelMusic];

    /// <summary>Generates every clip in parallel; <paramref name="progress"/> gets the fraction done
    /// (from worker threads).</summary>
    public static void GenerateAll(Action<float>? progress = null)
    {
        Lazy<AudioClip>[] all = [LazyEngine, LazyWater, LazyCrash, LazyHorn, LazyWin, LazyFailure, LazyClick, LazyChime, LazySplash, LazyMenuMusic, LazyLevelMusic];
        int done = 0;
        Parallel.ForEach(all, lazy =>
        {
            _ = lazy.Value;
            progress?.Invoke((float)Interlocked.Increment(ref done) / all.Length);
        });
    }

    private static AudioClip Clip(string name, float[] samples) => new(name, samples, Rate, 1);

    private static float[] MakeEngine()
    {
        // 160 firing pulses a second: 80 in the 0.5 s loop, so the loop holds whole cycles.
        const float Firing = 160f;
        int length = Samples(0.5f);
        var noise = new Noise(11);
        var track = new Track(length, wrap: true);
        var pulse = new float[Samples(0.012f)];
        for (int k = 0; k < 80; k++)
        {
            float accent = k % 4 == 0 ? 1.2f : k % 2 == 0 ? 0.95f : 0.85f;
            float amp = accent * (0.85f + (0.15f * noise.Unit()));
            for (int i = 0; i < pulse.Length; i++)
            {
                float t = (float)i / Rate;
                pulse[i] = MathF.Exp(-t / 0.0022f) * ((0.8f * Sine(95f * t)) + (0.45f * noise.Next()));
            }

            track.Add(k / Firing, pulse, amp);
        }

        var s = track.Samples;
        var lp1 = default(LowPass);
        var lp2 = default(LowPass);
        var hp = default(HighPass);
        var whine = default(Svf);
        var whineNoise = new Noise(12);
        var output = new float[length];

        // Two passes round the loop, keeping the second, so the filters run on across the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / Rate;
                float body = lp2.Step(lp1.Step(s[i], 1900f), 2600f);
                float sub = 0.28f * Sine(Firing * 0.5f * t);
                float mech = 0.025f * whine.Band(whineNoise.Next(), 2300f, 5f);
                output[i] = hp.Step(body + sub, 35f) + mech;
            }
        }

        return Normalize(output, 0.8f);
    }

    private static float[] MakeWater()
    {
        const float Seconds = 4f;
        int length = Samples(Seconds);
        int fade = Samples(0.5f);
        var noise = new Noise(21);
        var raw = new float[length + fade];
        float brown = 0f;
        var lp = default(LowPass);
        var hp = default(HighPass);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (float)i / Rate;
            brown = (brown * 0.995f) + (noise.Next() * 0.06f);

            // Swells with whole cycles per loop (1 and 3 per 4 s), so the loop breathes evenly.
            float swell = 0.6f + (0.28f * Sine(t / Seconds)) + (0.12f * Sine((3f * t / Seconds) + 0.3f));
            raw[i] = hp.Step(lp.Step(brown, 900f), 60f) * swell;
        }

        // Lapping: short bright washes at irregular moments.
        var lap = new Svf();
        for (int w = 0; w < 9; w++)
        {
            int start = (int)(noise.Unit() * (length - Samples(0.5f)));
            float len = 0.25f + (0.35f * noise.Unit());
            float freq = 900f + (1400f * noise.Unit());
            int n = Samples(len);
            for (int i = 0; i < n && start + i < raw.Length; i++)
            {
                float t = (float)i / Rate;
                float env = MathF.Sin(MathF.PI * t / len) * MathF.Exp(-t * 3f);
                raw[start + i] += 0.22f * env * lap.Band(noise.Next(), freq, 1.5f);
            }
        }

        return Normalize(LoopCrossfade(raw, length), 0.7f);
    }

    private static float[] MakeCrash()
    {
        int n = Samples(1.4f);
        var noise = new Noise(31);
        var s = new float[n];
        var crunch = default(LowPass);
        float[] partials = [233f, 367f, 512f, 779f, 1103f, 1520f];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float sweep = 35f + (85f * MathF.Exp(-t / 0.08f));
            phase += sweep / Rate;
            float thump = MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.18f);
            float cutoff = 300f + (6000f * MathF.Exp(-t / 0.12f));
            float grit = crunch.Step(noise.Next(), cutoff) * MathF.Exp(-t / 0.25f);
            float clang = 0f;
            for (int p = 0; p < partials.Length; p++)
            {
                clang += Sine(partials[p] * t) * MathF.Exp(-t / (0.55f - (p * 0.07f)));
            }

            s[i] = thump + (0.9f * grit) + (0.11f * clang);
        }

        // Debris rattling down after the hit.
        var tick = new Svf();
        for (int k = 0; k < 14; k++)
        {
            int start = Samples(0.08f + (0.6f * noise.Unit() * noise.Unit()));
            int len = Samples(0.02f);
            float gain = 0.25f * (1f - ((float)start / n));
            for (int i = 0; i < len && start + i < n; i++)
            {
                s[start + i] += gain * tick.Band(noise.Next(), 2500f + (2500f * noise.Unit()), 3f) * MathF.Exp(-i / (0.004f * Rate));
            }
        }

        return Edges(Normalize(s, 0.9f), 0.001f, 0.1f);
    }

    private static float[] MakeHorn()
    {
        const float Length = 2.4f;
        const float F = 92f;
        int n = Samples(Length);
        var s = new float[n];
        var body = default(Svf);
        var formant = default(Svf);
        float p1 = 0f, p2 = 0f, p3 = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float rise = 0.95f + (0.05f * Math.Min(1f, t / 0.18f));
            float vibrato = 1f + (0.003f * Sine(5f * t));
            float f = F * rise * vibrato;
            p1 += f / Rate;
            p2 += f * 1.006f / Rate;
            p3 += f * 0.5f / Rate;
            float raw = Saw(p1) + Saw(p2) + (0.35f * Square(p3));
            float low = body.Low(raw, 750f, 1.1f);
            float nasal = formant.Band(raw, 460f, 3f);
            s[i] = ((0.8f * low) + (0.35f * nasal)) * Gate(t, 0.12f, Length - 0.5f, 0.45f);
        }

        return Edges(Normalize(s, 0.85f));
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
            s[i] = env * MathF.Sin((TwoPi * f * t) + (index * Sine(f * t)));
        }

        return s;
    }

    /// <summary>An FM bell: inharmonic modulation (ratio 1.4) decaying to a pure tone.</summary>
    private static float[] Bell(float f, float seconds, float decay)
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

    private static float[] MakeWin()
    {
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

        var noise = new Noise(41);
        int[] sparkle = [96, 100, 103, 108, 103, 100];
        for (int k = 0; k < sparkle.Length; k++)
        {
            track.Add(0.55f + (k * 0.13f) + (0.03f * noise.Unit()), Bell(Note(sparkle[k]), 0.8f, 0.25f), 0.12f);
        }

        var cymbal = new float[Samples(2.2f)];
        var hp = default(HighPass);
        for (int i = 0; i < cymbal.Length; i++)
        {
            cymbal[i] = hp.Step(noise.Next(), 6000f) * MathF.Exp(-i / (0.45f * Rate));
        }

        track.Add(0.5f, Edges(cymbal, 0.001f, 0.3f), 0.18f);
        return Edges(Normalize(track.Samples, 0.85f));
    }

    private static float[] MakeFailure()
    {
        var track = new Track(Samples(2.6f), wrap: false);
        (int Note, float Start, float Length)[] notes = [(67, 0f, 0.38f), (66, 0.45f, 0.38f), (65, 0.9f, 0.38f), (64, 1.35f, 0.95f)];
        foreach (var (note, start, length) in notes)
        {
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
                p1 += f / Rate;
                p2 += f * 1.004f / Rate;

                // The "wah": the filter opens and closes over each note.
                float wah = 350f + (1300f * MathF.Sin(MathF.PI * Math.Min(1f, t / (length * (last ? 0.5f : 1f)))));
                s[i] = filter.Low(Saw(p1) + Saw(p2), wah, 3f) * Gate(t, 0.03f, length, 0.18f);
            }

            track.Add(start, s, 0.5f);
        }

        return Edges(Normalize(track.Samples, 0.8f));
    }

    private static float[] MakeClick()
    {
        int n = Samples(0.09f);
        var s = new float[n];
        var noise = new Noise(51);
        var hp = default(HighPass);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += (900f + (700f * MathF.Exp(-t / 0.012f))) / Rate;
            float transient = t < 0.002f ? hp.Step(noise.Next(), 3000f) * (1f - (t / 0.002f)) : 0f;
            s[i] = (MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.018f)) + (0.5f * transient);
        }

        return Edges(Normalize(s, 0.7f), 0.0005f, 0.01f);
    }

    private static float[] MakeChime()
    {
        var track = new Track(Samples(1.5f), wrap: false);
        track.Add(0f, Bell(Note(83), 1.4f, 0.45f), 0.55f);
        track.Add(0.085f, Bell(Note(88), 1.4f, 0.6f), 0.6f);
        track.Add(0.085f, Bell(Note(100), 0.8f, 0.2f), 0.12f);
        return Edges(Normalize(track.Samples, 0.8f));
    }

    private static float[] MakeSplash()
    {
        int n = Samples(1.1f);
        var noise = new Noise(61);
        var s = new float[n];
        var band = default(Svf);
        var second = default(Svf);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float cutoff = 500f + (2500f * MathF.Exp(-t / 0.18f));
            float env = Pluck(t, 0.006f, 0.22f);
            float env2 = 0.45f * Pluck(t - 0.14f, 0.02f, 0.25f);
            float x = noise.Next();
            s[i] = (band.Band(x, cutoff, 1.2f) * env) + (second.Band(x, cutoff * 0.7f, 1.5f) * env2);
        }

        // Bubbles: short rising chirps as the water settles.
        for (int b = 0; b < 12; b++)
        {
            int start = Samples(0.1f + (0.7f * noise.Unit()));
            float f0 = 400f + (800f * noise.Unit());
            int len = Samples(0.05f);
            float phase = 0f;
            for (int i = 0; i < len && start + i < n; i++)
            {
                float t = (float)i / Rate;
                phase += f0 * (1f + (6f * t)) / Rate;
                s[start + i] += 0.12f * MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.015f);
            }
        }

        return Edges(Normalize(s, 0.85f), 0.001f, 0.08f);
    }

    // Chords as MIDI notes (root first).
    private static readonly int[][] MenuChords = [[60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62]];
    private static readonly int[][] LevelChords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    private static float[] MakeMenuMusic()
    {
        const int Bars = 8;
        var track = new Track(Samples(Bars * 4 * Beat), wrap: true);
        var noise = new Noise(71);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = MenuChords[bar % 4];
            float t0 = bar * 4 * Beat;

            // Soft pad: each chord tone as two detuned, filtered saws.
            foreach (int note in chord)
            {
                track.Add(t0, Pad(Note(note), 4 * Beat, 0.7f, 1100f), 0.1f);
            }

            // Bass on beats one and three, and a pickup before the next bar.
            float root = Note(chord[0] - 24);
            track.Add(t0, BassNote(root, 0.9f, triangle: true), 0.42f);
            track.Add(t0 + (2 * Beat), BassNote(root, 0.7f, triangle: true), 0.36f);
            track.Add(t0 + (3.5f * Beat), BassNote(Note(chord[2] - 24), 0.4f, triangle: true), 0.3f);

            // A plucked arpeggio in eighths.
            int[] pattern = [0, 1, 2, 3, 2, 1, 2, 3];
            for (int k = 0; k < 8; k++)
            {
                int idx = pattern[k];
                int note = idx == 3 ? chord[0] + 12 : chord[idx];
                track.Add(t0 + (k * Beat * 0.5f), String(Note(note + 12), 0.9f, noise, 0.45f), k % 2 == 0 ? 0.26f : 0.18f);
            }

            // Light percussion: a soft kick on one and three, a shaker in sixteenths.
            track.Add(t0, Kick(0.5f), 0.45f);
            track.Add(t0 + (2 * Beat), Kick(0.5f), 0.4f);
            for (int k = 0; k < 16; k++)
            {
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
            track.Add(beat * Beat, Bell(Note(note), (len * Beat) + 0.8f, 0.5f + (0.2f * len)), 0.16f);
        }

        return Normalize(track.Samples, 0.7f);
    }

    private static float[] MakeLevelMusic()
    {
        const int Bars = 8;
        var track = new Track(Samples(Bars * 4 * Beat), wrap: true);
        var noise = new Noise(81);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = LevelChords[bar % 4];
            float t0 = bar * 4 * Beat;

            // Driving bass in eighths with octave jumps.
            for (int k = 0; k < 8; k++)
            {
                int note = chord[0] - 24 + (k % 4 == 3 ? 12 : 0);
                track.Add(t0 + (k * Beat * 0.5f), BassNote(Note(note), 0.22f, triangle: false), k % 2 == 0 ? 0.34f : 0.26f);
            }

            // Chord stabs on the off-beats.
            for (int k = 0; k < 4; k++)
            {
                foreach (int note in chord)
                {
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
            p2 += f * 1.003f / Rate;
            float raw = Saw(p1) + Saw(p2);
            s[i] = lp2.Step(lp1.Step(raw, cutoff), cutoff) * Gate(t, Math.Min(0.25f, seconds * 0.3f), seconds, release);
        }

        return s;
    }

    private static float[] BassNote(float f, float seconds, bool triangle)
    {
        int n = Samples(seconds + 0.05f);
        var s = new float[n];
        var lp = default(LowPass);
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            phase += f / Rate;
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
            float vibrato = 1f + (0.006f * Sine(5.5f * t) * Math.Min(1f, t / 0.25f));
            phase += f * vibrato / Rate;
            s[i] = lp.Step(Square(phase, 0.3f), 2400f) * Gate(t, 0.01f, seconds * 0.92f, 0.15f);
        }

        return s;
    }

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

    private static float[] Snare(Noise noise)
    {
        int n = Samples(0.25f);
        var s = new float[n];
        var band = default(Svf);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float body = Sine(185f * t) * MathF.Exp(-t / 0.04f);
            s[i] = (0.6f * body) + (band.Band(noise.Next(), 1900f, 0.8f) * MathF.Exp(-t / 0.07f));
        }

        return s;
    }

    private static float[] Hat(Noise noise, float decay)
    {
        int n = Samples(decay * 4f);
        var s = new float[n];
        var hp = default(HighPass);
        for (int i = 0; i < n; i++)
        {
            s[i] = hp.Step(noise.Next(), 7000f) * MathF.Exp(-i / (decay * Rate));
        }

        return s;
    }
}
