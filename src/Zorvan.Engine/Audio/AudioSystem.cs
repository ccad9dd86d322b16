namespace Zorvan.Engine.Audio;

/// <summary>
/// The mixer, the listener and every source, advanced once per frame. A failing device is reported through
/// <see cref="Warning"/> and turns into silence; it never throws out of a source's call.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    private readonly List<AudioSource> sources = [];
    private string? fault;

    public AudioSystem(IAudioOutput output, AudioMixer? mixer = null)
    {
        Output = output;
        Mixer = mixer ?? AudioMixer.CreateDefault();
    }

    public IAudioOutput Output { get; }
    public AudioMixer Mixer { get; }
    public AudioListener Listener { get; } = new();
    public IReadOnlyList<AudioSource> Sources => sources;
    public bool HasDevice => Output.HasDevice && fault == null;
    public string DeviceStatus => fault ?? Output.Status;

    /// <summary>Raised once per device fault with a message naming the source.</summary>
    public event Action<string>? Warning;

    public AudioSource CreateSource(string name = "", AudioMixerGroup? group = null)
    {
        var source = new AudioSource(this, name) { OutputGroup = group };
        sources.Add(source);
        return source;
    }

    public void DestroySource(AudioSource source)
    {
        source.Stop();
        source.ReleaseVoice();
        sources.Remove(source);
    }

    /// <summary>Advances playback by unscaled time and pushes gains and pans to the device.</summary>
    public void Update(float deltaTime)
    {
        foreach (var source in sources)
            source.Advance(deltaTime);
        if (fault != null || !Output.HasDevice)
            return;
        try
        {
            Output.Update();
        }
        catch (Exception e)
        {
            Fail("The sound output", e);
        }
    }

    // The calls take their arguments as state for a static lambda: a source plays and stops many times a second in a
    // race, and a capturing lambda would allocate on every one.
    internal void Guard<TState>(TState state, Action<TState> call, AudioSource source)
    {
        if (fault != null)
            return;
        try
        {
            call(state);
        }
        catch (Exception e)
        {
            Fail(source, e);
        }
    }

    internal T? Guard<TState, T>(TState state, Func<TState, T?> call, AudioSource source) where T : class
    {
        if (fault != null || !Output.HasDevice)
            return null;
        try
        {
            return call(state);
        }
        catch (Exception e)
        {
            Fail(source, e);
            return null;
        }
    }

    internal void Fail(AudioSource source, Exception e) => Fail($"Audio source '{source.Name}'", e);

    private void Fail(string what, Exception e)
    {
        fault = $"audio device lost: {e.Message}";
        foreach (var s in sources)
            s.DropVoice();
        Warning?.Invoke($"{what}: {fault}; sound continues silently");
    }

    public void Dispose()
    {
        foreach (var source in sources)
            source.ReleaseVoice();
        sources.Clear();
        Output.Dispose();
    }
}
