/*
 * Drives the character screen by clicks from the main menu and compares what the screen shows with
 * the client's save and the player record on the server. Each test opens its own game with
 * AtMainMenu, while the LocalBackend is shared by the class through the fixture. The helpers from
 * CharacterScreenJourneys click and then wait until no operation of the screen is running, and the
 * assertions right after them rely on that wait. Items and characters a test needs are planted
 * before the screen is opened. The last three tests provoke a failure, in the equip, in the
 * account update and in the opening, and check what the player is left with.
 */
using Zorvan.Client.Tests.Backend;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Items.CharacterScreenJourneys;
using static Zorvan.Client.Tests.Items.ItemScreenJourneys;
using Slot = Zorvan.Shared.Nakama.EquipmentSlotId;

namespace Zorvan.Client.Tests.Items;

/// <summary>The character screen against the local back end in developer mode, reached from the main menu's hero button.</summary>
public sealed class CharacterScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// The order is part of the check: the equip column and the sub-category bar must both list
    /// these slots in this sequence. The tests also click by index into it, with 0 for hair, 1 for
    /// upper body and 3 for shoes.
    /// </summary>
    private static readonly Slot[] CostumeSlots = [Slot.EquipmentSlotIdHair, Slot.EquipmentSlotIdUpper, Slot.EquipmentSlotIdLower, Slot.EquipmentSlotIdShoes, Slot.EquipmentSlotIdRightHand];
    /// <summary>
    /// The order is compared here too, and the five entries are the five active buttons counted
    /// after the quick tab change.
    /// </summary>
    private static readonly Slot[] AccessorySlots = [Slot.EquipmentSlotIdHead, Slot.EquipmentSlotIdFace, Slot.EquipmentSlotIdBack, Slot.EquipmentSlotIdTail, Slot.EquipmentSlotIdCharm];

    [Fact]
    public void A_locked_character_is_unlocked_from_status_made_current_on_the_server_and_shown_on_the_main_menu()
    {
        using var game = AtMainMenu(backend);
        var scene = OpenCharacterScreen(game);
        var panel = scene.CharacterPanel!;
        var texts = game.Game.LocalizationManager;
        Assert.Equal(texts.GetLocalization("main_character"), scene.Header!.RoomName!.Value);
        Assert.Equal(["status", "costume", "accessory"], panel.MainTabGroup!.Tabs.Select(t => t.TabName));
        var slots = panel.SelectCharacterPanel!.CharacterSlots;
        // The expected slots come from the master data in its own order. A character whose
        // Available is missing or not enabled must have no slot.
        var enabled = game.Game.GameDataManager.MasterDataContainer.CharacterProtoTypes!.Where(c => c.Value.Available is { Enable: true }).Select(c => c.Key);
        Assert.Equal(enabled, slots.Select(s => s.CharacterId));
        // The test relies on an account that starts with cha0001 as its current character and the
        // others still locked.
        Assert.Equal(CharacterSelectState.Equipped, slots.Single(s => s.CharacterId == "cha0001").State);
        Assert.All(slots.Where(s => s.CharacterId != "cha0001"), s => Assert.Equal(CharacterSelectState.Locked, s.State));
        Assert.Equal("cha0001", scene.SelectedCharacterId);
        Assert.Equal(texts.GetLocalization("cha0001"), panel.StatusRightPanel!.CharacterNameText!.Value);
        Assert.Equal(5, panel.StatusRightPanel.StatusGroup!.StatusBars.Count(b => b is not null));
        // The current character is selected: there is nothing to press.
        Assert.False(panel.IsActionButtonShown);

        // A locked character: its default look, "unlock", and no item tabs.
        SelectCharacter(game, scene, "cha0002");
        Assert.Equal("cha0002", scene.AvatarModelDisplayController!.AvatarController!.CharacterId);
        Assert.True(panel.IsActionButtonShown);
        Assert.Equal("unlock", panel.ActionLabelKey);
        Assert.Equal(texts.GetLocalization("unlock"), panel.ActionButtonText!.Value);
        // Tabs 1 and 2 are costume and accessory, in the order asserted above.
        Assert.False(panel.MainTabGroup.Tabs[1].Toggle!.Interactable);
        Assert.False(panel.MainTabGroup.Tabs[2].Toggle!.Interactable);

        // The first press only unlocks. The slot goes from Locked to None and the button turns to
        // "select", so making the character current takes a second press.
        PressAction(game, scene, "The unlock");
        Assert.True(game.Game.SaveManager.IsCharacterUnlocked("cha0002"));
        Assert.Contains("cha0002", ServerRecord(game).Characters!.Keys);
        Assert.Equal(CharacterSelectState.None, slots.Single(s => s.CharacterId == "cha0002").State);
        Assert.Equal("select", panel.ActionLabelKey);
        Assert.True(panel.IsActionButtonShown);
        // The item tabs open only once the character is selected again.
        Assert.False(panel.MainTabGroup.Tabs[1].Toggle!.Interactable);

        PressAction(game, scene, "The change of character");
        // The server's record and the client's save are both checked, because a change that
        // reached only one of them would otherwise go unnoticed.
        Assert.Equal("cha0002", ServerRecord(game).CurrentCharacter);
        Assert.Equal("cha0002", game.Game.SaveManager.CurrentCharacterId);
        Assert.Equal(CharacterSelectState.Equipped, slots.Single(s => s.CharacterId == "cha0002").State);
        Assert.Equal(CharacterSelectState.None, slots.Single(s => s.CharacterId == "cha0001").State);
        Assert.False(panel.IsActionButtonShown);

        // cha0001 is unlocked but no longer current, and its item tabs are open all the same: they
        // depend on the character being unlocked, not on it being current.
        SelectCharacter(game, scene, "cha0001");
        Assert.True(panel.MainTabGroup.Tabs[1].Toggle!.Interactable);
        Assert.Equal("select", panel.ActionLabelKey);

        BackToMainMenu(game, scene.Header);
        var menu = ReadyMainMenu(game);
        // The menu must name cha0002, the current character, although cha0001 was the last one
        // selected on the screen.
        Assert.Equal(texts.GetLocalization("cha0002"), menu.CharacterPreview!.Value);
    }

    [Fact]
    public void Costume_tries_items_on_equips_switches_and_unequips_by_instance_with_the_model_following()
    {
        using var game = AtMainMenu(backend);
        // The two copies of ahr0001 share a prototype id and differ only in their instance id,
        // which is what lets the test tell the worn copy from the spare one.
        var given = GiveItems(game, "ahr0001", "ahr0001", "ahr0003");
        // The item tabs are closed for a locked character, so cha0002 has to be unlocked before
        // the later steps can dress it.
        game.Await(() => game.Game.CheatManager!.OnUnlockCharacterById("cha0002"));
        var (worn, spare) = (given[0], given[1]);
        var scene = OpenCharacterScreen(game);
        var panel = scene.CharacterPanel!;
        var grid = panel.InventoryPanel!;
        var column = panel.EquipPanel!;

        Tab(game, scene, 1, "Costume");
        Assert.Equal(CharacterSceneState.Costume, scene.CurrentState);
        Assert.Equal(CostumeSlots, column.EquipButtonList.Select(b => b.EquipmentSlotId));
        // An inactive marker on each button means that cha0001 starts with nothing equipped in
        // these slots.
        Assert.All(column.EquipButtonList, b => Assert.False(b.EquipSlotMarker!.ActiveSelf));
        Assert.Equal(CostumeSlots, grid.SubCategoryList);
        Assert.Equal(Slot.EquipmentSlotIdHair, grid.CurrentSubCategory);
        // Opening the tab selects no item, which is why there is no action to offer yet.
        Assert.Null(scene.CharacterInventoryManager!.SelectedSlotData);
        Assert.False(panel.IsActionButtonShown);
        // The male-only hair fits cha0001 like the hair for everyone.
        var maleOnly = grid.DisplayedRecords.Select((r, i) => (r, i)).Single(p => p.r.ItemPrototypeId == "ahr0003").i;
        Assert.False(grid.IsLockedAt(maleOnly));
        Assert.False(grid.IsLockedAt(grid.GetItemIndexByInstanceId(worn)));

        // A tap tries the item on the model; the button offers to put it on.
        TapInstance(game, scene, worn);
        Assert.True(scene.IsPreview);
        Assert.Equal("ahr0001", ShownOnModel(scene, Slot.EquipmentSlotIdHair));
        Assert.True(panel.IsActionButtonShown);
        Assert.Equal("equip", panel.ActionLabelKey);

        PressAction(game, scene, "Equip");
        // The record stores the instance id, whereas the column and the model are checked by
        // prototype id. Comparing the wrong kind of id would fail even when the right item is
        // worn.
        Assert.Equal(worn, ServerRecord(game).Characters!["cha0001"].Equipments!.Hair);
        Assert.Equal("ahr0001", column.EquipButtonList[0].ShownPrototypeId);
        Assert.True(column.EquipButtonList[0].EquipSlotMarker!.ActiveSelf);
        // The selection outlives the equip, so the button can turn to "unequip" without another
        // tap.
        Assert.Equal(worn, scene.CharacterInventoryManager.SelectedSlotData!.InstanceId);
        Assert.Equal("unequip", panel.ActionLabelKey);
        Assert.Equal("ahr0001", ShownOnModel(scene, Slot.EquipmentSlotIdHair));

        // The second copy of the same item is not the one worn: it is labelled by its own instance.
        TapInstance(game, scene, spare);
        Assert.Equal("equip", panel.ActionLabelKey);
        TapInstance(game, scene, worn);
        Assert.Equal("unequip", panel.ActionLabelKey);

        // The bonus of what cha0001 wears shows in the plus bars of Status.
        var (_, bonus) = game.Game.SaveManager.GetCharacterPrototypeAndPlusStatus("cha0001");
        Tab(game, scene, 0, "Status");
        Assert.False(scene.IsPreview);
        // The order must be that of the status bars, because plus[i] is compared with bars[i]
        // below.
        float[] plus = [bonus.Base.MaxSpeed, bonus.Base.Acceleration, bonus.Base.Control, bonus.Base.Dash, bonus.Base.Angry];
        // The check of the bars looks only at positive bonuses and would pass on none, so at least
        // one has to exist. This needs ahr0001 to raise some stat in the master data.
        Assert.Contains(plus, p => p > 0);
        var bars = panel.StatusRightPanel!.StatusGroup!.StatusBars;
        Assert.All(Enumerable.Range(0, plus.Length).Where(i => plus[i] > 0), i => Assert.Equal(StatusBar.PlusText(plus[i]), bars[i]!.PlusBarText!.Value));

        // On the other character the same instance moves over.
        SelectCharacter(game, scene, "cha0002");
        Tab(game, scene, 1, "Costume of cha0002");
        // cha0002 wears nothing yet: what cha0001 has on must not carry over into the column.
        Assert.All(column.EquipButtonList, b => Assert.Null(b.ShownPrototypeId));
        // The hair that was open to cha0001 is locked now that cha0002 is selected, while ahr0001
        // stays open to both. The lock is therefore worked out for the selected character.
        Assert.True(grid.IsLockedAt(grid.DisplayedRecords.Select((r, i) => (r, i)).Single(p => p.r.ItemPrototypeId == "ahr0003").i));
        Assert.False(grid.IsLockedAt(grid.GetItemIndexByInstanceId(worn)));
        TapInstance(game, scene, worn);
        // The label is "equip" although cha0001 still wears this instance: only an item worn by
        // the selected character is offered for taking off.
        Assert.Equal("equip", panel.ActionLabelKey);
        PressAction(game, scene, "Switch");
        var record = ServerRecord(game);
        // One instance has one wearer, so putting it on cha0002 must also clear the hair of
        // cha0001. A cleared slot may be stored as null or as an empty string, and both count as
        // bare.
        Assert.Equal(worn, record.Characters!["cha0002"].Equipments!.Hair);
        Assert.True(string.IsNullOrEmpty(record.Characters["cha0001"].Equipments!.Hair));
        Assert.Equal("ahr0001", column.EquipButtonList[0].ShownPrototypeId);
        Assert.Equal("unequip", panel.ActionLabelKey);

        // A hold opens the popup, whose button runs the same action and follows it.
        Hold(game, grid.InventorySlotGUIList.Single(c => c.ItemInstanceId == worn));
        Settle(game, scene, "The popup");
        var details = game.Game.ItemDetailManager;
        Assert.True(details.IsShow);
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("unequip"), details.Panel!.ButtonText!.Value);
        // The popup's button acts once its press animation has played.
        game.Click(details.Panel.ActionButton);
        // Waiting for the screen to settle is not enough here. It can still be idle while the
        // press animation plays, so the wait also needs the column to have lost the item.
        game.RunUntil(() => column.EquipButtonList[0].ShownPrototypeId is null && IsSettled(scene), "Unequip from the popup");
        Assert.True(string.IsNullOrEmpty(ServerRecord(game).Characters!["cha0002"].Equipments!.Hair));
        Assert.Null(column.EquipButtonList[0].ShownPrototypeId);
        // The popup and the panel each have a button for this action, and both must turn back to
        // "equip".
        Assert.Equal(game.Game.LocalizationManager.GetLocalization("equip"), details.Panel.ButtonText!.Value);
        Assert.Equal("equip", panel.ActionLabelKey);
    }

    [Fact]
    public void A_jacket_put_on_from_the_popup_is_worn_by_the_model_under_it_and_taken_off_from_it_again()
    {
        using var game = AtMainMenu(backend);
        var jacket = GiveItems(game, "cup0002")[0];
        var scene = OpenCharacterScreen(game);
        var grid = scene.CharacterPanel!.InventoryPanel!;
        Tab(game, scene, 1, "Costume");
        // Index 1 in the bar is the upper-body slot, as in CostumeSlots.
        game.Driver.Click(grid.SubCategoryButtonList[1].GameObject);
        Settle(game, scene, "The upper-body items");
        // What the model shows before the try-on is kept, to be compared with what it shows once
        // the try-on has ended.
        var bare = ShownOnModel(scene, Slot.EquipmentSlotIdUpper);
        // If the model showed the jacket from the start, the later checks for it would prove
        // nothing.
        Assert.NotEqual("cup0002", bare);

        // Tried on with a tap, then held: the popup opens over the model still wearing the jacket.
        TapInstance(game, scene, jacket);
        Assert.True(scene.IsPreview);
        Assert.Equal("cup0002", ShownOnModel(scene, Slot.EquipmentSlotIdUpper));
        Hold(game, grid.InventorySlotGUIList.Single(c => c.ItemInstanceId == jacket));
        Settle(game, scene, "The popup over the tried jacket");
        // The game runs on after it has settled, so that a late change to the model under the open
        // popup would be caught.
        game.Run(0.5);
        Settle(game, scene, "The popup over the tried jacket, later");
        var details = game.Game.ItemDetailManager;
        Assert.True(details.IsShow);
        Assert.True(scene.IsPreview);
        Assert.Equal("cup0002", ShownOnModel(scene, Slot.EquipmentSlotIdUpper));

        // The popup's button acts, the server's record follows and the button turns to the other action.
        void PressPopupButton(string? worn, string nextLabel, string what)
        {
            game.Click(details.Panel!.ActionButton);
            // A null argument and an empty or missing slot both mean that nothing is worn. The
            // wait needs three things at once: the server's record, an idle screen and the new
            // label. Any one of them alone may come true before the others.
            game.RunUntil(() => (ServerRecord(game).Characters!["cha0001"].Equipments!.Upper ?? "") == (worn ?? "") && IsSettled(scene)
                && details.Panel.ButtonText!.Value == game.Game.LocalizationManager.GetLocalization(nextLabel), what);
            // The same extra run as above: the popup must still be open some time after the
            // action, and not only at the moment it ended.
            game.Run(0.5);
            Settle(game, scene, what + ", settled");
            Assert.True(details.IsShow);
        }

        // Its button puts the jacket on; the model keeps showing it.
        PressPopupButton(jacket, "unequip", "The jacket put on from the popup");
        Assert.Equal("cup0002", ShownOnModel(scene, Slot.EquipmentSlotIdUpper));

        // Taken off from the same popup: the grid selects it again, so the model goes on trying it on.
        PressPopupButton(null, "equip", "The jacket taken off from the popup");
        Assert.True(scene.IsPreview);
        Assert.Equal("cup0002", ShownOnModel(scene, Slot.EquipmentSlotIdUpper));

        // Closing the popup and changing the sub-category ends the try-on: the model wears what it wore.
        game.Click(details.Panel!.CloseButton);
        // The popup has to be gone before the next click goes to the bar.
        game.RunUntil(() => !details.IsShow, "The popup closed");
        game.Driver.Click(grid.SubCategoryButtonList[0].GameObject);
        Settle(game, scene, "The hair items");
        Assert.False(scene.IsPreview);
        // The jacket was taken off before this, so the model must be back to exactly what it
        // showed at the start.
        Assert.Equal(bare, ShownOnModel(scene, Slot.EquipmentSlotIdUpper));
    }

    [Fact]
    public void A_preview_ends_on_a_sub_category_change_and_on_entering_status_and_a_quick_tab_change_ends_on_accessory()
    {
        using var game = AtMainMenu(backend);
        var scene = OpenCharacterScreen(game);
        var panel = scene.CharacterPanel!;
        var grid = panel.InventoryPanel!;
        Tab(game, scene, 1, "Costume");
        // Whichever hair comes first will do, but the account must own at least one, since First
        // throws on an empty grid. The shoes below need the same.
        var tried = grid.DisplayedRecords.First();
        TapInstance(game, scene, tried.InstanceId!);
        Assert.True(scene.IsPreview);
        Assert.Equal(tried.ItemPrototypeId, ShownOnModel(scene, Slot.EquipmentSlotIdHair));

        game.Driver.Click(grid.SubCategoryButtonList[1].GameObject);
        Settle(game, scene, "Another sub-category");
        Assert.Equal(Slot.EquipmentSlotIdUpper, grid.CurrentSubCategory);
        Assert.False(scene.IsPreview);
        // This holds only if the tried hair is not what the model shows by default in that slot.
        Assert.NotEqual(tried.ItemPrototypeId, ShownOnModel(scene, Slot.EquipmentSlotIdHair));

        // A tap on a column button shows that slot's items.
        game.Click(panel.EquipPanel!.EquipButtonList[3].Button);
        Settle(game, scene, "The shoes slot");
        Assert.Equal(Slot.EquipmentSlotIdShoes, grid.CurrentSubCategory);
        // The click was on the column, so the bar has to follow it and switch on its own button
        // for the same slot.
        Assert.True(grid.SubCategoryButtonList[3].Toggle!.IsOn);

        var shoes = grid.DisplayedRecords.First();
        TapInstance(game, scene, shoes.InstanceId!);
        Assert.True(scene.IsPreview);
        Assert.Equal(shoes.ItemPrototypeId, ShownOnModel(scene, Slot.EquipmentSlotIdShoes));
        Tab(game, scene, 0, "Status");
        Assert.False(scene.IsPreview);
        Assert.NotEqual(shoes.ItemPrototypeId, ShownOnModel(scene, Slot.EquipmentSlotIdShoes));
        // Entering Status empties the bar and the grid, so their entries have to be looked up
        // afresh after the next item tab is opened.
        Assert.Empty(grid.SubCategoryButtonList);
        Assert.Empty(grid.DisplayedRecords);

        // Costume then Accessory within one frame: the accessory column and bar win.
        game.Driver.Click(panel.MainTabGroup!.Tabs[1].GameObject);
        // The clicks go straight to the driver with no wait between them. The Tab helper would
        // settle the first change before the second began, and the two would never overlap.
        game.Driver.Click(panel.MainTabGroup.Tabs[2].GameObject);
        Settle(game, scene, "The quick tab changes");
        Assert.Equal(CharacterSceneState.Accessory, scene.CurrentState);
        Assert.Equal(AccessorySlots, panel.EquipPanel.EquipButtonList.Select(b => b.EquipmentSlotId));
        Assert.Equal(AccessorySlots, grid.SubCategoryList);
        // Only active children are counted. Buttons left over from the overtaken costume build
        // would raise the number above five, here and in the column below.
        Assert.Equal(5, grid.SubCategoryContainer!.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(5, panel.EquipPanel.EquipButtonContainer!.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.Equal(ItemMainCategory.Accessory, scene.CharacterInventoryManager!.CurrentMainCategory);
    }

    [Fact]
    public void A_failed_equip_shows_the_error_and_dresses_the_model_in_the_unchanged_equipment()
    {
        using var game = AtMainMenu(backend);
        var scene = OpenCharacterScreen(game);
        Tab(game, scene, 1, "Costume");
        var grid = scene.CharacterPanel!.InventoryPanel!;
        var item = grid.DisplayedRecords.First();
        TapInstance(game, scene, item.InstanceId!);
        Assert.Equal(item.ItemPrototypeId, ShownOnModel(scene, item.Data.SubCategory));

        // The server no longer holds the instance the screen still lists, so it refuses the equip.
        var record = ServerRecord(game);
        // Removing the item from the record leaves the grid as it was, so the screen can still ask
        // for something the server does not have.
        record.Items!.RemoveAll(i => i.InstanceId == item.InstanceId);
        // With takeIn off, the client's save still lists the item. Taking the record in would
        // remove it there as well, and the case of a server refusing a listed item would be lost.
        WriteRecord(game, record, takeIn: false);
        game.Await(() => scene.Track(scene.OnEquipUnEquipAsync, "The refused equip"));
        Settle(game, scene, "The failed equip");
        Assert.True(game.Popup.IsOpen);
        Assert.Contains(game.Game.LocalizationManager.GetLocalization("fail_head"), game.Popup.Title!.Value, StringComparison.Ordinal);
        // No slot of cha0001 may hold the refused instance, whichever slot the request was for.
        Assert.Null(ItemEquipManager.SlotInstanceIds(ServerRecord(game).Characters!["cha0001"].Equipments).FirstOrDefault(id => id == item.InstanceId));
        // Not worn, so the model is back in the character's own part for that slot.
        Assert.Null(game.Game.ItemEquipManager.GetCharacterEquipmentPrototypeId("cha0001")![item.Data.SubCategory]);
        Assert.NotEqual(item.ItemPrototypeId, ShownOnModel(scene, item.Data.SubCategory));
        // The flag belongs to previews and resets only.
        Assert.True(scene.IsPreview);
    }

    [Fact]
    public void A_change_of_character_whose_account_update_fails_still_shows_the_character_the_server_holds()
    {
        using var game = AtMainMenu(backend);
        game.Await(() => game.Game.CheatManager!.OnUnlockCharacterById("cha0003"));
        var scene = OpenCharacterScreen(game);
        SelectCharacter(game, scene, "cha0003");
        Assert.Equal("select", scene.CharacterPanel!.ActionLabelKey);

        // The player record and the account are updated separately and only the account update is
        // made to fail. That is why the error opens although the server's record already names
        // cha0003.
        game.Http.FailPath = "/v2/account";
        PressAction(game, scene, "The change of character");
        game.Http.FailPath = null;
        Assert.True(game.Popup.IsOpen);
        Assert.Equal("cha0003", ServerRecord(game).CurrentCharacter);
        Assert.Equal("cha0003", game.Game.SaveManager.CurrentCharacterId);
        // The slot and the button must follow the record rather than the error: cha0003 counts as
        // current, so there is nothing left to press.
        Assert.Equal(CharacterSelectState.Equipped, scene.CharacterPanel.SelectCharacterPanel!.CharacterSlots.Single(s => s.CharacterId == "cha0003").State);
        Assert.False(scene.CharacterPanel.IsActionButtonShown);
    }

    [Fact]
    public void An_opening_that_fails_shows_fail_head_and_fail_and_closing_it_returns_to_the_main_menu()
    {
        using var game = AtMainMenu(backend);
        // The random part of the name keeps runs that share the temp folder from using the same
        // file.
        var broken = Path.Combine(Path.GetTempPath(), "zorvan-broken-character-panel-" + Guid.NewGuid().ToString("N") + ".json");
        // The text is well-formed JSON, so it is the unknown component type that makes building
        // the panel fail and not the parsing.
        File.WriteAllText(broken, """{ "root": { "name": "Broken", "rect": { "anchor": "stretch" }, "components": [ { "type": "NoSuchPanel" } ] } }""");
        try
        {
            // The broken template has to be registered under the panel's address before the hero
            // button is clicked, because the screen builds its panel while it opens.
            Zorvan.Engine.Templates.TemplateLibrary.Of(game.Host).Add(CharacterPanel.Address, broken);
            game.Click(ReadyMainMenu(game).HeroButton);
            // OpenCharacterScreen cannot be used here: it waits for a settled Status view, which
            // this opening does not reach. Setup still completes after the failure, and IsReady is
            // what tells the two outcomes apart.
            game.RunUntil(() => game.Find<CharacterScene>() is { Setup.IsCompleted: true } && game.Popup.IsOpen && game.IsUncovered, "The failure popup");
            var texts = game.Game.LocalizationManager;
            Assert.Equal(texts.GetLocalization("fail_head"), game.Popup.Title!.Value);
            Assert.Equal(texts.GetLocalization("fail"), game.Popup.Message!.Value);
            Assert.False(game.Find<CharacterScene>()!.IsReady);
            game.Click(game.Popup.CloseButton);
            // Called for its wait, which ends only when the main menu is back.
            ReadyMainMenu(game);
        }
        finally
        {
            // The file is removed even when an assertion above fails.
            File.Delete(broken);
        }
    }
}
