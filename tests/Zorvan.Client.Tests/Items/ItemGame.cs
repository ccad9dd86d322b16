/*
 * Gives the item service tests a signed-in game and the means to compare its save with the server.
 * Start is the way in: it signs in, creates a character for a new guest, loads the master data and
 * fills the save from the server's record. After that a test calls services through Await and
 * checks the outcome with the Assert methods, which read the server again instead of relying on
 * what the client was told. Several games can exist at once, for instance two runs of one player,
 * so waits first make their own host the current one.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Backend;
using Zorvan.Client.Tests.Screens;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>The whole game signed in against the local back end with its player data loaded, for driving the item services.</summary>
internal sealed class ItemGame : IDisposable
{
    private ItemGame(ScreenTestGame screen) => Screen = screen;

    public ScreenTestGame Screen { get; }

    public GameManager Game => Screen.Game;

    public NakamaService Backend => Screen.Backend;

    public SaveManager Save => Game.SaveManager;

    /// <summary>A new guest with the first character, or a second run on a copy of <paramref name="copyDeviceOf"/>'s device.</summary>
    public static ItemGame Start(LocalBackend backend, ItemGame? copyDeviceOf = null)
    {
        string? device = null;
        if (copyDeviceOf is not null)
        {
            device = TestGame.NewDeviceFolder();
            foreach (var file in Directory.GetFiles(copyDeviceOf.Screen.DeviceFolder))
                File.Copy(file, Path.Combine(device, Path.GetFileName(file)));
        }

        var screen = new ScreenTestGame(backend, device);
        var game = new ItemGame(screen);
        screen.StartAtTitle();
        game.Await(() => screen.Backend.DeviceIdAuthAsync());
        if (copyDeviceOf is null)
            game.Await(() => screen.Backend.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        // Master data comes before the player's record, so item prototypes can be looked up by the
        // time the save is filled.
        game.Await(() => screen.Game.GameDataManager.FetchMasterDataAsync());
        game.Await(() => screen.Backend.FetchUserAccountAsync());
        game.Save.ReplacePlayerInfoData(game.ServerRecord());
        return game;
    }

    public T Await<T>(Func<Task<T>> work)
    {
        // With two games alive, the other one may be current from an earlier call; work started
        // without this switch would run against the wrong host.
        Screen.Host.MakeCurrent();
        return Screen.Await(work);
    }

    public void Await(Func<Task> work)
    {
        Screen.Host.MakeCurrent();
        Screen.Await(work);
    }

    /// <summary>
    /// Reads the stored record anew on each call, so a result kept from before a change does not
    /// show that change.
    /// </summary>
    public PlayerInfo ServerRecord() =>
        Await(() => Backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo))!;

    public Dictionary<string, long> ServerWallet()
    {
        var account = Await(() => Backend.Client!.GetAccountAsync(Backend.Session!));
        return NakamaJson.Deserialize<Dictionary<string, long>>(account.Wallet)!;
    }

    /// <summary>The save holds exactly the server's items, characters with their equipment, current character and wallet.</summary>
    public void AssertSaveEqualsServer()
    {
        var record = ServerRecord();
        // Both sides are sorted, so a different order of items is accepted, while a missing, extra
        // or duplicated instance or a wrong amount is not.
        Assert.Equal(
            record.Items!.Select(i => (i.InstanceId, i.ItemId, i.Amount)).Order(),
            Save.Items.Select(i => (i.InstanceId, i.ItemId, i.Amount)).Order());
        Assert.Equal(record.Characters!.Keys.Order(), Save.Characters.Keys.Order());
        // Slots are compared position by position, with an empty slot counted the same whether it
        // is null or an empty string. The keys were compared above, so the indexer finds each
        // character.
        foreach (var (id, character) in record.Characters)
            Assert.Equal(ItemEquipManager.SlotInstanceIds(character.Equipments).Select(Blank), ItemEquipManager.SlotInstanceIds(Save.Characters[id].PlayerEquipments).Select(Blank));
        Assert.Equal(record.CurrentCharacter, Save.CurrentCharacterId);
        var wallet = ServerWallet();
        // A currency with a balance of zero equals one that is absent, so zeros are dropped on
        // both sides before comparing.
        Assert.Equal(wallet.Where(c => c.Value != 0).OrderBy(c => c.Key), Backend.UserData.GetWallet().Where(c => c.Value != 0).OrderBy(c => c.Key));
    }

    /// <summary>The bonus the save shows equals the sum of the worn items' stats.</summary>
    public void AssertBonusIsWhatIsWorn(string characterId)
    {
        // The expected bonus is added up here from the prototypes of what the character wears,
        // independently of the save's own sum. Two worn items with a MaxSpeed of 2 and 3 must give
        // 5, and a character wearing nothing must give zero throughout.
        var (_, bonus) = Save.GetCharacterPrototypeAndPlusStatus(characterId);
        var worn = new BaseStatus();
        foreach (var prototypeId in Game.ItemEquipManager.ConvertEquipmentInfoToPrototypeIdArray(Save.Characters[characterId].PlayerEquipments, true))
        {
            var b = Game.GameDataManager.MasterDataContainer.ItemPrototypes![prototypeId].Status!.Base;
            worn.MaxSpeed += b.MaxSpeed;
            worn.Acceleration += b.Acceleration;
            worn.Control += b.Control;
            worn.Dash += b.Dash;
            worn.Angry += b.Angry;
        }

        Assert.Equal((worn.MaxSpeed, worn.Acceleration, worn.Control, worn.Dash, worn.Angry),
            (bonus.Base.MaxSpeed, bonus.Base.Acceleration, bonus.Base.Control, bonus.Base.Dash, bonus.Base.Angry));
    }

    /// <summary>The developer call adds a character to the stored record, as the developer console does.</summary>
    public void AddCharacter(string characterId)
    {
        // The stored value is replaced as a whole, so the current record is read first and
        // changed; writing the new character alone would lose the rest. An existing character with
        // this id would have its equipment emptied. The save is then given the same record to stay
        // equal to the server.
        var info = ServerRecord();
        info.Characters![characterId] = new PlayerCharacterInfo { CharacterId = characterId, Equipments = new PlayerEquipmentsInfo() };
        Await(() => Backend.RpcCheatSetStorage(new CheatSetStorageRequest
        {
            Collection = NakamaConstant.Collection.Player, Key = NakamaConstant.Key.PlayerInfo, UserId = Backend.Session!.UserId, Value = NakamaJson.Serialize(info),
        }));
        Save.ReceivePlayerInfoData(info);
    }

    /// <summary>An owned item as the inventory model would list it.</summary>
    public InventorySlotData Owned(ItemInfo item)
    {
        var (main, sub) = ItemCategory.GetItemCategoryByPrototypeId(item.ItemId!);
        return new InventorySlotData
        {
            ItemPrototypeId = item.ItemId!, InstanceId = item.InstanceId, MainCategory = main, SubCategory = sub,
            ItemPrototype = Game.GameDataManager.GetItemPrototype(item.ItemId!)!,
        };
    }

    /// <summary>
    /// The counterpart of Owned for something not bought yet: it carries the shop's id and has no
    /// instance id.
    /// </summary>
    public InventorySlotData ShopEntry(string shopId, string itemId)
    {
        var (main, sub) = ItemCategory.GetItemCategoryByPrototypeId(itemId);
        return new InventorySlotData
        {
            ItemPrototypeId = itemId, ShopId = shopId, MainCategory = main, SubCategory = sub,
            ItemPrototype = Game.GameDataManager.GetItemPrototype(itemId)!,
        };
    }

    /// <summary>
    /// Counts over the whole log since the game started, so the effect of one action is the
    /// difference between the count before and after it. The message must match in full.
    /// </summary>
    public int RpcCount(string rpcId) => Screen.LogSink.Entries.Count(e => e.Message == "Socket Rpc Request: " + rpcId);

    public void Dispose() => Screen.Dispose();

    private static string Blank(string? id) => id ?? string.Empty;
}
