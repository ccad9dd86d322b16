namespace Zorvan.Shared;

/// <summary>One race item's kind and, for a fired item, its speed.</summary>
public class InGameItemPropertiesData
{
    public InGameItemEffectType InGameItemEffectType;
    public float Speed;
}
