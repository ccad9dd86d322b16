namespace Zorvan.Engine.Rendering;

/// <summary>Distance fog: lit surfaces fade into <see cref="Color"/> from <see cref="Start"/> to <see cref="End"/> units from the camera.</summary>
public readonly record struct Fog(bool Enabled, Color Color, float Start, float End)
{
    public static Fog None => new(false, Color.White, 0f, 1f);
}
