using Raylib_cs;
using Tidewater.Engine.Rendering;
using EngineColor = Tidewater.Engine.Rendering.Color;

namespace Tidewater.Desktop.Diagnostics;

/// <summary>The window's icon, drawn in code: a white sail over a wave on a sea-blue tile.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int Size = 64;
        var tex = new Texture(Size, Size, "Window icon").Fill(Shade);
        fixed (byte* p = tex.Pixels)
        {
            var image = new Image { Data = p, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }

    private static EngineColor Shade(float u, float v)
    {
        // Rounded tile with a soft top-to-bottom gradient.
        float dx = MathF.Max(MathF.Abs(u - 0.5f) - 0.34f, 0f), dy = MathF.Max(MathF.Abs(v - 0.5f) - 0.34f, 0f);
        float corner = MathF.Sqrt((dx * dx) + (dy * dy));
        float tile = Math.Clamp((0.13f - corner) * 64f, 0f, 1f);
        var sea = EngineColor.Lerp(new EngineColor(0.2f, 0.55f, 0.85f), new EngineColor(0.04f, 0.2f, 0.4f), v);

        float wave = 0.68f + (0.05f * MathF.Sin(u * 12f));
        bool water = v > wave;
        // A triangular sail: mast at u = 0.5, leech sloping from the masthead to the boom.
        bool sail = v > 0.18f && v < 0.6f && u > 0.5f - (0.02f) && u < 0.5f + ((v - 0.18f) * 0.75f);
        bool hull = v > 0.6f && v < 0.68f && u > 0.28f + ((v - 0.6f) * 1.5f) && u < 0.78f - ((v - 0.6f) * 1.5f);
        var c = water ? EngineColor.Lerp(sea, EngineColor.White, 0.25f) : sea;
        if (sail || hull)
        {
            c = hull ? new EngineColor(0.95f, 0.35f, 0.2f) : new EngineColor(0.98f, 0.98f, 0.96f);
        }

        return c.WithAlpha(tile);
    }
}
