using Zorvan.Client.Tests.Race;
using Zorvan.Engine;
using Zorvan.Shared;
using Zorvan.Shared.Nakama;
using static Zorvan.Client.Tests.Match.RaceSceneTests;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;

namespace Zorvan.Client.Tests.Match;

/// <summary>
/// Whole races driven through each game's own gamepad stick by the autopilot, against the real servers: nothing is
/// carried over a line, so the stage, the racers' motion, the checkpoints and the server's lap count all take part.
/// </summary>
public class AutopilotRaceTests
{
    /// <summary>Game time a race may take: three laps of a little over 20 s, the countdown, the end wait.</summary>
    private const double RaceSeconds = 150;

    /// <summary>
    /// Steps the world until <paramref name="condition"/> holds or the game time runs out; no wall clock involved. Each
    /// step yields a moment to the servers, which answer in real time, so the games' time does not run far ahead of them.
    /// </summary>
    internal static void RaceUntil(MatchWorld world, Func<bool> condition, string what, double seconds = RaceSeconds)
    {
        for (var frame = 0; frame < seconds * 60; frame++)
        {
            if (condition())
            {
                return;
            }
            world.Step();
            MatchWorld.Pace();
        }
        Assert.Fail(what + " did not happen within " + seconds + " s of game time. Log: "
                    + string.Join(" | ", world.LogSink.Entries.TakeLast(15).Select(e => e.Message)));
    }

    /// <summary>
    /// Boris's late start: a gap that the same line at the same speed keeps, long enough to outlast what the stage's
    /// obstacles can cost the leader.
    /// </summary>
    private const double HoldBack = 6;

    private static PlayerEntity Racer(MatchTestClient player) => player.Network.PlayerEntity!;

    private static int Pooled(MatchTestClient player)
    {
        player.Host.MakeCurrent();
        var pools = player.Host.Components.Of<AssetReferencePool>();
        var stored = 0;
        for (var i = 0; i < pools.Count; i++)
        {
            stored += pools[i].StoredCount;
        }
        return stored;
    }

    /// <summary>
    /// The members' characters a game shows, dressed: the waiting room makes them as the members come back and dresses
    /// each when its parts have loaded.
    /// </summary>
    private static int MembersShown(MatchTestClient player)
    {
        player.Host.MakeCurrent();
        return player.Network.HubClient?.Entities.Values.Count(e =>
            e is CharacterEntity && e.IsAlive() && e.GetComponent<CharacterGraphic>()?.ShownModel is { } model && model.IsAlive()) ?? 0;
    }

    /// <summary>What each game holds once a second of play changes it no more: loads still landing are not leftovers.</summary>
    private static (int Objects, int Pooled, int Handlers)[] Settled(MatchWorld world, MatchTestClient[] players)
    {
        var last = players.Select(Leftovers).ToArray();
        for (var tries = 0; tries < 30; tries++)
        {
            world.Run(1);
            var now = players.Select(Leftovers).ToArray();
            if (now.SequenceEqual(last))
            {
                return now;
            }
            last = now;
        }
        return last;
    }

    private static (int Objects, int Pooled, int Handlers) Leftovers(MatchTestClient player)
    {
        player.Host.MakeCurrent();
        return (AllObjects(player.Host), Pooled(player), RaceHandlers(player));
    }

    private static string RankText(MatchTestClient viewer, MatchTestClient racer) =>
        Scene(viewer).GameSceneUi!.GamePlayersRanking!.Bars[racer.Network.PlayerEntityData!.Id].TextRank!.Value;

    /// <summary>
    /// Anna off at the start, Boris held back for a moment, Cyril's stick at rest: the first two finish, Cyril runs out
    /// of time.
    /// Returns once every end panel lists all three.
    /// </summary>
    internal static void RaceThree(MatchWorld world, MatchTestClient[] players, RaceAutopilot[] pilots)
    {
        var (anna, boris, cyril) = (players[0], players[1], players[2]);
        RaceUntil(world, () => anna.Network.CurrentMatchInstance!.MatchState == MatchState.Playing, "the race under way");
        RaceUntil(world, () => players.All(p => Racer(p).GetInputState()), "every racer free to move");
        pilots[1].Enabled = false;
        world.Run(HoldBack);
        pilots[1].Enabled = true;

        // Halfway round the last lap the order is settled: Anna well ahead of Boris, Cyril still at the start. Each
        // game ranks from the server's latest word, which a busy machine delays, so the order is waited for, before
        // Anna's finish; a ranking that does not follow the race never shows it.
        RaceUntil(world, () => Racer(anna).LapData is { CurrentLap: 3, LastCheckPointsPassed: >= 2 }, "Anna past checkpoint 2 of lap 3");
        RaceUntil(world, () => Racer(anna).LapData!.IsFinish
                               || players.All(viewer => new[] { anna, boris, cyril }.Select(r => RankText(viewer, r)).SequenceEqual(["1", "2", "3"])),
            "the race order in every game's ranking");
        Assert.False(Racer(anna).LapData!.IsFinish, "Anna finished before every ranking showed the race order");
        Assert.Equal("1st", Scene(anna).GameSceneUi!.GamePlayersRanking!.RankLabel!.Value);
        Assert.Equal("3rd", Scene(cyril).GameSceneUi!.GamePlayersRanking!.RankLabel!.Value);

        RaceUntil(world, () => Racer(anna).LapData!.IsFinish && Racer(boris).LapData!.IsFinish, "Anna and Boris over the goal of lap 3");
        Assert.False(Racer(cyril).LapData!.IsFinish);
        RaceUntil(world, () => players.All(p => Scene(p).GameSceneUi!.EndPanel!.Rows.Count == 3), "the results in every game");
    }

