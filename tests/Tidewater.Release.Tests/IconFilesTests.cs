/*
 * Checks the drawn game icon and the PNG, ICO and ICNS bytes made from it. The drawing is sampled
 * at a few points, the PNG is decoded and compared with its source pixels, and the two containers
 * are walked by their own offsets and lengths. The containers are built from the same list of size
 * and PNG pairs, so each entry can be matched to the image it came from.
 */
using System.Buffers.Binary;
using Tidewater.Content.Sprites;
using Tidewater.Desktop.Tests;

namespace Tidewater.Release.Tests;

public class IconFilesTests
{
    private static readonly int[] Sizes = [16, 64, 128, 256];

    [Theory]
    [InlineData(64)]
    [InlineData(128)]
    [InlineData(256)]
    public void The_icon_is_a_rounded_tile_with_a_white_sail_at_every_size(int size)
    {
        var icon = GameIcon.Draw(size);
        // Turns fractions of the width and height into the alpha byte of a row-by-row, four-byte
        // pixel. At size 64, (0.5, 0.85) is column 32 of row 54, so index (54 × 64 + 32) × 4 + 3 =
        // 13955.
        byte Alpha(float u, float v) => icon.Pixels[((((int)(v * size) * size) + (int)(u * size)) * 4) + 3];
        Assert.Equal(0, Alpha(0.01f, 0.01f)); // outside the rounded corner
        Assert.Equal(255, Alpha(0.5f, 0.85f));
        int sail = ((((int)(0.45f * size) * size) + (int)(0.56f * size)) * 4);
        Assert.True(icon.Pixels[sail] > 240 && icon.Pixels[sail + 1] > 240 && icon.Pixels[sail + 2] > 230, "the sail is white");
    }

    [Fact]
    public void The_png_reads_back_pixel_for_pixel_and_its_chunks_carry_their_checksums()
    {
        var icon = GameIcon.Draw(64);
        byte[] png = IconFiles.Png(icon);
        string path = Path.Combine(Path.GetTempPath(), $"tidewater-icon-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, png);
        try
        {
            var read = PngImage.Load(path);
            Assert.Equal((64, 64), (read.Width, read.Height));
            Assert.Equal(icon.Pixels, read.Rgba);
        }
        finally
        {
            File.Delete(path);
        }

        // The IEND chunk's checksum is the same in every PNG: a wrong CRC shows here.
        Assert.Equal([0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82], png[^12..]);
    }

    [Fact]
    public void The_ico_and_icns_index_every_image_they_hold()
    {
        var images = Sizes.Select(s => (s, IconFiles.Png(GameIcon.Draw(s)))).ToList();

        byte[] ico = IconFiles.Ico(images);
        Assert.Equal(images.Count, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        for (int i = 0; i < images.Count; i++)
        {
            // The directory follows a 6-byte header in 16-byte entries, so the fourth starts at
            // byte 54. Its width is a single byte, which cannot hold 256; the format writes 0 for
            // that.
            var entry = ico.AsSpan(6 + (16 * i), 16);
            Assert.Equal(images[i].s == 256 ? 0 : images[i].s, entry[0]);
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(images[i].Item2, ico.AsSpan(offset, length).ToArray());
        }

        byte[] icns = IconFiles.Icns(images);
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int pos = 8; pos < icns.Length;)
        {
            types.Add(System.Text.Encoding.ASCII.GetString(icns, pos, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(pos + 4));
            Assert.Equal(137, icns[pos + 8]); // a PNG follows each header
            // The big-endian length counts the chunk's own 8-byte header, so adding it lands on
            // the next type code.
            pos += length;
        }

        Assert.Equal(["icp6", "ic07", "ic08"], types); // macOS has no 16-pixel PNG slot
    }
}
