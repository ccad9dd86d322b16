/*
 * Gives the room tests a player who works the room list through its user interface, and scripted
 * hosts and guests who fill that list without one. RoomListPlayer wraps one client: taps and
 * typing go through its driver and then step the world, while the wait helpers run the world until
 * the screen has loaded. ScriptedRooms goes directly to a client's network component and returns
 * the client together with its room. Screen and the members built on it need the room list to be
 * open.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.UI;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>A guest of a <see cref="MatchWorld"/> on the room list, working it through taps and typing as a player would.</summary>
internal sealed class RoomListPlayer(MatchWorld world, MatchTestClient client)
{
    public MatchTestClient Client { get; } = client;

    public UiTestDriver Driver { get; } = new(UiSystem.For(client.Host));

    /// <summary>
    /// Looked up on every access, so it follows the player to a newly opened list and throws once
    /// the player is elsewhere. A test that may be on another screen uses Find and checks for null.
    /// </summary>
    public RunningRoomScene Screen => Find<RunningRoomScene>() ?? throw new InvalidOperationException(Client.Name + " is not on the room list.");

    public State? Navigator => Client.Game.SceneNavigator.CurrentState?.State;

    public NotifyPopUp Popup => Client.Game.NotifyManager.Popup!;

    public static RoomListPlayer Open(MatchWorld world, string name)
    {
        var client = world.NewGuest(name);
        // The master data is awaited before the list opens. No character is created here, so a
        // test that needs one has to do that itself.
        client.Await(() => client.Game.GameDataManager.FetchMasterDataAsync());
        var player = new RoomListPlayer(world, client);
        player.OpenList();
        return player;
    }

    public void OpenList()
    {
        Client.Do(() => Client.Game.SceneNavigator.Next(State.RunningRoom));
        // A ready scene is not enough: its rows come from the load, and taps get through only when
        // the fade is gone, so all three are awaited.
        world.RunUntil(() => Find<RunningRoomScene>() is { IsReady: true } screen && screen.RunningLoad.IsCompleted && IsUncovered, Client.Name + "'s room list");
    }

    /// <summary>
    /// True just when the fade image exists, is fully transparent and takes no raycasts; a missing
    /// image counts as covered.
    /// </summary>
    public bool IsUncovered => Client.Game.SceneNavigator.FadeImage is { Alpha: 0f, RaycastTarget: false };

    /// <summary>
    /// Returns the first component when there are several, and null when there is none.
    /// </summary>
    public T? Find<T>() where T : Component => Client.Host.Components.Of<T>() is { Count: > 0 } found ? found[0] : null;

    public void Tap(Component? target)
    {
        // One world can hold several clients, so the tapped player's host is made current before
        // the driver acts on it.
        Client.Host.MakeCurrent();
        // A null target throws, which lets tests pass nullable buttons as they are and fail at the
        // tap.
        Driver.Click((target ?? throw new ArgumentNullException(nameof(target))).GameObject);
        world.Step();
    }

    /// <summary>Taps a field, types, and ends its editing with Enter.</summary>
    public void Type(InputField? field, string text)
    {
        Tap(field);
        Client.Host.MakeCurrent();
        // The cursor goes to the end and 40 backspaces clear what was there. An old text of more
        // than 40 characters would keep its beginning.
        Driver.Key(UiKey.End);
        for (var i = 0; i < 40; i++)
        {
            Driver.Key(UiKey.Backspace);
        }

        Driver.Type(text);
        Driver.Key(UiKey.Enter);
        world.Step();
    }

    public void Search(string text)
    {
        Type(Screen.SeachInputField, text);
        SettleList();
    }

    /// <summary>
    /// Both conditions matter, as a flow such as a join can still be running after the load has
    /// ended.
    /// </summary>
    public void SettleList() => world.RunUntil(() => Screen.RunningLoad.IsCompleted && !Screen.IsFlowRunning, Client.Name + "'s list load");

    /// <summary>
    /// What the panel keeps as its rows, whether shown or not; VisibleRows reads the container's
    /// children instead, so the two can be compared.
    /// </summary>
    public IReadOnlyList<MatchSelectionButton> Rows => Screen.MatchPanel!.Rows;

    /// <summary>The rows the player sees: active rows under the list's container.</summary>
    public IEnumerable<MatchSelectionButton> VisibleRows => Screen.MatchPanel!.MapSelectionContainer!.Children
        .Where(c => c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<MatchSelectionButton>()!);
}

/// <summary>Rooms opened by scripted players straight through their match component, for the room list to show.</summary>
internal static class ScriptedRooms
{
    public static MatchInstanceDataRoom Open(MatchWorld world, string host, string roomName, GameMode mode = GameMode.GameModeSolo, string? password = null)
    {
        var client = world.NewGuest(host);
        // The stage is the same for each scripted room; a null password makes an open room.
        client.Await(() => client.Network.CreateLobbyAsync(new MatchSettingData
        {
            RoomName = roomName, GameMode = mode, StageId = "stage0002", RoomPassword = password,
        }));
        return new MatchInstanceDataRoom(client, client.Network.CurrentMatchInstance!);
    }

    public static void Join(MatchWorld world, MatchTestClient guest, MatchInstanceDataRoom room)
    {
        // The list is asked for this one id, and Single fails the test if the room is not there.
        // The match must be selected before the join, because JoinLobbyAsync takes no room itself.
        var rooms = guest.Await(() => guest.Network.GetMatchListAsync(new ListMatchRequest { RoomId = room.Match.RoomId }))!;
        guest.Do(() => guest.Network.SetSelectedMatch(Assert.Single(rooms)));
        guest.Await(() => guest.Network.JoinLobbyAsync());
    }
}

/// <summary>
/// Match is what the host's client held right after creating the room. For members who joined
/// later, tests read the host's CurrentMatchInstance again.
/// </summary>
internal sealed record MatchInstanceDataRoom(MatchTestClient Host, Zorvan.Shared.MatchInstanceData Match);
