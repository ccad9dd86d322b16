namespace Zorvan.Engine.Audio;

/// <summary>Decoded sound: interleaved 16-bit samples with their rate and channel count.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate, int channels)
    {
        if (channels is < 1 or > 2)
            throw new AudioClipFormatException($"Sound '{name}' has {channels} channels; only mono and stereo play.");
        if (sampleRate is < 1000 or > 192000)
            throw new AudioClipFormatException($"Sound '{name}' has an unusable sample rate of {sampleRate} Hz.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Decodes a WAV (PCM 8/16/24/32-bit or float) or OGG Vorbis file, chosen by its header.</summary>
    /// <exception cref="AudioClipFormatException">The bytes are neither, or are damaged.</exception>
    public static AudioClip Decode(string name, byte[] data)
    {
        if (data.Length >= 4 && data[0] == 'R' && data[1] == 'I' && data[2] == 'F' && data[3] == 'F')
            return WavDecoder.Decode(name, data);
        if (data.Length >= 4 && data[0] == 'O' && data[1] == 'g' && data[2] == 'g' && data[3] == 'S')
            return OggDecoder.Decode(name, data);
        throw new AudioClipFormatException($"Sound '{name}' is neither WAV nor OGG.");
    }

    public override string ToString() => Name;
}
