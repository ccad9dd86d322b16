/*
 * Tests the loading of the master data tables from server storage and the look-ups on them
 * afterwards. A fake storage holds JSON by key and records the reads, so the tests can check their
 * order and count. Three outcomes are kept apart: a document that parses fills its table, a
 * missing one clears its table and loading continues, and a broken one stops the load with an
 * exception naming the key.
 */
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Core;

public class GameDataManagerTests
{
    [Fact]
    public async Task EachTableIsReadFromTheServersKeyInOrder()
    {
        var storage = new FakeStorage
        {
            ["Config"] = """{"CharacterMaximumStatusBar":{"Speed":10}}""",
            ["LevelPrototypes"] = """{"1":{"Level":1}}""",
            ["ItemPrototypes"] = """{"chd0001":{"Id":"chd0001"}}""",
            ["IngameItemPrototypes"] = """{"igt0001":{}}""",
            ["CharacterPrototypes"] = """{"cha0001":{"Id":"cha0001"}}""",
            ["ShopPrototypes"] = """{"shop01":{}}""",
            ["LeaderboardPrototypes"] = """{"board01":{}}""",
            ["StagePrototypes"] = """{"StagePrototypes":{"stage0001":{}}}""",
            ["StartingResourcesPrototypes"] = """{"Resources":[]}""",
            ["MailPrototypes"] = """{}""",
            ["BannerPrototypes"] = """{"Prototypes":[]}""",
            ["GachaponPrototypes"] = """{"gacha01":{}}""",
            ["AchievementPrototypes"] = """{"Achievements":[]}""",
        };
        var data = new GameDataManager(() => storage);

        await data.FetchMasterDataAsync();

        // The reads are compared in sequence, so changing the load order without changing
        // StaticLoadOrder fails here.
        Assert.Equal(NakamaConstant.Key.StaticLoadOrder, storage.Reads);
        Assert.All(storage.Collections, c => Assert.Equal("Static", c));
        var tables = data.MasterDataContainer;
        Assert.NotNull(tables.Config?.CharacterMaximumStatusBar);
        // JSON property names are strings, so this also shows that "1" is converted to the integer
        // key 1.
        Assert.True(tables.LevelPrototypes!.ContainsKey(1));
        Assert.True(tables.ItemPrototypes!.ContainsKey("chd0001"));
        Assert.True(tables.InGameItemPrototypes!.ContainsKey("igt0001"));
        Assert.True(tables.CharacterProtoTypes!.ContainsKey("cha0001"));
        Assert.True(tables.ShopPrototypes!.ContainsKey("shop01"));
        Assert.True(tables.LeaderBoardPrototypes!.ContainsKey("board01"));
        // This document wraps its table in an object with a member of the same name, hence the
        // doubled access.
        Assert.True(tables.StagePrototypes!.StagePrototypes!.ContainsKey("stage0001"));
        Assert.NotNull(tables.StartingResources);
        Assert.NotNull(tables.MailPrototypes);
        Assert.NotNull(tables.BannerPrototypes);
        Assert.True(tables.GachaPrototypes!.ContainsKey("gacha01"));
        Assert.NotNull(tables.AchievementPrototypes);
    }

    [Fact]
    public async Task AMissingDocumentLeavesItsTableUnsetAndTheLoadGoesOn()
    {
        var storage = new FakeStorage { ["LeaderboardPrototypes"] = """{"board01":{}}""" };
        var data = new GameDataManager(() => storage);
        // An old table is put in place first, to show that a missing document replaces it with
        // null and does not leave stale data.
        data.MasterDataContainer.ShopPrototypes = new() { ["old"] = new ShopPrototype() };

        await data.FetchMasterDataAsync();

        Assert.Null(data.MasterDataContainer.ShopPrototypes);
        Assert.NotNull(data.MasterDataContainer.LeaderBoardPrototypes);
        // The missing documents were still asked for; none of them ended the load early.
        Assert.Equal(13, storage.Reads.Count);
    }

    [Fact]
    public async Task AFailedReadIsReportedToTheCallerAndKeepsWhatWasRead()
    {
        // The third document in load order is malformed, so the two before it should survive and
        // nothing after it should be read.
        var storage = new FakeStorage
        {
            ["Config"] = "{}",
            ["LevelPrototypes"] = """{"1":{}}""",
            ["ItemPrototypes"] = "{ not json",
        };
        var data = new GameDataManager(() => storage);
        var earlierShops = new Dictionary<string, ShopPrototype>();
        data.MasterDataContainer.ShopPrototypes = earlierShops;
        var log = new MemoryLogSink();

        MasterDataLoadException error;
        using (Zorvan.Engine.Log.Capture(log))
        {
            error = await Assert.ThrowsAsync<MasterDataLoadException>(data.FetchMasterDataAsync);
        }

        Assert.Equal("ItemPrototypes", error.Key);
        Assert.NotNull(data.MasterDataContainer.Config);
        Assert.NotNull(data.MasterDataContainer.LevelPrototypes);
        Assert.Null(data.MasterDataContainer.ItemPrototypes);
        // Unlike a missing document, a failure leaves later tables as they were, down to the same
        // instance.
        Assert.Same(earlierShops, data.MasterDataContainer.ShopPrototypes);
        // The failing read counts too: Config, LevelPrototypes and ItemPrototypes.
        Assert.Equal(3, storage.Reads.Count);
        Assert.NotEmpty(log.OfLevel(LogLevel.Error));
    }

    [Fact]
    public void LookUpMissesLogTheirErrorAndGiveNone()
    {
        // The storage delegate gives null, which does no harm because look-ups use only the tables
        // already in memory.
        var data = new GameDataManager(() => null);
        data.MasterDataContainer.LevelPrototypes = new() { [1] = new LevelPrototype() };
        data.MasterDataContainer.ItemPrototypes = new();
        var log = new MemoryLogSink();
        using (Zorvan.Engine.Log.Capture(log))
        {
            Assert.Null(data.GetLevelPrototype(0));
            Assert.Null(data.GetItemPrototype(""));
            // The shop table was not filled by this test, so the look-up has to cope without one
            // and still log its message.
            Assert.Null(data.GetShopPrototype("shop"));
            Assert.NotNull(data.GetLevelPrototype(1));
        }

        // Three messages for four look-ups: the hit on level 1 logs nothing. The empty item id
        // leaves the second message ending in a space.
        Assert.Equal(
            ["Can't find LevelPrototype for level: 0", "Can't find ItemPrototype for itemId: ", "Can't find ShopPrototype for shopId: shop"],
            log.OfLevel(LogLevel.Error).Select(e => e.Message));
    }

    /// <summary>Storage documents as JSON text by key, parsed with the back end's JSON setup like the real reads.</summary>
    private sealed class FakeStorage : Dictionary<string, string>, IStorageReader
    {
        public List<string> Reads { get; } = [];

        public List<string> Collections { get; } = [];

        /// <summary>
        /// The key is recorded before the look-up and the parse, so missing and malformed documents
        /// are counted as reads. An absent key gives null in a completed task. Malformed JSON
        /// throws from the call itself, not through the returned task.
        /// </summary>
        public Task<T?> ReadStorage<T>(string collection, string key) where T : class
        {
            Reads.Add(key);
            Collections.Add(collection);
            return Task.FromResult(TryGetValue(key, out var json) ? NakamaJson.Deserialize<T>(json) : null);
        }
    }
}