    [Fact]
    public void Three_racers_on_the_stick_finish_in_race_order_and_a_second_race_leaves_nothing_behind()
    {
        using var world = MatchWorld.Start();
        var players = new[] { world.NewGuest("Anna"), world.NewGuest("Boris"), world.NewGuest("Cyril") };
        var (anna, boris, cyril) = (players[0], players[1], players[2]);
        var pilots = players.Select(p => RaceAutopilot.Engage(p.Host)).ToArray();
        pilots[2].Enabled = false;
        StartRace(world, players);
        var wins = Sounds(world, GameScene.WinSound);

        RaceThree(world, players, pilots);

        // Each finisher heard "win" once, Cyril did not; the end panel orders finishers by time, then the others.
        Assert.Equal(wins + 2, Sounds(world, GameScene.WinSound));
        var prototype = anna.Game.GameDataManager.MasterDataContainer.StagePrototypes!.StagePrototypes!["stage0002"];
        foreach (var viewer in players)
        {
            var rows = Scene(viewer).GameSceneUi!.EndPanel!.Rows.Select(r => r.Row!).ToList();
            Assert.Equal(["Anna", "Boris", "Cyril"], rows.Select(r => r.Player.DisplayName));
            Assert.Equal([true, true, false], rows.Select(r => r.IsFinished));
            Assert.Equal(["1st", "2nd", "-"], rows.Select(r => r.PlaceText));
            Assert.True(rows[0].Player.LapData!.TotalTime < rows[1].Player.LapData!.TotalTime);
            for (var place = 0; place < 2; place++)
            {
                var reward = prototype.Rewards![place].Rewards!;
                Assert.Equal(reward.First(r => r.Type == RewardTypeConstant.Exp).Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), rows[place].ExpText);
                Assert.Equal(reward.First(r => r.Type == RewardTypeConstant.Currency).Amount.ToString(System.Globalization.CultureInfo.InvariantCulture), rows[place].CurrencyText);
            }
            Assert.Equal("-", rows[2].ExpText);
            Assert.Equal("-", rows[2].CurrencyText);
        }

        // A guest's press waits for the host; the host's takes every game back to the room, each once.
        var arrivals = players.ToDictionary(p => p.Name, _ => 0);
        foreach (var player in players)
        {
            player.Game.SceneNavigator.OnEndChangeScene += state =>
            {
                if (state == State.GameLobby)
                {
                    arrivals[player.Name]++;
                }
            };
        }
        RaceUntil(world, () => players.All(p => Scene(p).GameSceneUi!.EndPanel!.EndPanelCanvasGroup!.Alpha > 0.5f), "every end panel shown");
        boris.Do(() => Scene(boris).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.Run(1);
        Assert.Equal(MatchState.Ending, anna.Network.CurrentMatchInstance!.MatchState);
        Assert.All(players, p => Assert.Equal(State.Game, Screen(p)));
        anna.Do(() => Scene(anna).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.RunUntil(() => players.All(p => Screen(p) == State.GameLobby), "every game in the waiting room");
        world.RunUntil(() => players.All(p => MembersShown(p) == players.Length), "every member back in every waiting room");
        world.Run(1);
        Assert.All(players, p => Assert.Equal(1, arrivals[p.Name]));

        // The second race, the same way, leaves each game as the first did.
        var before = Settled(world, players);
        foreach (var guest in new[] { boris, cyril })
        {
            guest.Await(() => guest.Network.SentPlayerReady());
        }
        anna.Await(() => anna.Network.SentStartMatchAsync());
        world.RunUntil(() => players.All(p => Screen(p) == State.Game && Scene(p).Stage is not null), "the second race screens");
        RaceThree(world, players, pilots);
        anna.Do(() => Scene(anna).GameSceneUi!.EndPanel!.EndButton!.OnClick.Invoke());
        world.RunUntil(() => players.All(p => Screen(p) == State.GameLobby && p.Network.CurrentMatchInstance!.MatchState == MatchState.GameLobby), "every game back in the room");
        world.RunUntil(() => players.All(p => MembersShown(p) == players.Length), "every member back in every waiting room");
        world.Run(1);
        Assert.Equal(before, Settled(world, players));
        Assert.All(players, p => Assert.Equal(2, arrivals[p.Name]));

        foreach (var pilot in pilots)
        {
            pilot.Dispose();
        }
    }
}
