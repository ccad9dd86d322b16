using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>A match server's frozen results reach the stage's boards through "match_submit_result" with the HTTP key.</summary>
public sealed class RaceResultTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(authoredContent: true);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Finishers_times_and_the_winners_first_place_land_once_per_race_under_the_back_ends_own_names()
    {
        var client = _backend.NewClient();
        var (a, b, c) = (await _backend.SignInAsync(client, "ann"), await _backend.SignInAsync(client, "ben"), await _backend.SignInAsync(client, "cid"));
        var race = Results("race-1", "stage0002",
            (a.UserId, 1, 61_000, true), (b.UserId, 2, 62_500, true), (c.UserId, 3, 90_000, false), ("no-such-user", 4, 63_000, true));

        await PostAsync(race);
        await PostAsync(race);

        Assert.Equal([("ann", "6100000", "1"), ("ben", "6250000", "2")], await BoardAsync(client, a, "rank0008"));
        Assert.Equal([("ann", "1", "1")], await BoardAsync(client, a, "rank0001"));
        Assert.Empty(await BoardAsync(client, a, "rank0009"));

        // A later race: a better time replaces, a worse one does not; first places add up.
        await PostAsync(Results("race-2", "stage0002", (b.UserId, 1, 60_000, true), (a.UserId, 2, 70_000, true)));
        await PostAsync(Results("race-3", "stage0002", (b.UserId, 1, 65_000, true)));

        Assert.Equal([("ben", "6000000", "1"), ("ann", "6100000", "2")], await BoardAsync(client, a, "rank0008"));
        Assert.Equal([("ben", "2", "1"), ("ann", "1", "2")], await BoardAsync(client, a, "rank0001"));
    }

    [Fact]
    public async Task Results_are_refused_from_a_player_session_with_a_wrong_key_and_with_bad_bodies()
    {
        var client = _backend.NewClient();
        var player = await _backend.SignInAsync(client, "dee");
        var body = NakamaJson.Serialize(Results("race-x", "stage0002", (player.UserId, 1, 1_000, true)));

        var bySession = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(player, NakamaConstant.Rpc.MatchSubmitResult, body));
        var byWrongKey = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync("not-the-key", NakamaConstant.Rpc.MatchSubmitResult, body));
        Assert.Equal((403, 401), ((int)bySession.StatusCode, (int)byWrongKey.StatusCode));

        foreach (var (bad, status) in new[]
        {
            ("""{"StageId":"stage0002","Results":[]}""", 400),
            ("""{"RaceId":"r","Results":[]}""", 400),
            ("""{"RaceId":"r","StageId":"stage9999","Results":[]}""", 404),
            ("""[1,2]""", 400),
            ("""{"RaceId":"r","StageId":"stage0002","Results":[{"UserId":5,"Rank":"first"}]}""", 400),
        })
        {
            var refused = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(_backend.Options.HttpKey, NakamaConstant.Rpc.MatchSubmitResult, bad));
            Assert.Equal(status, (int)refused.StatusCode);
        }
        Assert.Empty(await BoardAsync(client, player, "rank0008"));
        Assert.Empty(await BoardAsync(client, player, "rank0001"));
    }

    private static MatchSubmitResultRequest Results(string raceId, string stageId, params (string UserId, int Rank, long TotalTime, bool IsFinish)[] racers) => new()
    {
        RaceId = raceId, RoomId = Guid.NewGuid().ToString(), StageId = stageId,
        Results = [.. racers.Select(r => new MatchResultEntry { UserId = r.UserId, Rank = r.Rank, TotalTime = r.TotalTime, IsFinish = r.IsFinish })],
    };

    private Task PostAsync(MatchSubmitResultRequest results) =>
        _backend.NewClient().RpcAsync(_backend.Options.HttpKey, NakamaConstant.Rpc.MatchSubmitResult, NakamaJson.Serialize(results));

    private static async Task<List<(string Name, string Score, string Rank)>> BoardAsync(Client client, ISession session, string board) =>
        [.. (await client.ListLeaderboardRecordsAsync(session, board, null, null, 100)).Records.Select(r => (r.Username, r.Score, r.Rank))];
}
