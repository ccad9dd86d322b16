using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Sound through MonoGame's DynamicSoundEffectInstance, fed from each clip's samples in short buffers, so a voice can
/// start anywhere in its clip and seek. When the platform has no usable device (no sound card, OpenAL missing) it
/// reports "no device" and hands out no voices, so the engine plays silently.
/// </summary>
public sealed class AudioOutput : IAudioOutput
{
    private readonly ConditionalWeakTable<AudioClip, byte[]> pcm = new();

    public AudioOutput()
    {
        try
        {
            // Touching the master volume starts the platform's audio; it throws when there is nothing to start.
            SoundEffect.MasterVolume = 1f;
            using var probe = new DynamicSoundEffectInstance(22050, AudioChannels.Mono);
            HasDevice = true;
            Status = "ready";
        }
        catch (Exception e) when (e is NoAudioHardwareException or InvalidOperationException or DllNotFoundException
                                      or TypeInitializationException or InstancePlayLimitException)
        {
            HasDevice = false;
            Status = "no device";
        }
    }

    public bool HasDevice { get; }
    public string Status { get; }

    public IAudioVoice? CreateVoice(AudioClip clip) =>
        HasDevice ? new Voice(clip, pcm.GetValue(clip, ToBytes)) : null;

    private static byte[] ToBytes(AudioClip clip)
    {
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    public void Dispose() => pcm.Clear();

    private sealed class Voice : IAudioVoice
    {
        // About 46 ms at 44.1 kHz: short enough to seek promptly, long enough not to starve.
        private const int ChunkFrames = 2048;
        private readonly DynamicSoundEffectInstance instance;
        private readonly byte[] data;
        // MonoGame copies a buffer submitted at an offset into a new array; one submitted from its start it binds as
        // it is. Each chunk is therefore copied here, into one array the voice keeps, so streaming allocates nothing.
        private readonly byte[] chunk;
        private readonly int frameBytes;
        private readonly int sampleRate;
        private int cursor;
        private bool loop;

        public Voice(AudioClip clip, byte[] data)
        {
            this.data = data;
            frameBytes = clip.Channels * 2;
            chunk = new byte[ChunkFrames * frameBytes];
            sampleRate = clip.SampleRate;
            instance = new DynamicSoundEffectInstance(clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
            instance.BufferNeeded += (_, _) => Submit();
        }

        public void Play(bool loop, float startSeconds)
        {
            this.loop = loop;
            Restart(startSeconds, play: true);
        }

        public void Seek(float seconds) => Restart(seconds, play: instance.State == SoundState.Playing);

        public void Stop() => instance.Stop();
        public void Pause() => instance.Pause();
        public void Resume() => instance.Resume();

        public void Set(float volume, float pan)
        {
            instance.Volume = Math.Clamp(volume, 0, 1);
            instance.Pan = Math.Clamp(pan, -1, 1);
        }

        public void Dispose() => instance.Dispose();

        private void Restart(float seconds, bool play)
        {
            // Stopping drops the buffers already queued, so the new position is heard at once.
            instance.Stop();
            cursor = Math.Clamp((int)(seconds * sampleRate) * frameBytes, 0, data.Length);
            Submit();
            Submit();
            if (play)
                instance.Play();
        }

        private void Submit()
        {
            if (cursor >= data.Length)
            {
                if (!loop || data.Length == 0)
                    return;
                cursor = 0;
            }
            var count = Math.Min(ChunkFrames * frameBytes, data.Length - cursor);
            Buffer.BlockCopy(data, cursor, chunk, 0, count);
            instance.SubmitBuffer(chunk, 0, count);
            cursor += count;
        }
    }
}
