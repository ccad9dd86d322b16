using Microsoft.Xna.Framework.Audio;
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// Sound through OpenAL as MonoGame opens it: each voice streams its clip's samples through a few buffers of its own
/// (<see cref="StreamingVoice"/>), refilled once a frame in <see cref="Update"/>. When the platform has no usable
/// device (no sound card, OpenAL missing) it reports "no device" and hands out no voices, so the engine plays silently.
/// </summary>
public sealed class AudioOutput : IAudioOutput
{
    private readonly List<StreamingVoice> voices = [];
    private readonly Action<StreamingVoice> voiceDisposed;

    public AudioOutput()
    {
        voiceDisposed = voice => voices.Remove(voice);
        try
        {
            // Touching the master volume starts the platform's audio; it throws when there is nothing to start.
            SoundEffect.MasterVolume = 1f;
            using var probe = new DynamicSoundEffectInstance(22050, AudioChannels.Mono);
            HasDevice = StreamingVoice.CanBorrowSources;
            Status = HasDevice ? "ready" : "no device";
            if (!HasDevice)
                Log.Warning("Audio: this MonoGame build does not lend its sound sources to streaming voices.");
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

    /// <summary>Voices alive now, for the checks that watch them play.</summary>
    internal IReadOnlyList<StreamingVoice> Voices => voices;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!HasDevice)
            return null;
        var voice = new StreamingVoice(clip, voiceDisposed);
        voices.Add(voice);
        return voice;
    }

    public void Update()
    {
        foreach (var voice in voices)
            voice.Refill();
    }

    public void Dispose()
    {
        // Backwards: a voice leaves the list as it is disposed.
        for (var i = voices.Count - 1; i >= 0; i--)
            voices[i].Dispose();
    }
}
