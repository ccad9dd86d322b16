/*
 * Plays the create-room dialog and its map picker through a guest's taps and typing in a
 * MatchWorld, then compares the controls with the dialog's SettingData. The dialog opens from the
 * room list, gives way to the picker and comes back with or without a new stage; its right button
 * creates the room and its left one cancels. Cards and pictures load asynchronously, so the tests
 * wait for CardsReady or PictureLoad before reading them.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The create dialog and its map picker on the room list.</summary>
public class CreateDialogTests
{
    [Fact]
    public void Reopening_after_a_pick_shows_the_default_stage_with_its_own_picture_and_item_switch_and_cancel_calls_no_server()
    {
        using var world = MatchWorld.Start();
        var player = RoomListPlayer.Open(world, "Ada");
        var dialog = player.Screen.MatchSettingPanel!;
        player.Tap(player.Screen.CreateRoomButton);
        world.Run(0.2);
        player.Tap(dialog.MapButton);
        world.RunUntil(() => dialog.SelectMapPanel!.CardsReady.IsCompleted, "the map cards");
        // The cards are searched only after CardsReady, since the wanted one may not exist before.
        player.Tap(dialog.SelectMapPanel!.MapSelects.Single(c => c.StagePrototype?.StageId == "stage0005").MapButton);
        world.RunUntil(() => dialog.PictureLoad.IsCompleted, "the picked stage's picture");
        // Picking this stage turns the item switch off and also locks it.
        Assert.Equal(("stage0005", false, false), (dialog.SettingData.StageId, dialog.InGameItemsToggle!.IsOn, dialog.InGameItemsToggle.Interactable));
        // Kept to prove after reopening that the picture really changed.
        var picked = dialog.MapImage!.Sprite;

        player.Tap(dialog.LeftButton);
        Assert.False(dialog.IsShown);
        player.Tap(player.Screen.CreateRoomButton);
        world.Run(0.2);
        world.RunUntil(() => dialog.PictureLoad.IsCompleted, "the default stage's picture");

        Assert.Equal("stage0002", dialog.SettingData.StageId);
        Assert.Equal(player.Client.Game.LocalizationManager.GetLocalization("stage0002"), dialog.MapText!.Value);
        // The switch is off in both stages, so it is Interactable going from false to true that
        // shows the lock was lifted.
        Assert.Equal((false, true), (dialog.InGameItemsToggle.IsOn, dialog.InGameItemsToggle.Interactable));
        var expected = player.Client.Await(() => AddressableIconManager.LoadStageIconAsync("stage0002"))!;
        Assert.NotSame(picked, dialog.MapImage.Sprite);
        // Compares texture and rectangle instead of the sprite object, so two sprites cut from the
        // same picture count as equal.
        Assert.Equal((expected.Texture, expected.Rect), (dialog.MapImage.Sprite!.Texture, dialog.MapImage.Sprite.Rect));
        // No current match and an unchanged screen show that cancelling created no room.
        Assert.Null(player.Client.Network.CurrentMatchInstance);
        Assert.Equal(State.RunningRoom, player.Navigator);
    }

    [Fact]
    public void Closing_the_map_picker_without_a_pick_brings_the_dialog_back_with_its_edits_and_creates_the_room_so()
    {
        using var world = MatchWorld.Start();
        var player = RoomListPlayer.Open(world, "Ada");
        var dialog = player.Screen.MatchSettingPanel!;
        player.Tap(player.Screen.CreateRoomButton);
        world.Run(0.2);
        player.Type(dialog.RoomNameInput, "Ada's sprint");
        // The switch starts off, so one tap turns it on; together with the typed name it is the
        // edit that must survive the trip to the picker.
        player.Tap(dialog.InGameItemsToggle);
        player.Tap(dialog.MapButton);
        var picker = dialog.SelectMapPanel!;
        Assert.True(picker.IsShown);
        Assert.False(dialog.IsShown);

        // Leaves the picker without choosing a card, so the stage must remain the default
        // stage0002.
        player.Tap(picker.SettingButton);
        world.Run(0.5);

        Assert.False(picker.IsShown);
        Assert.True(dialog.IsShown);
        Assert.Equal("Ada's sprint", dialog.RoomNameInput!.Value);
        // The settings are checked as well as the controls, because the dialog could show the
        // edits and still have lost them from its data.
        Assert.Equal(("Ada's sprint", "stage0002", true), (dialog.SettingData.RoomName, dialog.SettingData.StageId, dialog.SettingData.InGameItems));
        Assert.True(dialog.InGameItemsToggle!.IsOn);

        player.Tap(dialog.RightButton);
        world.RunUntil(() => player.Client.Network.CurrentMatchInstance is not null, "the room created");
        Assert.Equal(("Ada's sprint", "stage0002"), (player.Client.Network.CurrentMatchInstance!.RoomName, player.Client.Network.CurrentMatchInstance.StageId));
    }

    [Fact]
    public void A_stage_switched_off_shows_its_card_locked_with_its_name_and_stars_and_the_others_carry_their_dust_colours()
    {
        using var world = MatchWorld.Start();
        var client = world.NewGuest("Ada");
        client.Await(() => client.Game.GameDataManager.FetchMasterDataAsync());
        // Changes this client's fetched master data in place. It has to come after the fetch,
        // which fills the container, and before the list opens, so that the cards are built from
        // the changed entry.
        client.Game.GameDataManager.MasterDataContainer.StagePrototypes!.StagePrototypes!["stage0005"].AvailableInfo!.Enable = false;
        var player = new RoomListPlayer(world, client);
        player.OpenList();
        var picker = player.Screen.MatchSettingPanel!.SelectMapPanel!;
        world.RunUntil(() => picker.CardsReady.IsCompleted, "the map cards");

        var cards = picker.MapSelects.ToDictionary(c => c.StagePrototype!.StageId!);
        var locked = cards["stage0005"];
        Assert.True(locked.IsLocked);
        Assert.False(locked.MapButton!.Interactable);
        // A locked card takes its look from a separate entry with the suffix _locked, yet keeps
        // the real stage id and its difficulty of 3.
        Assert.Equal(("stage0005_locked", "stage0005", 3), (locked.Data!.Name, locked.Data.StageId, locked.Data.DifficultyLevel));
        Assert.Equal(client.Game.LocalizationManager.GetLocalization("stage0005"), locked.MapNameText!.Value);
        Assert.Equal(locked.Data.OuterPortalColor, locked.OuterPortalImage!.Color);

        // The locked stage is included on purpose: being switched off must not cost it its three
        // stars.
        Assert.Equal([1, 2, 3], new[] { "stage0002", "stage0004", "stage0005" }.Select(id => Stars(cards[id])));
        var open = cards["stage0004"];
        Assert.False(open.IsLocked);
        Assert.True(open.MapButton!.Interactable);
        // The dust's start colour runs from white to the card's own portal colour; both are
        // compared as vectors, the form the particle holds.
        Assert.Equal(("stage0004", Color.White.ToVector4(), open.Data!.OuterPortalColor.ToVector4()),
            (open.Data.Name, open.CircleDustParticle!.StartColor, open.CircleDustParticle.StartColorMax!.Value));
    }

    /// <summary>
    /// Counts active children alone, so stars that are present but switched off do not raise the
    /// difficulty.
    /// </summary>
    private static int Stars(MapSelect card) => card.DifficultyStarContainer!.Children.Count(c => c.GameObject.ActiveSelf);
}
