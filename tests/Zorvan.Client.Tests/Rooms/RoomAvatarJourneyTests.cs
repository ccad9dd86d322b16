/*
 * Checks that each player appears in each game as the character they chose, first in a waiting
 * room and then in the park. Both tests bring two players into the same place with different
 * character ids and hand them to AssertEveryoneDressed, which compares every viewer with every
 * member. The park test then holds one player's stick and looks for the walking animation in both
 * games, which relies on the bodies having been found dressed before.
 */
using Zorvan.Client.Tests.Match;

namespace Zorvan.Client.Tests.Rooms;

/// <summary>The waiting room and the park show every player as their own character, walked there through the menus.</summary>
public class RoomAvatarJourneyTests
{
    [Fact]
    public void In_a_waiting_room_both_games_show_the_host_and_the_guest_as_their_own_characters()
    {
        using var world = MatchWorld.Start();
        // The two ids differ, so a game that gave both players the same body, or swapped them,
        // would fail the check below.
        var host = LobbyPlayer.Open(world, "Anna", "cha0005");
        var guest = LobbyPlayer.Open(world, "Boris", "cha0006");
        host.CreateRoom();
        guest.Join(host);
        AssertEveryoneDressed(world, (host, "cha0005"), (guest, "cha0006"));
    }

    [Fact]
    public void In_the_park_both_games_show_both_walkers_as_their_own_characters_and_the_walk_plays_on_the_body()
    {
        using var world = MatchWorld.Start();
        var a = LobbyPlayer.OnMainMenu(world, "Anna", "cha0004");
        var b = LobbyPlayer.OnMainMenu(world, "Boris", "cha0002");
        foreach (var player in new[] { a, b })
        {
            player.Tap(player.List.Find<MainGameScene>()!.ParkButton);
            world.RunUntil(() => player.List.Find<ParkLobbyScene>() is { IsReady: true } && player.List.IsUncovered, player.Name + " in the park");
        }

        AssertEveryoneDressed(world, (a, "cha0004"), (b, "cha0002"));

        // Anna walks on her stick: her body runs in her own game and in Boris's.
        using (new ParkJourneyTests.StickHold(a.Client.Host, new System.Numerics.Vector2(0, 1)))
        {
            // The pattern binds one animator state per viewer, so both names are tested against
            // the same reading. Either Run or Walk counts as moving. RacerOf is used without a
            // null check, which the dressed check above makes possible.
            world.RunUntil(() => new[] { a, b }.All(viewer => RacerAvatars.RacerOf(viewer.Client, a.UserId)!.CharacterGraphic.Animator!
                .GetCurrentAnimatorStateInfo(0) is var state && (state.IsName("Run") || state.IsName("Walk"))), "Anna's body on the move in both games");
        }
    }

    private static void AssertEveryoneDressed(MatchWorld world, params (LobbyPlayer Player, string CharacterId)[] members)
    {
        // Waits for all pairs, a player's view of their own body included: two members make four
        // pairs. Dressing finishes at different times in each game, so the exact character is
        // compared only after this wait.
        world.RunUntil(() => members.All(viewer => members.All(m => RacerAvatars.IsDressed(viewer.Player.Client, m.Player.UserId))),
            "every member dressed in every game");
        foreach (var (viewer, _) in members)
        {
            foreach (var (member, characterId) in members)
            {
                RacerAvatars.AssertDressedAs(viewer.Client, member.UserId, characterId);
            }
        }

        // Read after everyone is dressed, so a failed build on the way there has already had its
        // chance to be logged.
        Assert.False(world.LogContains("could not be built"), "no member fell back to the stand-in figure");
    }
}
