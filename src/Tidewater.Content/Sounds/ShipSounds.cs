/*
 * Synthesises the ship and sea effects from seeded noise, oscillators and filters. The motor and
 * the water are loops, so their code takes care that the end runs on into the start, and they
 * finish with Normalize alone. The crash, horn and splash are one-shots and also pass through
 * Edges to fade their ends. Filters and phase counters carry state from sample to sample, so
 * samples must be computed in order.
 */
using Tidewater.Engine;
using static Tidewater.Content.Sounds.Synth;

namespace Tidewater.Content.Sounds;

/// <summary>The ship's and the sea's sounds: the motor loop, the water loop, the crash, the horn
/// and the splash of a crate going overboard.</summary>
internal static class ShipSounds
{
    internal static float[] MakeEngine()
    {
        // 160 firing pulses a second: 80 in the 0.5 s loop, so the loop holds whole cycles.
        const float Firing = 160f;
        int length = Samples(0.5f);
        var noise = new SeededRandom(11);
        var track = new Track(length, wrap: true);
        // One buffer is refilled for each pulse, which relies on Track.Add mixing it in at once.
        // At 12 ms it outlasts the 6.25 ms between pulses, so neighbours overlap and the last one
        // wraps.
        var pulse = new float[Samples(0.012f)];
        for (int k = 0; k < 80; k++)
        {
            // A four-pulse pattern of 1.2, 0.85, 0.95, 0.85 gives the motor its uneven beat. 80
            // pulses hold it exactly 20 times, so the pattern does not break at the seam.
            float accent = k % 4 == 0 ? 1.2f : k % 2 == 0 ? 0.95f : 0.85f;
            float amp = accent * (0.85f + (0.15f * noise.Unit()));
            for (int i = 0; i < pulse.Length; i++)
            {
                float t = (float)i / Rate;
                pulse[i] = MathF.Exp(-t / 0.0022f) * ((0.8f * Sine(95f * t)) + (0.45f * noise.Signed()));
            }

            track.Add(k / Firing, pulse, amp);
        }

        var s = track.Samples;
        var lp1 = default(LowPass);
        var lp2 = default(LowPass);
        var hp = default(HighPass);
        var whine = default(Svf);
        var whineNoise = new SeededRandom(12);
        var output = new float[length];

        // Two passes round the loop, keeping the second, so the filters run on across the seam.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < length; i++)
            {
                float t = (float)i / Rate;
                float body = lp2.Step(lp1.Step(s[i], 1900f), 2600f);
                // At 80 Hz the hum makes 40 whole cycles in 0.5 s, so resetting t on each pass
                // causes no jump.
                float sub = 0.28f * Sine(Firing * 0.5f * t);
                float mech = 0.025f * whine.Band(whineNoise.Signed(), 2300f, 5f);
                output[i] = hp.Step(body + sub, 35f) + mech;
            }
        }

