/*
 * Runs the item grid through display, selection, locking, holding, pooling and scrolling, with a
 * new GridFixture in each test. Tests usually fill the model with Own, draw it with Display, act
 * on cells, and then compare three things that must agree: the panel's records, the cells bound to
 * them and the model's selected record. Two kinds of number are in play: a record's Index counts
 * within its main category, while a display position counts among the records now shown. CellAt
 * and the selection requests take positions; SelectedIndex is compared with the record's Index.
 */
using Zorvan.Engine;
using Zorvan.Client.Content;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Items;

/// <summary>The item grid's records, selection, locks, holds and recycling, on real cells in the running game.</summary>
public sealed class InventoryGridTests
{
    [Fact]
    public void A_sub_category_display_keeps_each_records_category_index_and_a_click_on_the_second_cell_selects_record_3()
    {
        using var grid = new GridFixture();
        // The hair items are the second and fourth of five, so their records carry the indexes 1
        // and 3 while they are shown at positions 0 and 1.
        grid.Own(ItemMainCategory.Costume, "cup0001", "ahr0001", "cup0002", "ahr0003", "clw0001");

        grid.Display(EquipmentSlotId.EquipmentSlotIdHair);

        Assert.Equal([1, 3], grid.Panel.DisplayedRecords.Select(r => r.Index));
        Assert.Equal([1, 3], grid.Panel.InventorySlotGUIList.Select(c => c.Index));
        Assert.Null(grid.Manager.SelectedSlotData);
        grid.Click(grid.CellAt(1));
        Assert.Same(grid.Manager.CurrentInventorySlotDataList![3], grid.Manager.SelectedSlotData);
        Assert.Equal(3, grid.Panel.SelectedIndex);
        Assert.Equal(1, grid.Clicks);
        // This look-up answers with the display position: record 3 is at position 1. An owned item
        // that is filtered out gives -1.
        Assert.Equal(1, grid.Panel.GetItemIndexByInstanceId("i3-ahr0003"));
        Assert.Equal(-1, grid.Panel.GetItemIndexByInstanceId("i0-cup0001"));
    }

