using System.Runtime.CompilerServices;
using Microsoft.Xna.Framework.Audio;
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Sound through MonoGame's SoundEffect instances. When the platform has no usable device (no sound card, OpenAL
/// missing) it reports "no device" and hands out no voices, so the engine plays silently.
/// </summary>
public sealed class AudioOutput : IAudioOutput
{
    private readonly ConditionalWeakTable<AudioClip, SoundEffect> effects = new();

    public AudioOutput()
    {
        try
        {
            // Touching the master volume starts the platform's audio; it throws when there is nothing to start.
            SoundEffect.MasterVolume = 1f;
            using var probe = new SoundEffect(new byte[4], 22050, AudioChannels.Mono);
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

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!HasDevice)
            return null;
        var effect = effects.GetValue(clip, Create);
        return new Voice(effect.CreateInstance());
    }

    private static SoundEffect Create(AudioClip clip)
    {
        var bytes = new byte[clip.Samples.Length * 2];
        Buffer.BlockCopy(clip.Samples, 0, bytes, 0, bytes.Length);
        return new SoundEffect(bytes, clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
    }

    public void Dispose()
    {
        foreach (var (_, effect) in effects)
            effect.Dispose();
        effects.Clear();
    }

    private sealed class Voice(SoundEffectInstance instance) : IAudioVoice
    {
        public void Play(bool loop)
        {
            if (instance.State != SoundState.Stopped)
                instance.Stop();
            instance.IsLooped = loop;
            instance.Play();
        }

        public void Stop() => instance.Stop();
        public void Pause() => instance.Pause();
        public void Resume() => instance.Resume();

        public void Set(float volume, float pan)
        {
            instance.Volume = Math.Clamp(volume, 0, 1);
            instance.Pan = Math.Clamp(pan, -1, 1);
        }

        public void Dispose() => instance.Dispose();
    }
}
