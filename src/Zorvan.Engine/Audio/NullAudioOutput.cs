namespace Zorvan.Engine.Audio;

/// <summary>No sound device: every source still keeps time, nothing is heard.</summary>
public sealed class NullAudioOutput(string status = "no device") : IAudioOutput
{
    public bool HasDevice => false;
    public string Status { get; } = status;
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
    public void Update() { }
    public void Dispose() { }
}
