/*
 * Checks what happens on the track during a race: item boxes, the effects of items, obstacles and
 * fading floors. RaceAsync starts a server, fills a room with ann, bob and cid, who stay at index
 * 0, 1 and 2, and starts the race; the test then owns the server and disposes it. Cooldowns and
 * lifetimes run on the server's clock, which Advance moves by milliseconds or a TimeSpan. Pushes
 * still travel over real connections, so a test waits with NextAsync for what must come and calls
 * SettleAsync before it counts pushes or checks that one is absent.
 */
using System.Numerics;
using Grpc.Core;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Item boxes, items and their effects, obstacles and fading floors during a running race.</summary>
public sealed class TrackTests
{
    /// <summary>
    /// Rooms on this stage can have items; stage0005 stays without them even when they are asked
    /// for, as the last race here shows.
    /// </summary>
    private const string ItemStage = "stage0002";

    private static async Task<(MatchServerFixture Server, Bot[] Room)> RaceAsync(params string[] itemPool)
    {
        // Without arguments the pool stays null and a box may grant different items of the table.
        // One id makes the grant certain, and with several a test draws through HoldAsync.
        var server = await MatchServerFixture.StartAsync(o => o.ItemPool = itemPool.Length == 0 ? null : itemPool);
        var room = await server.RoomAsync(ItemStage, true, "ann", "bob", "cid");
        await server.StartRaceAsync(room);
        return (server, room);
    }

