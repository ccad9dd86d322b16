/*
 * Ends a match connection by a stopped server, an expired token, a move to a new room or a leave,
 * and checks what remains in the games. Each test puts two guests in one room, hooks counters to
 * OnHostShutdown, causes the end and steps the world until its effect shows. Where a counter is
 * hooked matters, since it sees just what is raised afterwards. The extra stretch run after a wait
 * gives a late or repeated event time to spoil the counts.
 */
namespace Zorvan.Client.Tests.Match;

/// <summary>What each game does when its match connection ends, by the server's doing or its own.</summary>
public class ConnectionLossTests
{
    [Fact]
    public void A_stopped_match_server_cleans_up_each_game_once_and_a_restarted_one_takes_a_new_room()
    {
        using var world = MatchWorld.Start();
        var (a, b) = world.TwoInARoom();
        var shutdowns = new Dictionary<MatchTestClient, int> { [a] = 0, [b] = 0 };
        // Shared by both games: one entry per shutdown heard, so its length counts as well as its
        // values.
        var spinnerDuringShutdown = new List<bool>();
        var joinsAfter = 0;
        foreach (var player in new[] { a, b })
        {
            player.Network.OnHostShutdown += () =>
            {
                shutdowns[player]++;
                spinnerDuringShutdown.Add(player.Game.SceneNavigator.SmallLoading is not null);
            };
            // Hooked once both are in the room, so the joins that filled it are not counted.
            player.Network.OnPlayerJoin += _ => joinsAfter++;
        }

        // A screen whose handler fails must not leave the spinner up or the clean-up half done.
        b.Network.OnHostShutdown += () => throw new InvalidOperationException("a screen that fails");

        world.StopMatchServer();
        // Waits for exactly 1 in both games; a second shutdown within the next second fails the
        // equality check below.
        world.RunUntil(() => shutdowns.Values.All(count => count == 1), "the lost connection in both games");
        world.Run(1);

        foreach (var player in new[] { a, b })
        {
            Assert.Equal(1, shutdowns[player]);
            Assert.Empty(player.Hub.Entities);
            Assert.Null(player.Game.SceneNavigator.SmallLoading);
            Assert.Equal(("", 6, true), (player.Network.MatchSettingData.RoomName, player.Network.MatchSettingData.MaxPlayer, player.Network.MatchSettingData.InGameItems));
            // Raises a join by hand after the clean-up: joinsAfter staying 0 below shows that the
            // handler hooked above is no longer reached.
            player.Do(() => player.Network.GetPlayerJoin("someone"));
            Assert.False(player.Await(() => player.Network.IsConnectedAsync()));
        }

        Assert.Equal([true, true], spinnerDuringShutdown);
        Assert.Equal(0, joinsAfter);
        // The throwing handler must be logged as an error exactly once; errors with other messages
        // do not count here.
        Assert.Single(world.LogSink.OfLevel(Zorvan.Engine.LogLevel.Error), e => e.Message.Contains("a screen that fails", StringComparison.Ordinal));

        world.StartMatchServer();
        // The lost connection is not reused: the game initializes again before it asks for a room.
        a.Await(() => a.Network.InitializeAsync());
        Assert.True(a.Await(() => a.Network.IsConnectedAsync()));
        a.Await(() => a.Network.CreateLobbyAsync(new MatchSettingData { RoomName = "Again", StageId = "stage0002" }));
        Assert.Equal("Again", a.Network.CurrentMatchInstance!.RoomName);
    }

    [Fact]
    public void A_connection_whose_session_token_expires_is_ended_by_the_server_and_only_that_game_cleans_up()
    {
        // One update a second keeps the hours the clock jumps below from meaning a flood of updates.
        using var world = MatchWorld.Start(options => options.UpdatesPerSecond = 1);
        var a = world.NewGuest("Anna");
        // Boris signs in an hour after Anna, so her token runs out first.
        world.Clock.Advance(TimeSpan.FromHours(1));
        var b = world.NewGuest("Boris");
        world.OpenRoom(a, b);
        var shutdowns = new Dictionary<MatchTestClient, int> { [a] = 0, [b] = 0 };
        foreach (var player in new[] { a, b })
        {
            player.Network.OnHostShutdown += () => shutdowns[player]++;
        }

        // Anna's token is now 2 h 30 s old and Boris's 1 h 30 s, so the test holds only while a
        // token's lifetime lies between these two.
        world.Clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromSeconds(30));
        world.RunUntil(() => shutdowns[a] == 1, "Anna's connection ended at her token's expiry");
        world.RunUntil(() => b.Network.CurrentMatchInstance!.Players!.Length == 1 && b.Hub.Entities.Count == 1, "Anna gone from Boris's room");
        world.Run(1);

