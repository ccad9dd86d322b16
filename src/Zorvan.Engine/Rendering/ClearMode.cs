namespace Zorvan.Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum ClearMode
{
    /// <summary>Colour and depth: the camera paints the whole viewport.</summary>
    Color,

    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth,

    /// <summary>Nothing.</summary>
    None,

    /// <summary>Depth, and the colour with the render world's sky gradient (zenith, horizon, ground) seen from the camera.</summary>
    Sky,
}
