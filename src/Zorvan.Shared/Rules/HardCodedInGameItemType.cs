using System.Collections.ObjectModel;

namespace Zorvan.Shared;

/// <summary>The race items client and match server agree on, by item id.</summary>
public static class HardCodedInGameItemType
{
    /// <summary>Kind of each item, enumerated in the order built.</summary>
    public static readonly IReadOnlyDictionary<string, InGameItemPropertiesData> InGameItemType =
        new ReadOnlyDictionary<string, InGameItemPropertiesData>(new OrderedDictionary<string, InGameItemPropertiesData>(StringComparer.Ordinal)
        {
            ["igt0001"] = new() { InGameItemEffectType = InGameItemEffectType.Self },
            ["igt0002"] = new() { InGameItemEffectType = InGameItemEffectType.Self },
            ["igt0003"] = new() { InGameItemEffectType = InGameItemEffectType.Self },
            ["igt0005"] = new() { InGameItemEffectType = InGameItemEffectType.AllButSelf },
            ["igt0006"] = new() { InGameItemEffectType = InGameItemEffectType.SpawnItem },
            ["igt0010"] = new() { InGameItemEffectType = InGameItemEffectType.FireItem, Speed = 20f },
        });

    /// <summary>The effect each self or all-but-self item puts on a character.</summary>
    public static readonly IReadOnlyDictionary<string, EntityEffectState> InGameItemEffect =
        new ReadOnlyDictionary<string, EntityEffectState>(new OrderedDictionary<string, EntityEffectState>(StringComparer.Ordinal)
        {
            ["igt0001"] = EntityEffectState.AngryPotion,
            ["igt0002"] = EntityEffectState.DashPotion,
            ["igt0003"] = EntityEffectState.ShieldPotion,
            ["igt0005"] = EntityEffectState.Masked,
        });

    /// <summary>The kind of a known item; an unknown id throws <see cref="KeyNotFoundException"/>.</summary>
    public static InGameItemEffectType GetInGameItemEffectTypeById(string itemId) =>
        InGameItemType[itemId].InGameItemEffectType;
}
