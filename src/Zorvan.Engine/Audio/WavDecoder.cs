/*
 * Walks the chunks of a WAVE file held in memory and turns the first data chunk into 16-bit
 * samples. Decode takes the sample layout from the format chunk, steps over chunks it does not
 * know, and hands the raw bytes to ToPcm16, which converts by format code and bit depth. The
 * format chunk must therefore come before the data. FloatToPcm also serves OggDecoder, so both
 * decoders scale floats alike.
 */
using System.Buffers.Binary;

namespace Zorvan.Engine.Audio;

/// <summary>Reads RIFF WAVE files; every length is checked against the data, so damaged files give a clear error.</summary>
internal static class WavDecoder
{
    public static AudioClip Decode(string name, byte[] data)
    {
        if (data.Length < 12 || !Tag(data, 8, "WAVE"))
            throw new AudioClipFormatException($"Sound '{name}' is not a WAVE file.");
        int? format = null, channels = null, rate = null, bits = null;
        var offset = 12;
        while (offset + 8 <= data.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(offset + 4));
            var body = offset + 8;
            // The loop condition keeps body within the data, so the subtraction cannot go
            // negative. Comparing unsigned also stops a size above int.MaxValue here, before the
            // casts to int below.
            if (size > (uint)(data.Length - body))
                throw new AudioClipFormatException($"Sound '{name}': chunk at byte {offset} runs past the end of the file.");
            var chunk = data.AsSpan(body, (int)size);
            if (Tag(data, offset, "fmt "))
            {
                if (size < 16)
                    throw new AudioClipFormatException($"Sound '{name}': format chunk is too short.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, whose actual format code is the first two
                // bytes of the sub-format at offset 24. A chunk shorter than 26 bytes keeps
                // 0xFFFE, which ToPcm16 rejects.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
            }
            else if (Tag(data, offset, "data"))
            {
                if (format is null)
                    throw new AudioClipFormatException($"Sound '{name}': data comes before the format chunk.");
                // Channels, rate and bits are set in the same branch as format, so the null check
                // above covers them too.
                return new AudioClip(name, ToPcm16(name, chunk, format.Value, bits!.Value), rate!.Value, channels!.Value);
            }
            // Chunks are padded to an even length and size leaves the pad byte out: a 5-byte chunk
            // at offset 12 has its body at 20 and the next header at 26.
            offset = body + (int)size + (int)(size & 1);
        }
        throw new AudioClipFormatException($"Sound '{name}' has no data chunk.");
    }

    /// <summary>
    /// Integer division in the wider formats drops an incomplete sample at the end of the data.
    /// </summary>
    private static short[] ToPcm16(string name, ReadOnlySpan<byte> bytes, int format, int bits)
    {
        switch (format, bits)
        {
            case (1, 8):
            {
                var result = new short[bytes.Length];
                // 8-bit samples are unsigned around 128: 0 becomes -32768, 128 becomes 0 and 255
                // becomes 32512.
                for (var i = 0; i < result.Length; i++)
                    result[i] = (short)((bytes[i] - 128) << 8);
                return result;
            }
            case (1, 16):
            {
                var result = new short[bytes.Length / 2];
                for (var i = 0; i < result.Length; i++)
                    result[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]);
                return result;
            }
            case (1, 24):
            {
                var result = new short[bytes.Length / 3];
                // Skips the lowest of the three little-endian bytes; the cast to short makes the
                // top bit of the highest one the sign.
                for (var i = 0; i < result.Length; i++)
                    result[i] = (short)(bytes[i * 3 + 1] | (bytes[i * 3 + 2] << 8));
                return result;
            }
            case (1, 32):
            {
                var result = new short[bytes.Length / 4];
                for (var i = 0; i < result.Length; i++)
                    result[i] = (short)(BinaryPrimitives.ReadInt32LittleEndian(bytes[(i * 4)..]) >> 16);
                return result;
            }
            case (3, 32):
            {
                var result = new short[bytes.Length / 4];
                for (var i = 0; i < result.Length; i++)
                    result[i] = FloatToPcm(BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]));
                return result;
            }
            default:
                throw new AudioClipFormatException($"Sound '{name}': WAVE format {format} with {bits}-bit samples is not supported.");
        }
    }

    /// <summary>
    /// 1.0 gives 32767, -1.0 gives -32767, and 1.5 is clamped to 32767. NaN would pass through
    /// Clamp, so it is turned into silence first.
    /// </summary>
    internal static short FloatToPcm(float value) =>
        float.IsNaN(value) ? (short)0 : (short)Math.Clamp(MathF.Round(value * 32767), short.MinValue, short.MaxValue);

    private static bool Tag(byte[] data, int offset, string tag) =>
        offset + 4 <= data.Length && data[offset] == tag[0] && data[offset + 1] == tag[1] && data[offset + 2] == tag[2] && data[offset + 3] == tag[3];
}
