namespace Tidewater.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum TextureFilter
{
    Point,
    Bilinear,
}

/// <summary>What a texture does outside [0, 1] texture coordinates.</summary>
public enum TextureWrap
{
    Repeat,
    Clamp,
}

/// <summary>
/// An image made in code: 8-bit RGBA texels, rows from the top. The game ships no image files, so every
/// texture is generated. <see cref="Id"/> is unique for the process and <see cref="Version"/> moves on
/// every change, so the renderer keeps one GPU copy and re-uploads only what changed.
/// </summary>
public sealed class Texture
{
    private static int _nextId;

    public Texture(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0 || (long)width * height > 16_777_216)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture must be 1x1 to 4096x4096 texels; got {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref _nextId);
    }

    /// <summary>Wraps existing RGBA data (width × height × 4 bytes, rows from the top).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "Texture") : this(width, height, name)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA data for {width}x{height}; got {rgba.Length}.", nameof(rgba));
        }

        Pixels = rgba;
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, rows from the top. Call <see cref="MarkChanged"/> after writing them directly.</summary>
    public byte[] Pixels { get; }

    public int Id { get; }

    public int Version { get; private set; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    public TextureWrap Wrap { get; set; } = TextureWrap.Repeat;

    /// <summary>Build a mip chain on upload (for textures seen at a slant, such as decks and sails).</summary>
    public bool Mipmaps { get; set; } = true;

    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = Index(x, y);
        Pixels[i] = Color.ToByte(c.R);
        Pixels[i + 1] = Color.ToByte(c.G);
        Pixels[i + 2] = Color.ToByte(c.B);
        Pixels[i + 3] = Color.ToByte(c.A);
        Version++;
    }

    /// <summary>Fills every texel from a function of the texel centre in [0, 1]² (u right, v down).</summary>
    public Texture Fill(Func<float, float, Color> shade)
    {
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++)
            {
                var c = shade((x + 0.5f) / Width, v);
                int i = ((y * Width) + x) * 4;
                Pixels[i] = Color.ToByte(c.R);
                Pixels[i + 1] = Color.ToByte(c.G);
                Pixels[i + 2] = Color.ToByte(c.B);
                Pixels[i + 3] = Color.ToByte(c.A);
            }
        }

        Version++;
        return this;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) is outside {Width}x{Height} texture '{Name}'.");
        }

        return ((y * Width) + x) * 4;
    }
}
