namespace Zorvan.Engine.Rendering;

/// <summary>How a material's alpha is used.</summary>
public enum AlphaMode
{
    /// <summary>Alpha is ignored unless the colour's alpha is below 1 (a fading surface), then the surface blends.</summary>
    Opaque,

    /// <summary>Pixels with alpha below the cutoff are dropped, the rest drawn opaque (leaves, hair cards).</summary>
    Mask,

    /// <summary>Blended over what is behind, after the opaque surfaces.</summary>
    Blend,
}
