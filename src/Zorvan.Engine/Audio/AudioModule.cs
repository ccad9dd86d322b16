namespace Zorvan.Engine.Audio;

/// <summary>
/// Runs an <see cref="AudioSystem"/> in a host's frames, after the late updates so listeners and sources have moved,
/// and teaches the host's content catalogue to load sound entries as clips.
/// </summary>
public sealed class AudioModule : IFrameSystem, IDisposable
{
    private bool disposed;

    private AudioModule(AudioSystem system) => System = system;

    public AudioSystem System { get; }

    /// <summary>The host's audio; silent (no device) unless a backend installed its output with <see cref="Install"/> first.</summary>
    public static AudioSystem Of(EngineHost host) => host.GetOrAddService(h => Create(h, new NullAudioOutput())).System;

    public static AudioSystem Install(EngineHost host, IAudioOutput output)
    {
        var module = Create(host, output);
        host.SetService(module);
        return module.System;
    }

    private static AudioModule Create(EngineHost host, IAudioOutput output)
    {
        var module = new AudioModule(new AudioSystem(output));
        module.System.Warning += Log.Warning;
        host.Loop.Register(FramePhase.LateUpdate, module, order: 1000);
        Content.ContentCatalog.Of(host).SetLoader(Content.AssetType.Sound, new AudioClipLoader());
        return module;
    }

    public void Run(FramePhase phase, FrameTime time)
    {
        if (!disposed)
        {
            System.Update(time.UnscaledDeltaTime);
        }
    }

    /// <summary>Releases every source's voice and closes the output; the host's sound stays off afterwards.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        System.Dispose();
    }
}
