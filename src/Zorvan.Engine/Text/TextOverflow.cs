namespace Zorvan.Engine.Text;

/// <summary>What happens to text that does not fit its box.</summary>
public enum TextOverflow
{
    /// <summary>Drawn past the box.</summary>
    Overflow,

    /// <summary>Lines (and, without wrapping, characters) that do not fit are dropped.</summary>
    Truncate,

    /// <summary>As truncate, with an ellipsis where text was cut.</summary>
    Ellipsis,
}
