namespace Zorvan.Shared;

/// <summary>How a race item acts.</summary>
public enum InGameItemEffectType
{
    None = 0,
    Self = 1,
    Target = 2,
    AllButSelf = 3,
    SpawnItem = 4,
    FireItem = 5,
    AreaOfEffect = 6,
}
