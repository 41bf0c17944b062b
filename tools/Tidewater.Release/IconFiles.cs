/*
 * Encodes the game's icon in memory as PNG, Windows .ico and macOS .icns bytes. Png turns a
 * texture into a complete PNG, built from chunks that Chunk frames and closes with a checksum from
 * Crc. Ico and Icns don't encode pixels: they take finished PNGs and wrap them unchanged in a
 * container of sizes and offsets. PNG and .icns store numbers big-endian and .ico little-endian,
 * so the writer calls are not interchangeable. The only shared state is the checksum table, filled
 * once when the class is initialised.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Tidewater.Engine.Rendering;

namespace Tidewater.Release;

/// <summary>The icon formats the desktops ask for, all built from PNG images of the game's icon.</summary>
internal static class IconFiles
{
    private static readonly byte[] PngSignature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>An 8-bit RGBA PNG of <paramref name="texture"/>, rows unfiltered.</summary>
    public static byte[] Png(Texture texture)
    {
        using var output = new MemoryStream();
        output.Write(PngSignature);

        // The last three bytes stay zero, which PNG defines as deflate compression, the standard
        // filter set and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, texture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), texture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(output, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the zlib stream writes its final data and checksum, so this block has to end
        // before raw is read for the IDAT chunk.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // Four bytes per pixel: a 16-pixel row is 64 bytes, or 65 in the stream with its
            // filter byte.
            int stride = texture.Width * 4;
            for (int y = 0; y < texture.Height; y++)
            {
                z.WriteByte(0); // filter: none
                z.Write(texture.Pixels, y * stride, stride);
            }
        }

        Chunk(output, "IDAT", raw.ToArray());
        Chunk(output, "IEND", []);
        return output.ToArray();
    }

    /// <summary>A Windows .ico holding one PNG per size (read by Windows Vista and later).</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var output = new MemoryStream();
        var head = new byte[6 + (16 * images.Count)];
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(head.AsSpan(4), (ushort)images.Count);
        // Image data starts right after the directory. With six images the head is 6 + 16 * 6 =
        // 102 bytes, so the first offset is 102 and each later one adds the lengths before it.
        int offset = head.Length;
        for (int i = 0; i < images.Count; i++)
        {
            var (size, png) = images[i];
            var entry = head.AsSpan(6 + (16 * i), 16);
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1); // planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            offset += png.Length;
        }

        output.Write(head);
        // Same order as the directory loop, because the offsets were computed from it.
        foreach (var (_, png) in images)
        {
            output.Write(png);
        }

        return output.ToArray();
    }

    /// <summary>A macOS .icns holding the PNG images at 64, 128 and 256 pixels (others are skipped).</summary>
    public static byte[] Icns(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        var entries = new List<(string Type, byte[] Png)>();
        foreach (var (size, png) in images)
        {
            // A size without a type code is left out of the file, so the caller can pass the same
            // list as for Ico.
            string? type = size switch
            {
                64 => "icp6",
                128 => "ic07",
                256 => "ic08",
                512 => "ic09",
                _ => null,
            };
            if (type is not null)
            {
                entries.Add((type, png));
            }
        }

        using var output = new MemoryStream();
        var word = new byte[4];
        output.Write("icns"u8);
        // Lengths in this format count their own 8-byte header: one PNG of 100 bytes gives an
        // entry length of 108 and a file length of 116.
        BinaryPrimitives.WriteInt32BigEndian(word, 8 + entries.Sum(e => 8 + e.Png.Length));
        output.Write(word);
        foreach (var (type, png) in entries)
        {
            output.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            output.Write(word);
            output.Write(png);
        }

        return output.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        var word = new byte[4];
        // The length covers the data alone, while the checksum below covers the type and the data.
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        output.Write(typeBytes);
        output.Write(data);
        // The running value is passed from the type bytes into the data, as if both were one
        // array; the inversion comes once, at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // One step per bit of n. For n = 128, seven shifts bring c to 1 and the eighth
                // step leaves 0xEDB88320 in the table.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
