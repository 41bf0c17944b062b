/*
 * Turns a PNG file into a flat RGBA array that the window tests can read pixel by pixel. Load
 * walks the chunks, takes the size and format from IHDR, joins the IDAT bodies, inflates them and
 * then undoes the row filters from the top down. The order matters, because each row is rebuilt
 * from the finished bytes of the row above. A wrong signature, an unsupported format or an unknown
 * filter throws InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tidewater.Desktop.Tests;

/// <summary>
/// Just enough of a PNG decoder for the game's own screenshots: 8-bit RGB or RGBA, not interlaced,
/// every row filter. Pixels come out as RGBA, rows from the top.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, rows from the top: in an image 10 wide, pixel (3, 2) starts at
            // (2 * 10 + 3) * 4 = 92.
            int i = ((y * Width) + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
        }
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    byte depth = body[8], colorType = body[9], interlace = body[12];
                    if (depth != 8 || interlace != 0 || (colorType != 2 && colorType != 6))
                    {
                        throw new InvalidDataException($"{path}: only 8-bit RGB/RGBA non-interlaced PNGs are read (depth {depth}, type {colorType}, interlace {interlace}).");
                    }

                    channels = colorType == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // The IDAT chunks hold one zlib stream cut at arbitrary points, so they are
                    // joined before inflating.
                    idat.Write(body);
                    break;
            }

            // A chunk is its body plus 12 bytes: 4 of length, 4 of type and 4 of CRC, which is
            // stepped over unread. Types other than IHDR and IDAT are passed by in the same way.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var inflate = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte ahead of its pixels, hence the extra 1.
        var raw = new byte[(stride + 1) * height];
        inflate.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the format prescribes above the first row. The two
        // buffers swap after each row; old bytes left in row do no harm, since each is overwritten
        // before it is read as a left neighbour.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            byte filter = raw[start];
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel of the pixel to the left (a), above (b) and
                // above left (c), with 0 beyond the left edge.
                int a = i >= channels ? row[i - channels] : 0;
                int b = previous[i];
                int c = i >= channels ? previous[i - channels] : 0;
                int x = raw[start + 1 + i];
                // The cast keeps the low eight bits, as the filters count modulo 256: 200 + 100
                // gives 44.
                row[i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + ((a + b) / 2),
                    4 => x + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: unknown row filter {filter}."),
                });
            }

            for (int px = 0; px < width; px++)
            {
                int o = ((y * width) + px) * 4;
                rgba[o] = row[px * channels];
                rgba[o + 1] = row[(px * channels) + 1];
                rgba[o + 2] = row[(px * channels) + 2];
                rgba[o + 3] = channels == 4 ? row[(px * channels) + 3] : (byte)255;
            }

            (previous, row) = (row, previous);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
