namespace Zorvan.Client.Content;

/// <summary>Which axis of the speed-line emitter follows the screen's long side.</summary>
public enum RatioType
{
    Lanscape = 0,
    Partial = 1,
}
