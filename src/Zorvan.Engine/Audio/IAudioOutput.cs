namespace Zorvan.Engine.Audio;

/// <summary>
/// Where sound goes: the platform backend, or nothing. Without a device <see cref="CreateVoice"/> gives null and
/// sources play silently on the engine's clock.
/// </summary>
public interface IAudioOutput : IDisposable
{
    bool HasDevice { get; }
    /// <summary>"ready", "no device", or why the device was lost.</summary>
    string Status { get; }
    IAudioVoice? CreateVoice(AudioClip clip);
    /// <summary>Keeps the playing voices fed; called once a frame, after the sources have advanced.</summary>
    void Update();
}

/// <summary>One playing instance of a clip on the device.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts from <paramref name="startSeconds"/> into the clip.</summary>
    void Play(bool loop, float startSeconds);
    /// <summary>Moves the play position; a paused voice stays paused.</summary>
    void Seek(float seconds);
    void Stop();
    void Pause();
    void Resume();
    /// <param name="volume">Linear gain 0..1.</param>
    /// <param name="pan">-1 left .. 1 right.</param>
    void Set(float volume, float pan);
}
