/*
 * Sends equip and unequip requests to the server and answers questions about worn items from the
 * save's characters. Both requests run through CallAsync, which cleans the answer, and then
 * RecomputeStatus, which sets the character's bonus from it. The answer goes back to the caller
 * without being put in the save; only SwitchEquipmentAsync applies one, that of its first half.
 * The queries turn a character's equipment into one array in slot order, where slot id n sits at
 * index n - 1, and find prototype ids through the save's items.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Shared.Nakama;
using PlatformLog = Zorvan.Engine.Log;

namespace Zorvan.Client.Items;

/// <summary>
/// Puts owned items on characters and takes them off through the server, keeps each character's bonus equal to
/// what it wears, and answers the client's questions about equipment from the save.
/// </summary>
public partial class ItemEquipManager
{
    /// <summary>
    /// Index i stands for slot id i + 1, so indexes 0 to 12 cover ids 1 to 13. The arrays in slot
    /// order must have this length, because the loops below index them up to it.
    /// </summary>
    private const int SlotCount = 13;
    private readonly Func<SaveManager> saveManager;
    /// <summary>
    /// Null when the manager was built from a save function alone; the save queries still work
    /// then, but server calls throw.
    /// </summary>
    private readonly ItemServices? services;

    /// <summary>
    /// Keeps the function and not its result, so each use of Save asks for the save anew.
    /// </summary>
    public ItemEquipManager(Func<SaveManager> saveManager)
    {
        this.saveManager = saveManager ?? throw new ArgumentNullException(nameof(saveManager));
    }

    /// <summary>
    /// The lambda is not run during the chained call, so a null argument still reaches the check in
    /// the body.
    /// </summary>
    public ItemEquipManager(ItemServices services)
        : this(() => services.Save)
    {
        this.services = services ?? throw new ArgumentNullException(nameof(services));
    }

    private SaveManager Save => saveManager();

    private ItemServices Services => services ?? throw new InvalidOperationException("This equipment manager has no server to call");

    /// <summary>
    /// RecomputeStatus runs before the caller can apply the answer to the save, which is why it is
    /// handed the answer. When the call throws, the bonus is left as it was.
    /// </summary>
    public async Task<CommonResponse?> EquipEquipmentAsync(InventorySlotData slotData, string characterId)
    {
        ArgumentNullException.ThrowIfNull(slotData);
        var request = new EquipRequest { InstanceId = slotData.InstanceId, ItemId = slotData.ItemPrototypeId, CharacterId = characterId, SlotId = slotData.SubCategory };
        var response = await CallAsync(NakamaConstant.Rpc.PlayerEquip, () => Services.Backend.RpcEquipEquipment(request));
        RecomputeStatus(characterId, response);
        return response;
    }

    public async Task<CommonResponse?> UnEquipEquipmentAsync(InventorySlotData slotData, string characterId)
    {
        ArgumentNullException.ThrowIfNull(slotData);
        // Only the character and the slot are sent; the instance id in slotData plays no part in
        // taking an item off.
        var request = new UnequipRequest { CharacterId = characterId, SlotId = slotData.SubCategory };
        var response = await CallAsync(NakamaConstant.Rpc.PlayerUnequip, () => Services.Backend.RpcUnequipEquipment(request));
        RecomputeStatus(characterId, response);
        return response;
    }

    /// <summary>
    /// Moves an item: off its holder (that answer is applied here), then onto the other character. When the second
    /// half fails the item is off both; the save is read again and the error says where the item went.
    /// </summary>
    public async Task<CommonResponse?> SwitchEquipmentAsync(InventorySlotData slotData, string currentEquippedCharacterId, string switchEquippedCharacterId)
    {
        var off = await UnEquipEquipmentAsync(slotData, currentEquippedCharacterId);
        // Applied before the second call because the caller receives only the equip answer;
        // without this line the save would miss the unequip.
        Save.ReceiveCommonResponse(off);
        try
        {
            // The await has to stay inside the try, or a failed call would surface after the catch
            // could handle it.
            return await EquipEquipmentAsync(slotData, switchEquippedCharacterId);
        }
        catch (Exception exception) when (!ItemAnswers.IsUnreadable(exception))
        {
            // Unreadable answers are filtered out above because CallAsync has already read the
            // save again for them. Other failures have had no such read.
            await ItemAnswers.ReadAgainAsync(Services, "a switch whose equip half failed");
            throw new InvalidOperationException(
                $"{slotData.ItemPrototypeId} was taken off {currentEquippedCharacterId} but could not be put on {switchEquippedCharacterId}: "
                + NotifyManager.ExtractDetailFromException(exception), exception);
        }
    }

    /// <summary>Adds an item's stats to an owned character's bonus; a character not owned is left alone.</summary>
    public void IncreaseStatusEquipItem(string characterId, Status status)
    {
        if (Save.Characters.TryGetValue(characterId, out var character))
        {
            character.UpdateStatusInstance(status);
        }
    }

    /// <summary>
    /// Adds the negated stats through the same update that equipping uses: a MaxSpeed of 3 is
    /// passed on as -3. Only the five Base values listed here are carried over.
    /// </summary>
    public void DecreaseStatusUnEquipItem(string characterId, Status status)
    {
        ArgumentNullException.ThrowIfNull(status);
        if (Save.Characters.TryGetValue(characterId, out var character))
        {
            var b = status.Base;
            character.UpdateStatusInstance(new Status
            {
                Base = new BaseStatus { MaxSpeed = -b.MaxSpeed, Acceleration = -b.Acceleration, Control = -b.Control, Dash = -b.Dash, Angry = -b.Angry },
            });
        }
    }

    public Dictionary<EquipmentSlotId, string?>? GetCurrentCharacterEquipmentInstanceId() => CurrentCharacterMap(false);

    public Dictionary<EquipmentSlotId, string?>? GetCurrentCharacterEquipmentPrototypeId() => CurrentCharacterMap(true);

    /// <summary>
    /// Null means the character is not owned; an owned character gives a table with a key for each
    /// slot, worn or free.
    /// </summary>
    public Dictionary<EquipmentSlotId, string?>? GetCharacterEquipmentInstanceId(string characterId) =>
        Save.Characters.TryGetValue(characterId, out var c) ? ConvertCharacterEquipmentInfoToDictionary(c.PlayerEquipments, false) : null;

    public Dictionary<EquipmentSlotId, string?>? GetCharacterEquipmentPrototypeId(string characterId) =>
        Save.Characters.TryGetValue(characterId, out var c) ? ConvertCharacterEquipmentInfoToDictionary(c.PlayerEquipments, true) : null;

    public string? GetCurrentCharacterEquipmentInstanceIdFromSlotId(EquipmentSlotId slotId)
    {
        // Checked before the character is looked up, so a slot id out of range throws whatever the
        // save holds.
        var index = SlotIndex(slotId);
        var character = Save.Characters[Save.CurrentCharacterId];
        return SlotInstanceIds(character.PlayerEquipments)[index];
    }

    /// <summary>
    /// Null can mean that the character is not owned or that the slot is free.
    /// </summary>
    public string? GetCharacterEquipmentInstanceIdFromSlotId(EquipmentSlotId slotId, string characterId)
    {
        var index = SlotIndex(slotId);
        return Save.Characters.TryGetValue(characterId, out var character) ? SlotInstanceIds(character.PlayerEquipments)[index] : null;
    }

    /// <summary>
    /// Looks in the given slot of each owned character and stops at the first that wears the
    /// instance.
    /// </summary>
    public bool IsPlayerAlreadyEquip(EquipmentSlotId equipmentSlotId, string instanceId, out string characterEquippedId)
    {
        var index = SlotIndex(equipmentSlotId);
        foreach (var (id, character) in Save.Characters)
        {
            var worn = SlotInstanceIds(character.PlayerEquipments)[index];
            // Free slots are skipped first, so an empty instanceId does not match them.
            if (!string.IsNullOrEmpty(worn) && string.Equals(worn, instanceId, StringComparison.Ordinal))
            {
                characterEquippedId = id;
                return true;
            }
        }

        characterEquippedId = string.Empty;
        return false;
    }

    /// <summary>
    /// Unfiltered, so free slots take part as empty strings; the id asked for should be a real one.
    /// </summary>
    public bool IsItemEquip(string itemPrototypeId) =>
        Save.Characters.Values.Any(c => ConvertEquipmentInfoToPrototypeIdArray(c.PlayerEquipments, false).Contains(itemPrototypeId));

    /// <summary>
    /// Expects an owned character, as it indexes the save directly where the other lookups by
    /// character id use TryGetValue.
    /// </summary>
    public bool IsItemEquipWithCharacterId(string itemPrototypeId, string characterId) =>
        ConvertEquipmentInfoToPrototypeIdArray(Save.Characters[characterId].PlayerEquipments, false).Contains(itemPrototypeId);

    /// <summary>
    /// Searches all slots of each character, while IsPlayerAlreadyEquip compares a single slot.
    /// </summary>
    public string? GetCharacterIdByEquipmentInstanceId(string instanceId)
    {
        foreach (var character in Save.Characters.Values)
        {
            if (SlotInstanceIds(character.PlayerEquipments).Contains(instanceId))
            {
                return character.Id;
            }
        }

        return null;
    }

    /// <summary>Null for no instance, "" for an instance the player does not hold.</summary>
    public string? GetPrototypeIdFromInstanceId(string? instanceId)
    {
        if (string.IsNullOrEmpty(instanceId))
        {
            return null;
        }

        return Save.GetPlayerItemFromInstanceId(instanceId)?.ItemId ?? string.Empty;
    }

    /// <summary>
    /// Filtering closes the gaps, so positions no longer tell the slot: ids at indexes 0 and 4 come
    /// back at 0 and 1. Leave it off when the index matters.
    /// </summary>
    public string?[] ConvertEquipmentInfoToInstanceIdArray(PlayerEquipmentsInfo? equipmentsInfo, bool isFilterNullElement)
    {
        var ids = SlotInstanceIds(equipmentsInfo);
        return isFilterNullElement ? ids.Where(id => !string.IsNullOrEmpty(id)).ToArray() : ids;
    }

    /// <summary>The worn instances' prototype ids in slot order (empty when not held).</summary>
    public string[] ConvertEquipmentInfoToPrototypeIdArray(PlayerEquipmentsInfo? equipmentsInfo, bool isFilterNullElement) =>
        ConvertEquipmentInfoToInstanceIdArray(equipmentsInfo, isFilterNullElement).Select(id => GetPrototypeIdFromInstanceId(id) ?? string.Empty).ToArray();

    /// <summary>
    /// Null equipment still gives all 13 keys. With prototype ids, a free slot maps to null and an
    /// instance the player does not hold maps to an empty string.
    /// </summary>
    public Dictionary<EquipmentSlotId, string?> ConvertCharacterEquipmentInfoToDictionary(PlayerEquipmentsInfo? equipmentsInfo, bool isConvertToPrototypeId)
    {
        var ids = SlotInstanceIds(equipmentsInfo);
        var map = new Dictionary<EquipmentSlotId, string?>(SlotCount);
        for (var i = 0; i < SlotCount; i++)
        {
            map[(EquipmentSlotId)(i + 1)] = isConvertToPrototypeId ? GetPrototypeIdFromInstanceId(ids[i]) : ids[i];
        }

        return map;
    }

    /// <summary>Reads another player's stored record by user id; the back end's storage read unless one is handed in.</summary>
    public Func<string, Task<PlayerInfo?>>? OtherPlayerRecords { get; set; }

    /// <summary>Another player's current character and what it wears (prototype ids); the five costume slots are always keys.</summary>
    public async Task<(string? CharacterId, Dictionary<EquipmentSlotId, string?> Equipment)> GetOtherPlayerCharacterIdAndEquipmentPrototypeIdFromUserId(string userId)
    {
        // A reader handed in is used alone, so this path needs no services.
        var read = OtherPlayerRecords;
        if (read is null)
        {
            var backend = Services.Backend;
            // The local player's id is only logged; the stored record is read all the same.
            if (userId == backend.UserData?.Id)
            {
                PlatformLog.Warning("userId is local player, user GetAllPlayerEquipmentItemId() instead");
            }

            read = id => backend.ReadUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, id);
        }

        // Filled up front so that these keys exist even when nothing is worn or the record has no
        // items.
        var map = new Dictionary<EquipmentSlotId, string?>
        {
            [EquipmentSlotId.EquipmentSlotIdHair] = null,
            [EquipmentSlotId.EquipmentSlotIdUpper] = null,
            [EquipmentSlotId.EquipmentSlotIdLower] = null,
            [EquipmentSlotId.EquipmentSlotIdRightHand] = null,
            [EquipmentSlotId.EquipmentSlotIdShoes] = null,
        };
        var info = await read(userId)
            ?? throw new InvalidOperationException($"User '{userId}' has no player record.");
        var current = info.CurrentCharacter ?? throw new InvalidOperationException("The player record names no current character");
        var character = (info.Characters ?? throw new KeyNotFoundException(current))[current];
        if (info.Items is { } items)
        {
            var ids = SlotInstanceIds(character.Equipments);
            for (var i = 0; i < SlotCount; i++)
            {
                // Searched in the other player's own items, since GetPrototypeIdFromInstanceId
                // knows only the local save. An instance not found leaves a costume slot null and
                // adds no key for another slot.
                if (!string.IsNullOrEmpty(ids[i]) && items.Find(item => item.InstanceId == ids[i]) is { } found)
                {
                    map[(EquipmentSlotId)(i + 1)] = found.ItemId;
                }
            }
        }

        return (current, map);
    }

    /// <summary>
    /// Null equipment becomes 13 nulls, so callers can index any slot without a check.
    /// </summary>
    public static string?[] SlotInstanceIds(PlayerEquipmentsInfo? e) => e?.InSlotOrder() ?? new string?[SlotCount];

    /// <summary>
    /// Turns a slot id into its array index and refuses ids outside Head to Charm.
    /// </summary>
    private static int SlotIndex(EquipmentSlotId slotId) => slotId is < EquipmentSlotId.EquipmentSlotIdHead or > EquipmentSlotId.EquipmentSlotIdCharm
        ? throw new ArgumentOutOfRangeException(nameof(slotId), $"Unknow equipment slotId {slotId}")
        : (int)slotId - 1;

    private Dictionary<EquipmentSlotId, string?>? CurrentCharacterMap(bool prototypes)
    {
        if (string.IsNullOrEmpty(Save.CurrentCharacterId))
        {
            PlatformLog.Error("Your Account is Out of date, Please Re-Create your account");
            return null;
        }

        return ConvertCharacterEquipmentInfoToDictionary(Save.Characters[Save.CurrentCharacterId].PlayerEquipments, prototypes);
    }

    /// <summary>
    /// An unreadable answer: the save is read again and the error goes on. A readable one loses its bad records;
    /// when it had any, the save is read again too.
    /// </summary>
    private async Task<CommonResponse?> CallAsync(string rpcId, Func<Task<CommonResponse?>> call)
    {
        CommonResponse? response;
        try
        {
            response = await call();
        }
        catch (Exception exception) when (ItemAnswers.IsUnreadable(exception))
        {
            PlatformLog.Error($"{rpcId}: the answer cannot be read: {exception.Message}");
            await ItemAnswers.ReadAgainAsync(Services, rpcId + " answered unreadably");
            // Rethrown after the read, so the caller does not go on to RecomputeStatus. Failures
            // of other kinds pass this catch without a new read.
            throw;
        }

        var cleaned = ItemAnswers.Clean(rpcId, response, Services.GameData, out var faulty);
        if (faulty)
        {
            // Awaited before returning, so RecomputeStatus looks the character up after the save
            // was read again.
            await ItemAnswers.ReadAgainAsync(Services, rpcId + " answered with bad records");
        }

        return cleaned;
    }

    /// <summary>The bonus follows what the character wears after the answer, not a running sum of deltas.</summary>
    private void RecomputeStatus(string characterId, CommonResponse? response)
    {
        if (!Save.Characters.TryGetValue(characterId, out var character))
        {
            return;
        }

        // The save may not hold the answer yet, so equipment named in the answer wins. The saved
        // equipment serves when the answer has none for this character.
        var equipments = response?.Result?.Characters?.GetValueOrDefault(characterId)?.Equipments ?? character.PlayerEquipments;
        character.RecomputeEquipmentStatus(equipments);
    }
}
