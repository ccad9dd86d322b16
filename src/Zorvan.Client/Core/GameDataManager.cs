using Zorvan.Engine;
using Zorvan.Shared.Nakama;
using Key = Zorvan.Shared.Nakama.NakamaConstant.Key;

namespace Zorvan.Client.Core;

/// <summary>The master data read from the back end's "Static" storage after each sign-in, with logged look-ups.</summary>
public class GameDataManager
{
    private readonly Func<IStorageReader?> storage;

    /// <param name="storage">The back-end facade at the time of a load.</param>
    public GameDataManager(Func<IStorageReader?> storage)
    {
        this.storage = storage ?? throw new ArgumentNullException(nameof(storage));
    }

    public string Static => NakamaConstant.Collection.Static;

    public MasterDataContainer MasterDataContainer { get; set; } = new();

    /// <summary>
    /// Reads the tables one after another into the current container. A failed read stops the load there, keeps
    /// the tables read before it, is logged and fails the task with <see cref="MasterDataLoadException"/>, so that
    /// a screen does not carry on as if the tables were there.
    /// </summary>
    public async Task FetchMasterDataAsync()
    {
        var reader = storage() ?? throw new InvalidOperationException("No back-end service to read the master data from.");
        var tables = MasterDataContainer;
        foreach (var (key, load) in Rows(tables, reader))
        {
            try
            {
                await load();
            }
            catch (Exception exception)
            {
                Log.Exception(exception, $"Master data load stopped at {key}");
                throw new MasterDataLoadException(key, exception);
            }
        }
    }

    public ItemPrototype? GetItemPrototype(string itemId)
    {
        if (itemId is not null && MasterDataContainer.ItemPrototypes?.TryGetValue(itemId, out var prototype) == true)
        {
            return prototype;
        }

        Log.Error("Can't find ItemPrototype for itemId: " + itemId);
        return null;
    }

    public ShopPrototype? GetShopPrototype(string shopId)
    {
        if (shopId is not null && MasterDataContainer.ShopPrototypes?.TryGetValue(shopId, out var prototype) == true)
        {
            return prototype;
        }

        Log.Error("Can't find ShopPrototype for shopId: " + shopId);
        return null;
    }

    public LevelPrototype? GetLevelPrototype(int level)
    {
        if (MasterDataContainer.LevelPrototypes?.TryGetValue(level, out var prototype) == true)
        {
            return prototype;
        }

        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Can't find LevelPrototype for level: {0}", level));
        return null;
    }

    /// <summary>The tables in load order, each with the server's storage key (several differ from the field names).</summary>
    private (string Key, Func<Task> Load)[] Rows(MasterDataContainer c, IStorageReader reader) =>
    [
        (Key.Config, async () => c.Config = await Read<Config>(reader, Key.Config)),
        (Key.LevelPrototypes, async () => c.LevelPrototypes = await Read<Dictionary<int, LevelPrototype>>(reader, Key.LevelPrototypes)),
        (Key.ItemPrototypes, async () => c.ItemPrototypes = await Read<Dictionary<string, ItemPrototype>>(reader, Key.ItemPrototypes)),
        (Key.IngameItemPrototypes, async () => c.InGameItemPrototypes = await Read<Dictionary<string, InGameItemPrototype>>(reader, Key.IngameItemPrototypes)),
        (Key.CharacterPrototypes, async () => c.CharacterProtoTypes = await Read<Dictionary<string, CharacterPrototype>>(reader, Key.CharacterPrototypes)),
        (Key.ShopPrototypes, async () => c.ShopPrototypes = await Read<Dictionary<string, ShopPrototype>>(reader, Key.ShopPrototypes)),
        (Key.LeaderboardPrototypes, async () => c.LeaderBoardPrototypes = await Read<Dictionary<string, LeaderBoardPrototype>>(reader, Key.LeaderboardPrototypes)),
        (Key.StagePrototypes, async () => c.StagePrototypes = await Read<StagePrototypesData>(reader, Key.StagePrototypes)),
        (Key.StartingResourcesPrototypes, async () => c.StartingResources = await Read<StartingResources>(reader, Key.StartingResourcesPrototypes)),
        (Key.MailPrototypes, async () => c.MailPrototypes = await Read<MailPrototypes>(reader, Key.MailPrototypes)),
        (Key.BannerPrototypes, async () => c.BannerPrototypes = await Read<BannerPrototypes>(reader, Key.BannerPrototypes)),
        (Key.GachaponPrototypes, async () => c.GachaPrototypes = await Read<Dictionary<string, GachaPrototype>>(reader, Key.GachaponPrototypes)),
        (Key.AchievementPrototypes, async () => c.AchievementPrototypes = await Read<AchievementPrototypes>(reader, Key.AchievementPrototypes)),
    ];

    private Task<T?> Read<T>(IStorageReader reader, string key) where T : class => reader.ReadStorage<T>(Static, key);
}
