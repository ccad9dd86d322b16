/*
 * Decodes small WAV and OGG files held in memory and checks the samples, or the error for data
 * that cannot be read. Wav writes a minimal file around given sample bytes, so a test can vary one
 * header field or damage the result. The OGG test reads a real tone from the checkout instead.
 * AudioClipFormatException is the one failure callers should meet, which the last test tries with
 * random bytes.
 */
using System.Text;
using CsCheck;
using Zorvan.Engine.Audio;
using Zorvan.Engine.Tests.Input;

namespace Zorvan.Engine.Tests.Audio;

public class AudioClipTests
{
    /// <summary>
    /// Writes the plain 44-byte header and then the data, without checking that the fields agree,
    /// so that refused combinations can be built too.
    /// </summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, byte[] data)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the data.
        w.Write(36 + data.Length);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 44100 gives 176400 and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        return stream.ToArray();
    }

    [Fact]
    public void Wav_pcm16_stereo_and_float_mono_decode_to_16_bit_samples()
    {
        // Samples are little-endian, so 0x00, 0x40 is 0x4000 = 16384. Eight bytes at 4 a frame
        // make two frames.
        var pcm = Wav(1, 2, 44100, 16, [0x00, 0x40, 0x00, 0xC0, 0xFF, 0x7F, 0x00, 0x80]);
        var clip = AudioClip.Decode("stereo", pcm);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(new short[] { 16384, -16384, 32767, -32768 }, clip.Samples);
        Assert.Equal(2, clip.FrameCount);

        // Floats scale by 32768, so 0.5 becomes 16384, and -2 is clamped to the lowest 16-bit
        // value rather than wrapping round.
        var floats = BitConverter.GetBytes(0.5f).Concat(BitConverter.GetBytes(-2f)).ToArray();
        var mono = AudioClip.Decode("float", Wav(3, 1, 22050, 32, floats));
        Assert.Equal(new short[] { 16384, -32768 }, mono.Samples);
    }

    [Fact]
    public void Ogg_vorbis_decodes_through_the_managed_decoder()
    {
        var bytes = File.ReadAllBytes(PlayerInputAsset.Find("tests/Zorvan.Engine.Tests/Audio/tone440.ogg"));
        var clip = AudioClip.Decode("tone440", bytes);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.24f, 0.26f);
        // Widened to int first, because Math.Abs on a short of -32768 throws.
        Assert.True(clip.Samples.Max(s => Math.Abs((int)s)) > 8000, "the tone is audible");
    }

    [Theory]
    [InlineData("OggS this is not vorbis at all", "not a readable OGG")]
    [InlineData("RIFF\u0004\0\0\0WAVE", "no data chunk")]
    [InlineData("ID3 mp3 data", "neither WAV nor OGG")]
    public void Damaged_sound_files_give_a_clear_error(string text, string message)
    {
        // Latin-1 turns each character into one byte, so the escapes in the RIFF case become a
        // little-endian size of 4, which covers just "WAVE".
        var e = Assert.Throws<AudioClipFormatException>(() => AudioClip.Decode("bad", Encoding.Latin1.GetBytes(text)));
        Assert.Contains(message, e.Message);
        Assert.Contains("'bad'", e.Message);
    }

    [Fact]
    public void A_chunk_longer_than_the_file_and_unknown_formats_are_refused()
    {
        var wav = Wav(1, 1, 22050, 16, [1, 2, 3, 4]);
        // Offset 40 holds the length of the data chunk: it now claims 1000 bytes where 4 follow.
        BitConverter.GetBytes(1000).CopyTo(wav, 40);
        Assert.Contains("runs past the end", Assert.Throws<AudioClipFormatException>(() => AudioClip.Decode("long", wav)).Message);
        Assert.Contains("format 2", Assert.Throws<AudioClipFormatException>(() => AudioClip.Decode("adpcm", Wav(2, 1, 22050, 4, [1, 2]))).Message);
        Assert.Contains("channels", Assert.Throws<AudioClipFormatException>(() => AudioClip.Decode("surround", Wav(1, 6, 22050, 16, new byte[12]))).Message);
    }

    [Fact]
    public void Any_bytes_after_a_wav_or_ogg_header_give_a_clip_or_a_format_error()
    {
        // Each of the 2000 samples puts up to 300 random bytes after one of the two magics. An
        // exception of another type escapes the catch and fails the test.
        Gen.Select(Gen.Bool, Gen.Byte.Array[0, 300]).Sample((magic, tail) =>
        {
            var bytes = Encoding.ASCII.GetBytes(magic ? "RIFF" : "OggS").Concat(tail).ToArray();
            try
            {
                AudioClip.Decode("fuzz", bytes);
            }
            catch (AudioClipFormatException)
            {
            }
        }, iter: 2000);
    }
}
