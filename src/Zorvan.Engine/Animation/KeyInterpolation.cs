namespace Zorvan.Engine.Animation;

/// <summary>How a track moves between its keys.</summary>
public enum KeyInterpolation
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,

    /// <summary>Straight lines between keys (spherical for rotations).</summary>
    Linear,

    /// <summary>Hermite curves through the keys with stored in and out tangents.</summary>
    CubicSpline,
}
