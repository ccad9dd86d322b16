/*
 * Checks leaderboard listings through the Nakama client against a back end started anew for each
 * test. Scores go in through the server's own LeaderboardService, and are then read back over the
 * client API in pages, by owner and around an owner.
 */
using Microsoft.Extensions.DependencyInjection;
using Nakama;
using Zorvan.LocalServer.Social;

namespace Zorvan.LocalServer.Tests;

public sealed class LeaderboardTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Records_list_best_first_with_owner_records_and_cursors()
    {
        var client = _backend.NewClient();
        var sessions = new List<ISession>();
        for (var i = 0; i < 5; i++) sessions.Add(await _backend.SignInAsync(client, $"racer{i}"));
        var boards = _backend.Server.Services.GetRequiredService<LeaderboardService>();
        // Times rank lowest first; a worse time later does not replace a best one.
        for (var i = 0; i < 5; i++) boards.Write("best_time", sessions[i].UserId, sessions[i].Username, 60_000 - i * 1000);
        // racer4 already holds 60000 - 4 * 1000 = 56000, so this slower time must leave both its
        // score and its first place alone.
        boards.Write("best_time", sessions[4].UserId, sessions[4].Username, 99_000);

        // Five records in pages of two come back as 2, 2 and 1, with each call passing on the
        // cursor of the page before it.
        var first = await client.ListLeaderboardRecordsAsync(sessions[0], "best_time", [sessions[0].UserId], null, 2);
        var second = await client.ListLeaderboardRecordsAsync(sessions[0], "best_time", null, null, 2, first.NextCursor);
        var last = await client.ListLeaderboardRecordsAsync(sessions[0], "best_time", null, null, 2, second.NextCursor);

        Assert.Equal(["racer4", "racer3"], first.Records.Select(r => r.Username));
        Assert.Equal("56000", first.Records.First().Score);
        Assert.Equal("1", first.Records.First().Rank);
        // racer0 has the slowest time, 60000, so its own record arrives with rank 5 although the
        // first page stops at rank 2.
        Assert.Equal(("5", sessions[0].UserId), (Assert.Single(first.OwnerRecords).Rank, first.OwnerRecords.First().OwnerId));
        Assert.Equal(["racer2", "racer1"], second.Records.Select(r => r.Username));
        Assert.Equal(["racer0"], last.Records.Select(r => r.Username));
        Assert.True(string.IsNullOrEmpty(last.NextCursor));

        // A limit of 3 around racer2 leaves room for one neighbour on each side.
        var around = await client.ListLeaderboardRecordsAroundOwnerAsync(sessions[0], "best_time", sessions[2].UserId, null, 3);
        Assert.Equal(["racer3", "racer2", "racer1"], around.Records.Select(r => r.Username));
    }

    [Fact]
    public async Task An_unknown_leaderboard_is_not_found()
    {
        var client = _backend.NewClient();
        var session = await _backend.SignInAsync(client);
        var missing = await Assert.ThrowsAsync<ApiResponseException>(() => client.ListLeaderboardRecordsAsync(session, "no_such_board", null, null, 10));
        Assert.Equal(404, (int)missing.StatusCode);
    }
}
