using System.Numerics;

namespace Zorvan.Engine.Audio;

/// <summary>
/// Plays one clip at a time, 2D or positional (<see cref="SpatialBlend"/> 1), through a mixer group. Playback time is
/// kept by the engine, so a source finishes at the same moment with or without a sound device; no call throws for
/// want of a device.
/// </summary>
public sealed class AudioSource
{
    private readonly AudioSystem system;
    private IAudioVoice? voice;
    private AudioClip? voiceClip;
    private bool playing;
    private bool paused;

    internal AudioSource(AudioSystem system, string name)
    {
        this.system = system;
        Name = name;
    }

    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public AudioMixerGroup? OutputGroup { get; set; }
    public float Volume { get; set; } = 1;
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    /// <summary>0 for a 2D sound, 1 for a fully positional one.</summary>
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1;
    public float MaxDistance { get; set; } = 500;
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Linear;
    public Vector3 Position { get; set; }

    public bool IsPlaying => playing && !paused;
    public bool IsPaused => playing && paused;
    /// <summary>Seconds into the clip; setting it while playing or paused moves the play position.</summary>
    public float Time
    {
        get => time;
        set
        {
            time = Clip == null ? 0 : Math.Clamp(value, 0, Clip.Length);
            if (playing && voice is { } v)
            {
                system.Guard((v, time), static s => s.v.Seek(s.time), this);
            }
        }
    }

    private float time;
    /// <summary>Gain applied in the last update: volume × mixer chain × distance.</summary>
    public float CurrentGain { get; private set; }
    public float CurrentPan { get; private set; }

    /// <summary>Plays from the start, or from a position set while the source was stopped.</summary>
    public void Play()
    {
        var start = playing ? 0 : time;
        Stop();
        if (Clip == null)
            return;
        playing = true;
        paused = false;
        time = start < Clip.Length ? start : 0;
        Refresh();
        if (voiceClip != Clip)
        {
            ReleaseVoice();
            voice = system.Guard((system.Output, Clip), static s => s.Output.CreateVoice(s.Clip), this);
            voiceClip = Clip;
        }
        var v = voice;
        if (v != null)
        {
            system.Guard((v, CurrentGain, CurrentPan), static s => s.v.Set(s.CurrentGain, s.CurrentPan), this);
            system.Guard((v, Loop, time), static s => s.v.Play(s.Loop, s.time), this);
        }
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        paused = false;
        time = 0;
        if (voice is { } v)
            system.Guard(v, static v => v.Stop(), this);
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        paused = true;
        if (voice is { } v)
            system.Guard(v, static v => v.Pause(), this);
    }

    public void UnPause()
    {
        if (!IsPaused)
            return;
        paused = false;
        if (voice is { } v)
            system.Guard(v, static v => v.Resume(), this);
    }

    /// <summary>Distance attenuation alone, 0..1, at a distance from the listener.</summary>
    public float Attenuation(float distance)
    {
        var min = MathF.Max(MinDistance, 0);
        var max = MathF.Max(MaxDistance, min);
        if (distance <= min)
            return 1;
        if (distance >= max)
            return 0;
        return RolloffMode == AudioRolloffMode.Linear ? 1 - (distance - min) / (max - min) : MathF.Max(min, 1e-3f) / distance;
    }

    internal void Advance(float deltaTime)
    {
        if (!IsPlaying || Clip == null)
            return;
        time += deltaTime;
        if (time >= Clip.Length)
        {
            if (Loop && Clip.Length > 0)
                time %= Clip.Length;
            else
            {
                Stop();
                return;
            }
        }
        Refresh();
        if (voice is not { } v)
            return;
        // Runs every frame for every source: no closure here.
        try
        {
            v.Set(CurrentGain, CurrentPan);
        }
        catch (Exception e)
        {
            system.Fail(this, e);
        }
    }

    private void Refresh()
    {
        var gain = Mute ? 0 : Math.Clamp(Volume, 0, 1) * (OutputGroup?.EffectiveGain ?? system.Mixer.Master.EffectiveGain);
        var pan = 0f;
        var blend = Math.Clamp(SpatialBlend, 0, 1);
        if (blend > 0)
        {
            var listener = system.Listener;
            var offset = Position - listener.Position;
            var distance = offset.Length();
            gain *= 1 - blend + blend * Attenuation(distance);
            if (distance > 1e-4f)
            {
                var right = Vector3.Transform(Vector3.UnitX, listener.Rotation);
                pan = blend * Math.Clamp(Vector3.Dot(offset / distance, right), -1, 1);
            }
        }
        CurrentGain = Math.Clamp(gain, 0, 1);
        CurrentPan = pan;
    }

    internal void ReleaseVoice()
    {
        if (voice is { } v)
            system.Guard(v, static v => v.Dispose(), this);
        voice = null;
        voiceClip = null;
    }

    internal void DropVoice()
    {
        voice = null;
        voiceClip = null;
    }
}
