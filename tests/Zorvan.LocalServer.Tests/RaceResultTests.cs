/*
 * Posts race results to a running test back end with the HTTP key and reads back what they
 * changed: leaderboard records, coins, experience and level. Results builds a request, PostAsync
 * sends it without a player session, and BoardAsync and StandingAsync read the outcome through
 * signed-in players. The reward tests call StandingAsync before and after the posts and compare
 * the two with Delta, so a starting balance does not matter. Race ids carry meaning within a test:
 * a new id must count as a new race, while posting the same request again must change nothing.
 */
using Nakama;
using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Tests;

/// <summary>A match server's frozen results reach the stage's boards through "match_submit_result" with the HTTP key.</summary>
public sealed class RaceResultTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts and disposes a
    /// back end of its own.
    /// </summary>
    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync(authoredContent: true);

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    [Fact]
    public async Task Finishers_times_and_the_winners_first_place_land_once_per_race_under_the_back_ends_own_names()
    {
        var client = _backend.NewClient();
        var (a, b, c) = (await _backend.SignInAsync(client, "ann"), await _backend.SignInAsync(client, "ben"), await _backend.SignInAsync(client, "cid"));
        // Only ann and ben may reach the boards: cid did not finish, and the last id belongs to no
        // account although its time would otherwise place third.
        var race = Results("race-1", "stage0002",
            (a.UserId, 1, 61_000, true), (b.UserId, 2, 62_500, true), (c.UserId, 3, 90_000, false), ("no-such-user", 4, 63_000, true));

        await PostAsync(race);
        // The same race id a second time must be accepted without effect; counted twice, ann's
        // first places would read 2 below.
        await PostAsync(race);

        // The expected score is TotalTime times 100, so 61,000 becomes 6100000, and the lowest
        // score ranks first. The request holds user ids alone, so the names must come from the
        // accounts.
        Assert.Equal([("ann", "6100000", "1"), ("ben", "6250000", "2")], await BoardAsync(client, a, "rank0008"));
        Assert.Equal([("ann", "1", "1")], await BoardAsync(client, a, "rank0001"));
        Assert.Empty(await BoardAsync(client, a, "rank0009"));

        // A later race: a better time replaces, a worse one does not; first places add up.
        await PostAsync(Results("race-2", "stage0002", (b.UserId, 1, 60_000, true), (a.UserId, 2, 70_000, true)));
        // ben's 65,000 is slower than his 60,000 from race-2, so his time must stay while his
        // first places go from 1 to 2.
        await PostAsync(Results("race-3", "stage0002", (b.UserId, 1, 65_000, true)));

        // ann keeps 61,000 from race-1 because her 70,000 in race-2 is slower, and ben's 60,000
        // now ranks ahead of it.
        Assert.Equal([("ben", "6000000", "1"), ("ann", "6100000", "2")], await BoardAsync(client, a, "rank0008"));
        Assert.Equal([("ben", "2", "1"), ("ann", "1", "2")], await BoardAsync(client, a, "rank0001"));
    }

    [Fact]
    public async Task Results_are_refused_from_a_player_session_with_a_wrong_key_and_with_bad_bodies()
    {
        var client = _backend.NewClient();
        var player = await _backend.SignInAsync(client, "dee");
        // This body is valid in itself, so the two refusals below can only come from who sends it.
        var body = NakamaJson.Serialize(Results("race-x", "stage0002", (player.UserId, 1, 1_000, true)));

        var bySession = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync(player, NakamaConstant.Rpc.MatchSubmitResult, body));
        var byWrongKey = await Assert.ThrowsAsync<ApiResponseException>(() => client.RpcAsync("not-the-key", NakamaConstant.Rpc.MatchSubmitResult, body));
        // A player session is recognised but not allowed to submit (403), while a wrong key is not
        // recognised at all (401).
        Assert.Equal((403, 401), ((int)bySession.StatusCode, (int)byWrongKey.StatusCode));

        // In order: no race id, no stage id, a stage that does not exist, a body that is not an
        // object, and fields of the wrong type. Only the unknown stage is a 404, because that body
        // is well formed.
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
        // Had either refused call with the valid body been applied, dee would stand on both boards
        // with a time and a first place.
        Assert.Empty(await BoardAsync(client, player, "rank0008"));
        Assert.Empty(await BoardAsync(client, player, "rank0001"));
    }

    [Fact]
    public async Task Each_finisher_gets_its_places_reward_row_once_and_crossing_a_level_boundary_raises_the_level()
    {
        var client = _backend.NewClient();
        await using var winner = await CreatedPlayerAsync(client, "eve");
        await using var second = await CreatedPlayerAsync(client, "fay");
        await using var dropped = await CreatedPlayerAsync(client, "gus");
        // Taken after the players are created, so whatever creation grants cancels out in Delta.
        var before = await StandingAsync(client, winner, second, dropped);

        // Places follow the times, as the end panel shows them; the one who did not finish gets nothing.
        var race = Results("race-r1", "stage0002", (second.UserId, 2, 62_000, true), (winner.UserId, 1, 61_000, true), (dropped.UserId, 3, 0, false));
        await PostAsync(race);
        // A repeated post must not pay again; if it did, the winner's 60 coins would be 120.
        await PostAsync(race);

        var after = await StandingAsync(client, winner, second, dropped);
        // First place earns 60 coins and 30 experience, second place 50 and 25. The third number
        // is the level reached, not a difference, so 1 means still at level 1.
        Assert.Equal((60L, 30, 1), Delta(before[0], after[0]));
        Assert.Equal((50L, 25, 1), Delta(before[1], after[1]));
        Assert.Equal((0L, 0, 1), Delta(before[2], after[2]));

        // Three more wins take the winner past the 100 experience of level 1: level 2 begins with the 20 left over,
        // and the level others read follows.
        for (var i = 2; i <= 4; i++)
            await PostAsync(Results($"race-r{i}", "stage0002", (winner.UserId, 1, 61_000, true)));
        // Four wins in all pay 4 x 60 = 240 coins and 4 x 30 = 120 experience. Experience counts
        // within the level, so going past 100 leaves 20.
        var raised = (await StandingAsync(client, winner))[0];
        Assert.Equal((240L, 20, 2), Delta(before[0], raised));
        // Read through the other player's session, since the level in the public metadata has to
        // follow the one in the player's own info.
        var seen = (await client.GetUsersAsync(second.Session, [winner.UserId])).Users.Single();
        Assert.Equal(2, NakamaJson.Deserialize<PlayerMetadata>(seen.Metadata)!.Statuses!.Level);
    }

    [Fact]
    public async Task A_racer_listed_ten_times_in_one_race_is_paid_and_ranked_once_and_the_next_racer_takes_second_place()
    {
        var client = _backend.NewClient();
        await using var repeated = await CreatedPlayerAsync(client, "hal");
        await using var other = await CreatedPlayerAsync(client, "ivy");
        var before = await StandingAsync(client, repeated, other);

        // hal is listed at places 1 to 10 with times from 61,000 to 70,000, and ivy follows at
        // place 11 with 75,000.
        var listings = Enumerable.Range(1, 10).Select(place => (repeated.UserId, place, 60_000L + place * 1_000, true))
            .Append((other.UserId, 11, 75_000L, true)).ToArray();
        await PostAsync(Results("race-dup", "stage0002", listings));

        var after = await StandingAsync(client, repeated, other);
        Assert.Equal((60L, 30, 1), Delta(before[0], after[0]));
        // ivy was posted at place 11 but is paid the second-place row, so places are counted over
        // distinct racers and not taken from the posted Rank.
        Assert.Equal((50L, 25, 1), Delta(before[1], after[1]));
        // Read directly because BoardAsync drops NumScore, the number of submissions behind a
        // record. A value of 1 shows that hal's nine later listings were not submitted at all,
        // rather than submitted and beaten by the best time.
        var times = (await client.ListLeaderboardRecordsAsync(repeated.Session, "rank0008", null, null, 100)).Records.ToList();
        Assert.Equal([("hal", "6100000", 1), ("ivy", "7500000", 1)], times.Select(r => (r.Username, r.Score, r.NumScore)));
        Assert.Equal([("hal", "1", "1")], await BoardAsync(client, repeated.Session, "rank0001"));
    }

    /// <summary>
    /// Signs in and then creates the player, which must come first because StandingAsync expects
    /// player info with statuses. The caller owns the returned player and disposes it.
    /// </summary>
    private async Task<TestPlayer> CreatedPlayerAsync(Client client, string name)
    {
        var player = await TestPlayer.SignInAsync(client, await _backend.SignInAsync(client, name));
        await player.CallAsync(NakamaConstant.Rpc.PlayerCreate, new CreatePlayerRequest { CharacterId = "cha0001" });
        return player;
    }

    /// <summary>
    /// Returns one entry per player in the order given, so callers match them by index. A wallet
    /// without the currency counts as 0 coins.
    /// </summary>
    private static async Task<List<(long Coins, int Exp, int Level)>> StandingAsync(Client client, params TestPlayer[] players)
    {
        var standing = new List<(long, int, int)>();
        foreach (var player in players)
        {
            var statuses = (await player.PlayerInfoAsync())!.Statuses!;
            standing.Add(((await player.WalletAsync()).GetValueOrDefault(CurrencyConstant.Currency01), statuses.Exp, statuses.Level));
        }
        return standing;
    }

    /// <summary>
    /// Coins and Exp are differences, but Level is the value afterwards. Exp can fall when a level
    /// is gained, as it starts again from the remainder.
    /// </summary>
    private static (long Coins, int Exp, int Level) Delta((long Coins, int Exp, int Level) before, (long Coins, int Exp, int Level) after) =>
        (after.Coins - before.Coins, after.Exp - before.Exp, after.Level);

    /// <summary>
    /// RoomId is random on each call, so a test that wants an exact repeat has to post the same
    /// returned object twice.
    /// </summary>
    private static MatchSubmitResultRequest Results(string raceId, string stageId, params (string UserId, int Rank, long TotalTime, bool IsFinish)[] racers) => new()
    {
        RaceId = raceId, RoomId = Guid.NewGuid().ToString(), StageId = stageId,
        Results = [.. racers.Select(r => new MatchResultEntry { UserId = r.UserId, Rank = r.Rank, TotalTime = r.TotalTime, IsFinish = r.IsFinish })],
    };

    /// <summary>
    /// The HTTP key is the only credential sent. A refusal surfaces as an ApiResponseException, so
    /// an unexpected one fails the calling test.
    /// </summary>
    private Task PostAsync(MatchSubmitResultRequest results) =>
        _backend.NewClient().RpcAsync(_backend.Options.HttpKey, NakamaConstant.Rpc.MatchSubmitResult, NakamaJson.Serialize(results));

    /// <summary>
    /// Reads a single page of up to 100 records in the server's order. Score and Rank are strings
    /// in the client's API, hence the quoted numbers in the expectations.
    /// </summary>
    private static async Task<List<(string Name, string Score, string Rank)>> BoardAsync(Client client, ISession session, string board) =>
        [.. (await client.ListLeaderboardRecordsAsync(session, board, null, null, 100)).Records.Select(r => (r.Username, r.Score, r.Rank))];
}
