using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>
/// One player's record, wallet and account metadata, loaded inside a server call's transaction. It remembers what
/// changed so the answer lists exactly those characters, items and the wallet, and saving writes only the rows
/// whose text differs from what was loaded.
/// </summary>
public sealed class PlayerLedger
{
    private readonly HashSet<string> changedItems = [];
    private readonly HashSet<string> changedCharacters = [];
    private readonly Dictionary<string, ItemInfo> removedItems = [];
    private bool walletChanged;
    private readonly string? loadedInfo;
    private readonly string? loadedVersion;
    private readonly string? loadedWallet;
    private readonly string? loadedMetadata;

    private PlayerLedger(string userId, PlayerInfo? info, Dictionary<string, long> wallet, string? loadedInfo, string? loadedVersion,
        string? loadedWallet, string? loadedMetadata)
    {
        UserId = userId;
        this.loadedInfo = loadedInfo;
        this.loadedVersion = loadedVersion;
        this.loadedWallet = loadedWallet;
        this.loadedMetadata = loadedMetadata;
        Info = info ?? new PlayerInfo();
        Exists = info is not null;
        Wallet = wallet;
        Info.Items ??= [];
        Info.Characters ??= [];
    }

    public string UserId { get; }
    public PlayerInfo Info { get; }
    public bool Exists { get; private set; }
    public Dictionary<string, long> Wallet { get; }

    /// <summary>
    /// The record as stored: the one the last save left in <paramref name="records"/> when the stored version is still
    /// that one, otherwise read and parsed.
    /// </summary>
    public static PlayerLedger Load(DbSession db, StorageService storage, PlayerRecordCache records, string userId)
    {
        // The account and the record's version and permissions in one statement; the record itself only when it is not kept.
        var accounts = db.Query("""
            SELECT u.wallet, u.metadata, s.version, s.read, s.write FROM users u
            LEFT JOIN storage s ON s.collection = $c AND s.key = $k AND s.user_id = u.id
            WHERE u.id = $id
            """,
            r => (Wallet: r.GetString(0), Metadata: r.GetString(1),
                Stamp: r.IsDBNull(2) ? ((string Version, int Read, int Write)?)null : (r.GetString(2), r.GetInt32(3), r.GetInt32(4))),
            ("$c", NakamaConstant.Collection.Player), ("$k", NakamaConstant.Key.PlayerInfo), ("$id", userId));
        if (accounts.Count == 0) throw new ApiException(GrpcCode.NotFound, "User account not found.");
        var account = accounts[0];
        var wallet = StoredJson.Read<Dictionary<string, long>>(account.Wallet) ?? [];
        var stamp = account.Stamp;
        // A record stored with other permissions is written again even when its text is the same.
        var usual = stamp is { Read: StoragePermissions.PublicRead, Write: StoragePermissions.NoWrite };
        if (usual && records.Take(userId, stamp!.Value.Version) is { } kept)
            return new PlayerLedger(userId, kept.Info, wallet, kept.Text, kept.Version, account.Wallet, account.Metadata);
        var stored = stamp is null ? null : storage.Find(db, NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, userId);
        var info = stored is null ? null : StoredJson.Read<PlayerInfo>(stored.Value);
        var same = stored is { PermissionRead: StoragePermissions.PublicRead, PermissionWrite: StoragePermissions.NoWrite };
        return new PlayerLedger(userId, info, wallet, same ? stored!.Value : null, same ? stored!.Version : null, account.Wallet, account.Metadata);
    }

    /// <summary>The call needs a created player; a fresh account must send "player_create" first.</summary>
    public PlayerLedger RequireCreated() =>
        Exists ? this : throw new ApiException(GrpcCode.FailedPrecondition, "Player not created yet.");

    public void MarkCreated() => Exists = true;

    public ItemInfo RequireItem(string? instanceId, string? itemId)
    {
        var item = Info.Items!.FirstOrDefault(i => i.InstanceId == instanceId && i.Amount > 0);
        if (item is null || (itemId is not null && item.ItemId != itemId)) throw new ApiException(GrpcCode.FailedPrecondition, "Item not owned.");
        return item;
    }

    public PlayerCharacterInfo RequireCharacter(string? characterId) =>
        characterId is not null && Info.Characters!.TryGetValue(characterId, out var character)
            ? character
            : throw new ApiException(GrpcCode.FailedPrecondition, "Character not owned.");

    public long Balance(string currency) => Wallet.GetValueOrDefault(currency);

    public void AddCurrency(string currency, long amount)
    {
        var balance = checked(Balance(currency) + amount);
        if (balance < 0) throw new ApiException(GrpcCode.FailedPrecondition, "Not enough currency.");
        Wallet[currency] = balance;
        walletChanged = true;
    }

    /// <summary>
    /// Adds experience to what the player has gathered in the current level. A level's requirement is the experience
    /// of that level itself: once the gathered experience meets it and <paramref name="levels"/> has a next level, the
    /// requirement is spent and the next level begins, as often as the experience allows. At the last level the
    /// experience keeps adding up; a level is never lowered, and one without a positive requirement raises nothing.
    /// </summary>
    public void AddExperience(int amount, IReadOnlyList<LevelPrototype> levels)
    {
        var statuses = Statuses();
        statuses.Exp = checked(statuses.Exp + amount);
        var byLevel = levels.GroupBy(l => l.Level).ToDictionary(g => g.Key, g => g.First());
        while (byLevel.TryGetValue(statuses.Level, out var current) && byLevel.ContainsKey(statuses.Level + 1)
            && current.ExpRequirement.Amount > 0 && statuses.Exp >= current.ExpRequirement.Amount)
        {
            statuses.Exp -= current.ExpRequirement.Amount;
            statuses.Level++;
        }
    }

