/*
 * Holds the player's characters and items and updates them from server answers. The Receive
 * methods unpack an answer and pass its parts to ItemDataResponse, CharacterDataResponse and
 * WalletDataResponse, which merge them into the held state; null or empty parts change nothing.
 * Wallet, statuses and mails go to the user data object, which must exist by then, or UserData
 * throws. Lookups and the bonus calculation read the same two collections.
 */
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Core;

/// <summary>
/// The signed-in player's characters and items in memory, merged from back-end answers; never written to disk.
/// Wallet, statuses and mails are passed on to <see cref="NakamaUserData"/>.
/// </summary>
public class SaveManager
{
    /// <summary>
    /// Keeps insertion order, and replacing a held character leaves it in its place.
    /// </summary>
    private readonly OrderedDictionary<string, CharacterData> characters = new();
    private readonly List<ItemInfo> items = [];
    private readonly GameDataManager gameData;
    /// <summary>
    /// Both functions are called at each use rather than once in the constructor, so this object
    /// can be created before a player has signed in.
    /// </summary>
    private readonly Func<NakamaUserData?> userData;
    private readonly Func<ItemEquipManager> itemEquipManager;

    public SaveManager(GameDataManager gameData, Func<NakamaUserData?> userData, Func<ItemEquipManager> itemEquipManager)
    {
        this.gameData = gameData ?? throw new ArgumentNullException(nameof(gameData));
        this.userData = userData ?? throw new ArgumentNullException(nameof(userData));
        this.itemEquipManager = itemEquipManager ?? throw new ArgumentNullException(nameof(itemEquipManager));
    }

    /// <summary>
    /// A live view, not a snapshot: later merges and clears show through it, as they do through
    /// Items.
    /// </summary>
    public IReadOnlyDictionary<string, CharacterData> Characters => characters;

    public IReadOnlyList<ItemInfo> Items => items;

    public string CurrentCharacterId { get; set; } = string.Empty;

    /// <summary>Per currency, the amount of the last wallet update minus the amount before it.</summary>
    public IReadOnlyDictionary<string, long> WalletDifferentValue { get; private set; } = new Dictionary<string, long>();

    public void ReceivePlayerInfoData(PlayerInfo? playerInfo)
    {
        Log.Debug("Receive PlayerInfoData");
        if (playerInfo is null)
        {
            Log.Warning("Receive playerInfo is null");
            return;
        }

        CurrentCharacterId = playerInfo.CurrentCharacter ?? string.Empty;
        UserData().UpdatePlayerStatusesInfo(playerInfo.Statuses);
        ItemDataResponse(playerInfo.Items);
        CharacterDataResponse(playerInfo.Characters);
    }

    /// <summary>Takes a full player record in place of the characters and items held, as after reading the record again.</summary>
    public void ReplacePlayerInfoData(PlayerInfo playerInfo)
    {
        // Checked before clearing, so a null record leaves the held data intact. The clearing is
        // needed because ReceivePlayerInfoData only merges and would keep entries absent from the
        // new record.
        ArgumentNullException.ThrowIfNull(playerInfo);
        characters.Clear();
        items.Clear();
        ReceivePlayerInfoData(playerInfo);
    }

    public void ReceiveCommonResponse(CommonResponse? commonResponse)
    {
        Log.Debug("Receive commonResponse");
        if (commonResponse?.Result is not { } result)
        {
            return;
        }

        CharacterDataResponse(result.Characters);
        ItemDataResponse(result.Items);
        WalletDataResponse(result.UpdatedWallet);
    }

    public void ReceiveMailsResponse(List<MailInfo> mails) => UserData().UpdateMails(mails);

    public void ReceiveDeleteMailsResponse(List<MailInfo> mails) => UserData().DeleteMails(mails);

    public void ClearSaveManager()
    {
        Log.Debug("Clear item in SaveManager");
        characters.Clear();
        items.Clear();
        CurrentCharacterId = string.Empty;
    }

    public bool IsCharacterUnlocked(string characterId) => characterId is not null && characters.ContainsKey(characterId);

    public ItemInfo? GetPlayerItemFromItemId(string itemId) => items.Find(item => item.ItemId == itemId);

    public ItemInfo? GetPlayerItemFromInstanceId(string instanceId) => items.Find(item => item.InstanceId == instanceId);

