using System.Numerics;
using EngineColor = Tidewater.Engine.Rendering.Color;
using EngineTexture = Tidewater.Engine.Rendering.Texture;

namespace Tidewater.Desktop.Rendering;

/// <summary>The renderer's own generated textures (the game ships no image files).</summary>
internal static class ProceduralTextures
{
    /// <summary>A tileable ripple normal map: rgb is the normal (x, z across the water, y up in b), a is
    /// a foam-breakup noise. Made from sine waves with whole-number frequencies so it tiles seamlessly.</summary>
    public static EngineTexture WaterNormals(int size = 256)
    {
        var rng = new Random(20_240_611);
        const int Waves = 28;
        var k = new (float Kx, float Ky, float Amp, float Phase)[Waves];
        for (int i = 0; i < Waves; i++)
        {
            // Mostly short ripples travelling roughly one way, as wind-driven chop does.
            int kx, ky;
            do
            {
                kx = rng.Next(-9, 10);
                ky = rng.Next(-6, 12);
            }
            while (kx == 0 && ky == 0);
            float len = MathF.Sqrt((kx * kx) + (ky * ky));
            k[i] = (kx, ky, 1f / MathF.Pow(len, 1.35f), (float)rng.NextDouble() * MathF.Tau);
        }

        var foam = new (float Kx, float Ky, float Amp, float Phase)[12];
        for (int i = 0; i < foam.Length; i++)
        {
            int kx = rng.Next(-14, 15), ky = rng.Next(-14, 15);
            foam[i] = (kx == 0 && ky == 0 ? 3 : kx, ky, 1f, (float)rng.NextDouble() * MathF.Tau);
        }

        var tex = new EngineTexture(size, size, "Water ripples") { Mipmaps = true };
        float strength = 0.55f;
        var slopes = new Vector2[size * size];
        float maxSlope = 1e-6f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (float)x / size, v = (float)y / size;
                float dx = 0f, dy = 0f;
                foreach (var w in k)
                {
                    float f = (MathF.Tau * ((w.Kx * u) + (w.Ky * v))) + w.Phase;
                    float c = MathF.Cos(f) * w.Amp;
                    dx += c * w.Kx;
                    dy += c * w.Ky;
                }

                slopes[(y * size) + x] = new Vector2(dx, dy);
                maxSlope = MathF.Max(maxSlope, MathF.Max(MathF.Abs(dx), MathF.Abs(dy)));
            }
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var s = slopes[(y * size) + x] / maxSlope * strength;
                var n = Vector3.Normalize(new Vector3(-s.X, -s.Y, 1f));
                float u = (float)x / size, v = (float)y / size;
                float f = 0f;
                foreach (var w in foam)
                {
                    f += MathF.Sin((MathF.Tau * ((w.Kx * u) + (w.Ky * v))) + w.Phase);
                }

                f = Math.Clamp((f / foam.Length * 2.2f) + 0.5f, 0f, 1f);
                int i = ((y * size) + x) * 4;
                tex.Pixels[i] = EngineColor.ToByte((n.X * 0.5f) + 0.5f);
                tex.Pixels[i + 1] = EngineColor.ToByte((n.Y * 0.5f) + 0.5f);
                tex.Pixels[i + 2] = EngineColor.ToByte((n.Z * 0.5f) + 0.5f);
                tex.Pixels[i + 3] = EngineColor.ToByte(f);
            }
        }

        tex.MarkChanged();
        return tex;
    }

    /// <summary>A soft round puff with a brighter core, white, alpha falling off smoothly to the edge.</summary>
    public static EngineTexture SoftParticle(int size = 64) =>
        new EngineTexture(size, size, "Soft particle") { Wrap = Engine.Rendering.TextureWrap.Clamp }.Fill((u, v) =>
        {
            float dx = (u * 2f) - 1f, dy = (v * 2f) - 1f;
            float r = MathF.Sqrt((dx * dx) + (dy * dy));
            float a = MathF.Max(0f, 1f - r);
            a = a * a * (3f - (2f * a));
            return new EngineColor(1f, 1f, 1f, a);
        });

    /// <summary>Across-the-ribbon profile for trails: opaque middle, soft edges.</summary>
    public static EngineTexture TrailProfile() =>
        new EngineTexture(32, 4, "Trail profile") { Wrap = Engine.Rendering.TextureWrap.Clamp, Mipmaps = false }.Fill((u, _) =>
        {
            float d = MathF.Abs((u * 2f) - 1f);
            float a = 1f - (d * d * d);
            return new EngineColor(1f, 1f, 1f, a);
        });
}
