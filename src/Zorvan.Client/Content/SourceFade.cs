using Zorvan.Engine.Audio;

namespace Zorvan.Client.Content;

/// <summary>A fade of one source's volume over a duration; a fade-out stops the source at its end.</summary>
internal sealed class SourceFade(AudioSource source, float duration, bool fadeOut)
{
    private readonly float normalVolume = source.Volume;
    private float elapsed;

    public AudioSource Source => source;

    public void Begin() => source.Volume = fadeOut ? normalVolume : 0;

    /// <summary>Advances by one frame; true when the fade has ended and the source's volume is back to normal.</summary>
    public bool Advance(float deltaTime)
    {
        if (elapsed < duration)
        {
            elapsed += deltaTime;
            var fraction = Math.Clamp(elapsed / duration, 0, 1);
            source.Volume = normalVolume * (fadeOut ? 1 - fraction : fraction);
            return false;
        }
        if (fadeOut)
        {
            source.Stop();
        }
        source.Volume = normalVolume;
        return true;
    }

    /// <summary>Ends the fade at once, the source back at its normal volume.</summary>
    public void Cancel() => source.Volume = normalVolume;
}
