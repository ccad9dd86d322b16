namespace Zorvan.Engine.MonoGame;

/// <summary>How the window opens.</summary>
public sealed record HostOptions
{
    public string Title { get; init; } = "Zorvan";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Resizable { get; init; } = true;

    /// <summary>Off by default: multisampled back buffers fail on virtual screens.</summary>
    public bool Multisampling { get; init; }

    public bool VerticalSync { get; init; }
}
