using Zorvan.Shared;
using Zorvan.Shared.Nakama;

namespace Zorvan.Client.Tests.Match;

/// <summary>Rooms the match tests start from.</summary>
internal static class MatchWorldRooms
{
    /// <summary>Two new guests, Anna and Boris, in a room Anna opened, each with both racers.</summary>
    public static (MatchTestClient Anna, MatchTestClient Boris) TwoInARoom(this MatchWorld world)
    {
        var anna = world.NewGuest("Anna");
        var boris = world.NewGuest("Boris");
        world.OpenRoom(anna, boris);
        return (anna, boris);
    }

    /// <summary>The first game opens a room without password, every other joins it by its ticket; all make their racers.</summary>
    public static void OpenRoom(this MatchWorld world, params MatchTestClient[] players) => world.OpenRoom(false, players);

    /// <summary>The same, with or without the race items.</summary>
    public static void OpenRoom(this MatchWorld world, bool items, params MatchTestClient[] players) => world.OpenRoom(items, "stage0002", players);

    /// <summary>The same, on the stage <paramref name="stageId"/>.</summary>
    public static void OpenRoom(this MatchWorld world, bool items, string stageId, params MatchTestClient[] players)
    {
        var host = players[0];
        host.Await(() => host.Network.CreateLobbyAsync(new MatchSettingData
        {
            RoomName = host.Name + " races", GameMode = GameMode.GameModeSolo, StageId = stageId, InGameItems = items,
        }));
        var ticket = host.Network.CurrentMatchInstance!.RoomTicket;
        foreach (var guest in players.Skip(1))
        {
            var rooms = guest.Await(() => guest.Network.GetMatchListAsync(new ListMatchRequest { RoomTicket = ticket }))!;
            guest.Do(() => guest.Network.SetSelectedMatch(Assert.Single(rooms)));
            guest.Await(() => guest.Network.JoinLobbyAsync());
        }

        foreach (var player in players)
        {
            player.Await(() => player.Network.CreateAllPlayerCharactersAsync());
        }

        world.RunUntil(() => players.All(p => p.Hub.Entities.Count == players.Length), "every racer in every game");
    }
}
