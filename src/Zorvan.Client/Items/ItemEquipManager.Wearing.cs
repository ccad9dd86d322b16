using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>What a character wears, as item prototype ids by slot: the tables the avatars are dressed from.</summary>
public partial class ItemEquipManager
{
    private static readonly EquipmentSlotId[] CostumeSlots =
    [
        EquipmentSlotId.EquipmentSlotIdHair, EquipmentSlotId.EquipmentSlotIdUpper, EquipmentSlotId.EquipmentSlotIdLower,
        EquipmentSlotId.EquipmentSlotIdRightHand, EquipmentSlotId.EquipmentSlotIdShoes,
    ];

    /// <summary>Reads another player's stored record by user id; the back end's storage read unless handed in.</summary>
    public Func<string, Task<PlayerInfo?>>? OtherPlayerRecords { get; set; }

    /// <summary>A new table of all thirteen slots of the current character: the worn item's prototype id, or empty.</summary>
    public Dictionary<EquipmentSlotId, string?> GetCurrentCharacterEquipmentPrototypeId()
    {
        var save = saveManager();
        var table = new Dictionary<EquipmentSlotId, string?>(13);
        save.Characters.TryGetValue(save.CurrentCharacterId, out var character);
        var instanceIds = SlotInstanceIds(character?.PlayerEquipments);
        for (var i = 0; i < instanceIds.Length; i++)
        {
            var instanceId = instanceIds[i];
            table[(EquipmentSlotId)(i + 1)] = string.IsNullOrEmpty(instanceId) ? string.Empty : save.GetPlayerItemFromInstanceId(instanceId)?.ItemId ?? string.Empty;
        }

        return table;
    }

    /// <summary>
    /// Another player's current character and what it wears, from that player's stored record: the five costume
    /// slots always (empty when free), the other slots when something is worn there.
    /// </summary>
    public async Task<(string CharacterId, IReadOnlyDictionary<EquipmentSlotId, string?> Table)> GetOtherPlayerCharacterIdAndEquipmentPrototypeIdFromUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var read = OtherPlayerRecords ?? (id => GameManager.Instance?.NakamaService.ReadUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, id)
            ?? throw new InvalidOperationException("No back end to read player records from."));
        var record = await read(userId) ?? throw new InvalidOperationException($"User '{userId}' has no player record.");
        if (string.IsNullOrEmpty(record.CurrentCharacter))
        {
            throw new InvalidOperationException($"The player record of user '{userId}' names no current character.");
        }

        var items = record.Items ?? [];
        PlayerEquipmentsInfo? worn = null;
        if (record.Characters?.TryGetValue(record.CurrentCharacter, out var character) == true)
        {
            worn = character?.Equipments;
        }

        var table = new Dictionary<EquipmentSlotId, string?>();
        foreach (var slot in CostumeSlots)
        {
            table[slot] = string.Empty;
        }

        var instanceIds = SlotInstanceIds(worn);
        for (var i = 0; i < instanceIds.Length; i++)
        {
            if (string.IsNullOrEmpty(instanceIds[i]))
            {
                continue;
            }

            var item = items.Find(it => it.InstanceId == instanceIds[i]);
            if (item?.ItemId is null)
            {
                PlatformLog.Warning($"User '{userId}' wears instance '{instanceIds[i]}' that the record's items lack.");
                continue;
            }

            table[(EquipmentSlotId)(i + 1)] = item.ItemId;
        }

        return (record.CurrentCharacter, table);
    }
}