    /// <summary>Adds running points, kept in the player's statuses.</summary>
    public void AddPoints(int amount)
    {
        var statuses = Statuses();
        statuses.Running = checked(statuses.Running + amount);
    }

    // A record written before statuses existed starts them at level 1, as a new player does.
    private PlayerStatusesInfo Statuses() => Info.Statuses ??= new PlayerStatusesInfo { Level = 1 };

    /// <summary>Puts the wallet in the answer even though nothing in it changed.</summary>
    public void ReportWallet() => walletChanged = true;

    public void SetWallet(IReadOnlyDictionary<string, long> wallet)
    {
        Wallet.Clear();
        foreach (var (currency, amount) in wallet) Wallet[currency] = amount;
        walletChanged = true;
    }

    /// <summary>
    /// Adds owned items. A wearable (costume or accessory) comes as one instance per unit, so each copy can go on a
    /// different character; anything else adds to the stack of the same item, or starts one. Answers the last instance touched.
    /// </summary>
    public ItemInfo AddItem(string itemId, int amount, DateTimeOffset now)
    {
        if (EquipmentSlots.IsWearable(itemId))
        {
            ItemInfo? last = null;
            for (var i = 0; i < amount; i++) last = NewInstance(itemId, 1, now);
            return last ?? throw new ArgumentOutOfRangeException(nameof(amount), "At least one unit is added.");
        }
        var item = Info.Items!.FirstOrDefault(i => i.ItemId == itemId && i.Amount > 0) ?? NewInstance(itemId, 0, now);
        item.Amount = checked(item.Amount + amount);
        changedItems.Add(item.InstanceId!);
        return item;
    }

    private ItemInfo NewInstance(string itemId, int amount, DateTimeOffset now)
    {
        var item = new ItemInfo { InstanceId = Guid.NewGuid().ToString(), ItemId = itemId, Amount = amount, RentBeginAt = now };
        Info.Items!.Add(item);
        changedItems.Add(item.InstanceId);
        return item;
    }

    /// <summary>Takes some of an owned item; when none is left it leaves every character that wore it.</summary>
    public void RemoveItem(ItemInfo item, int amount)
    {
        item.Amount -= amount;
        changedItems.Add(item.InstanceId!);
        if (item.Amount > 0) return;
        Info.Items!.Remove(item);
        removedItems[item.InstanceId!] = item;
        foreach (var (id, character) in Info.Characters!)
            foreach (var slot in EquipmentSlots.All)
                if (EquipmentSlots.Get(character, slot) == item.InstanceId)
                {
                    EquipmentSlots.Set(character, slot, null);
                    changedCharacters.Add(id);
                }
    }

    public bool AddCharacter(string characterId)
    {
        if (Info.Characters!.ContainsKey(characterId)) return false;
        Info.Characters[characterId] = new PlayerCharacterInfo { CharacterId = characterId, Equipments = new PlayerEquipmentsInfo() };
        changedCharacters.Add(characterId);
        return true;
    }

    public void CharacterChanged(string characterId) => changedCharacters.Add(characterId);

    /// <summary>Writes what changed and keeps the record in <paramref name="records"/> for the player's next call.</summary>
    public void Save(DbSession db, StorageService storage, PlayerRecordCache records, TimeProvider time)
    {
        var info = NakamaJson.Serialize(Info);
        var version = info == this.loadedInfo && this.loadedVersion is not null
            ? this.loadedVersion
            : storage.Put(db, NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, UserId, info,
                StoragePermissions.PublicRead, StoragePermissions.NoWrite);
        // Should this transaction not commit, the stored version stays the old one and the kept record is never used.
        records.Keep(UserId, version, info, Info);
        // Other players see level and current character through the account metadata.
        var current = Info.CurrentCharacter is { } id && Info.Characters!.TryGetValue(id, out var character) ? character : null;
        var metadata = new PlayerMetadata
        {
            Statuses = Info.Statuses is { } s ? new PlayerStatusesMetadata { Level = s.Level, Exp = s.Exp, Running = s.Running } : null,
            CurrentCharacter = current is null ? null : new PlayerCharacterMetadata { CharacterId = current.CharacterId, Equipments = current.Equipments },
        };
        var wallet = NakamaJson.Serialize(Wallet);
        var metadataText = NakamaJson.Serialize(metadata);
        if (wallet == this.loadedWallet && metadataText == this.loadedMetadata) return;
        db.Execute("UPDATE users SET wallet = $wallet, metadata = $metadata, update_time = $now WHERE id = $id",
            ("$wallet", wallet), ("$metadata", metadataText), ("$now", time.GetUtcNow().ToUnixTimeSeconds()), ("$id", UserId));
    }

    public CommonResponse ToResponse()
    {
        var items = changedItems
            .Select(id => Info.Items!.FirstOrDefault(i => i.InstanceId == id) ?? removedItems.GetValueOrDefault(id))
            .Where(i => i is not null)
            .Select(i => i!)
            .ToList();
        return new CommonResponse
        {
            Result = new Result
            {
                Characters = changedCharacters.Where(Info.Characters!.ContainsKey).ToDictionary(id => id, id => Info.Characters![id]),
                Items = items,
                Statuses = Info.Statuses is { } s
                    ? new Dictionary<string, int> { ["Level"] = s.Level, ["Exp"] = s.Exp, ["Running"] = s.Running }
                    : [],
                UpdatedWallet = walletChanged ? new Dictionary<string, long>(Wallet) : [],
            },
        };
    }
}
