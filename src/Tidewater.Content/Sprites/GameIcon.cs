using Tidewater.Engine.Rendering;

namespace Tidewater.Content.Sprites;

/// <summary>
/// The game's icon: a white sail and a red hull over a wave, on a rounded sea-blue tile. The window
/// uses it, and the release packs it at the sizes each desktop asks for (application menu, dock,
/// executable), so all of them show the same picture.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes the release ships, in pixels.</summary>
    public static readonly int[] ReleaseSizes = [64, 128, 256];

    /// <summary>Draws the icon at <paramref name="size"/> pixels square, RGBA with a transparent outside.
    /// Each pixel averages 4×4 samples, so the sail's edges stay smooth at every size.</summary>
    public static Texture Draw(int size)
    {
        const int Samples = 4;
        var tex = new Texture(size, size, $"Game icon {size}");
        var pixels = tex.Pixels;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Premultiplied sums, so transparent samples don't darken the edge.
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var c = Shade((x + ((sx + 0.5f) / Samples)) / size, (y + ((sy + 0.5f) / Samples)) / size);
                        r += c.R * c.A;
                        g += c.G * c.A;
                        b += c.B * c.A;
                        a += c.A;
                    }
                }

                int i = ((y * size) + x) * 4;
                float inv = a > 0f ? 1f / a : 0f;
                pixels[i] = Color.ToByte(r * inv);
                pixels[i + 1] = Color.ToByte(g * inv);
                pixels[i + 2] = Color.ToByte(b * inv);
                pixels[i + 3] = Color.ToByte(a / (Samples * Samples));
            }
        }

        tex.MarkChanged();
        return tex;
    }

    /// <summary>The picture at (u, v) in [0, 1], v down.</summary>
    private static Color Shade(float u, float v)
    {
        // Rounded tile with a top-to-bottom gradient; the sampling gives its edge.
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.34f, 0f), dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.34f, 0f);
        bool inTile = MathF.Sqrt((dx * dx) + (dy * dy)) < 0.13f;
        var sea = Color.Lerp(new Color(0.2f, 0.55f, 0.85f), new Color(0.04f, 0.2f, 0.4f), v);

        float wave = 0.68f + (0.05f * MathF.Sin(u * 12f));
        bool water = v > wave;
        // A triangular sail: mast at u = 0.5, leech sloping from the masthead to the boom.
        bool sail = v > 0.18f && v < 0.6f && u > 0.5f - 0.02f && u < 0.5f + ((v - 0.18f) * 0.75f);
        bool hull = v > 0.6f && v < 0.68f && u > 0.28f + ((v - 0.6f) * 1.5f) && u < 0.78f - ((v - 0.6f) * 1.5f);
        var c = water ? Color.Lerp(sea, Color.White, 0.25f) : sea;
        if (sail || hull)
        {
            c = hull ? new Color(0.95f, 0.35f, 0.2f) : new Color(0.98f, 0.98f, 0.96f);
        }

        return c.WithAlpha(inTile ? 1f : 0f);
    }
}
