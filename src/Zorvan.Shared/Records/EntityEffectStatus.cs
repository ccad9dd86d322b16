namespace Zorvan.Shared;

/// <summary>Base of the effect flags of characters and objects.</summary>
public class EntityEffectStatus
{
    public bool IsStumbling;
}