        return Normalize(output, 0.8f);
    }

    internal static float[] MakeWater()
    {
        const float Seconds = 4f;
        int length = Samples(Seconds);
        int fade = Samples(0.5f);
        var noise = new SeededRandom(21);
        // The extra 0.5 s past the loop's end is there for LoopCrossfade to blend at the seam.
        var raw = new float[length + fade];
        float brown = 0f;
        var lp = default(LowPass);
        var hp = default(HighPass);
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (float)i / Rate;
            // Summing noise gives a deep rumble, and keeping 99.5 % each step lets old values fade
            // so the sum cannot drift away.
            brown = (brown * 0.995f) + (noise.Signed() * 0.06f);

            // Swells with whole cycles per loop (1 and 3 per 4 s), so the loop breathes evenly.
            float swell = 0.6f + (0.28f * Sine(t / Seconds)) + (0.12f * Sine((3f * t / Seconds) + 0.3f));
            raw[i] = hp.Step(lp.Step(brown, 900f), 60f) * swell;
        }

        // Lapping: short bright washes at irregular moments.
        var lap = new Svf();
        for (int w = 0; w < 9; w++)
        {
            // Starts stop 0.5 s before the loop's end. A wash lasts at most 0.6 s, so it can run
            // about 0.1 s into the crossfade part.
            int start = (int)(noise.Unit() * (length - Samples(0.5f)));
            float len = 0.25f + (0.35f * noise.Unit());
            float freq = 900f + (1400f * noise.Unit());
            int n = Samples(len);
            for (int i = 0; i < n && start + i < raw.Length; i++)
            {
                float t = (float)i / Rate;
                // The half sine is zero at both ends of the wash, so it enters and leaves without
                // a click, and the exponential moves its weight to the front.
                float env = MathF.Sin(MathF.PI * t / len) * MathF.Exp(-t * 3f);
                raw[start + i] += 0.22f * env * lap.Band(noise.Signed(), freq, 1.5f);
            }
        }

        return Normalize(LoopCrossfade(raw, length), 0.7f);
    }

    internal static float[] MakeCrash()
    {
        int n = Samples(1.4f);
        var noise = new SeededRandom(31);
        var s = new float[n];
        var crunch = default(LowPass);
        float[] partials = [233f, 367f, 512f, 779f, 1103f, 1520f];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // The thump falls from 120 Hz towards 35 Hz, while the grit's cutoff below falls from
            // 6300 Hz towards 300 Hz, so the hit darkens as it fades.
            float sweep = 35f + (85f * MathF.Exp(-t / 0.08f));
            phase += sweep / Rate;
            float thump = MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.18f);
            float cutoff = 300f + (6000f * MathF.Exp(-t / 0.12f));
            float grit = crunch.Step(noise.Signed(), cutoff) * MathF.Exp(-t / 0.25f);
            float clang = 0f;
            for (int p = 0; p < partials.Length; p++)
            {
                // Higher partials die sooner: the decay is 0.55 s for the first and 0.20 s for the
                // sixth. The table must stay at eight entries or fewer, as a ninth would make the
                // decay negative and the sound grow.
                clang += Sine(partials[p] * t) * MathF.Exp(-t / (0.55f - (p * 0.07f)));
            }

            s[i] = thump + (0.9f * grit) + (0.11f * clang);
        }

        // Debris rattling down after the hit.
        var tick = new Svf();
        for (int k = 0; k < 14; k++)
        {
            // Multiplying two random draws crowds the ticks towards the start: they range from
            // 0.08 to 0.68 s but average about 0.23 s. The gain below also shrinks for later ones.
            int start = Samples(0.08f + (0.6f * noise.Unit() * noise.Unit()));
            int len = Samples(0.02f);
            float gain = 0.25f * (1f - ((float)start / n));
            for (int i = 0; i < len && start + i < n; i++)
            {
                s[start + i] += gain * tick.Band(noise.Signed(), 2500f + (2500f * noise.Unit()), 3f) * MathF.Exp(-i / (0.004f * Rate));
            }
        }

        return Edges(Normalize(s, 0.9f), 0.001f, 0.1f);
    }

    internal static float[] MakeHorn()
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
            // The pitch starts 5 % flat, at 87.4 Hz, and reaches 92 Hz after 0.18 s, like a horn
            // coming up to pressure.
            float rise = 0.95f + (0.05f * Math.Min(1f, t / 0.18f));
            float vibrato = 1f + (0.003f * Sine(5f * t));
            float f = F * rise * vibrato;
            p1 += f / Rate;
            p2 += f * 1.006f / Rate;
            p3 += f * 0.5f / Rate;
            float raw = Saw(p1) + Saw(p2) + (0.35f * Square(p3));
            float low = body.Low(raw, 750f, 1.1f);
            float nasal = formant.Band(raw, 460f, 3f);
            // The gate holds to 1.9 s and releases over 0.45 s, ending at 2.35 s, inside the 2.4 s
            // buffer.
            s[i] = ((0.8f * low) + (0.35f * nasal)) * Gate(t, 0.12f, Length - 0.5f, 0.45f);
        }

        return Edges(Normalize(s, 0.85f));
    }

    internal static float[] MakeSplash()
    {
        int n = Samples(1.1f);
        var noise = new SeededRandom(61);
        var s = new float[n];
        var band = default(Svf);
        var second = default(Svf);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float cutoff = 500f + (2500f * MathF.Exp(-t / 0.18f));
            float env = Pluck(t, 0.006f, 0.22f);
            // A second, softer wave 0.14 s after the first. Its time is negative until then, so
            // this relies on Pluck accepting negative times.
            float env2 = 0.45f * Pluck(t - 0.14f, 0.02f, 0.25f);
            float x = noise.Signed();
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
                // The chirp's pitch climbs 30 % over its 50 ms, for example from 400 to 520 Hz,
                // though it has mostly died away by then.
                phase += f0 * (1f + (6f * t)) / Rate;
                s[start + i] += 0.12f * MathF.Sin(TwoPi * phase) * MathF.Exp(-t / 0.015f);
            }
        }

        return Edges(Normalize(s, 0.85f), 0.001f, 0.08f);
    }
}
