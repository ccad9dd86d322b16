/*
 * Tests the inventory model without any grid or UI: how items are sorted into categories, how the
 * selection behaves, and when actions run. MasterData makes a table of bare prototypes and Manager
 * attaches it to a new model. Each test then calls Initialize with owned items or shop entries and
 * ChangeMainCategory to choose the current list, and only after that can OnSlotClick select a
 * record. Events are recorded by listeners, while warnings and errors are read from the TestHost.
 */
using Zorvan.Client.Backend;
using Zorvan.Client.Content;
using Zorvan.Client.Core;
using Zorvan.Client.Items;
using Zorvan.Client.Tests.Content;
using Zorvan.Engine;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

public sealed class InventoryModelTests
{
    /// <summary>
    /// The ids must be distinct, since ToDictionary throws on a repeated key.
    /// </summary>
    private static GameDataManager MasterData(params string[] ids)
    {
        var data = new GameDataManager(() => null);
        data.MasterDataContainer.ItemPrototypes = ids.ToDictionary(id => id, id => new ItemPrototype { Id = id });
        return data;
    }

    private static BaseInventoryManager Manager(GameDataManager data)
    {
        var holder = new GameObject("Inventory", typeof(InventoryManager));
        var manager = holder.GetComponent<InventoryManager>()!;
        // Set before the model is handed out, because Initialize looks each item up in this table.
        manager.GameData = data;
        return manager;
    }

    private static ItemInfo Owned(string id, int amount = 1) => new() { InstanceId = "i-" + id, ItemId = id, Amount = amount };

    [Fact]
    public void Owned_items_skip_a_missing_prototype_and_a_too_short_id_and_keep_their_order()
    {
        using var test = new TestHost(ui: false);
        var manager = Manager(MasterData("ahr0001", "cup0001", "igt0001"));

        manager.Initialize(new InventoryInitializeData
        {
            ItemInfos = [Owned("ahr0001", 3), Owned("ahr9999"), Owned("ab"), Owned("cup0001"), Owned("igt0001", 2)],
        });
        manager.ChangeMainCategory(ItemMainCategory.Costume);

        Assert.Equal(["ahr0001", "cup0001"], manager.CurrentInventorySlotDataList!.Select(s => s.ItemPrototypeId));
        // Amounts are held as text.
        Assert.Equal("3", manager.CurrentInventorySlotDataList![0].Amount);
        Assert.Contains("Can't find ItemPrototype for itemId: ahr9999", test.Errors);
        Assert.Contains("Can't find ItemPrototype for itemId: ab", test.Errors);
        manager.ChangeMainCategory(ItemMainCategory.Consume);
        Assert.Equal("igt0001", Assert.Single(manager.CurrentInventorySlotDataList!).ItemPrototypeId);
    }

    [Fact]
    public void An_override_files_every_shop_entry_under_one_category_while_records_keep_their_own()
    {
        using var test = new TestHost(ui: false);
        var manager = Manager(MasterData("ahr0001", "chd0001", "igt0001"));
        var condition = new Condition { Size = Size.SizeAll, Gender = Gender.GenderAll };

        manager.Initialize(new InventoryInitializeData
        {
            ShopItemPrototypes = [new() { ShopId = "s", ItemId = "chd0001", Condition = condition }, new() { ShopId = "s", ItemId = "igt0001" }, new() { ShopId = "s", ItemId = "zzz0404" }],
            OverrideCategory = ItemMainCategory.Costume,
        });
        manager.ChangeMainCategory(ItemMainCategory.Costume);

        var list = manager.CurrentInventorySlotDataList!;
        Assert.Equal([("chd0001", ItemMainCategory.Accessory), ("igt0001", ItemMainCategory.Consume)], list.Select(s => (s.ItemPrototypeId, s.MainCategory)));
        Assert.Same(condition, list[0].Condition);
        // A shop entry isn't an owned stack, so its record has no amount.
        Assert.Null(list[0].Amount);
        manager.ChangeMainCategory(ItemMainCategory.Accessory);
        // chd0001 is an Accessory by its own record, yet that category has no list: the override
        // replaces the filing and doesn't add a second place.
        Assert.Null(manager.CurrentInventorySlotDataList);
    }

    [Fact]
    public void Choosing_categories_keeps_or_clears_the_selection_and_raises_the_right_events()
    {
        using var test = new TestHost(ui: false);
        var manager = Manager(MasterData("ahr0001"));
        var events = new List<string>();
        manager.OnMainCategoryChangeListener += () => events.Add("change");
        manager.OmManagerResetListener += () => events.Add("reset");
        manager.OnSlotClickListener += () => events.Add("click");
        manager.Initialize(new InventoryInitializeData { ItemInfos = [Owned("ahr0001")] });
        manager.AddActionData(ItemMainCategory.Costume, () => Task.CompletedTask, "Equip");
        // A second action for a category is refused with a warning and the first one stays, which
        // is why the name read later is "Equip".
        manager.AddActionData(ItemMainCategory.Costume, () => Task.CompletedTask, "Other");

        manager.ChangeMainCategory(ItemMainCategory.Costume);
        manager.OnSlotClick(0);
        // Choosing the current category again raises no event and keeps the selection.
        manager.ChangeMainCategory(ItemMainCategory.Costume);
        Assert.True(manager.IsHaSSelectedSlotData);
        Assert.Equal("Equip", manager.CurrentActionName);
        manager.ChangeMainCategory(ItemMainCategory.Accessory);
        // Accessory has no list, so this click finds no record and raises nothing. That is why the
        // expected events hold a single "click".
        manager.OnSlotClick(0);
        manager.ChangeMainCategory(ItemMainCategory.Undefine);

        Assert.Equal(["change", "click", "change", "reset"], events);
        Assert.False(manager.IsHaSSelectedSlotData);
        Assert.Equal(ItemMainCategory.Undefine, manager.CurrentMainCategory);
        Assert.Equal(["Inventory Action data for 'Costume' already exists", "Reset the inventory by main category set to 'Undefine'"], test.Warnings);
    }

    [Fact]
    public void A_second_invocation_while_the_action_runs_is_ignored_and_only_the_finished_one_raises_the_event()
    {
        using var test = new TestHost(ui: false);
        var manager = Manager(MasterData("ahr0001"));
        // Keeps the action pending until the test completes it, so the running state can be
        // observed.
        var running = new TaskCompletionSource();
        var runs = 0;
        var done = 0;
        manager.Initialize(new InventoryInitializeData { ItemInfos = [Owned("ahr0001")] });
        manager.AddActionData(ItemMainCategory.Costume, () => { runs++; return running.Task; }, "Equip");
        manager.OnActionClickListener += () => done++;

        // Nothing may run yet: the first call has no category, and the second has a category but
        // no selected record.
        manager.InventoryActionInvoke();
        manager.ChangeMainCategory(ItemMainCategory.Costume);
        manager.InventoryActionInvoke();
        Assert.Equal(0, runs);
        manager.OnSlotClick(0);
        manager.InventoryActionInvoke();
        // The first action is still pending, so this call is dropped and not queued; the count
        // stays at 1 after completion too.
        manager.InventoryActionInvoke();
        Assert.Equal(1, runs);
        Assert.True(manager.IsActionRunning);

        // The next assertion follows at once, so the model's continuation has to run inside this
        // call. The source was created without the option that would force continuations to run
        // asynchronously.
        running.SetResult();
        Assert.Equal(1, done);
        Assert.False(manager.IsActionRunning);
        // The guard is released once the action ends, so the same selection can be acted on again.
        manager.InventoryActionInvoke();
        Assert.Equal(2, runs);
    }
}
