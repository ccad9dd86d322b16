/*
 * Checks the authored master data documents for mistakes that parsing alone would not reveal. Each
 * test reads the documents it needs through StaticMasterData and compares them with each other,
 * with constants or with the hard-coded rule tables. Rules that concern a record wherever it
 * occurs, such as resources, conditions and time windows, use Collect over all keys in
 * StaticLoadOrder. Assert.All passes on an empty collection, so several tests first assert that
 * there is something to check.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.Shared.Nakama;

namespace Zorvan.Shared.Tests.Nakama;

public class StaticMasterDataTests
{
    /// <summary>
    /// The ids a currency resource may carry.
    /// </summary>
    private static readonly string[] WalletKeys = [CurrencyConstant.Currency01, CurrencyConstant.Currency02, CurrencyConstant.Currency03];

    /// <summary>
    /// The first three characters allowed for an id in ItemPrototypes; a new item type has to be
    /// added here before its items pass.
    /// </summary>
    private static readonly string[] ItemPrefixes =
    [
        NakamaConstant.ItemType.ItemTypeHead, NakamaConstant.ItemType.ItemTypeHair, NakamaConstant.ItemType.ItemTypeFace,
        NakamaConstant.ItemType.ItemTypeUpper, NakamaConstant.ItemType.ItemTypeLower, NakamaConstant.ItemType.ItemTypeGlove,
        NakamaConstant.ItemType.ItemTypeBack, NakamaConstant.ItemType.ItemTypeTail, NakamaConstant.ItemType.ItemTypeShoes,
        NakamaConstant.ItemType.ItemTypeCharm, NakamaConstant.ItemType.ItemTypeBooster, NakamaConstant.ItemType.ItemTypeInGame,
        "mat", // materials: no item type of their own, filed under Material
    ];

    /// <summary>
    /// Yields one theory case per document, so a failure names the document by its key.
    /// </summary>
    public static TheoryData<string> Keys() => new(NakamaConstant.Key.StaticLoadOrder);

    /// <summary>
    /// Sorting both sides turns the comparison into one of sets that also notices duplicates. A
    /// stray file, a missing file or a key without a type in DocumentTypes each fails.
    /// </summary>
    [Fact]
    public void There_is_one_document_per_static_key_and_nothing_else()
    {
        var files = Directory.GetFiles(StaticMasterData.Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order();

        Assert.Equal(NakamaConstant.Key.StaticLoadOrder.Order(), files);
        Assert.Equal(NakamaConstant.Key.StaticLoadOrder.Order(), StaticMasterData.DocumentTypes.Keys.Order());
    }

    /// <summary>
    /// Reading skips unknown keys and writing puts null for absent members, so a misspelled key
    /// disappears and a left-out member appears. Either makes the trees differ, which means that
    /// documents must spell out each member of their records.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_document_parses_and_writes_back_the_same_json(string key)
    {
        var authored = JsonNode.Parse(File.ReadAllText(StaticMasterData.PathOf(key)));

        var written = JsonSerializer.Serialize(StaticMasterData.Read(key), StaticMasterData.DocumentTypes[key], NakamaJson.Options);

        Assert.True(JsonNode.DeepEquals(authored, JsonNode.Parse(written)), $"{key} changed on the way through:\n{written}");
    }

    /// <summary>
    /// Code may look a record up by its key or pass on the id it holds, and both have to lead to
    /// the same record. For levels the key is the number itself.
    /// </summary>
    [Fact]
    public void Maps_are_keyed_by_the_ids_of_their_records()
    {
        Assert.All(StaticMasterData.Read<Dictionary<int, LevelPrototype>>("LevelPrototypes"), p => Assert.Equal(p.Key, p.Value.Level));
        Assert.All(StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes"), p => Assert.Equal(p.Key, p.Value.Id));
        Assert.All(StaticMasterData.Read<Dictionary<string, InGameItemPrototype>>("IngameItemPrototypes"), p => Assert.Equal(p.Key, p.Value.Id));
        Assert.All(StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes"), p => Assert.Equal(p.Key, p.Value.Id));
        Assert.All(StaticMasterData.Read<Dictionary<string, ShopPrototype>>("ShopPrototypes"), p => Assert.Equal(p.Key, p.Value.ShopId));
        Assert.All(StaticMasterData.Read<Dictionary<string, LeaderBoardPrototype>>("LeaderboardPrototypes"), p => Assert.Equal(p.Key, p.Value.Id));
        Assert.All(StaticMasterData.Read<Dictionary<string, GachaPrototype>>("GachaponPrototypes"), p => Assert.Equal(p.Key, p.Value.GachaId));
        Assert.All(StaticMasterData.Read<StagePrototypesData>("StagePrototypes").StagePrototypes!, p => Assert.Equal(p.Key, p.Value.StageId));
        Assert.All(StaticMasterData.Read<MailPrototypes>("MailPrototypes").Prototypes!, p => Assert.Equal(p.Key, p.Value.MailId));
    }

    [Fact]
    public void Levels_run_from_one_with_rising_experience()
    {
        var levels = StaticMasterData.Read<Dictionary<int, LevelPrototype>>("LevelPrototypes");

        // Compares in file order, so the levels must be listed as 1, 2, 3 without a gap and not
        // merely be present.
        Assert.Equal(Enumerable.Range(1, levels.Count), levels.Keys);
        var needs = levels.Values.Select(l => l.ExpRequirement.Amount).ToList();
        Assert.Equal(needs.Order(), needs);
        // Being equal to its sorted copy only shows that the list never falls: 100, 100, 200 would
        // pass. Together with the check for duplicates it has to rise strictly.
        Assert.Equal(needs.Count, needs.Distinct().Count());
        // Each is the experience of its own level, spent at the promotion: a level needing nothing could not be left.
        Assert.All(needs, need => Assert.True(need > 0));
    }

    /// <summary>
    /// Code refers to these ids as literals, so renaming one in the data would break a rule table
    /// without a compile error. Characters and race items must match completely and in order.
    /// </summary>
    [Fact]
    public void The_ids_the_rule_tables_name_exist()
    {
        var characters = StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes");
        var raceItems = StaticMasterData.Read<Dictionary<string, InGameItemPrototype>>("IngameItemPrototypes");
        var stages = StaticMasterData.Read<StagePrototypesData>("StagePrototypes").StagePrototypes!;

        Assert.Equal(["cha0001", "cha0002", "cha0003", "cha0004", "cha0005", "cha0006"], characters.Keys);
        Assert.Equal(["igt0001", "igt0002", "igt0003", "igt0005", "igt0006", "igt0010"], raceItems.Keys);
        // The first argument is the superset: the stages with rows of their own must exist, and
        // further stages are allowed.
        Assert.Subset(stages.Keys.ToHashSet(), new HashSet<string> { "stage0002", "stage0004", "stage0005" });
    }

    [Fact]
    public void Item_ids_carry_a_known_type_prefix()
    {
        var items = StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes");

        Assert.All(items.Keys, id =>
        {
            // Checked before the slice below, which would throw on an id shorter than three
            // characters and hide the real message.
            Assert.Equal(7, id.Length);
            Assert.Contains(id[..3], ItemPrefixes);
        });
        Assert.All(StaticMasterData.Read<Dictionary<string, InGameItemPrototype>>("IngameItemPrototypes").Keys,
            id => Assert.StartsWith(NakamaConstant.ItemType.ItemTypeInGame, id, StringComparison.Ordinal));
    }

    /// <summary>
    /// Resources turn up in many places, such as prices and rewards, so they are gathered from all
    /// documents and checked by category. An id that leads nowhere would otherwise only be noticed
    /// when a player is granted or charged it.
    /// </summary>
    [Fact]
    public void Every_resource_names_an_existing_currency_item_character_or_experience()
    {
        var items = StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes");
        var characters = StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes");

        var resources = NakamaConstant.Key.StaticLoadOrder.SelectMany(key => StaticMasterData.Collect<Resource>(StaticMasterData.Read(key))).ToList();

        Assert.NotEmpty(resources);
        Assert.All(resources, r =>
        {
            switch (r.Category)
            {
                case CurrencyConstant.Currency:
                    Assert.Equal(CurrencyConstant.Currency, r.Type);
                    Assert.Contains(r.Id, WalletKeys);
                    break;
                case "item":
                    Assert.True(items.ContainsKey(r.Id!), $"unknown item {r.Id}");
                    // The type of an item resource repeats the prefix of its id: cup0001 must have
                    // the type cup.
                    Assert.Equal(r.Id![..3], r.Type);
                    break;
                case "character":
                    Assert.True(characters.ContainsKey(r.Id!), $"unknown character {r.Id}");
                    break;
                case "exp":
                    Assert.Equal(("exp", "exp"), (r.Type, r.Id));
                    break;
                // A misspelled category ends here and is not silently passed over.
                default:
                    Assert.Fail($"unknown resource category {r.Category}");
                    break;
            }
            // Zero is allowed, so an entry may cost or give nothing.
            Assert.True(r.Amount >= 0, $"{r.Id} has amount {r.Amount}");
        });
    }

    [Fact]
    public void Prices_are_paid_in_currency_and_selling_gives_back_less()
    {
        var items = StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes");

        Assert.All(items.Values, item =>
        {
            Assert.Equal((CurrencyConstant.Currency, CurrencyConstant.Currency), (item.PurchasePrice.Category, item.PurchasePrice.Type));
            Assert.InRange(item.PurchasePrice.Amount, 1, int.MaxValue);
            // Both ends are included: with a purchase price of 100, selling for 0 and for 100 are
            // accepted and 101 fails.
            Assert.InRange(item.SellPrice.Amount, 0, item.PurchasePrice.Amount);
            // Works in both directions: a rented item needs a positive duration, and an item of
            // another mode must not have one.
            Assert.Equal(item.ItemMode == ItemMode.ItemModeRent, item.Duration > TimeSpan.Zero);
        });
    }

    /// <summary>
    /// Many conditions may leave CharacterId empty, which means there is no id to look up, so those
    /// are filtered out.
    /// </summary>
    [Fact]
    public void Character_conditions_name_existing_characters()
    {
        var characters = StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes");

        var conditions = NakamaConstant.Key.StaticLoadOrder.SelectMany(key => StaticMasterData.Collect<Condition>(StaticMasterData.Read(key))).ToList();

        // Makes sure that the filter leaves at least one condition, because the check after it
        // would pass on none.
        Assert.Contains(conditions, c => !string.IsNullOrEmpty(c.CharacterId));
        Assert.All(conditions.Where(c => !string.IsNullOrEmpty(c.CharacterId)), c => Assert.True(characters.ContainsKey(c.CharacterId!), c.CharacterId));
    }

    /// <summary>
    /// An entry repeats the id of its shop. If it differed from the shop that contains it, a
    /// purchase made with the entry's own ids would point to another shop.
    /// </summary>
    [Fact]
    public void Shop_entries_sell_existing_items_of_their_own_shop()
    {
        var items = StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes");

        Assert.All(StaticMasterData.Read<Dictionary<string, ShopPrototype>>("ShopPrototypes").Values, shop =>
        {
            Assert.NotEmpty(shop.Resources!);
            Assert.All(shop.Resources!.Values, entry =>
            {
                Assert.Equal(shop.ShopId, entry.ShopId);
                Assert.True(items.ContainsKey(entry.ItemId!), $"{shop.ShopId} sells unknown {entry.ItemId}");
            });
        });
    }

    [Fact]
    public void Stages_name_existing_leaderboards_and_reward_every_place()
    {
        var boards = StaticMasterData.Read<Dictionary<string, LeaderBoardPrototype>>("LeaderboardPrototypes").Values.Select(b => b.Id).ToHashSet();

        Assert.All(StaticMasterData.Read<StagePrototypesData>("StagePrototypes").StagePrototypes!.Values, stage =>
        {
            Assert.Contains(stage.LeaderboardBestTime, boards);
            Assert.Contains(stage.LeaderboardTopFirst, boards);
            // Ranks have to be listed in order from 1 without a gap: three rewards must read 1, 2,
            // 3, while 1, 3, 2 or 1, 1, 2 fails.
            Assert.Equal(Enumerable.Range(1, stage.Rewards!.Count), stage.Rewards.Select(r => r.Rank));
        });
    }

    /// <summary>
    /// Both system mails and redeem codes hold only the id of a template in Prototypes, so an
    /// unknown id would leave nothing to send.
    /// </summary>
    [Fact]
    public void System_mails_and_redeem_codes_send_existing_templates()
    {
        var mails = StaticMasterData.Read<MailPrototypes>("MailPrototypes");

        Assert.All(mails.SystemMails!.Values, m => Assert.True(mails.Prototypes!.ContainsKey(m.MailId!), m.MailId));
        Assert.All(mails.RedeemCodes!, pair =>
        {
            // The map key is repeated inside the record, and the two must agree.
            Assert.Equal(pair.Key, pair.Value.RedeemCode);
            Assert.True(mails.Prototypes!.ContainsKey(pair.Value.MailId!), pair.Value.MailId);
        });
    }

    [Fact]
    public void Time_windows_open_before_they_close()
    {
        var windows = NakamaConstant.Key.StaticLoadOrder.SelectMany(key => StaticMasterData.Collect<AvailableInfo>(StaticMasterData.Read(key))).ToList();

        Assert.NotEmpty(windows);
        // The comparison is strict, so a window that opens and closes at the same moment fails
        // too.
        Assert.All(windows, w => Assert.True(w.StartAt < w.EndAt, $"{w.StartAt} is not before {w.EndAt}"));
    }

    /// <summary>
    /// The upper limits come from Config, so lowering a bar there can fail this test without a
    /// change to any character. Both limits are included.
    /// </summary>
    [Fact]
    public void Character_stats_fit_their_bars()
    {
        var bars = StaticMasterData.Read<Config>("Config").CharacterMaximumStatusBar!;

        Assert.All(StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes").Values, c =>
        {
            var stats = c.Status!.Base;
            Assert.InRange(stats.MaxSpeed, 1, bars.Speed);
            Assert.InRange(stats.Acceleration, 1, bars.Acceleration);
            Assert.InRange(stats.Control, 1, bars.Control);
            Assert.InRange(stats.Dash, 1, bars.Dash);
            Assert.InRange(stats.Angry, 1, bars.Angry);
        });
    }
    [Fact]
    public void Character_stats_are_on_the_world_scale_a_fired_rocket_overtakes()
    {
        var rocket = HardCodedInGameItemType.InGameItemType["igt0010"].Speed;
        var items = StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes").Values.Where(i => i.Status is not null).ToList();
        // The largest speed bonus that a single item gives. Max throws on an empty list, so at
        // least one item must have a status.
        var fastestBonus = items.Max(i => i.Status!.Base.MaxSpeed);

        Assert.All(StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes").Values, c =>
        {
            var status = c.Status!;
            Assert.InRange(status.Base.MaxSpeed, 6, 10);
            Assert.True(status.DashVariable > 1, $"{c.Id}: a dash must speed the racer up");
            // Takes the worst case for each character. A base speed of 8 with a bonus of 1 and a
            // dash factor of 1.5 gives 13.5, which stays below the rocket's 20. Raising any one of
            // the three can break this.
            Assert.True((status.Base.MaxSpeed + fastestBonus) * status.DashVariable < rocket, $"{c.Id} outruns a rocket");
        });
    }

    // Equipping adds a bonus and unequipping takes it off again; values that binary floats hold exactly come back
    // to what they were, where tenths would drift and show as "+0.0999999" on a stat bar.
    [Fact]
    public void Stat_values_are_eighths_so_equip_bookkeeping_never_drifts()
    {
        // Joins the characters with the items that have a status, keeping the id next to the
        // values so that a failure can name its source.
        var blocks = StaticMasterData.Read<Dictionary<string, CharacterPrototype>>("CharacterPrototypes").Values.Select(c => (c.Id, c.Status!.Base))
            .Concat(StaticMasterData.Read<Dictionary<string, ItemPrototype>>("ItemPrototypes").Values.Where(i => i.Status is not null).Select(i => (i.Id, i.Status!.Base)));

        Assert.All(blocks, b =>
        {
            foreach (var value in new[] { b.Base.MaxSpeed, b.Base.Acceleration, b.Base.Control, b.Base.Dash, b.Base.Angry })
            {
                // Multiplying by 8 only shifts the binary exponent and adds no rounding. 0.125
                // becomes 1 and passes; 0.1 becomes about 0.8, rounds to 1 and fails.
                Assert.True(value * 8 == MathF.Round(value * 8), $"{b.Id}: {value} is not a multiple of 1/8");
            }
        });
    }
}
