namespace Zorvan.Engine.Audio;

/// <summary>
/// A positional source that lives on an object: it is heard where its transform is, moving with it in the late
/// step (before the audio system mixes), and its voice is given back when the object is destroyed.
/// </summary>
public sealed class AudioSourceComponent : Behaviour
{
    private AudioSource? source;

    /// <summary>The engine source; made on first use, in the host's audio system.</summary>
    public AudioSource Source => source ??= Create();

    protected internal override void Awake() => Source.Position = Transform.Position;

    protected internal override void LateUpdate()
    {
        if (source is not null)
        {
            source.Position = Transform.Position;
        }
    }

    protected internal override void OnDestroy()
    {
        if (source is not null)
        {
            AudioModule.Of(Host).DestroySource(source);
            source = null;
        }
    }

    private AudioSource Create()
    {
        var made = AudioModule.Of(Host).CreateSource(GameObject.Name);
        made.Position = Transform.Position;
        return made;
    }
}
