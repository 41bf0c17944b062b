namespace Tidewater.Engine.Widgets;

/// <summary>Pixels kept at full size at the four edges of a sliced sprite (rounded corners, rims), in
/// sprite pixels.</summary>
public readonly record struct SpriteBorder(int Left, int Top, int Right, int Bottom)
{
    public static SpriteBorder Uniform(int pixels) => new(pixels, pixels, pixels, pixels);

    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>
/// An image for the interface: RGBA pixels generated in code (the game ships no image files), 8 bits
/// per channel, straight alpha, row 0 at the top. The renderer keeps one texture per sprite and
/// uploads it again when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite
{
    private static int _nextId;

    public Sprite(string name, int width, int height, byte[] pixels, SpriteBorder border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes for {width}×{height} RGBA pixels, not {pixels.Length}.", nameof(pixels));
        }

        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0
            || border.Left + border.Right > width || border.Top + border.Bottom > height)
        {
            throw new ArgumentOutOfRangeException(nameof(border), border, $"The border does not fit in {width}×{height}.");
        }

        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Width × height × 4 bytes: red, green, blue, alpha.</summary>
    public byte[] Pixels { get; }

    /// <summary>For sliced drawing: the edges that keep their size while the middle stretches.</summary>
    public SpriteBorder Border { get; }

    /// <summary>Sprite pixels per interface reference unit. A sprite drawn at 2 is sharp on a window
    /// twice the reference size, and its sliced border covers half as many units as it has pixels.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Unique per sprite for the process's lifetime.</summary>
    public int Id { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> after the pixels were edited.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public override string ToString() => $"Sprite '{Name}' {Width}×{Height}";
}
