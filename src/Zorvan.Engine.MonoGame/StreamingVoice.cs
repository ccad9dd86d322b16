using System.Reflection;
using Microsoft.Xna.Framework.Audio;
using Zorvan.Engine.Audio;

namespace Zorvan.Engine.MonoGame;

/// <summary>
/// One voice: its clip's samples streamed to an OpenAL source through a fixed ring of buffers, refilled straight from
/// the clip, so a voice starts anywhere in its clip, seeks at once and allocates nothing while it plays. MonoGame's
/// own streaming instance would allocate a buffer object for every chunk it queues; here it only lends its source
/// (MonoGame reserves every source the device has) and applies volume and pan to it.
/// </summary>
internal sealed class StreamingVoice : IAudioVoice
{
    // 4 × 4096 frames: about 370 ms queued at 44.1 kHz, so a slow frame does not starve the source.
    internal const int BufferCount = 4;
    internal const int ChunkFrames = 4096;
    // The instance's rate only matters for buffers submitted through it, and none are: any valid rate will do, and a
    // clip at a rate MonoGame's instance refuses (it takes 8-48 kHz) still plays.
    private const int InstanceRate = 44100;

    private static readonly FieldInfo? SourceIdField =
        typeof(SoundEffectInstance).GetField("SourceId", BindingFlags.Instance | BindingFlags.NonPublic);

    private readonly AudioClip clip;
    private readonly DynamicSoundEffectInstance instance;
    private readonly uint source;
    private readonly uint[] buffers = new uint[BufferCount];
    // The clip frame each ring buffer starts at, so the play position can be told.
    private readonly int[] bufferFrames = new int[BufferCount];
    private readonly int format;
    private readonly Action<StreamingVoice> disposed;
    private int head;
    private int queued;
    private int cursor;
    private bool loop;
    private bool playing;
    private bool paused;
    private bool isDisposed;

    /// <summary>True when MonoGame's sound sources can be lent to voices in this build of it.</summary>
    public static bool CanBorrowSources => SourceIdField?.FieldType == typeof(int);

    public StreamingVoice(AudioClip clip, Action<StreamingVoice> disposed)
    {
        this.clip = clip;
        this.disposed = disposed;
        format = clip.Channels == 2 ? OpenAl.FormatStereo16 : OpenAl.FormatMono16;
        instance = new DynamicSoundEffectInstance(InstanceRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
        source = (uint)(int)SourceIdField!.GetValue(instance)!;
        OpenAl.GenBuffers(BufferCount, buffers);
    }

    /// <summary>Buffers waiting on the source or playing now.</summary>
    internal int QueuedBuffers => queued;

    /// <summary>Seconds into the clip of the sample the source plays now.</summary>
    internal float PositionSeconds
    {
        get
        {
            if (queued == 0)
                return (float)cursor / clip.SampleRate;
            OpenAl.GetSource(source, OpenAl.SampleOffset, out var offset);
            return (float)(bufferFrames[head] + offset) % Math.Max(1, clip.FrameCount) / clip.SampleRate;
        }
    }

    /// <summary>True while the OpenAL source itself is playing (not paused, stopped or starved).</summary>
    internal bool SourcePlaying
    {
        get
        {
            OpenAl.GetSource(source, OpenAl.SourceState, out var state);
            return state == OpenAl.Playing;
        }
    }

    public void Play(bool loop, float startSeconds)
    {
        this.loop = loop;
        playing = true;
        paused = false;
        Restart(startSeconds);
    }

    public void Seek(float seconds) => Restart(seconds);

    public void Stop()
    {
        playing = false;
        paused = false;
        Flush();
    }

    public void Pause()
    {
        if (!playing)
            return;
        paused = true;
        OpenAl.Pause(source);
    }

    public void Resume()
    {
        if (!playing || !paused)
            return;
        paused = false;
        if (queued > 0)
            OpenAl.Play(source);
    }

    public void Set(float volume, float pan)
    {
        instance.Volume = Math.Clamp(volume, 0, 1);
        instance.Pan = Math.Clamp(pan, -1, 1);
    }

    /// <summary>
    /// Takes back the buffers the source has played, refills them from the clip and queues them again; restarts a
    /// source that ran dry during a long frame. Called once a frame.
    /// </summary>
    public void Refill()
    {
        // A paused voice needs nothing, and one moved while paused waits on a stopped source, which OpenAL counts as
        // having played its whole queue: taking the buffers back then would skip them unheard.
        if (!playing || paused)
            return;
        OpenAl.GetSource(source, OpenAl.BuffersProcessed, out var processed);
        for (var i = 0; i < processed && queued > 0; i++)
        {
            OpenAl.UnqueueBuffer(source, 1, ref buffers[head]);
            head = (head + 1) % BufferCount;
            queued--;
        }
        FillRing();
        if (queued == 0)
        {
            // The last sample of a clip that does not loop has played.
            playing = false;
            return;
        }
        if (!SourcePlaying)
            OpenAl.Play(source);
    }

    public void Dispose()
    {
        if (isDisposed)
            return;
        isDisposed = true;
        Flush();
        OpenAl.DeleteBuffers(BufferCount, buffers);
        instance.Dispose();
        disposed(this);
    }

    private void Restart(float seconds)
    {
        // Dropping what is queued makes the new position heard at once.
        Flush();
        cursor = Math.Clamp((int)(seconds * clip.SampleRate), 0, clip.FrameCount);
        if (!playing)
            return;
        FillRing();
        if (queued == 0)
        {
            playing = false;
            return;
        }
        // As MonoGame's own instance does before it plays: the master volume may have changed since the last play.
        instance.Volume = instance.Volume;
        OpenAl.SetSource(source, OpenAl.Looping, 0);
        if (!paused)
            OpenAl.Play(source);
    }

    private void Flush()
    {
        OpenAl.Stop(source);
        // Detaching the queue from a stopped source hands every buffer back, played or not.
        OpenAl.SetSource(source, OpenAl.Buffer, 0);
        head = 0;
        queued = 0;
    }

    private void FillRing()
    {
        while (queued < BufferCount)
        {
            if (cursor >= clip.FrameCount)
            {
                if (!loop || clip.FrameCount == 0)
                    return;
                cursor = 0;
            }
            var frames = Math.Min(ChunkFrames, clip.FrameCount - cursor);
            var slot = (head + queued) % BufferCount;
            OpenAl.BufferData(buffers[slot], format, ref clip.Samples[cursor * clip.Channels], frames * clip.Channels * sizeof(short), clip.SampleRate);
            OpenAl.QueueBuffer(source, 1, ref buffers[slot]);
            bufferFrames[slot] = cursor;
            cursor += frames;
            queued++;
        }
    }
}