    public bool SlotInstanceIdIsSameInstanceId(EquipmentSlotId slotId, string instanceId)
    {
        var worn = itemEquipManager().GetCurrentCharacterEquipmentInstanceIdFromSlotId(slotId);
        // An empty slot never counts as a match, even when the id asked for is empty as well.
        return !string.IsNullOrEmpty(worn) && worn == instanceId;
    }

    /// <summary>The prototype's own status (the master-data object; read it, never change it) and the display bonus, never below 0.</summary>
    public (Status Prototype, Status Bonus) GetCharacterPrototypeAndPlusStatus(string characterId)
    {
        var prototype = (gameData.MasterDataContainer.CharacterProtoTypes ?? throw new KeyNotFoundException("No character master data loaded"))[characterId];
        var own = prototype.Status ?? new Status();
        var bonus = new Status();
        // For a character the player does not hold, the bonus stays a fresh Status, so callers can
        // still show the prototype.
        if (characters.TryGetValue(characterId, out var character))
        {
            // The held character's value minus the prototype's: 58 against 50 gives 8, while 45
            // against 50 gives 0 instead of -5.
            bonus.Base = new BaseStatus
            {
                MaxSpeed = Math.Max(0, character.MaxSpeed - own.Base.MaxSpeed),
                Acceleration = Math.Max(0, character.Acceleration - own.Base.Acceleration),
                Control = Math.Max(0, character.Control - own.Base.Control),
                Dash = Math.Max(0, character.Dash - own.Base.Dash),
                Angry = Math.Max(0, character.Angry - own.Base.Angry),
            };
        }

        return (own, bonus);
    }

    public void ItemDataResponse(IReadOnlyList<ItemInfo>? received)
    {
        if (received is null || received.Count == 0)
        {
            return;
        }

        foreach (var item in received)
        {
            if (item?.InstanceId is null)
            {
                Log.Warning("Skipped an item record without an instance id");
                continue;
            }

            // Items are matched by instance id, so several instances of one item id can be held
            // side by side. A received amount is the new total, not an addition: holding 5 and
            // receiving 3 leaves 3.
            var index = items.FindIndex(held => held.InstanceId == item.InstanceId);
            if (index >= 0)
            {
                if (item.Amount <= 0)
                {
                    // An amount of zero or less is how an answer removes a held item.
                    items.RemoveAt(index);
                }
                else
                {
                    items[index] = item;
                }
            }
            else if (item.Amount <= 0)
            {
                // Nothing is held under this id, so there is nothing to remove; the record is
                // logged and the loop goes on.
                Log.Error("The attempt add item " + item.InstanceId + " amount is less than or equal to 0 and will not be add to item");
            }
            else
            {
                items.Add(item);
            }
        }
    }

    public void CharacterDataResponse(IReadOnlyDictionary<string, PlayerCharacterInfo>? received)
    {
        if (received is null || received.Count == 0)
        {
            return;
        }

        foreach (var (characterId, info) in received)
        {
            if (info is null)
            {
                Log.Warning("Skipped an empty character record for " + characterId);
                continue;
            }

            // Built anew from the received record, so a reference to the earlier CharacterData no
            // longer follows the player's state.
            characters[characterId] = new CharacterData(info, gameData, itemEquipManager());
        }
    }

    /// <summary>A non-empty wallet replaces the player's wallet whole; the change per currency is kept.</summary>
    public void WalletDataResponse(Dictionary<string, long>? wallet)
    {
        if (wallet is null || wallet.Count == 0)
        {
            return;
        }

        var user = UserData();
        // Copied before the update, so the old amounts are still there to compare even if the
        // update changes the same dictionary.
        var previous = new Dictionary<string, long>(user.GetWallet());
        user.UpdateWallet(wallet);
        var difference = new Dictionary<string, long>();
        // The union covers currencies found on only one side, with a missing amount counted as 0.
        // Going from gold 100 and gems 5 to gold 70 alone gives gold -30 and gems -5.
        foreach (var key in previous.Keys.Union(wallet.Keys))
        {
            difference[key] = wallet.GetValueOrDefault(key) - previous.GetValueOrDefault(key);
        }

        WalletDifferentValue = difference;
    }

    private NakamaUserData UserData() => userData() ?? throw new InvalidOperationException("No signed-in player data");
}
