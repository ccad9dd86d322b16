/*
 * Plays races over real connections and checks what the server pushes to the bots and which calls
 * it refuses. A test forms a room, brings it to the playing state, mostly through StartRaceAsync,
 * sends moves, checkpoints and goals through the hub, and moves the clock so that ticks run. The
 * clock stands still between Advance calls, so race times can be worked out from the advances.
 * Pushes arrive asynchronously, so a test waits for the push or update it needs before it checks
 * anything.
 */
using System.Numerics;
using Grpc.Core;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Whole races of scripted bots against a server whose clock the test moves.</summary>
public sealed class RaceTests : IAsyncLifetime
{
    // stage0005: one lap of nine checkpoints, no items.
    private const string Stage = "stage0005";
    private const int CheckPoints = 9;
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; every test case gets a new
    /// instance and so a server of its own.
    /// </summary>
    private MatchServerFixture server = null!;

    public async Task InitializeAsync() => server = await MatchServerFixture.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task Three_bots_race_from_start_to_results_and_back_to_the_lobby()
    {
        var room = await server.RoomAsync(Stage, false, "ann", "bob", "cid");
        var (host, second, third) = (room[0], room[1], room[2]);
        // Lets the server send an update while the room is still in the lobby; the list of states
        // checked at the end starts with that one.
        server.Advance(50);
        foreach (var guest in room.Skip(1))
            await guest.Hub.PlayerReady(guest.Self);
        await host.Hub.MatchStart(host.Match);
        // Checked on a guest, to show that the start reaches the others and not just the host who
        // called it.
        Assert.Equal(host.Match.RoomId, (await third.Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchStart))).Arg<MatchInstanceData>(0).RoomId);
        // The room has to tick while it is loading, before the last bot reports, or
        // PlayerLoadStage could be missing from the states checked at the end.
        server.Advance(50);
        foreach (var bot in room)
            await bot.Hub.PlayerStageLoadDone(true);
        await host.Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayersDoneLoadStage));
        // This push comes twice for each racer: with IsBorn set once the stage is loaded, and with
        // it cleared by the time the race runs.
        var born = await host.Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayerImmortal));
        Assert.True(born.Arg<PlayerLifeCycleData>(1).IsBorn);

        server.Advance(2000);
        // The countdown figure counts up in milliseconds, so after an advance of 2000 it cannot be
        // above 2000.
        var counting = await host.Pushes.UpdateAsync(m => m.MatchState == MatchState.CountDownStart && m.CurrentCountDownTimestamp >= 1000);
        Assert.InRange(counting.CurrentCountDownTimestamp, 1000, 2000);
        server.Advance(3100);
        var racing = await host.Pushes.UpdateAsync(m => m.MatchState == MatchState.Playing);
        // Reads the pushes received so far, which is why the Playing update is awaited first.
        // Comparing the sorted ids also catches a racer that is reported twice.
        var grownUp = host.Pushes.All.Where(p => p.Name == nameof(IGamingHubReceiver.OnPlayerImmortal) && !p.Arg<PlayerLifeCycleData>(1).IsBorn)
            .Select(p => p.Arg<PlayerInstanceData>(0).Id).Order();
        Assert.Equal(room.Select(b => b.Id).Order(), grownUp);
        Assert.All(racing.Players!, p => Assert.Equal(1, p.LapData!.CurrentLap));

        // Finishing order: bob, then ann, then cid (who crosses the line while the end count runs).
        await second.RunLapAsync(CheckPoints);
        var finished = await second.Pushes.NextAsync(nameof(IGamingHubReceiver.OnSelfFinish));
        Assert.Equal(second.Id, finished.Arg<PlayerInstanceData>(0).Id);
        // The first finisher starts the end count, and the race goes on for the others. The two
        // advances up to the last finish add up to 2500 ms, which is still inside that count.
        server.Advance(1000);
        var ending = await host.Pushes.UpdateAsync(m => m.MatchEnding);
        Assert.True(ending.CurrentMatchEndTimestamp > 0);
        await host.RunLapAsync(CheckPoints);
        server.Advance(1500);
        await third.RunLapAsync(CheckPoints);
        server.Advance(100);

        var results = (await host.Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchFinished))).Arg<MatchInstanceData>(0);
        Assert.Equal(MatchState.Ending, results.MatchState);
        Assert.Equal([second.Id, host.Id, third.Id], results.Players!.Select(p => p.Id));
        // The gaps are the clock advances between the laps: 1000 ms from the first to the second
        // finisher, and 1000 + 1500 = 2500 ms to the third.
        Assert.Equal([0L, 1000L, 2500L], results.Players!.Select(p => p.LapData!.TotalTime - results.Players![0].LapData!.TotalTime));
        Assert.All(results.Players!, p => Assert.True(p.LapData!.IsFinish));

        // A guest's wish alone keeps the results up; the host's returns the room.
        await second.Hub.BackToLobbyAsync();
        // SettleAsync runs one more tick after the guest's call, so the state it returns cannot be
        // one from before the request.
        Assert.Equal(MatchState.Ending, (await server.SettleAsync(room)).MatchState);
        await host.Hub.BackToLobbyAsync();
        var lobby = await third.Pushes.UpdateAsync(m => m.MatchState == MatchState.GameLobby);
        // Back in the lobby the host counts as ready and the guests do not, and the lap is back to
        // 0.
        Assert.All(lobby.Players!, p => Assert.Equal((p.IsMaster, 0), (p.IsReady, p.LapData!.CurrentLap)));

        // Folds runs of equal states into one, so the number of ticks spent in a state does not
        // matter: lobby, lobby, loading becomes lobby, loading.
        var states = host.Pushes.All.Where(p => p.Name == nameof(IGamingHubReceiver.OnMatchUpdate))
            .Select(p => p.Arg<MatchInstanceData>(0).MatchState)
            .Aggregate(new List<MatchState>(), (seen, s) => { if (seen.Count == 0 || seen[^1] != s) seen.Add(s); return seen; });
        Assert.Equal([MatchState.GameLobby, MatchState.PlayerLoadStage, MatchState.CountDownStart, MatchState.Playing,
            MatchState.SubmitMatch, MatchState.Ending, MatchState.GameLobby], states);
        var frames = host.Pushes.All.Where(p => p.Name == nameof(IGamingHubReceiver.OnMatchUpdate)).Select(p => p.Arg<MatchInstanceData>(0).Frame).ToList();
        // Sorted order alone would let 7, 7, 8 pass; together with the distinct count below, the
        // frames must strictly rise.
        Assert.Equal(frames.Order(), frames);
        Assert.Equal(frames.Count, frames.Distinct().Count());
    }

    [Fact]
    public async Task The_end_count_closes_the_race_and_ranks_the_unfinished_by_progress_after_every_finisher()
    {
        var room = await server.RoomAsync(Stage, false, "fast", "mid", "slow");
        await server.StartRaceAsync(room);
        // This finish starts the end count. The clock stands still until both other bots have sent
        // their checkpoints, so only progress can separate those two.
        await room[0].RunLapAsync(CheckPoints);
        for (var index = 1; index <= 5; index++)
            await room[2].Hub.SubmitCheckPointAsync(new CheckPointData { Index = index, Type = CheckPointTypes.Racing });
        await room[1].Hub.SubmitCheckPointAsync(new CheckPointData { Index = 1, Type = CheckPointTypes.Racing });
        // Runs past the end count, which closes the race with two racers still on the track.
        server.Advance(10_100);

        var results = (await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchFinished))).Arg<MatchInstanceData>(0);
        // Five checkpoints beat one, so "slow" ranks ahead of "mid" in spite of the names.
        Assert.Equal([room[0].Id, room[2].Id, room[1].Id], results.Players!.Select(p => p.Id));
        var times = results.Players!.Select(p => p.LapData!.TotalTime).ToList();
        // Times must not fall down the ranking, so an unfinished racer never shows a better time
        // than the finisher.
        Assert.Equal(times.Order(), times);
        Assert.Equal([true, false, false], results.Players!.Select(p => p.LapData!.IsFinish));
    }

    [Fact]
    public async Task A_finished_race_returns_to_the_lobby_on_its_own_when_the_host_does_not()
    {
        var room = await server.RoomAsync(Stage, false, "solo");
        await server.StartRaceAsync(room);
        await room[0].RunLapAsync(CheckPoints);
        server.Advance(100);
        await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchFinished));
        // The results came up on a tick within the 100 ms above, so at this point slightly less
        // than the time-out has passed since then. The 200 ms further down carry the room past it.
        server.Advance(server.Options.EndingTimeout - TimeSpan.FromMilliseconds(100));
        Assert.Equal(MatchState.Ending, server.Registry.Find(room[0].Match.RoomId)!.State);
        server.Advance(200);
        await room[0].Pushes.UpdateAsync(m => m.MatchState == MatchState.GameLobby);
    }

    [Fact]
    public async Task A_bot_that_never_reports_the_stage_loaded_is_removed_and_the_race_goes_on()
    {
        var room = await server.RoomAsync(Stage, false, "host", "quick", "stuck");
        foreach (var guest in room.Skip(1))
            await guest.Hub.PlayerReady(guest.Self);
        await room[0].Hub.MatchStart(room[0].Match);
        await room[0].Hub.PlayerStageLoadDone(true);
        await room[1].Hub.PlayerStageLoadDone(true);
        // Stops short of the loading time-out, to show that all three bots are still in the room.
        // The next advance brings the wait to 10,100 ms, which is past it.
        server.Advance(9_000);
        await room[0].Pushes.UpdateAsync(m => m.MatchState == MatchState.PlayerLoadStage && m.Players!.Length == 3);
        server.Advance(1_100);

        // The removed bot is told as well, so the loop covers the whole room.
        foreach (var bot in room)
        {
            var kick = await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnKick));
            Assert.Equal((room[2].Id, ServerMessageStatusType.ServerKick), (kick.Arg<PlayerInstanceData>(0).Id, kick.Arg<ServerMessageStatusType>(2)));
        }
        // With the stuck bot gone, everyone left has loaded, so the start goes on without another
        // call.
        await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayersDoneLoadStage));
        var counting = await room[1].Pushes.UpdateAsync(m => m.MatchState == MatchState.CountDownStart);
        Assert.Equal([room[0].Id, room[1].Id], counting.Players!.Select(p => p.Id));
        // A removed bot can still reach the hub, but the call is refused because of its state.
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => room[2].Hub.PlayerStageLoadDone(true))).StatusCode);
    }

    [Fact]
    public async Task A_bot_whose_connection_drops_mid_race_leaves_the_room_for_the_others()
    {
        var room = await server.RoomAsync(Stage, false, "host", "stays", "drops");
        await server.StartRaceAsync(room);
        // The clock is not moved before OnLeave arrives, so the leave has to come from the lost
        // connection and not from a time-out on that clock.
        room[2].Drop();

        foreach (var bot in room.Take(2))
        {
            var left = await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnLeave));
            Assert.Equal(room[2].Id, left.Arg<PlayerInstanceData>(0).Id);
        }
        await room[0].RunLapAsync(CheckPoints);
        await room[1].RunLapAsync(CheckPoints);
        // These 100 ms are far shorter than the end count, so the race closes because both
        // remaining racers finished, without waiting for the dropped one.
        server.Advance(100);
        var results = (await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.OnMatchFinished))).Arg<MatchInstanceData>(0);
        Assert.Equal([room[0].Id, room[1].Id], results.Players!.Select(p => p.Id));
    }

    [Fact]
    public async Task Each_move_is_echoed_in_the_next_update_while_server_kept_fields_stay_the_servers()
    {
        var room = await server.RoomAsync(Stage, false, "host", "mover");
        await server.StartRaceAsync(room);
        var mover = room[1];
        // Besides its position, the bot claims to be host, to have finished on lap 3 and to have a
        // top speed of 999. Of all this, the update may carry only the position and progress.
        await mover.Hub.MoveAsync(new PlayerInstanceData
        {
            Id = mover.Id,
            Transform = new TransformData { Position = new Vector3(1, 2, 3), Rotation = Quaternion.Identity, Progress = 0.5f, ForceUpdate = true },
            IsMaster = true,
            LapData = new LapData { CurrentLap = 3, IsFinish = true, TotalTime = 1 },
            Status = new PlayerStatusInstanceData { MaxSpeed = 999 },
        });
        server.Advance(50);
        // The progress of 0.5 marks the first update that contains the move; earlier ones may
        // still be queued.
        var update = await room[0].Pushes.UpdateAsync(m => m.Players!.Any(p => p.Id == mover.Id && p.Transform!.Progress == 0.5f));
        var echoed = update.Players!.Single(p => p.Id == mover.Id);
        // ForceUpdate was sent as true but comes back false: the server does not pass the sender's
        // flag on.
        Assert.Equal((new Vector3(1, 2, 3), false), (echoed.Transform!.Position, echoed.Transform.ForceUpdate));
        Assert.Equal((false, 1, false), (echoed.IsMaster, echoed.LapData!.CurrentLap, echoed.LapData.IsFinish));
        Assert.Equal(mover.Self.Status!.MaxSpeed, echoed.Status!.MaxSpeed);
    }

    [Fact]
    public async Task Each_goal_starts_the_next_lap_until_the_last_one_finishes_the_racer()
    {
        // stage0002: three laps of four checkpoints.
        var room = await server.RoomAsync("stage0002", false, "host", "racer");
        await server.StartRaceAsync(room);
        var racer = room[1];
        for (var lap = 1; lap <= 2; lap++)
        {
            await racer.RunLapAsync(4);
            server.Advance(1000);
            // This may be the very first tick after the goal, so the total can be little more than
            // the time of the earlier laps. That is why the check below asks for (lap - 1) * 1000
            // and not lap * 1000. The first lap is run without moving the clock, so its own time
            // can be close to zero.
            var update = await room[0].Pushes.UpdateAsync(m => m.Players!.Single(p => p.Id == racer.Id).LapData!.CurrentLap == lap + 1);
            var lapData = update.Players!.Single(p => p.Id == racer.Id).LapData!;
            Assert.Equal((0, false), (lapData.LastCheckPointsPassed, lapData.IsFinish));
            // Still racing: the total is the race's time so far, at least the laps behind it.
            Assert.True(lapData.TotalTime > 0 && lapData.TotalTime >= (lap - 1) * 1000, $"lap {lap}: total {lapData.TotalTime} ms");
            Assert.True(lapData.LastLapTime >= 1000 || lap == 1);
        }
        Assert.Equal(0, racer.Pushes.Count(nameof(IGamingHubReceiver.OnSelfFinish)));
        await racer.RunLapAsync(4);
        var finished = (await racer.Pushes.NextAsync(nameof(IGamingHubReceiver.OnSelfFinish))).Arg<PlayerInstanceData>(0);
        Assert.Equal((true, 1f), (finished.LapData!.IsFinish, finished.Transform!.Progress));
        // The race began on a tick at most one tick before the test's clock stopped.
        Assert.InRange(finished.LapData.TotalTime, 2000, 2000 + (long)server.Options.TickPeriod.TotalMilliseconds);
        // Once finished, a racer cannot run a fourth lap: its calls are refused.
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => racer.RunLapAsync(4))).StatusCode);
    }

    [Fact]
    public async Task Every_update_carries_each_racer_s_running_total_time_and_the_goal_freezes_it()
    {
        var room = await server.RoomAsync(Stage, false, "host", "racer");
        await server.StartRaceAsync(room);
        static long Total(MatchInstanceData update, Bot bot) => update.Players!.Single(p => p.Id == bot.Id).LapData!.TotalTime;
        var tick = server.Options.TickPeriod.TotalMilliseconds;

        // Each SettleAsync adds a tick of its own, so the two readings lie 1000 ms plus one tick
        // apart. The 1 ms on either side allows for rounding to whole milliseconds.
        var start = await server.SettleAsync(room);
        server.Advance(1000);
        var later = await server.SettleAsync(room);
        foreach (var bot in room)
        {
            // The clock of the race so far: it moved with the server's clock, the same for both racers.
            Assert.InRange(Total(later, bot) - Total(start, bot), 1000 + tick - 1, 1000 + tick + 1);
            Assert.Equal(Total(later, room[0]), Total(later, bot));
        }

        await room[1].RunLapAsync(CheckPoints);
        var finished = (await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.OnSelfFinish))).Arg<PlayerInstanceData>(0).LapData!.TotalTime;
        // The clock has not moved since the last update, so the finishing time may exceed the
        // total shown there by one tick at most.
        Assert.InRange(finished, Total(later, room[1]), Total(later, room[1]) + tick + 1);
        server.Advance(2000);
        var after = await server.SettleAsync(room);
        // The finisher's total stays at its goal time, while the host's goes on through the 2000
        // ms.
        Assert.Equal(finished, Total(after, room[1]));
        Assert.True(Total(after, room[0]) >= finished + 2000, $"the host still racing shows {Total(after, room[0])} ms, the finisher {finished} ms");
        // The end count runs within the Playing state, so the first finish does not change the
        // state yet.
        Assert.Equal(MatchState.Playing, after.MatchState);
    }

    [Fact]
    public async Task Checkpoints_count_in_order_and_the_goal_needs_the_last_one()
    {
        var room = await server.RoomAsync(Stage, false, "host", "racer");
        await server.StartRaceAsync(room);
        var racer = room[1];

        // No checkpoint has been passed yet, so the goal is refused.
        var early = await Assert.ThrowsAsync<RpcException>(() => racer.Hub.SubmitGoalAsync());
        Assert.Equal(StatusCode.FailedPrecondition, early.StatusCode);
        await racer.Hub.SubmitCheckPointAsync(new CheckPointData { Index = 1, Type = CheckPointTypes.Racing });
        // Sending the same checkpoint again is accepted but not counted twice; the update awaited
        // at the end still shows 1.
        await racer.Hub.SubmitCheckPointAsync(new CheckPointData { Index = 1, Type = CheckPointTypes.Racing });
        // Index 3 exists but comes too early after 1, so the racer's state is at fault. Index 10
        // lies outside the stage's nine checkpoints, so the argument itself is, and the status
        // code differs.
        var skipped = await Assert.ThrowsAsync<RpcException>(() => racer.Hub.SubmitCheckPointAsync(new CheckPointData { Index = 3, Type = CheckPointTypes.Racing }));
        Assert.Equal(StatusCode.FailedPrecondition, skipped.StatusCode);
        var outside = await Assert.ThrowsAsync<RpcException>(() => racer.Hub.SubmitCheckPointAsync(new CheckPointData { Index = 10, Type = CheckPointTypes.Racing }));
        Assert.Equal(StatusCode.InvalidArgument, outside.StatusCode);
        Assert.Equal(StatusCode.FailedPrecondition, (await Assert.ThrowsAsync<RpcException>(() => racer.Hub.SubmitGoalAsync())).StatusCode);

        server.Advance(50);
        // Neither the repeat nor the refused calls moved the racer on: one checkpoint passed, not
        // finished, race still running.
        var update = await room[0].Pushes.UpdateAsync(m => m.Players!.Single(p => p.Id == racer.Id).LapData!.LastCheckPointsPassed == 1);
        Assert.False(update.Players!.Single(p => p.Id == racer.Id).LapData!.IsFinish);
        Assert.Equal(MatchState.Playing, update.MatchState);
    }
}
