using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Items;

/// <summary>
/// Stand-in for the equipment manager until the item screens land: it offers only the equipment look-ups the
/// player data needs. Equip, unequip and moves through the server come with the item screens.
/// </summary>
public partial class ItemEquipManager
{
    private readonly Func<SaveManager> saveManager;

    public ItemEquipManager(Func<SaveManager> saveManager)
    {
        this.saveManager = saveManager ?? throw new ArgumentNullException(nameof(saveManager));
    }

    /// <summary>The 13 slots' instance ids in slot order, each mapped to its held item's prototype id (empty when not held).</summary>
    public string[] ConvertEquipmentInfoToPrototypeIdArray(PlayerEquipmentsInfo? equipmentsInfo, bool isFilterNullElement)
    {
        var save = saveManager();
        var ids = new List<string>(13);
        foreach (var instanceId in SlotInstanceIds(equipmentsInfo))
        {
            if (isFilterNullElement && string.IsNullOrEmpty(instanceId))
            {
                continue;
            }

            ids.Add(string.IsNullOrEmpty(instanceId) ? string.Empty : save.GetPlayerItemFromInstanceId(instanceId)?.ItemId ?? string.Empty);
        }

        return [.. ids];
    }

    public string? GetCurrentCharacterEquipmentInstanceIdFromSlotId(EquipmentSlotId slotId)
    {
        if (slotId is < EquipmentSlotId.EquipmentSlotIdHead or > EquipmentSlotId.EquipmentSlotIdCharm)
        {
            throw new ArgumentOutOfRangeException(nameof(slotId), $"Unknow equipment slotId {slotId}");
        }

        var save = saveManager();
        var character = save.Characters[save.CurrentCharacterId];
        return SlotInstanceIds(character.PlayerEquipments)[(int)slotId - 1];
    }

    public static string?[] SlotInstanceIds(PlayerEquipmentsInfo? e) => e is null
        ? new string?[13]
        : [e.Head, e.Hair, e.Face, e.Upper, e.Lower, e.Necklace, e.RightHand, e.LeftHand, e.Back, e.Tail, e.Shoes, e.Booster, e.Charm];
}
