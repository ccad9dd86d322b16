/*
 * Exercises the main menu's start and park buttons in a local match world, once while the match
 * server answers and once after it has been stopped. Both tests get a player through OnMainMenu,
 * then tap a button and wait for the scene, navigator or popup state that should follow. The world
 * has to be run between a tap and its outcome, so each expectation that takes time is a RunUntil
 * with a name for what it awaits.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The main menu's start and park buttons check the match server before leaving the menu.</summary>
public class MainMenuMatchCheckTests
{
    [Fact]
    public void Start_opens_the_room_list_and_park_enters_the_park_while_the_match_server_answers()
    {
        using var world = MatchWorld.Start();
        var player = OnMainMenu(world, "Mia");

        player.Tap(player.Find<MainGameScene>()!.StartButton);
        world.RunUntil(() => player.Find<RunningRoomScene>() is { IsReady: true }, "the room list");

        // Returns through the navigator, then waits for the fade to clear as well as for the
        // scene, because a curtain that still takes raycasts would swallow the park tap.
        player.Client.Do(() => player.Client.Game.SceneNavigator.Next(State.MainGame));
        world.RunUntil(() => player.Find<MainGameScene>() is { IsReady: true } && player.IsUncovered, "the main menu again");
        player.Tap(player.Find<MainGameScene>()!.ParkButton);
        world.RunUntil(() => player.Navigator == State.ParkLobby, "the park screen");
        Assert.Equal(GameMode.GameModeNone, player.Client.Network.CurrentMatchInstance!.GameMode);
        Assert.Equal("Park", player.Client.Network.CurrentMatchInstance.RoomName);
    }

    [Fact]
    public void With_the_match_server_down_start_and_park_say_sorry_connection_and_the_menu_stays_usable()
    {
        using var world = MatchWorld.Start();
        var player = OnMainMenu(world, "Mia");
        // Stopped once the menu is open, so the outage is met by the button taps and not by the
        // setup.
        world.StopMatchServer();
        var menu = player.Find<MainGameScene>()!;
        var texts = player.Client.Game.LocalizationManager;

        foreach (var button in new[] { menu.StartButton, menu.ParkButton })
        {
            player.Tap(button);
            world.RunUntil(() => player.Popup.IsOpen && player.IsUncovered, "the refusal");
            Assert.Equal(texts.GetLocalization("sorry_connection"), player.Popup.Message!.Value);
            Assert.Equal(State.MainGame, player.Navigator);
            Assert.Null(player.Client.Network.CurrentMatchInstance);
            // The popup must be closed before the next button's turn: left open, it would satisfy
            // the next wait at once and the second button would pass on the first one's refusal.
            player.Client.Do(() => player.Popup.ClosePopup());
            world.Run(0.5);
        }

        // Still usable: each button answered its own tap, and the curtain lets taps through.
        Assert.True(player.IsUncovered);
        Assert.True(menu.StartButton!.Interactable && menu.ParkButton!.Interactable);
    }

    private static RoomListPlayer OnMainMenu(MatchWorld world, string name)
    {
        var client = world.NewGuest(name);
        // The character is created and the master data fetched, each awaited to its end, before
        // the navigator is sent to the menu.
        client.Await(() => client.Game.NakamaService.RpcCreateCharacter(new CreatePlayerRequest { CharacterId = "cha0001" }));
        client.Await(() => client.Game.GameDataManager.FetchMasterDataAsync());
        var player = new RoomListPlayer(world, client);
        client.Do(() => client.Game.SceneNavigator.Next(State.MainGame));
        world.RunUntil(() => player.Find<MainGameScene>() is { IsReady: true } && player.IsUncovered, name + "'s main menu");
        return player;
    }
}
