/*
 * Puts the client in front of match pushes that are incomplete, come too early or make a
 * subscriber throw, and checks that it keeps running. The tests differ in the state they set up
 * first: two racers in one room, one guest in an open room, and a guest who has entered no room.
 * Bad pushes are made by calling the hub's receiver interface directly inside a.Do, while real
 * updates keep coming through the running world. The outcome is read from the match state, the
 * hub's entities and the log.
 */
using System.Numerics;
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Tests.Match;

/// <summary>Malformed pushes, as the decoder hands them over when the server leaves parts out: logged or skipped, never a crash.</summary>
public class ServerInputTests
{
    [Fact]
    public void Pushes_with_missing_records_players_or_names_are_skipped_and_the_room_goes_on()
    {
        using var world = MatchWorld.Start();
        var (a, b) = world.TwoInARoom();
        var aId = a.Network.PlayerEntityData!.Id;
        var bId = b.Network.PlayerEntityData!.Id;
        var receiver = (IGamingHubReceiver)a.Hub;
        // Boris's racer as Anna's game holds it, so the pose check below looks at the copy her
        // receiver would move.
        var remote = (RemotePlayerEntity)a.Hub.Entities[bId];
        var updates = 0;
        // Real updates raise this event too, so only those carrying the marker frame 99 are
        // counted.
        a.Network.OnMatchUpdate += match => updates += match.Frame == 99 ? 1 : 0;
        // Update(null) passes a null array, while Update(null, x) passes a two-entry array whose
        // first entry is null; the first two cases rely on that difference.
        MatchInstanceData Update(params PlayerInstanceData?[]? players) => new() { Frame = 99, RoomId = a.Network.RoomId, Players = players! };

        var cases = new (string Name, Action Push)[]
        {
            ("update without players", () => receiver.OnMatchUpdate(Update(null))),
            ("update with an empty entry", () => receiver.OnMatchUpdate(Update(null, new PlayerInstanceData { Id = 12345 }))),
            ("players without pose, laps or stats", () =>
            {
                // A place away from the origin, so a missing pose read as (0, 0, 0) would show as
                // a move.
                remote.Transform.Position = new Vector3(5, 0, 5);
                receiver.OnMatchUpdate(Update(
                    new PlayerInstanceData { Id = aId, Transform = null, LapData = null, Status = null, EffectStatus = null },
                    new PlayerInstanceData { Id = bId, Transform = null, LapData = null, Status = null, AnimationState = null, EffectStatus = null }));
                // Without a pose the racer stays where it was.
                Assert.Equal(new Vector3(5, 0, 5), remote.Transform.Position);
            }),
            ("join, leave and kick without a player", () =>
            {
                receiver.OnJoin(null, null);
                receiver.OnLeave(null, null);
                receiver.OnKick(null, null, ServerMessageStatusType.ServerKick);
            }),
            ("records of nothing", () =>
            {
                receiver.OnMatchSettingUpdate(null);
                receiver.OnMatchFinished(null);
                receiver.OnMatchStart(null);
                receiver.SpawnItem(null, null);
                receiver.DeleteSpawnedItem(null);
                receiver.OnSelfFinish(null);
                receiver.OnPlayerImmortal(null, null);
            }),
            ("unknown names and players", () =>
            {
                receiver.OnObstacleCooldownStart(new ObstacleInstanceData { Name = "nowhere" });
                receiver.OnItemInGameCoolDownEnd(new InGameHoldingItemInstanceData { Name = null });
                receiver.OnFloorFadedActive(new FadeFloorInstanceData { Name = "nowhere", ChosenFadedTilesIndex = null });
                receiver.ShowPlayerStatus(new PlayerInstanceData { Id = 777 }, "igt0001");
                // Boris is a known player here, so only the item id fails to resolve; the call
                // before it fails on the player instead.
                receiver.ShowPlayerStatus(new PlayerInstanceData { Id = bId }, "no-such-item");
                receiver.OnPlayerImmortal(new PlayerInstanceData { Id = 777 }, new PlayerLifeCycleData());
                receiver.OnLeave(new PlayerInstanceData { Id = 777 }, null);
            }),
        };
        foreach (var (name, push) in cases)
        {
            // One push and one step per case, so a match lost to a push is reported under that
            // case's name.
            a.Do(push);
            world.Step();
            Assert.True(a.Network.CurrentMatchInstance is not null, name + " emptied the match");
        }

        // Three cases push a frame 99 update, and each must still reach the subscribers despite
        // its gaps.
        Assert.Equal(3, updates);
        // Ids 12345 and 777 must not have added a racer, and the empty joins, leaves and kicks
        // must not have removed one.
        Assert.Equal(2, a.Hub.Entities.Count);
        Assert.Empty(world.LogSink.OfLevel(LogLevel.Error));
        // The room still works: the next real update reaches both games.
        world.RunUntil(() => a.Network.CurrentMatchInstance is { Frame: not 99, Players.Length: 2 }, "a real update after the bad ones");
    }

    [Fact]
    public void A_match_update_that_fails_midway_is_logged_and_the_next_one_applies()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        world.OpenRoom(a);
        var failOnce = true;
        var seen = 0;
        // Throws on the first update only; seen is raised before the throw, so the failing update
        // counts as well.
        a.Network.OnMatchUpdate += _ =>
        {
            seen++;
            if (failOnce)
            {
                failOnce = false;
                throw new InvalidOperationException("a screen that trips over an update");
            }
        };

        // Three calls mean the failing update and at least two more, which proves that the
        // exception did not end the delivery of updates.
        world.RunUntil(() => seen >= 3, "updates after the failing one");

        // Exactly one error: the failure is logged once, and the later updates add none.
        var error = Assert.Single(world.LogSink.OfLevel(LogLevel.Error));
        Assert.Contains("could not be applied in full", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Callbacks_that_need_the_own_record_before_any_room_log_and_do_nothing()
    {
        using var world = MatchWorld.Start();
        var a = world.NewGuest("Anna");
        var joined = 0;
        a.Hub.OnPlayerJoin = _ => joined++;
        // The guest has opened or joined no room, so there is no own record to compare the joining
        // player with.
        a.Do(() => ((IGamingHubReceiver)a.Hub).OnJoin(new PlayerInstanceData { Id = 4, NakamaId = "other" }, new MatchInstanceData()));
        a.Do(() => ((IGamingHubReceiver)a.Hub).OnSelfFinish(new PlayerInstanceData { Id = 4 }));
        world.Run(0.2);

        Assert.Equal(0, joined);
        Assert.Empty(a.Hub.Entities);
        Assert.True(world.LogContains("OnJoin arrived without an own record"));
        // With no own record the index lookup answers -1 instead of throwing.
        Assert.Equal(-1, a.Hub.GetPlayerIndex());
    }
}
