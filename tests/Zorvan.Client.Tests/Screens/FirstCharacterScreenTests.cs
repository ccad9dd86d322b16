/*
 * Takes guests through choosing and creating a first character and compares the screen, the local
 * save and the server's records. Two tests start from NewGuestAtFirstCharacterScreen, which signs
 * in a guest without a character; the others set up a second player or a broken start themselves.
 * The server is reached through the game's own back-end client, and game.Await runs such calls to
 * their end. The back end is shared by the class, so records outlive a test and new guests get
 * random name endings.
 */
using Zorvan.Client.Social;
using Zorvan.Client.Tests.Backend;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Screens;

/// <summary>A new guest's first character, chosen and created through the screen against the local back end.</summary>
public sealed class FirstCharacterScreenTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void A_new_guest_sees_the_first_character_taps_another_creates_it_and_reaches_the_main_menu_with_it()
    {
        using var game = NewGuestAtFirstCharacterScreen();
        var screen = ScreenJourneys.SettledFirstCharacterScreen(game);
        var texts = game.Game.LocalizationManager;
        var slots = screen.SelectCharacterPanel!.CharacterSlots;

        // Every available character of the master table has a slot, in table order, none marked or locked.
        var available = game.Game.GameDataManager.MasterDataContainer.CharacterProtoTypes!
            .Where(c => c.Value.Available is { Enable: true }).Select(c => c.Key).ToArray();
        // Comparing the ids as sequences checks the order too. The first available character must
        // be preselected, with only its slot's details open among the two slots compared.
        Assert.Equal(available, slots.Select(s => s.CharacterId));
        Assert.All(slots, s => Assert.Equal(CharacterSelectState.None, s.State));
        Assert.Equal(available[0], screen.SelectedCharacterId);
        Assert.True(slots[0].Toggle!.IsOn);
        Assert.True(slots[0].InfoContainer!.ActiveSelf);
        Assert.False(slots[1].InfoContainer!.ActiveSelf);
        Assert.Equal(texts.GetLocalization(available[0]), screen.CharacterInfoPanel!.CharacterNameText!.Value);
        Assert.Equal(texts.GetLocalization(available[0] + "_nat"), slots[0].InfoText1!.Value);
        Assert.Equal(texts.GetLocalization(available[0] + "_gen"), slots[0].InfoText2!.Value);
        var preview = screen.AvatarModelDisplayController!.AvatarController!;
        Assert.Equal(available[0], preview.CharacterId);
        Assert.True(preview.GameObject.ActiveSelf);

        // The third slot is used, so the master table needs at least three available characters.
        // The tap selects and loads a preview, and the wait covers both the id and the finished
        // Selection task.
        var chosen = slots[2];
        game.Driver.Click(chosen.GameObject);
        game.RunUntil(() => screen.SelectedCharacterId == chosen.CharacterId && screen.Selection is { IsCompleted: true }, "The second selection");
        game.Run(0.6);
        var prototype = game.Game.GameDataManager.MasterDataContainer.CharacterProtoTypes![chosen.CharacterId];
        var info = screen.CharacterInfoPanel;
        Assert.Equal(texts.GetLocalization(chosen.CharacterId), info.CharacterNameText.Value);
        Assert.Equal(texts.GetLocalization(chosen.CharacterId + "_des"), info.CharacterDescriptionText!.Value);
        // The comparison with the localized name would also hold if the lookup merely returned its
        // key, so the text must differ from the id as well.
        Assert.NotEqual(chosen.CharacterId, info.CharacterNameText.Value);
        var bars = info.StatusGroup!.StatusBars;
        Assert.Equal(5, bars.Count);
        // Bars are found by position: index 0 is the maximum speed and index 4 is Angry. Values
        // are compared to three decimals.
        Assert.Equal(prototype.Status!.Base.MaxSpeed, bars[0]!.StatusBarSlider!.Value, 3);
        Assert.Equal(prototype.Status.Base.Angry, bars[4]!.StatusBarSlider!.Value, 3);
        Assert.Equal(texts.GetLocalization("maxspeed"), bars[0]!.StatusBarText!.Value);
        Assert.True(chosen.InfoContainer!.ActiveSelf);
        Assert.False(slots[0].InfoContainer!.ActiveSelf);
        // The preview wears the chosen character's own default parts.
        Assert.Equal(chosen.CharacterId, preview.CharacterId);
        Assert.Equal(Zorvan.Client.Tests.Items.AvatarFixture.Costume("Base.Upper." + chosen.CharacterId), preview.MeshDict[EquipmentSlotId.EquipmentSlotIdUpper].Name);
        // Two dressings are expected, one for the preselected character and one for the tapped
        // one; a higher count would mean that a selection dressed the preview again.
        Assert.Equal(2, preview.DressCount);

        game.Click(screen.CreateCharacterButton);
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu");
        // The new character must be known in three places: the local save, the player record in
        // server storage, which holds it as the sole character, and the account's avatar URL.
        Assert.Equal(chosen.CharacterId, game.Game.SaveManager.CurrentCharacterId);
        var record = game.Await(() => game.Backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo));
        Assert.Equal(chosen.CharacterId, record!.CurrentCharacter);
        Assert.Equal([chosen.CharacterId], record.Characters!.Keys);
        Assert.Equal(chosen.CharacterId, game.Backend.Account!.User.AvatarUrl);
        var menuPreview = game.Find<MainGameScene>()!.AvatarPreview!.AvatarController!;
        Assert.Equal(chosen.CharacterId, menuPreview.CharacterId);
        Assert.Equal(5, menuPreview.MeshDict.Count);
        // The create's spinner went with its screen; the menu's own joins leave none up to catch the player's taps.
        game.RunUntil(() => game.Game.NakamaChatManager.GetChannelByRoomName(NakamaChatManager.WorldRoomName) is not null, "The chat bar's room");
        game.Step();
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
    }

    [Fact]
    public void A_failed_create_says_so_keeps_the_screen_and_a_second_press_creates()
    {
        using var game = NewGuestAtFirstCharacterScreen();
        var screen = ScreenJourneys.SettledFirstCharacterScreen(game);

        // The account update is the create's first server step; while it fails nothing is created.
        game.Http.FailPath = "/v2/account";
        game.Click(screen.CreateCharacterButton);
        game.RunUntil(() => screen.Creation is { IsCompleted: true }, "The failed create");
        game.RunUntil(() => game.Popup.IsOpen, "The failure popup");
        // The adapter fails as an unreachable server does: the player reads that in their language.
        Assert.Equal(game.Game.LocalizationManager.GetLocalization(NotifyManager.ConnectionLostKey), game.Popup.Message!.Value);
        // The failure must leave the player able to try again: no spinner, the same screen,
        // uncovered, and no character in the save or in server storage.
        Assert.Null(game.Game.SceneNavigator.SmallLoading);
        Assert.Equal(State.SelectCharacter, game.Screen);
        Assert.True(game.IsUncovered);
        Assert.Empty(game.Game.SaveManager.CurrentCharacterId);
        Assert.Null(game.Await(() => game.Backend.ReadCurrentUserStorage<PlayerInfo>(NakamaConstant.Collection.Player, NakamaConstant.Key.PlayerInfo)));

        // The failure is switched off before the second press, and the popup is closed so that it
        // no longer lies over the create button.
        game.Http.FailPath = null;
        game.Click(game.Popup.CloseButton);
        game.Step();
        game.Click(screen.CreateCharacterButton);
        game.RunUntil(() => game.Find<MainGameScene>() is { IsReady: true } && game.IsUncovered, "The main menu after the second press");
        // The selection made before the failure is the one created; the player did not have to
        // choose again.
        Assert.Equal(screen.SelectedCharacterId, game.Game.SaveManager.CurrentCharacterId);
    }

    [Fact]
    public void Another_player_dresses_the_first_players_avatar_from_the_stored_record_with_what_they_put_on()
    {
        var firstDevice = ScreenJourneys.NamedGuestWithCharacter(backend);
        string firstUser;
        // The first player's game is closed before the second starts, so what the second one sees
        // can come only from the server. The user id is kept outside the block for that reason.
        using (var first = new ScreenTestGame(backend, firstDevice))
        {
            first.StartAtTitle();
            first.TapTitle();
            first.RunUntil(() => first.Find<MainGameScene>() is { IsReady: true } && first.IsUncovered, "The first player's main menu");
            firstUser = first.Backend.Session!.UserId;
            // Single requires that the guest owns exactly one cse0001; its instance id is what the
            // equip call needs besides the item, character and slot.
            var shoes = first.Game.SaveManager.Items.Single(i => i.ItemId == "cse0001");
            first.Await(() => first.Backend.RpcEquipEquipment(new EquipRequest
            {
                InstanceId = shoes.InstanceId, ItemId = shoes.ItemId, CharacterId = "cha0001", SlotId = EquipmentSlotId.EquipmentSlotIdShoes,
            }));
        }

        using var second = new ScreenTestGame(backend, ScreenJourneys.NamedGuestWithCharacter(backend));
        second.StartAtTitle();
        second.TapTitle();
        second.RunUntil(() => second.Find<MainGameScene>() is { IsReady: true } && second.IsUncovered, "The second player's main menu");
        // The avatar is built by hand inside the host's context, apart from any screen, so that
        // SetNewPlayerAvatar alone decides what it wears.
        var avatar = second.Host.RunInContext(() => AvatarPreviewBuilder.Build().GetComponent<AvatarController>()!);
        second.Await(() => second.Game.AvatarManager.SetNewPlayerAvatar(firstUser, avatar));

        // The manager must register the very controller it was given under the first player's id,
        // not a new one.
        Assert.Same(avatar, second.Game.AvatarManager.AvatarControllers[firstUser]);
        Assert.Equal("cha0001", avatar.CharacterId);
        Assert.Equal(Zorvan.Client.Tests.Items.AvatarFixture.Costume("cse0001"), avatar.MeshDict[EquipmentSlotId.EquipmentSlotIdShoes].Name);
        // The slots the first player left free wear the character's own parts.
        Assert.Equal(Zorvan.Client.Tests.Items.AvatarFixture.Costume("Base.Upper.cha0001"), avatar.MeshDict[EquipmentSlotId.EquipmentSlotIdUpper].Name);
        // The worn shoes set the height of the avatar's base, so the local Y must match the value
        // for cse0001 to four decimals.
        Assert.Equal(ShoesData.cse0001, avatar.BaseContainer!.LocalPosition.Y, 4);
        Assert.True(avatar.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_screen_that_cannot_start_shows_fail_head_and_fail_and_closing_it_returns_to_the_title()
    {
        using var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        // The character table goes missing as the change to the first-character screen starts.
        game.Game.SceneNavigator.OnStartChangeScene += state =>
        {
            if (state == State.SelectCharacter)
            {
                game.Game.GameDataManager.MasterDataContainer.CharacterProtoTypes = null;
            }
        };
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        ScreenJourneys.SignInAsNewGuestAndConfirm(game, "broken" + Guid.NewGuid().ToString("N")[..8]);
        // Setup completes even though the start failed, because the screen handles the failure
        // itself and reports it through the popup and the log.
        game.RunUntil(() => game.Find<SelectCharacterScene>() is { Setup.IsCompleted: true } && game.Popup.IsOpen && game.IsUncovered, "The failure popup");

        var texts = game.Game.LocalizationManager;
        Assert.Equal(texts.GetLocalization("fail_head"), game.Popup.Title!.Value);
        Assert.Equal(texts.GetLocalization("fail"), game.Popup.Message!.Value);
        Assert.Null(game.Game.SceneNavigator.LoadingBar);
        Assert.Contains(game.LogSink.Entries, e => e.Message.StartsWith("The first-character screen could not start", StringComparison.Ordinal));

        game.Click(game.Popup.CloseButton);
        game.RunUntil(() => game.ActiveScene == "Title" && game.Find<TitleScene>() is { Setup.IsCompleted: true } && game.IsUncovered, "Title after the failure");
        // Returning to the title also drops the account, so the player is signed out and can begin
        // again.
        Assert.Null(game.Backend.Account);
    }

    /// <summary>
    /// Creates the game without a device, so the login panel appears and a guest is signed in by
    /// name; eight random characters keep the name unique on the shared back end. It returns right
    /// after the confirmation, so callers must wait with SettledFirstCharacterScreen before using
    /// the screen, and must dispose the game.
    /// </summary>
    private ScreenTestGame NewGuestAtFirstCharacterScreen()
    {
        var game = new ScreenTestGame(backend);
        var title = game.StartAtTitle();
        game.TapTitle();
        game.RunUntil(() => title.LoginCanvasGroup!.Alpha == 1f, "The login panel");
        ScreenJourneys.SignInAsNewGuestAndConfirm(game, "first" + Guid.NewGuid().ToString("N")[..8]);
        return game;
    }
}