        Assert.Equal(1, shutdowns[a]);
        Assert.Empty(a.Hub.Entities);
        Assert.Null(a.Game.SceneNavigator.SmallLoading);
        Assert.Equal(0, shutdowns[b]);
        // A count of one would not tell who stayed, so the remaining player is matched by id.
        Assert.Equal(b.UserId, b.Network.CurrentMatchInstance!.Players!.Single()!.NakamaId);
    }

    [Fact]
    public void A_new_room_ends_the_connection_to_the_last_and_its_end_touches_nothing_of_the_new_one()
    {
        using var world = MatchWorld.Start();
        var (a, b) = world.TwoInARoom();
        var first = a.Network.RoomId;
        var shutdowns = 0;

        a.Await(() => a.Network.CreateLobbyAsync(new MatchSettingData { RoomName = "Second", StageId = "stage0005" }));
        // Hooked after the second room exists, so what it would count is the first connection's
        // end arriving late.
        a.Network.OnHostShutdown += () => shutdowns++;
        a.Await(() => a.Network.CreateAllPlayerCharactersAsync());
        world.RunUntil(() => b.Network.CurrentMatchInstance!.Players!.Length == 1, "Anna gone from the first room");
        world.Run(0.5);

        Assert.NotEqual(first, a.Network.RoomId);
        Assert.Single(a.Hub.Entities);
        // The racer must hang on the hub in use now, not on the first room's.
        Assert.Same(a.Hub, a.Network.PlayerEntity!.GamingHubClient);
        Assert.Equal(0, shutdowns);
        Assert.Equal("Second", a.Network.CurrentMatchInstance!.RoomName);
    }

    [Fact]
    public void Leaving_a_room_removes_the_racers_and_tells_no_screen_that_the_server_went_away()
    {
        using var world = MatchWorld.Start();
        var (a, b) = world.TwoInARoom();
        var shutdowns = 0;
        var spinnerSeen = false;
        var settingsHandled = 0;
        a.Network.OnMatchSettingUpdate += () =>
        {
            settingsHandled++;
            return Task.CompletedTask;
        };

        a.Await(() => a.Network.LeaveAsync());
        // Hooked after the leave has completed, to catch a disconnect reported late.
        a.Network.OnHostShutdown += () => shutdowns++;
        world.RunUntil(() =>
        {
            // Sampled inside the condition, because a spinner shown briefly during the wait would
            // be gone by the end of it.
            spinnerSeen |= a.Game.SceneNavigator.SmallLoading is not null;
            return a.Hub.Entities.Count == 0;
        }, "Anna's racers removed after her leave");
        // Stepped by hand instead of with Run, so the spinner is looked at after every one of the
        // 30 frames, half a second at 60 a second.
        for (var i = 0; i < 30; i++)
        {
            world.Step();
            spinnerSeen |= a.Game.SceneNavigator.SmallLoading is not null;
        }

        Assert.Null(a.Network.CurrentMatchInstance);
        Assert.Equal(0, shutdowns);
        Assert.False(spinnerSeen);
        world.RunUntil(() => b.Network.CurrentMatchInstance!.Players!.Length == 1 && b.Hub.Entities.Count == 1, "Anna gone from Boris's room");
        // The settings handlers belong to their screen, which removes them itself.
        a.Do(() => a.Network.GetMatchSettingUpdate(new Zorvan.Shared.MatchInstanceData()));
        // Exactly 1 means that the handler hooked before the leave survived it, and that the leave
        // itself did not raise it.
        Assert.Equal(1, settingsHandled);
    }
}
