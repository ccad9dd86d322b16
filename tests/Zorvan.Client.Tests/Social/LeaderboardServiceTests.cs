/*
 * Checks how the leaderboard service moves between boards and which records it holds after each
 * move. Every service here gets the listing call of a signed-in game and a delegate giving the
 * test's own boards, so requests reach the local back end while order and enabled state come from
 * a short string read by Boards. The default load picks the starting board, and next and previous
 * move from there. Calls run through game.Run, which finishes one before the next begins, except
 * where two moves are overlapped on purpose.
 */
using Microsoft.Extensions.DependencyInjection;
using Zorvan.Client.Tests.Backend;
using Zorvan.Shared.Nakama;
using ServerBoards = Zorvan.LocalServer.Social.LeaderboardService;

namespace Zorvan.Client.Tests.Social;

/// <summary>The leaderboard service on a signed-in game against the local back end's boards.</summary>
public sealed class LeaderboardServiceTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    /// <summary>
    /// In the last row, A+ B- C- D+ starts on A. Previous wraps round to D, next wraps back to A,
    /// and the following next steps over B and C to D, giving D A D.
    /// </summary>
    [Theory]
    [InlineData("A+ B- C+", "next next next", "C A C")]
    [InlineData("A+ B- C+", "previous previous", "C A")]
    [InlineData("A- B+ C-", "default next previous", "B B B")]
    [InlineData("A+ B- C- D+", "previous next next", "D A D")]
    public void Moves_step_over_disabled_boards_in_their_direction_and_wrap(string boards, string moves, string shown)
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = new LeaderboardService(game.Service.ListLeaderboardRecordsAsync, () => Boards(boards));
        game.Run(service.LeaderboardRecordsDefaultAsync);
        // The default is the first enabled board in order, so A- B+ C- starts on B.
        Assert.Equal(boards.Split(' ').First(b => b.EndsWith('+')).TrimEnd('+'), service.CurrentBoardId);

        var seen = new List<string?>();
        foreach (var move in moves.Split(' '))
        {
            game.Run(move switch
            {
                "next" => service.LeaderboardRecordsNextPageAsync,
                "previous" => service.LeaderboardRecordsPreviousPageAsync,
                _ => service.LeaderboardRecordsDefaultAsync,
            });
            seen.Add(service.CurrentBoardId);
            // A move replaces the records held instead of adding to them, so one board's entry
            // remains however many were visited.
            Assert.Single(service.MasterRecordDict);
        }
        Assert.Equal(shown.Split(' '), seen);
    }

    [Theory]
    [InlineData("A- B- C-")]
    [InlineData("")]
    public void With_no_enabled_board_every_move_gives_up_after_one_pass_and_holds_nothing(string boards)
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = new LeaderboardService(game.Service.ListLeaderboardRecordsAsync, () => Boards(boards));
        // Counted after sign-in, so the equal count at the end shows that the three moves sent no
        // request at all. The empty string yields no boards, which must behave like boards that
        // are all disabled.
        var listings = game.Http.Requests.Count;

        game.Run(service.LeaderboardRecordsDefaultAsync);
        game.Run(service.LeaderboardRecordsNextPageAsync);
        game.Run(service.LeaderboardRecordsPreviousPageAsync);

        Assert.Empty(service.MasterRecordDict);
        Assert.Null(service.CurrentBoardId);
        Assert.Empty(service.AvailableBoardIds());
        Assert.Equal(listings, game.Http.Requests.Count);
    }

    [Fact]
    public void A_board_gives_its_first_hundred_records_typed_by_its_id_and_a_fetch_by_id_reaches_a_disabled_board()
    {
        var server = backend.Server.Services.GetRequiredService<ServerBoards>();
        for (var i = 0; i < 150; i++)
        {
            // Scores on rank0010 start at 6000000 and rise by 100, and the 150 rows exceed the 100
            // expected back. On rank0003 the first three owners score 3, 2 and 1.
            server.Write("rank0010", "owner-" + i, "racer" + i, 60_000_00 + i * 100);
            if (i < 3)
                server.Write("rank0003", "owner-" + i, "racer" + i, 3 - i);
        }
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = new LeaderboardService(game.Service.ListLeaderboardRecordsAsync, () => Boards("rank0010+ rank0003-"));

        game.Run(service.LeaderboardRecordsDefaultAsync);
        var times = service.MasterRecordDict["rank0010"];
        Assert.Equal(100, times.Count);
        // The lowest score holds rank 1 here, as the board is typed Time; rank0003 below is typed
        // Number and lists its highest score first.
        Assert.Equal(("1", "racer0", "6000000", "owner-0", LeaderboardTypeScore.Time), (times[0].Rank, times[0].Username, times[0].Score, times[0].NakamaId, times[0].TypeScore));
        Assert.Equal("100", times[^1].Rank);

        game.Run(() => service.FetchLeaderboardRecordsAsync("rank0003"));
        var counts = Assert.Single(service.MasterRecordDict).Value;
        Assert.Equal(["3", "2", "1"], counts.Select(r => r.Score));
        Assert.All(counts, r => Assert.Equal(LeaderboardTypeScore.Number, r.TypeScore));
        // A fetch by id swaps the records but leaves the position alone: rank0003 is second in the
        // list, yet the index stays at 0.
        Assert.Equal(0, service.currentRecordIndex);
    }

    [Fact]
    public void When_moves_overlap_the_last_one_started_is_the_board_held()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var service = new LeaderboardService(game.Service.ListLeaderboardRecordsAsync, () => Boards("A+ B+ C+"));
        game.Run(service.LeaderboardRecordsDefaultAsync);

        // Both moves start before either is awaited. From A the first heads for B and the second
        // for C, so C at index 2 must be held whichever answer arrives last.
        game.Run(() => Task.WhenAll(service.LeaderboardRecordsNextPageAsync(), service.LeaderboardRecordsNextPageAsync()));

        Assert.Equal("C", service.CurrentBoardId);
        Assert.Equal(2, service.currentRecordIndex);
    }

    /// <summary>"A+ B-": boards in this order, + enabled and - disabled.</summary>
    private static Dictionary<string, LeaderBoardPrototype> Boards(string boards) =>
        boards.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToDictionary(b => b.TrimEnd('+', '-'),
            b => new LeaderBoardPrototype { Id = b.TrimEnd('+', '-'), Available = new AvailableInfo { Enable = b.EndsWith('+') } });
}
