using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>A guest of a <see cref="MatchWorld"/> walking from the room list into waiting rooms and the park, through their controls.</summary>
internal sealed class LobbyPlayer(MatchWorld world, RoomListPlayer list)
{
    public RoomListPlayer List { get; } = list;

    public MatchTestClient Client => List.Client;

    public string Name => Client.Name;

    public GameLobbyScene Lobby => List.Find<GameLobbyScene>() ?? throw new InvalidOperationException(Name + " is not in a waiting room.");

    public SideMenu Menu => Lobby.SideMenu!;

    public SideMenuMemberPanel Members => Menu.SidebarMenuMemberPanel!;

    public SideMenuGameSettingPanel Settings => Menu.SidebarGameSettingPanel!;

    public State? Navigator => List.Navigator;

    public NotifyPopUp Popup => List.Popup;

    public MatchInstanceData Match => Client.Network.CurrentMatchInstance ?? throw new InvalidOperationException(Name + " is in no room.");

    /// <summary>A new guest with a character, on the room list.</summary>
    public static LobbyPlayer Open(MatchWorld world, string name, string characterId = "cha0001")
    {
        var player = New(world, name, characterId);
        player.List.OpenList();
        return player;
    }

    /// <summary>A new guest with a character, on an uncovered main menu.</summary>
    public static LobbyPlayer OnMainMenu(MatchWorld world, string name, string characterId = "cha0001")
    {
        var player = New(world, name, characterId);
        var client = player.Client;
        client.Do(() => client.Game.SceneNavigator.Next(State.MainGame));
        world.RunUntil(() => player.List.Find<MainGameScene>() is { IsReady: true } && player.List.IsUncovered, name + "'s main menu");
        return player;
    }

    private static LobbyPlayer New(MatchWorld world, string name, string characterId)
    {
        var client = world.NewGuest(name);
        // Chat lines count only from players with a character, as every signed-in player has one; the save reads
        // the new record, as after the first-character screen.
        RacerAvatars.Outfit(client, characterId);
        client.Await(() => client.Game.GameDataManager.FetchMasterDataAsync());
        return new LobbyPlayer(world, new RoomListPlayer(world, client));
    }

    public string UserId => Client.Game.NakamaService.UserData.Id!;

    public string Username => Client.Game.NakamaService.UserData.Username!;

    public string Text(string key) => Client.Game.LocalizationManager.GetLocalization(key);

    /// <summary>The System lines this game's chat holds, newest last.</summary>
    public IReadOnlyList<string> SystemLines => [.. (Client.Game.NakamaChatManager.LoadCacheChat(ChatMessageData.SystemChannelId) ?? []).Select(l => l.Message)];

    /// <summary>Opens the side menu with its toggle and waits for the slide.</summary>
    public void OpenSideMenu()
    {
        if (Menu.SideMenuToggle!.IsOn)
        {
            return;
        }

        Tap(Menu.SideMenuToggle);
        world.Run(Menu.ShowHideDuration + 0.2);
    }

    public void ShowSettingsTab()
    {
        OpenSideMenu();
        Tap(Menu.SideMenuTabGroup!.Tabs[1]);
        world.Run(0.1);
    }

    /// <summary>Creates a room through the room list's dialog and waits for the waiting room to open.</summary>
    public void CreateRoom(string? roomName = null)
    {
        List.Tap(List.Screen.CreateRoomButton);
        world.Run(0.2);
        if (roomName is not null)
        {
            List.Type(List.Screen.MatchSettingPanel!.RoomNameInput, roomName);
        }

        List.Tap(List.Screen.MatchSettingPanel!.RightButton);
        WaitInLobby();
    }

    /// <summary>Finds a room by its number on the room list and joins it.</summary>
    public void Join(LobbyPlayer host)
    {
        List.Search("#" + host.Match.RoomTicket);
        List.Tap(Assert.Single(List.VisibleRows).Button);
        WaitInLobby();
    }

    public void WaitInLobby() => world.RunUntil(
        () => Navigator == State.GameLobby && List.Find<GameLobbyScene>() is { IsReady: true } && List.IsUncovered,
        Name + " in a settled waiting room");

    public void Tap(Zorvan.Engine.Component? target) => List.Tap(target);

    /// <summary>The widget above a member's character in this game, by the member's user id.</summary>
    public LobbyStatusUiState? StatusOf(LobbyPlayer member)
    {
        var id = member.Client.Game.NakamaService.UserData.Id;
        var character = Client.Hub.Entities.Values.OfType<CharacterEntity>().FirstOrDefault(c => c.PlayerData?.NakamaId == id);
        return character?.GetComponent<CharacterStatusUiController>()?.CurrentStatusUiState as LobbyStatusUiState;
    }

    public SideMenuMembersItem RowOf(LobbyPlayer member) =>
        Members.Rows.Single(r => r.Key == member.Client.Game.NakamaService.UserData.Id).Value;

    public void ClosePopup() => Client.Do(() => Popup.ClosePopup());
}
