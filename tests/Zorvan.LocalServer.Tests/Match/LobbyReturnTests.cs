/*
 * Runs a two-bot room through a whole race and checks which events take it from its results back
 * to the lobby. Both tests begin with FinishedRaceAsync, which hands the room over once the finish
 * was announced, then call BackToLobbyAsync or move the server's clock, and read the state from
 * the update SettleAsync returns.
 */
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Returning a finished room to its lobby: who may ask, and when the room goes back.</summary>
public class LobbyReturnTests
{
    /// <summary>
    /// Has to match the checkpoint count of the stage named in FinishedRaceAsync, or the laps would
    /// not end in a finish.
    /// </summary>
    private const int CheckPoints = 9;

    [Theory]
    [InlineData("host asks", MatchState.GameLobby)]
    [InlineData("guest asks", MatchState.Ending)]
    [InlineData("guest asks, then the host", MatchState.GameLobby)]
    [InlineData("guest asks, then the ending time-out", MatchState.GameLobby)]
    [InlineData("nobody asks before the time-out", MatchState.GameLobby)]
    [InlineData("nobody asks", MatchState.Ending)]
    public async Task A_finished_room_returns_when_its_host_asks_or_its_time_is_up(string story, MatchState expected)
    {
        // The 30 s lie between the two advances below: 31 s run past the time-out, while 5 s plus
        // SettleAsync's tick do not.
        await using var server = await MatchServerFixture.StartAsync(o => o.EndingTimeout = TimeSpan.FromSeconds(30));
        var room = await FinishedRaceAsync(server);
        var (host, guest) = (room[0], room[1]);

        // The story text picks the steps, so rewording a case changes what it does. "guest asks,
        // then the host" meets this condition and the next one.
        if (story.StartsWith("guest asks", StringComparison.Ordinal))
            await guest.Hub.BackToLobbyAsync();
        if (story.Contains("the host", StringComparison.Ordinal) || story == "host asks")
            await host.Hub.BackToLobbyAsync();
        if (story.Contains("time-out", StringComparison.Ordinal))
            server.Advance(TimeSpan.FromSeconds(31));
        else
            server.Advance(TimeSpan.FromSeconds(5));

        Assert.Equal(expected, (await server.SettleAsync(room)).MatchState);
    }

    [Fact]
    public async Task Asking_again_in_the_lobby_succeeds_for_anyone_and_changes_nothing()
    {
        await using var server = await MatchServerFixture.StartAsync();
        var room = await FinishedRaceAsync(server);
        await room[0].Hub.BackToLobbyAsync();
        var lobby = await server.SettleAsync(room);
        Assert.Equal(MatchState.GameLobby, lobby.MatchState);

        await room[1].Hub.BackToLobbyAsync();
        await room[0].Hub.BackToLobbyAsync();
        var after = await server.SettleAsync(room);
        Assert.Equal(MatchState.GameLobby, after.MatchState);
        // Only the tick moved the frame: the calls sent nothing of their own.
        Assert.Equal(lobby.Frame + 1, after.Frame);
        Assert.Equal(lobby.Players!.Select(p => (p.Id, p.IsReady)), after.Players!.Select(p => (p.Id, p.IsReady)));
    }

    private static async Task<Bot[]> FinishedRaceAsync(MatchServerFixture server)
    {
        var room = await server.RoomAsync("stage0005", false, "host", "guest");
        await server.StartRaceAsync(room);
        foreach (var bot in room)
            await bot.RunLapAsync(CheckPoints);
        server.Advance(200);
        // Waiting for this push ensures the race is over before a caller asks for the lobby.
        await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchFinished));
        return room;
    }
}
