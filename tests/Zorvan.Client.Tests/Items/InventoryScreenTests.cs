/*
 * Drives the inventory screen through the running game: buttons are clicked, frames are stepped
 * until a condition holds, and then panel state, save data and popup are compared. Tests start at
 * the main menu with their own game, while the local back end is shared by the class fixture. Most
 * reach the screen through the journey helpers, and two visit the shop first so that the save
 * holds more than a new player's items. Because the panel builds its button row and its records in
 * separate tasks, a click is followed by a wait on those tasks together with the state the click
 * should lead to. One test replaces the panel's template with a broken one to follow the failure
 * path back to the menu.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Items.ItemScreenJourneys;

namespace Zorvan.Client.Tests.Items;

/// <summary>The inventory screen against the local back end, reached from the main menu as a player would.</summary>
public sealed class InventoryScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The position in this array is the tab's index on the screen, so it must keep the order of
    /// the tab group: costume 0, accessory 1, consume 2, material 3. The listing test uses it to
    /// know which category a click on a tab must lead to.
    /// </summary>
    private static readonly ItemMainCategory[] TabCategories = [ItemMainCategory.Costume, ItemMainCategory.Accessory, ItemMainCategory.Consume, ItemMainCategory.Material];

    [Fact]
    public void A_bought_copy_is_listed_under_its_tab_and_only_the_worn_instance_shows_its_wearers_icon()
    {
        using var game = AtMainMenu(backend);
        SetWallet(game, 5000);
        var shop = OpenShop(game);
        game.Driver.Click(Cell(shop.ShopPanel!, PositionOf(shop.ShopPanel!, "ahr0001")).GameObject);
        game.RunUntil(() => game.Game.ItemDetailManager.IsShow, "The item detail");
        game.Click(shop.ShopPanel!.ActionButton);
        game.RunUntil(() => shop.Purchase is { IsCompleted: true }, "The purchase");
        // The shop sells an item the new player already owns, so the save now holds two entries
        // with the same item id. From here on they can be told apart by InstanceId alone, which is
        // what the worn marker has to follow.
        var hairs = game.Game.SaveManager.Items.Where(i => i.ItemId == "ahr0001").ToArray();
        Assert.Equal(2, hairs.Length);
        BackToMainMenu(game, shop.Header!);
        // The popup that stood in the shop went home with it.
        Assert.False(game.Game.ItemDetailManager.IsShow);

        var inventory = OpenInventory(game);
        var panel = inventory.InventoryPanel!;
        var texts = game.Game.LocalizationManager;
        Assert.Equal(texts.GetLocalization("main_inventory"), inventory.Header!.RoomName!.Value);
        Assert.Equal(["costume", "accessory", "consume", "material"], panel.MainCategoryTabGroup!.Tabs.Select(t => t.TabName));
        Assert.Equal(ItemMainCategory.Costume, inventory.InventoryManager!.CurrentMainCategory);
        Assert.Equal(EquipmentSlotId.EquipmentSlotIdHair, panel.CurrentSubCategory);
        Assert.Equal(ItemCategoryData.costumeCategoryData.subCategory, panel.SubCategoryList);
        Assert.Equal(ItemCategoryData.costumeCategoryData.subCategory.Select(s => s.ToString()), panel.SubCategoryButtonList.Select(b => b.IconId));
        Assert.True(panel.SubCategoryButtonList[0].Toggle!.IsOn);
        // Opening the screen selects nothing: there is no selected record, no cell toggle is on
        // and the action button stays hidden.
        Assert.Null(inventory.InventoryManager.SelectedSlotData);
        Assert.All(panel.InventorySlotGUIList, c => Assert.False(c.Toggle!.IsOn));
        Assert.False(panel.ActionButton!.GameObject.ActiveSelf);
        // Compared in sequence, so the grid must also keep the order in which the save holds the
        // two copies.
        Assert.Equal(hairs.Select(h => h.InstanceId), panel.DisplayedRecords.Select(r => r.InstanceId));
        Assert.All(panel.InventorySlotGUIList.Cast<InventorySlot>(), c => Assert.False(c.EquipMarker!.ActiveSelf));

        // Worn through the equipment service; the screen shows it when it opens again.
        var worn = hairs[1];
        var record = game.Game.GameDataManager.GetItemPrototype("ahr0001")!;
        var answer = game.Await(() => game.Game.ItemEquipManager.EquipEquipmentAsync(new InventorySlotData
        {
            ItemPrototypeId = "ahr0001", InstanceId = worn.InstanceId, MainCategory = ItemMainCategory.Costume, SubCategory = EquipmentSlotId.EquipmentSlotIdHair, ItemPrototype = record,
        }, "cha0001"));
        // The equip call hands back the server's answer, and the test passes it to the save
        // itself. Without this step the reopened screen would be built from a save that has not
        // been given the new equipment.
        game.Game.SaveManager.ReceiveCommonResponse(answer);
        BackToMainMenu(game, inventory.Header);
        inventory = OpenInventory(game);
        panel = inventory.InventoryPanel!;
        // The panel and its cells are fetched again because the ones read before belong to the
        // screen that was just left.
        var cells = panel.InventorySlotGUIList.Cast<InventorySlot>().ToArray();
        var wornCell = cells.Single(c => c.ItemInstanceId == worn.InstanceId);
        var otherCell = cells.Single(c => c.ItemInstanceId == hairs[0].InstanceId);
        // The icon's sprite arrives some frames after the cell is shown, so the test waits for it
        // before reading the marker and the wearer.
        game.RunUntil(() => wornCell.EquipCharacterIcon!.Sprite is not null, "The wearer's icon");
        Assert.True(wornCell.EquipMarker!.ActiveSelf);
        Assert.Equal("cha0001", wornCell.WearerId);
        Assert.False(otherCell.EquipMarker!.ActiveSelf);
        Assert.Null(otherCell.WearerId);

        // A hold opens the popup in its own layer, with the wearer and neither action nor price.
        Hold(game, wornCell);
        var details = game.Game.ItemDetailManager;
        // IsShow alone is not enough to wait for: the popup's contents are filled by a separate
        // task, and the texts and the wearer checked below depend on it.
        game.RunUntil(() => details.IsShow && details.Panel!.Filling is { IsCompleted: true }, "The item detail");
        var popup = details.Panel!;
        Assert.True(details.Layer!.ActiveSelf);
        Assert.Same(details.DefaultParent!.Transform, popup.Transform.Parent);
        Assert.False(popup.ActionButton!.GameObject.ActiveSelf);
        Assert.False(popup.PriceObject!.ActiveSelf);
        Assert.Equal("cha0001", popup.WearerId);
        Assert.True(popup.EquipMarker!.ActiveSelf);
        Assert.Empty(popup.ItemDurationText!.Value);
        Assert.Empty(popup.ItemAmountText!.Value);
        // The hold also selects the cell, so the toggle and the manager's selected record must
        // both point at the worn instance.
        Assert.True(wornCell.Toggle!.IsOn);
        Assert.Equal(worn.InstanceId, inventory.InventoryManager!.SelectedSlotData!.InstanceId);

        game.Click(popup.CloseButton);
        game.RunUntil(() => !details.IsShow, "The popup closing");
        Assert.False(details.Layer.ActiveSelf);
        Assert.False(popup.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Walks through the tabs and their sub-category buttons, collects what the grid lists under
    /// each, and compares the result with the save. An item filed under a slot that no button
    /// offers would be missing from the collected list.
    /// </summary>
    [Fact]
    public void Every_owned_item_a_bought_race_item_and_a_material_too_is_listed_under_exactly_one_tab_and_button()
    {
        using var game = AtMainMenu(backend);
        SetWallet(game, 5000);
        var shop = OpenShop(game);
        // The race item's cell may lie outside the visible part of the shop grid, where a click at
        // its centre would not reach it, so it is scrolled into view first.
        game.Driver.Click(CellBroughtToTop(game, shop.ShopPanel!, PositionOf(shop.ShopPanel!, "igt0001")).GameObject);
        game.RunUntil(() => game.Game.ItemDetailManager.IsShow && game.Game.ItemDetailManager.Panel!.Filling is { IsCompleted: true }, "The race item's detail");
        game.Click(shop.ShopPanel!.ActionButton);
        game.RunUntil(() => shop.Purchase is { IsCompleted: true }, "Buying the race item");
        Assert.Contains(game.Game.SaveManager.Items, i => i.ItemId == "igt0001");
        BackToMainMenu(game, shop.Header!);
        // A booster, a hat and a material (whose shop is closed: they come as rewards) land in the record as rewards do.
        CharacterScreenJourneys.GiveItems(game, "ibt0001", "chd0001", "mat0001");

        var inventory = OpenInventory(game);
        var panel = inventory.InventoryPanel!;
        var listed = new List<(string Instance, string Item, int Tab, EquipmentSlotId Button, string Icon)>();
        var tabs = panel.MainCategoryTabGroup!.Tabs;
        for (var tab = 0; tab < tabs.Count; tab++)
        {
            game.Driver.Click(tabs[tab].GameObject);
            // A for loop has one variable for all its passes, and a lambda captures the variable
            // itself. The copy gives the wait condition the value of this pass.
            var shownTab = tab;
            // Both tasks may still be the completed ones of the previous tab just after the click,
            // so the current category is checked too. The button count must be above zero because
            // the inner loop would otherwise skip the tab without failing.
            game.RunUntil(() => panel.LastCategoryBuild is { IsCompleted: true } && panel.LastDisplay is { IsCompleted: true } &&
                inventory.InventoryManager!.CurrentMainCategory == TabCategories[shownTab] && panel.SubCategoryButtonList.Count > 0, "Tab " + tab);
            for (var button = 0; button < panel.SubCategoryButtonList.Count; button++)
            {
                var slot = panel.SubCategoryList[button];
                game.Driver.Click(panel.SubCategoryButtonList[button].GameObject);
                game.RunUntil(() => panel.CurrentSubCategory == slot && panel.LastDisplay is { IsCompleted: true }, $"Tab {tab} button {button}");
                game.Step();
                // Records are noted with the tab, slot and icon they were found under, so the
                // later checks can name the exact place.
                listed.AddRange(panel.DisplayedRecords.Select(r => (r.InstanceId!, r.ItemPrototypeId!, tab, slot, panel.SubCategoryButtonList[button].IconId)));
            }
        }

        var owned = game.Game.SaveManager.Items.Select(i => i.InstanceId!).Order().ToArray();
        // Equality of the sorted ids proves both halves of the rule. An item shown under two
        // buttons would put its id in the list twice, and an unreachable one would leave a gap;
        // either way the arrays differ.
        Assert.Equal(owned, listed.Select(l => l.Instance).Order().ToArray());
        // Items without a slot share the undefined one, so tab and icon tell them apart: the race
        // item sits on tab 2 under ConsumeItems, the material on tab 3 under MaterialItems. Items
        // with a slot use the slot's enum name as icon.
        Assert.Contains(("igt0001", 2, EquipmentSlotId.EquipmentSlotIdUndefined, "ConsumeItems"), listed.Select(l => (l.Item, l.Tab, l.Button, l.Icon)));
        Assert.Contains(("ibt0001", 2, EquipmentSlotId.EquipmentSlotIdBooster, "EquipmentSlotIdBooster"), listed.Select(l => (l.Item, l.Tab, l.Button, l.Icon)));
        Assert.Contains(("mat0001", 3, EquipmentSlotId.EquipmentSlotIdUndefined, "MaterialItems"), listed.Select(l => (l.Item, l.Tab, l.Button, l.Icon)));
        Assert.Contains(("chd0001", 1, EquipmentSlotId.EquipmentSlotIdHead, "EquipmentSlotIdHead"), listed.Select(l => (l.Item, l.Tab, l.Button, l.Icon)));
    }

    /// <summary>Scrolls the grid row by row until the cell of a record is in view, as a player's drag would.</summary>
    private static BaseInventorySlot CellBroughtToTop(ScreenTestGame game, BaseInventoryPanel panel, int position)
    {
        for (var row = 0; row <= position; row++)
        {
            game.Host.MakeCurrent();
            panel.SlotList!.ScrollTo(row);
            game.Step();
            var record = panel.DisplayedRecords[position];
            var cell = panel.InventorySlotGUIList.FirstOrDefault(c => c.Index == record.Index && c.InitializeData == record);
            var scroll = panel.SlotList.GetComponent<Zorvan.Engine.UI.ScrollRect>()!;
            // A scroll rect without a viewport of its own is measured by its own rectangle.
            var view = scroll.Viewport ?? (Zorvan.Engine.UI.RectTransform)scroll.Transform;
            if (cell is not null && view.ContainsScreenPoint(game.Driver.ScreenCenterOf(cell.GameObject)))
            {
                return cell;
            }
        }
        throw new InvalidOperationException("No cell for record " + position);
    }

    [Fact]
    public void Each_tab_shows_its_sub_categories_and_quick_tab_changes_end_on_the_last_tab()
    {
        using var game = AtMainMenu(backend);
        var inventory = OpenInventory(game);
        var panel = inventory.InventoryPanel!;
        var tabs = panel.MainCategoryTabGroup!.Tabs;

        // (tab, its buttons)
        var expected = new (int Tab, EquipmentSlotId[] Buttons)[]
        {
            (1, [EquipmentSlotId.EquipmentSlotIdHead, EquipmentSlotId.EquipmentSlotIdFace, EquipmentSlotId.EquipmentSlotIdBack, EquipmentSlotId.EquipmentSlotIdTail, EquipmentSlotId.EquipmentSlotIdCharm]),
            (2, [EquipmentSlotId.EquipmentSlotIdBooster, EquipmentSlotId.EquipmentSlotIdUndefined]),
            (3, [EquipmentSlotId.EquipmentSlotIdUndefined]),
        };
        foreach (var (tab, buttons) in expected)
        {
            game.Driver.Click(tabs[tab].GameObject);
            game.RunUntil(() => panel.LastCategoryBuild is { IsCompleted: true } && panel.LastDisplay is { IsCompleted: true } && panel.CurrentSubCategory == buttons[0], "Tab " + tab);
            Assert.Equal(buttons, panel.SubCategoryList);
            Assert.Equal(buttons.Length, panel.SubCategoryButtonList.Count);
            // This also passes on an empty grid, so it shows that no foreign record is listed, not
            // that something is.
            Assert.All(panel.DisplayedRecords, r => Assert.Equal(buttons[0], r.Data.SubCategory));
        }

        // A new player owns no material.
        Assert.Empty(panel.DisplayedRecords);
        Assert.Equal("MaterialItems", Assert.Single(panel.SubCategoryButtonList).IconId);

        // Costume then Accessory within one frame: the accessory row and records win.
        game.Driver.Click(tabs[0].GameObject);
        game.Driver.Click(tabs[1].GameObject);
        game.RunUntil(() => panel.LastCategoryBuild is { IsCompleted: true } && panel.LastDisplay is { IsCompleted: true }, "The quick changes");
        // The extra time lets work left over from the first click finish, so a late costume result
        // would be seen overwriting the accessory row.
        game.Run(0.3);
        Assert.Equal(ItemMainCategory.Accessory, inventory.InventoryManager!.CurrentMainCategory);
        Assert.Equal(EquipmentSlotId.EquipmentSlotIdHead, panel.CurrentSubCategory);
        // Costume and accessory both have five buttons, so the count does not tell which tab won;
        // the category and slot above do. It catches two rows built on top of each other, which
        // would give ten. The container is counted as well because leftover buttons could stay
        // visible without being in the list.
        Assert.Equal(5, panel.SubCategoryButtonList.Count);
        Assert.Equal(5, panel.SubCategoryContainer!.Children.Count(c => c.GameObject.ActiveSelf));

        // Sub-category taps in quick succession end on the last one.
        game.Driver.Click(tabs[0].GameObject);
        game.RunUntil(() => panel.LastCategoryBuild is { IsCompleted: true } && panel.CurrentSubCategory == EquipmentSlotId.EquipmentSlotIdHair, "Back on costume");
        // On the costume tab, button 1 is the upper body and button 3 the shoes. The grid must end
        // with the shoes the new player owns, with no records from the first tap mixed in.
        game.Driver.Click(panel.SubCategoryButtonList[1].GameObject);
        game.Driver.Click(panel.SubCategoryButtonList[3].GameObject);
        game.RunUntil(() => panel.LastDisplay is { IsCompleted: true }, "The quick sub-category changes");
        Assert.Equal(EquipmentSlotId.EquipmentSlotIdShoes, panel.CurrentSubCategory);
        Assert.Equal(["cse0001"], panel.DisplayedRecords.Select(r => r.ItemPrototypeId));
        Assert.Null(inventory.InventoryManager.SelectedSlotData);
    }

    [Fact]
    public void A_start_that_fails_shows_fail_head_and_fail_and_closing_it_returns_to_the_main_menu()
    {
        using var game = AtMainMenu(backend);
        // The random name keeps parallel runs from sharing the file. The template parses as JSON
        // but names a component type that does not exist, so the failure comes while the panel is
        // being set up.
        var broken = Path.Combine(Path.GetTempPath(), "zorvan-broken-grid-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(broken, """{ "root": { "name": "Broken", "rect": { "anchor": "stretch" }, "components": [ { "type": "NoSuchGrid" } ] } }""");
        try
        {
            // Must happen before the bag button is clicked, since the screen looks up its panel
            // template by this address when it opens.
            Zorvan.Engine.Templates.TemplateLibrary.Of(game.Host).Add(InventoryPanel.Address, broken);
            game.Click(ReadyMainMenu(game).BagButton);
            // Setup completes on the failure path too, so its completion says nothing about
            // success; IsReady, checked below, does. The popup must also be uncovered before its
            // close button can be clicked.
            game.RunUntil(() => game.Find<InventoryScene>() is { Setup.IsCompleted: true } && game.Popup.IsOpen && game.IsUncovered, "The failure popup");

            var texts = game.Game.LocalizationManager;
            Assert.Equal(texts.GetLocalization("fail_head"), game.Popup.Title!.Value);
            Assert.Equal(texts.GetLocalization("fail"), game.Popup.Message!.Value);
            Assert.False(game.Find<InventoryScene>()!.IsReady);
            Assert.Null(game.Game.SceneNavigator.LoadingBar);
            Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith("The inventory screen could not start", StringComparison.Ordinal));

            game.Click(game.Popup.CloseButton);
            ReadyMainMenu(game);
            Assert.Equal(Zorvan.Client.Core.SceneNavigator.SceneState.MainGame, game.Screen);
        }
        finally
        {
            // Runs when an assertion fails as well, so the temporary file does not stay behind.
            File.Delete(broken);
        }
    }
}
