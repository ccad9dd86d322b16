namespace Zorvan.Engine.Audio;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Inverse distance beyond the minimum distance, cut to silence at the maximum.</summary>
    Logarithmic,
}
