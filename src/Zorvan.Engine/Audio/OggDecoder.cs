/*
 * Pulls decoded float samples from the reader block by block, converts each with
 * WavDecoder.FloatToPcm, and collects them interleaved in one list that becomes the AudioClip.
 */
using NVorbis;

namespace Zorvan.Engine.Audio;

/// <summary>Decodes OGG Vorbis through NVorbis; any decoder failure becomes a format error naming the sound.</summary>
internal static class OggDecoder
{
    private const int MaxSeconds = 600;

    public static AudioClip Decode(string name, byte[] data)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > 2 || rate is < 1000 or > 192000)
                throw new AudioClipFormatException($"Sound '{name}': {channels} channels at {rate} Hz cannot be played.");
            var samples = new List<short>();
            var buffer = new float[4096 * channels];
            // Counts interleaved samples, so the channels multiply in: 600 s of stereo at 44100 Hz
            // allows 52,920,000. The test runs after each block, so the list can pass the limit by
            // up to one block before decoding stops.
            var limit = (long)MaxSeconds * rate * channels;
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                for (var i = 0; i < read; i++)
                    samples.Add(WavDecoder.FloatToPcm(buffer[i]));
                if (samples.Count > limit)
                    throw new AudioClipFormatException($"Sound '{name}' is longer than {MaxSeconds} s.");
            }
            return new AudioClip(name, [.. samples], rate, channels);
        }
        catch (AudioClipFormatException)
        {
            // Keeps the channel and length messages from above as they are; the general handler
            // below would wrap them as unreadable files.
            throw;
        }
        catch (Exception e)
        {
            throw new AudioClipFormatException($"Sound '{name}' is not a readable OGG Vorbis file: {e.Message}", e);
        }
    }
}
