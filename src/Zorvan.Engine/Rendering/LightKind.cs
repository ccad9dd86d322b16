namespace Zorvan.Engine.Rendering;

public enum LightKind
{
    /// <summary>Parallel rays from far away, like the sun; only the direction matters.</summary>
    Directional,

    /// <summary>Light from a point that fades to nothing at its range.</summary>
    Point,
}
