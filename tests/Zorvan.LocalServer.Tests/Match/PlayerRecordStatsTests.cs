/*
 * Checks how a racer's stats follow from its stored record and the character and item master data,
 * at two levels. Two tests run real servers and read the stats from bots that entered a room or
 * the park: one starts back end and match server together, the other gives a lone match server
 * just the path of the back end's database. The remaining tests ask a PlayerRecordStatsSource
 * directly, over a database that Source fills from the JSON texts in this class, and look at the
 * captured log as well.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Nakama;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Game;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Match;
using Zorvan.LocalServer.Storage;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Each racer's stats from its own record: the chosen character plus what it wears, and what a bad record gets.</summary>
public sealed class PlayerRecordStatsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has a folder of
    /// its own.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("record-stats-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open after they are closed, and on
        // Windows an open file would make the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_racer_races_its_character_plus_what_it_wears_and_a_change_counts_from_its_next_room_entry()
    {
        await using var servers = await LocalServers.StartAsync(
            new LocalBackendOptions { Port = 0, DatabasePath = Path.Combine(folder, "backend.db") }, new MatchServerOptions { Port = 0 });
        await using var fast = await CreatePlayerAsync(servers, "cha0001");
        // Both players take the same character, so a difference in their stats can come only from
        // the shoes.
        await using var plain = await CreatePlayerAsync(servers, "cha0001");
        // Shoes that add 0.75 to the top speed, bought and worn through the game's own calls.
        var shoes = Assert.Single((await fast.CallAsync(NakamaConstant.Rpc.PlayerBuy,
            new BuyItemRequest { ShopId = "shop_costume", ItemId = "cse0001", Amount = 1 })).Result!.Items!, i => i.ItemId == "cse0001");
        // A slot refers to one held instance, not to a kind of item, so the instance id from the
        // purchase has to be passed on. The shoes must be on before the bot enters a room, because
        // that is when its stats are taken.
        await fast.CallAsync(NakamaConstant.Rpc.PlayerEquip, new EquipRequest
        {
            InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
        });

        var address = $"http://127.0.0.1:{servers.MatchPort}";
        // Not declared with "await using", because this bot is disposed by hand further down,
        // before the same user connects again.
        var fastBot = await Bot.ConnectAsync(address, "fast", fast.UserId, fast.Session.AuthToken);
        await using var plainBot = await Bot.ConnectAsync(address, "plain", plain.UserId, plain.Session.AuthToken);
        await fastBot.CreateAsync("stage0002");
        await plainBot.JoinAsync(fastBot.Match);

        var withShoes = fastBot.Self.Status!;
        var without = plainBot.Self.Status!;
        Assert.Equal(7.5f, without.MaxSpeed);
        Assert.Equal(without.MaxSpeed + 0.75f, withShoes.MaxSpeed);
        // The shoes may touch nothing but the top speed, so the other stats have to be equal in
        // both racers.
        Assert.Equal((without.Acceleration, without.Control, without.Dash, without.Angry, without.DashGauge, without.DashVariable),
            (withShoes.Acceleration, withShoes.Control, withShoes.Dash, withShoes.Angry, withShoes.DashGauge, withShoes.DashVariable));
        Assert.Equal((2f, 3.9f, 0.75f, 2f), (withShoes.WalkSpeed, withShoes.MaxJumpHeight, withShoes.MaxJumpTime, withShoes.FallMultiplier));
        // The other racer sees the same figure in the room's players.
        Assert.Equal(withShoes.MaxSpeed, plainBot.Match.Players!.Single(p => p.NakamaId == fast.UserId).Status!.MaxSpeed);

        // Taking the shoes off leaves the room as it is; the next room entry races without them.
        await fast.CallAsync(NakamaConstant.Rpc.PlayerUnequip, new UnequipRequest { CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdShoes });
        await using var third = await CreatePlayerAsync(servers, "cha0003");
        await using var thirdBot = await Bot.ConnectAsync(address, "third", third.UserId, third.Session.AuthToken);
        await thirdBot.JoinAsync(fastBot.Match);
        // The third bot joined after the shoes came off, yet it still sees 7.5 + 0.75 = 8.25 for
        // the first racer, whose stats date from its own room entry.
        Assert.Equal(8.25f, thirdBot.Match.Players!.Single(p => p.NakamaId == fast.UserId).Status!.MaxSpeed);
        // Another character gives another base speed, which shows that the figure follows the
        // character in the record.
        Assert.Equal(9.25f, thirdBot.Self.Status!.MaxSpeed);

        await fastBot.DisposeAsync();
        await using var again = await Bot.ConnectAsync(address, "fast again", fast.UserId, fast.Session.AuthToken);
        // Entering the park counts as a room entry too: the record is read again and gives the
        // bare 7.5.
        await again.EnterParkAsync();
        Assert.Equal(7.5f, again.Self.Status!.MaxSpeed);
    }

    [Fact]
    public async Task A_match_server_on_its_own_reads_the_records_from_the_back_ends_database_file()
    {
        // Both servers get the same signing secret. Apart from that, the database path handed to
        // the match server below is what links them.
        await using var backend = await TestBackend.StartAsync(o => o.TokenSigningSecret = HubTokens.Secret, authoredContent: true);
        var client = backend.NewClient();
        await using var player = await TestPlayer.SignInAsync(client, await backend.SignInAsync(client));
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = "cha0006" });
        await using var server = await MatchServerFixture.StartAsync(o => o.BackendDatabasePath = backend.Options.DatabasePath);

        await using var bot = await Bot.ConnectAsync(server.Host.Address, "alone", player.UserId, HubTokens.For(player.UserId));
        await bot.EnterParkAsync();

        // The default stats have a top speed of 7.5, so 10 can only come from the record the back
        // end wrote.
        Assert.Equal(10f, bot.Self.Status!.MaxSpeed);
    }

    /// <summary>
    /// The base speed of 8 differs from the default 7.5, so a result tells which of the two was
    /// used.
    /// </summary>
    private const string Characters = """
        { "chr_a": { "Id": "chr_a", "Status": { "Base": { "MaxSpeed": 8, "Acceleration": 3, "Control": 30, "Dash": 2, "Angry": 4 },
                                                "Dash": { "Gauge": 100, "Multiplier": 1.5, "Duration": 2 }, "RotationVariable": 12, "DashVariable": 1.5 } } }
        """;

    private const string Items = """
        { "spd_ok":   { "Id": "spd_ok",   "Status": { "Base": { "MaxSpeed": 1 } } },
          "spd_huge": { "Id": "spd_huge", "Status": { "Base": { "MaxSpeed": 1e9 } } },
          "spd_neg":  { "Id": "spd_neg",  "Status": { "Base": { "MaxSpeed": -100 } } } }
        """;

    /// <summary>
    /// Uses the id of the sound item, so the same record can be run against master data whose bonus
    /// is text.
    /// </summary>
    private const string ItemsWithText = """{ "spd_ok": { "Id": "spd_ok", "Status": { "Base": { "MaxSpeed": "fast" } } } }""";

    /// <summary>
    /// Builds a record that wears the given items, each as its own instance. Wearing("chr_a",
    /// "spd_ok", "spd_ok") puts i0 in Shoes and i1 in Hair, and lists both instances under Items.
    /// More than three items would run past the end of Slots.
    /// </summary>
    private static string Wearing(string character, params string[] itemIds) =>
        $$"""
        { "CurrentCharacter": "{{character}}",
          "Characters": { "{{character}}": { "CharacterId": "{{character}}", "Equipments": { {{string.Join(", ", itemIds.Select((_, i) => $"\"{Slots[i]}\": \"i{i}\""))}} } } },
          "Items": [ {{string.Join(", ", itemIds.Select((id, i) => $"{{ \"InstanceId\": \"i{i}\", \"ItemId\": \"{id}\", \"Amount\": 1 }}"))}} ] }
        """;

    private static readonly string[] Slots = ["Shoes", "Hair", "Upper"];

    /// <summary>
    /// The speeds show how much of a bad record survives. A single absurd bonus is dropped and the
    /// rest counts: 8 + 1 = 9. A sum below zero, 8 - 100 + 1 = -91, drops the bonuses altogether
    /// and leaves 8, not 9. Without a usable character the default stats apply. The last case
    /// replaces the exact text Wearing produces for no items, two spaces included, so a change to
    /// that template must be repeated there.
    /// </summary>
    public static TheoryData<string, string?, string, float, string> Records => new()
    {
        // case, the player's record (null: none), the item master data, expected top speed, expected character
        { "no record", null, Items, 7.5f, "cha0001" },
        { "a record that is not JSON", "{ \"CurrentCharacter\": ", Items, 7.5f, "cha0001" },
        { "an unknown character", Wearing("chr_none"), Items, 7.5f, "cha0001" },
        { "an unknown item", Wearing("chr_a", "spd_none"), Items, 8f, "chr_a" },
        { "an absurd bonus", Wearing("chr_a", "spd_huge", "spd_ok"), Items, 9f, "chr_a" },
        { "a sum below zero", Wearing("chr_a", "spd_neg", "spd_ok"), Items, 8f, "chr_a" },
        { "a bonus that is no number", Wearing("chr_a", "spd_ok"), ItemsWithText, 8f, "chr_a" },
        { "a worn instance the player does not hold", Wearing("chr_a").Replace("\"Equipments\": {  }", "\"Equipments\": { \"Hair\": \"gone\" }"), Items, 8f, "chr_a" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_bad_record_races_the_characters_or_the_default_stats_with_one_warning(
        string why, string? record, string items, float topSpeed, string character)
    {
        var (source, log) = Source(record, items);

        var stats = source.GetStats("player");

        // Assert.True is used instead of Assert.Equal so that a failure names the case and the
        // speed it got.
        Assert.True(topSpeed == stats.Status.MaxSpeed, $"{why}: {stats.Status.MaxSpeed}");
        Assert.Equal(character, stats.CharacterId);
        Assert.True(RacerStats.IsRaceable(stats.Status), why);
        // Exactly one warning is allowed, even where a record holds both a bad and a sound item.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_sound_record_adds_each_worn_bonus_once_and_logs_nothing()
    {
        // Two instances of the same item in two slots both count: 8 + 1 + 1 = 10.
        var (source, log) = Source(Wearing("chr_a", "spd_ok", "spd_ok"), Items);

        var stats = source.GetStats("player").Status;

        Assert.Equal((10f, 3f, 30f, 1.5f, 12f), (stats.MaxSpeed, stats.Acceleration, stats.Control, stats.DashMultiplier, stats.RotationVariable));
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// Sets up a stats source over a fresh database. Master data goes in under the system user and
    /// the record under "player", the id the tests ask for. A null record writes no row, which is
    /// the "no record" case.
    /// </summary>
    private (IPlayerStatsSource Source, CapturedLog Log) Source(string? record, string items)
    {
        var database = new BackendDatabase(Path.Combine(folder, $"{Guid.NewGuid():N}.db"));
        var storage = new StorageService(database, new LocalBackendOptions(), new FakeTimeProvider());
        database.Write(db =>
        {
            storage.Upsert(db, NakamaConstant.Collection.Static, NakamaConstant.Key.CharacterPrototypes, StorageObject.SystemUserId, Characters, 2, 0);
            storage.Upsert(db, NakamaConstant.Collection.Static, NakamaConstant.Key.ItemPrototypes, StorageObject.SystemUserId, items, 2, 0);
            if (record is not null)
                storage.Upsert(db, NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo, "player", record, 1, 0);
        });
        var log = new CapturedLog();
        var logger = LoggerFactory.Create(logging => logging.AddProvider(log)).CreateLogger<PlayerRecordStatsSource>();
        var source = new PlayerRecordStatsSource(database, storage, new MasterData(storage), new DefaultPlayerStatsSource(), logger);
        return (source, log);
    }

    private static async Task<TestPlayer> CreatePlayerAsync(LocalServers servers, string characterId)
    {
        // Each call signs in with a new random device id, so two players never share an account or
        // a record.
        var client = new Client("http", "127.0.0.1", servers.BackendPort, "defaultkey") { Timeout = 10 };
        var session = await client.AuthenticateDeviceAsync("device-" + Guid.NewGuid().ToString("N"));
        var player = await TestPlayer.SignInAsync(client, session);
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = characterId });
        return player;
    }
}
