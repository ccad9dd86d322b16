using System.Numerics;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Match;

/// <summary>The generated stage0002 against the real match server: checkpoints and goals as the racer's crossings report them.</summary>
public class RaceTrackTests
{
    private static Stage LoadAndRegister(MatchTestClient player)
    {
        player.Do(() => player.Network.DestroyCharactersNotDisconnected());
        player.Await(() => player.Network.CreateAllPlayerCharactersAsync());
        var address = AddressableConstant.Format(AddressableConstant.StageScenePath, "stage0002");
        var scene = player.Await(() => ContentCatalog.Of(player.Host).LoadSceneAsync(address));
        var stage = scene!.RootObjects.Select(o => o.GetComponent<Stage>()).Single(s => s is not null)!;
        player.Do(() =>
        {
            player.Network.RegisterStage(stage);
            player.Network.SentLoadStageStatus();
        });
        return stage;
    }

    private static void Cross(MatchTestClient player, CheckPoint line)
    {
        player.Do(() =>
        {
            player.Network.PlayerEntity!.Transform.Position = line.Transform.Position + new Vector3(0, 1, 0);
            line.PlayerHit(player.Network.PlayerEntity);
        });
    }

    [Fact]
    public void Crossing_the_checkpoints_in_order_and_the_line_three_times_finishes_the_race_and_the_start_is_no_goal()
    {
        using var world = MatchWorld.Start();
        var (anna, boris) = world.TwoInARoom();
        boris.Await(() => boris.Network.SentPlayerReady());
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage
                             && boris.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage, "the stage load in both games");

        var stage = LoadAndRegister(anna);
        LoadAndRegister(boris);
        var racer = anna.Network.PlayerEntity!;
        Assert.Same(racer, stage.PlayerEntity);
        var seat = anna.Hub.GetPlayerIndex();
        // Placed on its seat's spawn point; it may have settled a little toward the ground since.
        Assert.True(Vector3.Distance(stage.SpawnPoints[seat].Position, racer.Transform.Position) < 0.05f, $"{racer.Transform.Position} is not at the spawn point");
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing, "the race under way");

        // Behind the start line, before any checkpoint, the racer has not made any way yet.
        world.Run(0.1);
        Assert.Equal(0f, racer.Progress);
        // Crossing the start line to begin is no goal: nothing is sent that the server would refuse.
        Cross(anna, stage.StartLine!);
        world.Run(0.5);
        Assert.Equal((1, 0), (racer.LapData!.CurrentLap, racer.LapData.LastCheckPointsPassed));

        var racing = stage.GetCheckPointsByType(CheckPointTypes.Racing);
        for (var lap = 1; lap <= 3; lap++)
        {
            foreach (var checkPoint in racing)
            {
                world.Run(CheckPoint.DebounceSeconds + 0.05);
                Cross(anna, checkPoint);
                world.RunUntil(() => racer.LapData!.LastCheckPointsPassed == checkPoint.Index, $"checkpoint {checkPoint.Index} of lap {lap}");
            }

            // Half way from the last checkpoint to the line (clear of both boxes), the progress counts this lap's share.
            var last = racing[^1].GetPercent();
            var start = stage.StartLine!.GetPercent();
            var between = (last + ((start - last + 1) % 1) / 2) % 1;
            anna.Do(() => racer.Transform.Position = stage.RaceLine!.Evaluate(between) + new Vector3(0, 1, 0));
            world.Run(0.1);
            var expected = (lap - 1 + stage.GetRunProgress(between)) / 3f;
            Assert.InRange(racer.Progress, expected - 0.01f, expected + 0.01f);

            world.Run(CheckPoint.DebounceSeconds + 0.05);
            Cross(anna, stage.GoalLine!);
            world.RunUntil(() => lap < 3 ? racer.LapData!.CurrentLap == lap + 1 : racer.LapData!.IsFinish, $"the goal of lap {lap}");
        }

        Assert.Equal(1f, racer.Progress);
        // A finished racer who runs on through a checkpoint sends nothing the server would refuse.
        world.Run(CheckPoint.DebounceSeconds + 0.05);
        Cross(anna, racing[0]);
        world.Run(0.5);
        world.RunUntil(() => boris.Network.CurrentMatchInstance!.Players!.Single(p => p.NakamaId == anna.UserId).LapData!.IsFinish, "Anna's finish seen by Boris");
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("Reporting the goal", StringComparison.Ordinal));
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("Checkpoint crossing", StringComparison.Ordinal));
    }

    [Fact]
    public void A_racer_still_on_the_line_while_its_goal_is_under_way_sends_that_lap_s_goal_once()
    {
        using var world = MatchWorld.Start();
        var (anna, boris) = world.TwoInARoom();
        boris.Await(() => boris.Network.SentPlayerReady());
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage
                             && boris.Network.CurrentMatchInstance?.MatchState == MatchState.PlayerLoadStage, "the stage load in both games");
        var stage = LoadAndRegister(anna);
        LoadAndRegister(boris);
        var racer = anna.Network.PlayerEntity!;
        world.RunUntil(() => anna.Network.CurrentMatchInstance?.MatchState == MatchState.Playing, "the race under way");
        foreach (var checkPoint in stage.GetCheckPointsByType(CheckPointTypes.Racing))
        {
            world.Run(CheckPoint.DebounceSeconds + 0.05);
            Cross(anna, checkPoint);
            world.RunUntil(() => racer.LapData!.LastCheckPointsPassed == checkPoint.Index, $"checkpoint {checkPoint.Index}");
        }

        // The line touched again before the server has answered the first goal (a slow answer outlasts the line's
        // debounce): the second touch sends nothing the server would refuse.
        anna.Do(() =>
        {
            stage.OnGoal().Forget("The goal");
            stage.OnGoal().Forget("The goal again");
        });
        world.RunUntil(() => racer.LapData!.CurrentLap == 2, "the second lap");
        world.Run(0.5);

        Assert.Equal((2, 0), (racer.LapData!.CurrentLap, racer.LapData.LastCheckPointsPassed));
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("Reporting the goal", StringComparison.Ordinal));
    }
}
