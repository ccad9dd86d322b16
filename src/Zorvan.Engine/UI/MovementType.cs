namespace Zorvan.Engine.UI;

/// <summary>What a scroll view does when its content is dragged past its edges.</summary>
public enum MovementType
{
    Unrestricted,

    /// <summary>It may go past, resisting more the further it goes, and springs back on release.</summary>
    Elastic,

    /// <summary>It stops at the edges.</summary>
    Clamped,
}
