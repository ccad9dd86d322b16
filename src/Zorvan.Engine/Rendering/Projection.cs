namespace Zorvan.Engine.Rendering;

public enum Projection
{
    /// <summary>Far things look smaller; set by a vertical field of view.</summary>
    Perspective,

    /// <summary>No foreshortening; set by half the visible height in world units.</summary>
    Orthographic,
}