    [Fact]
    public async Task An_item_box_grants_a_table_item_then_cools_down_for_everyone()
    {
        var (server, room) = await RaceAsync();
        await using var _ = server;
        var box = new InGameHoldingItemInstanceData { Id = 4, Name = "4" };

        var granted = await room[0].Hub.HitItemInGameAsync(box);
        // No pool is set, so the test can only demand some key of the item table.
        Assert.Contains(granted!, HardCodedInGameItemType.InGameItemType.Keys);
        // Every racer hears of the cooldown, also those who did not touch the box.
        foreach (var bot in room)
            Assert.Equal("4", (await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.OnItemInGameCoolDownStart))).Arg<InGameHoldingItemInstanceData>(0).Name);
        // Bob has no item yet, so it is the box that turns him away: its cooldown holds for all
        // racers, and the answer is an ordinary one, not an exception.
        Assert.Equal("", await room[1].Hub.HitItemInGameAsync(box));
        // Box 5 is untouched, so here it is ann's unused first item that keeps her from getting
        // another.
        Assert.Equal("", await room[0].Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Id = 5, Name = "5" }));

        // Goes 50 milliseconds past the cooldown, then waits for its end to be announced before
        // the same box is tried again.
        server.Advance(HardedCodeStageData.InGameItemCooldownTime + 50);
        await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.OnItemInGameCoolDownEnd));
        Assert.Contains((await room[1].Hub.HitItemInGameAsync(box))!, HardCodedInGameItemType.InGameItemType.Keys);
    }

    [Fact]
    public async Task A_self_item_acts_on_its_user_and_everyone_sees_it_used()
    {
        var (server, room) = await RaceAsync("igt0002");
        await using var _ = server;
        Assert.Equal("igt0002", await room[0].Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Name = "1" }));
        await room[0].Hub.UseItem(null);

        var used = await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnUseSelfItem));
        // The effect push goes to the user alone, with the duration taken from the server's
        // options.
        Assert.Equal((EntityEffectState.DashPotion, server.Options.ItemEffectSeconds), (used.Arg<EntityEffectState>(0), used.Arg<float>(1)));
        foreach (var bot in room)
        {
            var shown = await bot.Pushes.NextAsync(nameof(IGamingHubReceiver.ShowPlayerStatus));
            Assert.Equal((room[0].Id, "igt0002"), (shown.Arg<PlayerInstanceData>(0).Id, shown.Arg<string>(1)));
        }
        // Bob has already received the status push for this use, and still no effect push.
        Assert.Equal(0, room[1].Pushes.Count(nameof(IGamingHubReceiver.OnUseSelfItem)));
        // Using an item spends it, so a second use without a new box fails.
        var spent = await Assert.ThrowsAsync<RpcException>(() => room[0].Hub.UseItem(null));
        Assert.Equal(StatusCode.FailedPrecondition, spent.StatusCode);
    }

    [Fact]
    public async Task An_item_on_the_others_reaches_every_other_racer_but_one_behind_a_shield()
    {
        var (server, room) = await RaceAsync("igt0003", "igt0005");
        await using var _ = server;
        // Boxes grant at random: spend what comes until each bot holds what its part needs, then wait for the dust.
        await HoldAsync(room[2], "igt0003", server);
        // Cid's shield goes up before ann draws, so it is in place when the attack comes.
        await room[2].Hub.UseItem(null);
        await HoldAsync(room[0], "igt0005", server);
        await server.SettleAsync(room);
        // Counts are taken as a baseline because HoldAsync uses up unwanted items, and a spare
        // igt0005 may already have hit someone.
        var before = room.Select(b => b.Pushes.Count(nameof(IGamingHubReceiver.OnEffectByItem))).ToArray();

        await room[0].Hub.UseItem(null);
        var hit = await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.OnEffectByItem));
        Assert.Equal((EntityEffectState.Masked, server.Options.ItemEffectSeconds), (hit.Arg<EntityEffectState>(0), hit.Arg<float>(1)));
        await server.SettleAsync(room);
        var after = room.Select(b => b.Pushes.Count(nameof(IGamingHubReceiver.OnEffectByItem))).ToArray();
        // Only bob's count rises, by one: from 1, 2, 0, say, to 1, 3, 0. Ann is spared as the user
        // and cid by the shield.
        Assert.Equal([before[0], before[1] + 1, before[2]], after);
    }

    [Fact]
    public async Task A_placed_item_appears_where_its_owner_is_and_is_deleted_once_though_several_report_it()
    {
        var (server, room) = await RaceAsync("igt0006");
        await using var _ = server;
        // Ann moves away first, so that the spawn position can only match if it was taken from her
        // current place.
        await room[0].MoveAsync(10, 0, 20);
        Assert.Equal("igt0006", await room[0].Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Name = "1" }));
        await room[0].Hub.UseItem(null);
        var spawn = await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.SpawnItem));
        var item = spawn.Arg<InGameItemInstanceData>(0);
        Assert.Equal(("igt0006", room[0].Id), (item.InGameItemId, item.OwnerPlayer!.Id));
        Assert.Equal(new Vector3(10, 0, 20), spawn.Arg<TransformData>(1).Position);

        // Three reports of one item go out together, two of them from the same racer, to show that
        // only one of them counts.
        await Task.WhenAll(room[1].Hub.HitPlayerObstacleAsync(item), room[2].Hub.HitPlayerObstacleAsync(item), room[1].Hub.HitPlayerObstacleAsync(item));
        // Lets late pushes arrive before counting, since a second deletion would otherwise go
        // unnoticed.
        await server.SettleAsync(room);
        foreach (var bot in room)
        {
            Assert.Equal(1, bot.Pushes.Count(nameof(IGamingHubReceiver.DeleteSpawnedItem)));
        }
        // OnPlayerImmortal is sent both when an injury begins and when it ends; the flag keeps the
        // beginnings.
        var injured = room[0].Pushes.All.Where(p => p.Name == nameof(IGamingHubReceiver.OnPlayerImmortal) && p.Arg<PlayerLifeCycleData>(1).IsInjured)
            .Select(p => p.Arg<PlayerInstanceData>(0).Id).ToList();
        Assert.Single(injured);
        // Which report reaches the server first is not fixed, so either bob or cid may be the one
        // injured.
        Assert.Contains(injured[0], new[] { room[1].Id, room[2].Id });

        // The length of the injury comes from the life cycle table, with 50 milliseconds on top.
        // The condition waits for the same player with the injured flag cleared.
        server.Advance((int)HardCodedLifeCycle.Lifecycle["cha0001"].InjuredImmortalTimeStamp + 50);
        var healed = await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayerImmortal), p => p.Arg<PlayerInstanceData>(0).Id == injured[0] && !p.Arg<PlayerLifeCycleData>(1).IsInjured);
        Assert.False(healed.Arg<PlayerLifeCycleData>(1).IsBorn);
    }

    [Fact]
    public async Task A_placed_item_nobody_hits_expires_and_a_fired_item_carries_its_flight()
    {
        var (server, room) = await RaceAsync("igt0006", "igt0010");
        await using var _ = server;
        await HoldAsync(room[0], "igt0010", server);
        await room[0].Hub.UseItem(null);
        var fired = (await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.SpawnItem), p => p.Arg<InGameItemInstanceData>(0).InGameItemId == "igt0010")).Arg<InGameItemInstanceData>(0);
        // DestroyTimeStamp carries the length of the flight in whole seconds, not a point in time;
        // the cast drops any fraction of the option.
        Assert.Equal((20f, (long)server.Options.FiredItemFlightSeconds), (fired.Speed, fired.DestroyTimeStamp));
        // Ann reports a hit by her own item: it is deleted for all, yet the check below finds no
        // injury from it.
        await room[0].Hub.HitPlayerObstacleAsync(fired);
        await room[1].Pushes.NextAsync(nameof(IGamingHubReceiver.DeleteSpawnedItem), p => p.Arg<InGameItemInstanceData>(0).Id == fired.Id);
        Assert.DoesNotContain(room[1].Pushes.All, p => p.Name == nameof(IGamingHubReceiver.OnPlayerImmortal) && p.Arg<PlayerLifeCycleData>(1).IsInjured);

        await HoldAsync(room[1], "igt0006", server);
        await room[1].Hub.UseItem(null);
        // Matches both kind and owner, because bob may have fired spare igt0010 items while
        // drawing.
        var placed = (await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.SpawnItem),
            p => p.Arg<InGameItemInstanceData>(0) is { InGameItemId: "igt0006" } item && item.OwnerPlayer!.Id == room[1].Id)).Arg<InGameItemInstanceData>(0);
        // Stops 200 milliseconds before the lifetime ends, when the item must still be there. The
        // 300 added below lead to 100 past the end, so the two steps enclose the moment of expiry.
        server.Advance(server.Options.PlacedItemLifetime - TimeSpan.FromMilliseconds(200));
        await server.SettleAsync(room);
        Assert.DoesNotContain(room[2].Pushes.All, p => p.Name == nameof(IGamingHubReceiver.DeleteSpawnedItem) && p.Arg<InGameItemInstanceData>(0).Id == placed.Id);
        server.Advance(300);
        await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.DeleteSpawnedItem), p => p.Arg<InGameItemInstanceData>(0).Id == placed.Id);
    }

    [Fact]
    public async Task An_obstacle_cools_down_for_three_seconds_and_injures_who_hit_it()
    {
        var (server, room) = await RaceAsync();
        await using var _ = server;
        var obstacle = new ObstacleInstanceData { Name = "hammer" };
        // Bob hits the obstacle twice in a row; the count at the end must show a single cooldown
        // start, so the second hit began none.
        await room[1].Hub.HitObstacleAsync(obstacle);
        await room[1].Hub.HitObstacleAsync(obstacle);
        var start = await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnObstacleCooldownStart));
        Assert.Equal("hammer", start.Arg<ObstacleInstanceData>(0).Name);
        var injury = await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnPlayerImmortal), p => p.Arg<PlayerLifeCycleData>(1).IsInjured);
        Assert.Equal(room[1].Id, injury.Arg<PlayerInstanceData>(0).Id);

        // Stops 150 milliseconds short, when no end may have been sent; adding 150 reaches the
        // cooldown exactly, and the end must come then.
        server.Advance(HardedCodeStageData.ObstacleCooldownTime - 150);
        await server.SettleAsync(room);
        Assert.Equal(0, room[0].Pushes.Count(nameof(IGamingHubReceiver.OnObstacleCooldownEnd)));
        server.Advance(150);
        await room[0].Pushes.NextAsync(nameof(IGamingHubReceiver.OnObstacleCooldownEnd));
        Assert.Equal(1, room[0].Pushes.Count(nameof(IGamingHubReceiver.OnObstacleCooldownStart)));
    }

    [Fact]
    public async Task A_fading_floor_drops_chosen_tiles_follows_who_stands_on_it_and_resets()
    {
        var (server, room) = await RaceAsync();
        await using var _ = server;
        // Ten tiles, of which at most three may drop: the checks below want three different
        // indexes between 0 and 9.
        var floor = new FadeFloorInstanceData { Id = 2, Name = "floor-2", AllFadedTileAmount = 10, MaxFadedTileAmount = 3 };
        await room[0].Hub.PlayerEnterFadeFloorEntity(room[0].Self, floor);
        var active = (await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.OnFloorFadedActive))).Arg<FadeFloorInstanceData>(0);
        Assert.True(active.EffectStatus!.IsActive);
        Assert.Equal(3, active.ChosenFadedTilesIndex!.Distinct().Count());
        Assert.All(active.ChosenFadedTilesIndex!, i => Assert.InRange(i, 0, 9));

        await room[1].Hub.PlayerEnterFadeFloorEntity(room[1].Self, floor);
        var both = (await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.OnFloorFadedUpdate))).Arg<FadeFloorInstanceData>(0);
        // The ids stand in the order of entry, ann before bob, and the comparison depends on that
        // order.
        Assert.Equal([room[0].Id, room[1].Id], both.CurrentPlayerIdInTriggerArea!);
        await room[0].Hub.PlayerExitFadeFloorEntity(room[0].Self, floor);
        Assert.Equal([room[1].Id], (await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.OnFloorFadedUpdate))).Arg<FadeFloorInstanceData>(0).CurrentPlayerIdInTriggerArea!);

        // Bob has not left the floor, yet the reset comes when the delay is over and clears the
        // chosen tiles.
        server.Advance(HardedCodeStageData.FadeFloorDeactivatedDelayTime + 50);
        var reset = (await room[2].Pushes.NextAsync(nameof(IGamingHubReceiver.OnFloorFadedReset))).Arg<FadeFloorInstanceData>(0);
        Assert.False(reset.EffectStatus!.IsActive);
        Assert.Empty(reset.ChosenFadedTilesIndex!);

        // The player named in the call must be the caller: ann cannot report an entry for bob.
        var someoneElse = await Assert.ThrowsAsync<RpcException>(() => room[0].Hub.PlayerEnterFadeFloorEntity(room[1].Self, floor));
        Assert.Equal(StatusCode.PermissionDenied, someoneElse.StatusCode);
        // Asks for up to 5 faded tiles out of 4, which cannot be met and is refused as an
        // argument.
        var tooMany = new FadeFloorInstanceData { Name = "floor-3", AllFadedTileAmount = 4, MaxFadedTileAmount = 5 };
        Assert.Equal(StatusCode.InvalidArgument, (await Assert.ThrowsAsync<RpcException>(() => room[0].Hub.PlayerEnterFadeFloorEntity(room[0].Self, tooMany))).StatusCode);
    }

    [Fact]
    public async Task Items_stay_off_where_the_room_has_them_off()
    {
        await using var server = await MatchServerFixture.StartAsync();
        var room = await server.RoomAsync("stage0005", true, "ann", "bob");
        // Items were asked for when the room was made, but the stage has none, so the room keeps
        // them off.
        Assert.False(room[0].Match.InGameItems);
        await server.StartRaceAsync(room);
        // With items off, a box hit is an error, unlike a box that is merely cooling down, which
        // gives an ordinary answer.
        var off = await Assert.ThrowsAsync<RpcException>(() => room[0].Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Name = "1" }));
        Assert.Equal(StatusCode.FailedPrecondition, off.StatusCode);
    }

    /// <summary>Takes fresh boxes, spending unwanted items, until the bot holds the wanted one.</summary>
    private static async Task<string> HoldAsync(Bot bot, string wanted, MatchServerFixture server)
    {
        // The bot's name and the counter make up the box name, so no box is met twice within a
        // call. Numbering begins at 0 each time, so a second call for the same bot in one race
        // would come back to boxes it has already used.
        for (var box = 0; box < 64; box++)
        {
            var item = await bot.Hub.HitItemInGameAsync(new InGameHoldingItemInstanceData { Name = $"{bot.Name}-{box}" });
            if (item == wanted)
                return item;
            // An unused item blocks the next grant, so the unwanted one is used up. Its effects
            // are real and can reach other racers, which callers that count pushes must allow for.
            await bot.Hub.UseItem(null);
        }
        // Ends the test with a clear message rather than letting it go on with the wrong item.
        throw new InvalidOperationException($"No {wanted} in 64 boxes.");
    }
}