    /// <summary>
    /// Two cells are shown, at positions 0 and 1. So -1 is the request for none, and 2 is the first
    /// position past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_selection_outside_the_shown_cells_selects_nothing(int position)
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, "ahr0001", "ahr0003");

        grid.Display(EquipmentSlotId.EquipmentSlotIdHair, position);

        Assert.Null(grid.Manager.SelectedSlotData);
        Assert.All(grid.Panel.InventorySlotGUIList, c => Assert.False(c.Toggle!.IsOn));
    }

    [Fact]
    public void An_empty_category_shows_no_cell_and_selects_nothing()
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Material, "ahr0001");

        grid.Display(select: 0);

        // A category without records has a null list, not an empty one, and asking for position 0
        // must cope with that.
        Assert.Null(grid.Panel.CurrentItemList);
        Assert.Empty(grid.Panel.InventorySlotGUIList);
        Assert.Null(grid.Manager.SelectedSlotData);
    }

    [Fact]
    public void A_locked_cell_reports_neither_click_nor_hold_and_ignores_being_switched_on()
    {
        using var grid = new GridFixture();
        // cha0001 may not wear ahr0002 under the equip rules.
        grid.Own(ItemMainCategory.Costume, "ahr0001", "ahr0002");
        grid.Display();
        // Locks are worked out for a given character, here once the cells are on display.
        grid.Test.Host.RunInContext(() => grid.Panel.HandelLockSlot("cha0001"));
        var locked = grid.CellAt(1);
        Assert.True(locked.IsLock);
        Assert.False(grid.CellAt(0).IsLock);
        Assert.Equal(1f, locked.LockOverlay!.Alpha);

        // Three routes to a selection are tried: a click, a full hold, and a direct call that
        // involves no pointer. The lock has to stop each of them.
        grid.Click(locked);
        grid.Hold(locked);
        grid.Test.Host.RunInContext(() => locked.SelectToggle(true, true));

        Assert.Equal((0, 0), (grid.Clicks, grid.Holds));
        Assert.False(locked.Toggle!.IsOn);
        Assert.Null(grid.Manager.SelectedSlotData);
    }

    /// <summary>
    /// ahr0002 is the locked item. With [free, locked] and position 1 asked for, the search passes
    /// the end and wraps to 0. With [free, locked, locked, free] it steps over 2 and lands on 3.
    /// With both cells locked it comes round without a match and the selection stays empty,
    /// reported as -1.
    /// </summary>
    [Theory]
    // (items shown, position asked for, record expected to be selected; -1 for none)
    [InlineData(new[] { "ahr0002", "ahr0001" }, 0, 1)]
    [InlineData(new[] { "ahr0001", "ahr0002" }, 1, 0)]
    [InlineData(new[] { "ahr0001", "ahr0002", "ahr0002", "ahr0003" }, 1, 3)]
    [InlineData(new[] { "ahr0002", "ahr0002" }, 0, -1)]
    public void A_locked_target_gives_way_to_the_next_unlocked_cell_after_it_wrapping_or_to_none(string[] items, int asked, int expected)
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, items);
        grid.Display();
        grid.Test.Host.RunInContext(() => grid.Panel.HandelLockSlot("cha0001"));

        grid.Test.Host.RunInContext(() => grid.Panel.SelectSlot(asked));

        Assert.Equal(expected, grid.Panel.SelectedIndex);
        Assert.Equal(expected < 0 ? null : grid.Manager.CurrentInventorySlotDataList![expected], grid.Manager.SelectedSlotData);
    }

    [Fact]
    public void A_hold_selects_the_cell_silently_and_reports_only_the_hold()
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, "ahr0001", "ahr0003");
        grid.Display();
        var cell = grid.CellAt(1);

        grid.Hold(cell);

        // The hold turns the toggle on and sets the model's selection, yet neither that nor the
        // release that follows may count as a click.
        Assert.Equal((0, 1), (grid.Clicks, grid.Holds));
        Assert.True(cell.Toggle!.IsOn);
        Assert.Same(grid.Manager.CurrentInventorySlotDataList![1], grid.Manager.SelectedSlotData);

        // A press shorter than the hold is a plain click.
        var other = grid.CellAt(0);
        var point = grid.Driver.ScreenCenterOf(other.GameObject);
        grid.Driver.Press(point);
        grid.Test.Run(0.1);
        grid.Driver.Release(point);
        grid.Test.Step();
        // The counters run on from the hold above: the short press adds one click and leaves the
        // single hold as it was.
        Assert.Equal((1, 1), (grid.Clicks, grid.Holds));
    }

    [Fact]
    public void A_reset_unbinds_and_pools_every_cell_and_releases_every_icon()
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, "ahr0001", "ahr0003", "cup0001", "cup0002", "clw0001");
        // Selecting a cell first gives the reset a toggle and a selected index to clear; otherwise
        // those checks would pass without it doing anything.
        grid.Display(select: 2);
        Assert.NotEmpty(grid.Panel.ItemIcons.LoadedIds);
        // CountOf gives the holds on one icon, and the two hair cells account for one each.
        Assert.Equal(2, grid.Panel.ItemIcons.CountOf("ahr0001") + grid.Panel.ItemIcons.CountOf("ahr0003"));

        grid.Test.Host.RunInContext(grid.Panel.ResetAllSlot);

        Assert.Empty(grid.Panel.InventorySlotGUIList);
        Assert.Empty(grid.Panel.DisplayedRecords);
        Assert.Empty(grid.List.VisibleRows);
        // AllCells still lists the pooled cells after the shown list is empty, so this checks that
        // they dropped their record and their toggle state.
        Assert.All(grid.Panel.AllCells, c => Assert.Null(c.InitializeData));
        Assert.All(grid.Panel.AllCells, c => Assert.False(c.Toggle!.IsOn));
        Assert.Empty(grid.Panel.ItemIcons.LoadedIds);
        Assert.Equal(-1, grid.Panel.SelectedIndex);
    }

    [Fact]
    public void Two_hundred_items_make_only_the_rows_in_view_and_the_selection_follows_its_record_through_scrolling()
    {
        using var grid = new GridFixture();
        string[] kinds = ["ahr0001", "ahr0003", "cup0001", "cup0002", "clw0001", "clw0002", "cse0001", "crh0001"];
        // Eight kinds repeat over 200 items, which makes 50 rows of four. The repeats also mean
        // that several cells share an icon.
        grid.Own(ItemMainCategory.Costume, [.. Enumerable.Range(0, 200).Select(i => kinds[i % kinds.Length])]);
        grid.Display(select: 1);
        // Row creation is measured against this count later: scrolling should reuse these rows and
        // may add two at most.
        var made = grid.List.CreatedRowCount;
        Assert.InRange(made, 1, 6);
        Assert.True(grid.CellAt(1).Toggle!.IsOn);

        // A step of 150 pixels is less than the 210 from row to row, so no row is jumped over. The
        // content is about 10,490 pixels high and the view 440, so some 67 steps reach the end and
        // the limit of 100 only guards against an endless loop.
        for (var step = 0; step < 100 && grid.Panel.InventorySlotGUIList.Max(c => c.Index) < 199; step++)
            grid.ScrollBy(150);
        var last = grid.Panel.InventorySlotGUIList[^1];
        Assert.Equal(199, last.Index);
        // The selected record 1 is far out of view, and its cell may now show another item. A
        // toggle still on here would mean that selection stuck to the reused cell and not to the
        // record.
        Assert.All(grid.Panel.InventorySlotGUIList, c => Assert.False(c.Toggle!.IsOn));
        Assert.InRange(grid.List.CreatedRowCount, made, made + 2);
        // Icons of the rows scrolled away are let go; only shown cells hold one.
        Assert.Equal(grid.Panel.InventorySlotGUIList.Count, kinds.Sum(k => grid.Panel.ItemIcons.CountOf(k)));

        // Far more than the content's height; clamping brings the list to rest at the top, where
        // record 1 is bound again.
        grid.ScrollBy(-100_000);
        Assert.True(grid.CellAt(1).Toggle!.IsOn);
        Assert.Equal(1, grid.Panel.SelectedIndex);
    }

    [Fact]
    public void A_language_change_renames_the_shown_cells_and_a_pooled_cell_is_left_alone()
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, "ahr0001", "cup0001");
        grid.Display();
        var texts = grid.Game.LocalizationManager;
        // Taken while both items are shown. The hair-only display below sends this cell to the
        // pool, after which CellAt could no longer find it.
        var pooled = grid.CellAt(1);
        grid.Test.Host.RunInContext(() => grid.Panel.DisplayItemBySubCategoryAsync(EquipmentSlotId.EquipmentSlotIdHair, -1));
        grid.Test.Step();
        var shown = grid.CellAt(0);
        var pooledName = pooled.ItemNameText!.Value;

        // Switches to whichever of the two languages is not current, so a real change happens
        // whatever the game started with.
        grid.Test.Host.RunInContext(() => texts.SetSystemLanguage(texts.CurrentLanguage == SystemLanguage.Thai ? SystemLanguage.English : SystemLanguage.Thai));

        Assert.Equal(texts.GetLocalization("ahr0001"), shown.ItemNameText!.Value);
        Assert.Null(pooled.InitializeData);
        Assert.Equal(pooledName, pooled.ItemNameText.Value);
    }

    [Fact]
    public void Overlapping_displays_end_with_the_last_requests_records_and_the_earlier_one_selects_nothing()
    {
        using var grid = new GridFixture();
        grid.Own(ItemMainCategory.Costume, "ahr0001", "cup0001", "ahr0003", "cup0002");

        var first = grid.Test.Host.RunInContext(() => grid.Panel.DisplayItemBySubCategoryAsync(EquipmentSlotId.EquipmentSlotIdHair, 0));
        // The overlap is real only if the first display is still loading when the second one
        // starts.
        Assert.False(first.IsCompleted);
        var second = grid.Test.Host.RunInContext(() => grid.Panel.DisplayItemBySubCategoryAsync(EquipmentSlotId.EquipmentSlotIdUpper, -1));
        // The overtaken request must still finish without an exception, or Settle would throw or
        // time out.
        grid.Settle(first);
        grid.Settle(second);

        Assert.Equal(["cup0001", "cup0002"], grid.Panel.DisplayedRecords.Select(r => r.ItemPrototypeId));
        Assert.Equal(["cup0001", "cup0002"], grid.Panel.InventorySlotGUIList.Select(c => c.ItemPrototypeId));
        // The first request asked for position 0 and the second for none, so a selection here
        // could only come from the overtaken one.
        Assert.Null(grid.Manager.SelectedSlotData);
        Assert.Equal(0, grid.Clicks);
    }

    [Fact]
    public void An_owned_item_without_prototype_is_left_out_with_a_log_line_and_a_bad_icon_id_shows_the_missing_icon()
    {
        using var grid = new GridFixture();
        // Prototypes are entered by hand because Own adds one for each id it is given, which would
        // leave no item without a prototype.
        var prototypes = grid.Game.GameDataManager.MasterDataContainer.ItemPrototypes ??= [];
        prototypes["ahr0001"] = new ItemPrototype { Id = "ahr0001" };
        // A prototype whose id would climb out of the icon folder, and one with no icon drawn for it.
        prototypes["ahr0001/../../x"] = new ItemPrototype { Id = "ahr0001/../../x" };
        prototypes["ahr0777"] = new ItemPrototype { Id = "ahr0777" };
        grid.Manager.Initialize(new InventoryInitializeData
        {
            ItemInfos =
            [
                new ItemInfo { InstanceId = "a", ItemId = "ahr0001", Amount = 1 },
                new ItemInfo { InstanceId = "b", ItemId = "ahr0999", Amount = 1 },
                new ItemInfo { InstanceId = "c", ItemId = "ahr0001/../../x", Amount = 1 },
                new ItemInfo { InstanceId = "d", ItemId = "ahr0777", Amount = 1 },
            ],
        });
        grid.Manager.ChangeMainCategory(ItemMainCategory.Costume);

        grid.Display();

        // ahr0999 is dropped and leaves no gap, so the odd id is at position 1 and ahr0777 at
        // position 2 in the checks below.
        Assert.Equal(["ahr0001", "ahr0001/../../x", "ahr0777"], grid.Panel.DisplayedRecords.Select(r => r.ItemPrototypeId));
        Assert.Contains("Can't find ItemPrototype for itemId: ahr0999", grid.Test.Errors);
        var missing = grid.LoadIcon("missing");
        Assert.Same(missing, grid.CellAt(1).ItemImage!.Sprite);
        Assert.Same(missing, grid.CellAt(2).ItemImage!.Sprite);
        Assert.NotSame(missing, grid.CellAt(0).ItemImage!.Sprite);
        // Being different from the missing icon would also hold for null, so the good item is
        // checked for having a sprite at all.
        Assert.NotNull(grid.CellAt(0).ItemImage!.Sprite);
        Assert.Contains(grid.Test.LogSink.Entries, e => e.Message.Contains("ahr0001/../../x", StringComparison.Ordinal) && e.Message.Contains("not a plain id", StringComparison.Ordinal));
    }
}
