/*
 * Exercises the CPU-side texture: its version counter, its RGBA byte buffer across resizes, PNG
 * encoding and decoding, and the arguments it refuses. Pixels take four bytes each, so expected
 * buffer lengths are width x height x 4. The oversized-image test edits a real PNG header and uses
 * the local Crc32 to keep the chunk's checksum valid.
 */
using System.Buffers.Binary;
using Zorvan.Engine.Rendering;

namespace Zorvan.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Every_change_bumps_the_version_so_the_backend_uploads_again()
    {
        var texture = new Texture(2, 2);
        // Holds the starting version, then one entry after each kind of change.
        var seen = new List<int> { texture.Version };

        texture.SetPixel(1, 1, Color.Red);
        seen.Add(texture.Version);
        texture.Fill(Color.Blue);
        seen.Add(texture.Version);
        texture.SetPixels(new byte[2 * 2 * 4]);
        seen.Add(texture.Version);
        texture.Resize(4, 1);
        seen.Add(texture.Version);
        // A write through this buffer is paired with MarkChanged, and the version is read only
        // after both.
        texture.PixelsForWriting[0] = 9;
        texture.MarkChanged();
        seen.Add(texture.Version);

        // Sorting and removing duplicates leaves the list unchanged only if it was strictly
        // increasing, so a repeated version fails here.
        Assert.Equal(seen.Order().Distinct(), seen);
        Assert.Equal(4 * 1 * 4, texture.Pixels.Length);
    }

    [Fact]
    public void A_resize_starts_clear_and_shows_only_the_new_size_even_when_the_buffer_is_kept()
    {
        var texture = new Texture(4, 4);
        texture.Fill(Color.Red);

        texture.Resize(2, 1);
        Assert.Equal(2 * 1 * 4, texture.Pixels.Length);
        Assert.All(texture.Pixels.ToArray(), b => Assert.Equal(0, b));
        texture.SetPixels(Enumerable.Repeat((byte)7, 2 * 1 * 4).ToArray());
        // The old 64-byte length must be refused now that the image needs 8 bytes, even if the
        // larger buffer is still held.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[4 * 4 * 4]));

        // Growing back within the kept buffer: clear again, and the PNG has the new size.
        texture.Resize(3, 3);
        // The 36 bytes needed now include ones that held red and sevens earlier, so leftovers
        // would show up.
        Assert.All(texture.Pixels.ToArray(), b => Assert.Equal(0, b));
        texture.SetPixel(2, 2, Color.Green);
        var decoded = Texture.Decode(texture.EncodePng());
        Assert.Equal((3, 3), (decoded.Width, decoded.Height));
        Assert.Equal(Color.Green, decoded.GetPixel(2, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(3, 0));
    }

    [Fact]
    public void Pixels_round_trip_through_png()
    {
        var texture = new Texture(3, 2);
        texture.SetPixel(0, 0, Color.Red);
        texture.SetPixel(2, 1, Color.FromBytes(10, 20, 30, 128));

        var decoded = Texture.Decode(texture.EncodePng());

        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        // Comparing raw bytes also covers the untouched transparent pixels and the
        // half-transparent one at (2, 1).
        Assert.Equal(texture.Pixels.ToArray(), decoded.Pixels.ToArray());
    }

    [Fact]
    public void Unreadable_image_gives_a_clear_error() =>
        Assert.Throws<InvalidDataException>(() => Texture.Decode("not an image"u8, "broken.png"));

    [Fact]
    public void An_image_claiming_a_huge_size_is_refused_before_its_pixels_are_allocated()
    {
        var png = new Texture(1, 1).EncodePng();
        // The IHDR chunk follows the 8-byte signature: length, "IHDR", width, height, ..., CRC.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 100_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 100_000);
        // The checksum covers the 4-byte type and 13 data bytes, 17 from offset 12, and is stored
        // right after them at 29. Without this update the decoder could reject the file for a bad
        // checksum instead of its size.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));

        var error = Assert.Throws<InvalidDataException>(() => Texture.Decode(png, "huge.png"));

        Assert.Contains("100000x100000", error.Message);
    }

    /// <summary>
    /// Bitwise CRC-32 as PNG uses it: start with all ones, feed each byte in low bit first, and
    /// invert the result.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(100000, 100000)]
    public void Undrawable_sizes_are_refused(int width, int height) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(width, height));

    [Fact]
    public void Pixel_outside_the_image_is_refused()
    {
        var texture = new Texture(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.SetPixel(2, 0, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.GetPixel(0, -1));
    }

    /// <summary>
    /// A 2 x 2 image needs 16 bytes, so 15 is one short.
    /// </summary>
    [Fact]
    public void Wrong_pixel_buffer_length_is_refused() =>
        Assert.Throws<ArgumentException>(() => new Texture(2, 2).SetPixels(new byte[15]));
}
