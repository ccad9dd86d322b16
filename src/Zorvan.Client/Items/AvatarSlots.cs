using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>Which equipment slots an avatar shows and how: costumes are re-skinned, accessories hang on bones.</summary>
public static class AvatarSlots
{
    /// <summary>Hair, upper, lower, glove and shoes, as a bit mask over slot numbers.</summary>
    public const int CostumeMask = 0x8B4;

    /// <summary>Head, face, back and tail, as a bit mask over slot numbers.</summary>
    public const int AccessoryMask = 0x60A;

    private const int HighestShownSlot = 11;

    public static bool IsCostume(EquipmentSlotId slot) => IsIn(slot, CostumeMask);

    public static bool IsAccessory(EquipmentSlotId slot) => IsIn(slot, AccessoryMask);

    /// <summary>The model folder of a slot: "Avatar" for the body, else the slot's main category.</summary>
    public static string GetMeshType(EquipmentSlotId slot) => slot switch
    {
        EquipmentSlotId.EquipmentSlotIdUndefined => "Avatar",
        _ when IsCostume(slot) => nameof(ItemMainCategory.Costume),
        _ when IsAccessory(slot) => nameof(ItemMainCategory.Accessory),
        _ => throw new ArgumentOutOfRangeException(nameof(slot), slot, "The slot is not shown on an avatar."),
    };

    private static bool IsIn(EquipmentSlotId slot, int mask) =>
        (int)slot is > 0 and <= HighestShownSlot && (mask & (1 << (int)slot)) != 0;
}
