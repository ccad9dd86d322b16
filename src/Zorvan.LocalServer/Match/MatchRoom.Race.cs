/*
 * Applies what clients report during a race to the room's state: passed checkpoints, goals,
 * obstacle hits, item boxes, used items and fading floors. Each report is checked, then takes the
 * room's lock through Enter, must find the match in the Playing state, and queues its pushes
 * before the lock is released. What is put on the track carries an end time in Unix milliseconds,
 * and the room's tick ends it through ExpireTrack; no timers are involved. The dictionaries here
 * are read and written only under that lock, and ClearTrack empties them between races.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>The race itself: checkpoints, laps and the goal, track objects, items and protection after a hit.</summary>
public sealed partial class MatchRoom
{
    /// <summary>
    /// Keyed by object name. An entry exists only while the obstacle cools down, so finding the
    /// name means the obstacle is spent for now.
    /// </summary>
    private readonly Dictionary<string, Cooldown<ObstacleInstanceData>> obstacles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Cooldown<InGameHoldingItemInstanceData>> itemBoxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FadingFloor> floors = new(StringComparer.Ordinal);
    /// <summary>
    /// Items lying or flying on the track, by the id the server gave them. A hit report is matched
    /// by that id alone.
    /// </summary>
    private readonly Dictionary<int, SpawnedItem> spawnedItems = [];
    /// <summary>
    /// Filled by the constructor, which refuses an empty pool, so HitItemBox can index it without a
    /// check.
    /// </summary>
    private readonly string[] itemPool;
    /// <summary>
    /// Keeps counting when the track is cleared, so a late report about an item of the last race
    /// cannot match one of the next.
    /// </summary>
    private int nextItemId = 1;

    /// <summary>
    /// Spawned items are left out because UseItem holds them to their own limit, MaxSpawnedItems.
    /// </summary>
    private int TrackObjectCount => obstacles.Count + itemBoxes.Count + floors.Count;

    internal void CheckPoint(RoomMember caller, CheckPointData? checkPoint)
    {
        if (checkPoint is null)
            throw MatchErrors.Invalid("A checkpoint report needs the checkpoint.");
        using (Enter())
        {
            EnsureRacing(caller);
            // BeginRace gives every member lap data before the state becomes visible as Playing,
            // and nobody joins after the lobby, so it is present here.
            var lap = caller.Data.LapData!;
            switch (checkPoint.Type)
            {
                case CheckPointTypes.Racing:
                    if (checkPoint.Index < 1 || checkPoint.Index > Stage.CheckPointAmount)
                        throw MatchErrors.Invalid($"This stage has racing checkpoints 1 to {Stage.CheckPointAmount}.");
                    // A repeat of the newest checkpoint is accepted without effect. With 2 as the
                    // last one passed, 2 is ignored, 3 counts, and 1 or 4 is refused.
                    if (checkPoint.Index == lap.LastCheckPointsPassed)
                        return;
                    if (checkPoint.Index != lap.LastCheckPointsPassed + 1)
                        throw MatchErrors.NotNow("Checkpoints count only in order.");
                    lap.LastCheckPointsPassed = checkPoint.Index;
                    break;
                case CheckPointTypes.Respawn:
                    lap.RespawnPointsPassed = checkPoint.Index;
                    break;
                case CheckPointTypes.Death:
                case CheckPointTypes.None:
                    break;
                default:
                    throw MatchErrors.Invalid("Unknown checkpoint type.");
            }
        }
    }

    internal void Goal(RoomMember caller)
    {
        using (Enter())
        {
            EnsureRacing(caller);
            var now = Now;
            var lap = caller.Data.LapData!;
            // The goal counts only with the last checkpoint passed. The count drops to 0 for the
            // next lap, so on a stage with checkpoints a repeated goal report is refused.
            if (lap.LastCheckPointsPassed != Stage.CheckPointAmount)
                throw MatchErrors.NotNow("The lap's checkpoints have not all been passed.");
            lap.LastLapTime = now - lap.LastLapTimeStamp;
            // Zero stands for no lap yet. Laps of 42000, 40500 and 41000 ms give a best time of
            // 42000, then 40500, and leave it there.
            lap.BestLapTime = lap.BestLapTime == 0 ? lap.LastLapTime : Math.Min(lap.BestLapTime, lap.LastLapTime);
            lap.LastLapTimeStamp = now;
            lap.CurrentLapTime = 0;
            // Laps count from 1. With three laps, the first two goals move the player to laps 2
            // and 3, and the third falls through to the finish.
            if (lap.CurrentLap < Stage.LapCount)
            {
                lap.CurrentLap++;
                lap.LastCheckPointsPassed = 0;
                return;
            }
            // From here on AdvanceRace skips this player, which keeps the total time set on the
            // next line.
            lap.IsFinish = true;
            lap.TotalTime = now - lap.StartTimeStamp;
            caller.Data.Transform ??= new TransformData();
            caller.Data.Transform.Progress = 1f;
            Broadcast(c => c.OnSelfFinish(caller.Data));
            // The first finisher starts the closing clock, and later ones leave it alone.
            // AdvanceRace measures from this moment and submits the results once the stage's
            // MatchEndTime has passed.
            if (!Match.MatchEnding)
            {
                Match.MatchEnding = true;
                Match.MatchEndTimestamp = now;
                Match.CurrentMatchEndTimestamp = 0;
            }
            // The last finisher ends the race at once instead of at the next tick.
            if (members.All(m => m.Data.LapData?.IsFinish == true))
                SubmitResults(now);
        }
    }

    internal void HitObstacle(RoomMember caller, ObstacleInstanceData? obstacle)
    {
        // Names are checked before the lock is taken. The uses of the report further down count on
        // a missing name having been refused here.
        var name = RequestValidation.ObjectName(obstacle?.Name, options);
        using (Enter())
        {
            // A finished player may still report a hit. The obstacle then cools down for everyone,
            // while Injure leaves the finisher alone.
            EnsurePlaying(caller);
            var now = Now;
            // Several reports of one hit collapse into the first. Whoever runs into the obstacle
            // during its cooldown is not injured either.
            if (obstacles.ContainsKey(name))
                return;
            EnsureRoomForTrackObject(true);
            // Only the id and the checked name are taken from the report; the time is the
            // server's.
            var record = new ObstacleInstanceData { Id = obstacle!.Id, Name = name, CooldownTimestamp = now };
            obstacles[name] = new Cooldown<ObstacleInstanceData>(record, now + HardedCodeStageData.ObstacleCooldownTime);
            Broadcast(c => c.OnObstacleCooldownStart(record));
            Injure(caller, now);
        }
    }

    /// <summary>Grants a random race item, or answers "" while the box cools down or the player already holds one.</summary>
    internal string HitItemBox(RoomMember caller, InGameHoldingItemInstanceData? box)
    {
        var name = RequestValidation.ObjectName(box?.Name, options);
        using (Enter())
        {
            EnsureRacing(caller);
            if (!Match.InGameItems)
                throw MatchErrors.NotNow("Items are switched off in this room.");
            var now = Now;
            // Answered rather than refused, since two players can reach a box at nearly the same
            // time and only the first report gets the item.
            if (itemBoxes.ContainsKey(name) || caller.HeldItemId is not null)
                return "";
            EnsureRoomForTrackObject(true);
            var itemId = itemPool[random.Next(itemPool.Length)];
            // The server remembers the item, so UseItem works from this record and not from what a
            // client says it holds.
            caller.HeldItemId = itemId;
            var record = new InGameHoldingItemInstanceData { Id = box!.Id, Name = name, CooldownTimeStamp = now };
            itemBoxes[name] = new Cooldown<InGameHoldingItemInstanceData>(record, now + HardedCodeStageData.InGameItemCooldownTime);
            Broadcast(c => c.OnItemInGameCoolDownStart(record));
            return itemId;
        }
    }

    internal void UseItem(RoomMember caller, PlayerInstanceData? target)
    {
        using (Enter())
        {
            EnsurePlaying(caller);
            // Naming no target is allowed; a named one must be in the room, compared by id.
            if (target is not null && members.All(m => m.Id != target.Id))
                throw MatchErrors.Invalid("The target is not a player of this room.");
            var itemId = caller.HeldItemId ?? throw MatchErrors.NotNow("The player holds no item.");
            var now = Now;
            var kind = HardCodedInGameItemType.GetInGameItemEffectTypeById(itemId);
            // Checked before the item is taken from the player, so a refusal for a full track
            // leaves it in hand. The limit applies to both spawning kinds and to no other.
            if (kind is InGameItemEffectType.SpawnItem or InGameItemEffectType.FireItem && spawnedItems.Count >= options.MaxSpawnedItems)
                throw new ReturnStatusException(StatusCode.ResourceExhausted, "Too many items on the track.");
            // The item is spent from here on, so a second report of the same use finds nothing
            // held.
            caller.HeldItemId = null;
            var duration = options.ItemEffectSeconds;
            switch (kind)
            {
                case InGameItemEffectType.Self:
                {
                    var effect = HardCodedInGameItemType.InGameItemEffect[itemId];
                    // The duration is in seconds and the room's clock in milliseconds: 5 seconds
                    // end the shield at now + 5000.
                    if (effect == EntityEffectState.ShieldPotion)
                        caller.ShieldUntil = now + (long)(duration * 1000);
                    Push(caller, c => c.OnUseSelfItem(effect, duration));
                    break;
                }
                case InGameItemEffectType.AllButSelf:
                {
                    // Finished and protected players are passed over. The effect is only pushed to
                    // the clients of the rest; no end time for it is kept here.
                    PushTo(members.Where(other => other != caller && other.Data.LapData?.IsFinish != true && !other.IsProtected(now)),
                        c => c.OnEffectByItem(HardCodedInGameItemType.InGameItemEffect[itemId], duration));
                    break;
                }
                case InGameItemEffectType.SpawnItem:
                case InGameItemEffectType.FireItem:
                    Spawn(caller, itemId, kind, now);
                    break;
            }
            Broadcast(c => c.ShowPlayerStatus(caller.Data, itemId));
        }
    }

    /// <summary>
    /// A placed or fired item reached the caller. Several clients may report the same item: the first report
    /// removes it, the rest find nothing and change nothing. An owner reporting its own fired item only spends it.
    /// </summary>
    internal void HitPlayerItem(RoomMember caller, InGameItemInstanceData? item)
    {
        if (item is null)
            throw MatchErrors.Invalid("An item report needs the item.");
        using (Enter())
        {
            EnsurePlaying(caller);
            // Looking up and removing in one step makes the first report the only one that counts.
            // Kind and owner then come from the stored entry, not from the report.
            if (!spawnedItems.Remove(item.Id, out var spawned))
                return;
            Broadcast(c => c.DeleteSpawnedItem(spawned.Record));
            // Only a fired item spares its owner. A placed one injures whoever runs into it, the
            // owner included.
            if (!(spawned.Kind == InGameItemEffectType.FireItem && spawned.OwnerId == caller.Id))
                Injure(caller, Now);
        }
    }

    internal void EnterFloor(RoomMember caller, PlayerInstanceData? player, FadeFloorInstanceData? floor)
    {
        var name = ValidateFloorReport(caller, player, floor);
        using (Enter())
        {
            EnsurePlaying(caller);
            var now = Now;
            // The first report of a floor fixes its tile counts until the track is cleared; later
            // reports only find the stored state.
            if (!floors.TryGetValue(name, out var state))
            {
                EnsureRoomForTrackObject(true);
                var tiles = Math.Clamp(floor!.AllFadedTileAmount, 1, options.MaxFloorTiles);
                state = new FadingFloor(new FadeFloorInstanceData
                {
                    Id = floor.Id,
                    Name = name,
                    AllFadedTileAmount = tiles,
                    MaxFadedTileAmount = Math.Clamp(floor.MaxFadedTileAmount, 1, tiles),
                    ChosenFadedTilesIndex = [],
                });
                floors[name] = state;
            }
            var record = state.Record;
            if (!record.CurrentPlayerIdInTriggerArea!.Contains(caller.Id))
                record.CurrentPlayerIdInTriggerArea.Add(caller.Id);
            // Entering a floor that is already fading neither picks new tiles nor moves its end
            // time; the others just learn who stands on it.
            if (record.EffectStatus!.IsActive)
            {
                Broadcast(c => c.OnFloorFadedUpdate(record));
                return;
            }
            record.EffectStatus.IsActive = true;
            record.ChosenFadedTilesIndex = ChooseTiles(record.AllFadedTileAmount, record.MaxFadedTileAmount);
            // ExpireTrack compares this time with the clock at each tick and resets the floor once
            // it is reached.
            record.DeactivateTime = now + HardedCodeStageData.FadeFloorDeactivatedDelayTime;
            Broadcast(c => c.OnFloorFadedActive(record));
        }
    }

    internal void ExitFloor(RoomMember caller, PlayerInstanceData? player, FadeFloorInstanceData? floor)
    {
        var name = ValidateFloorReport(caller, player, floor);
        using (Enter())
        {
            EnsurePlaying(caller);
            // Leaving an unknown floor, or one the player was not on, changes nothing and pushes
            // nothing. A running fade goes on until its end time even when the floor is empty.
            if (floors.TryGetValue(name, out var state) && state.Record.CurrentPlayerIdInTriggerArea!.Remove(caller.Id))
                Broadcast(c => c.OnFloorFadedUpdate(state.Record));
        }
    }

    private string ValidateFloorReport(RoomMember caller, PlayerInstanceData? player, FadeFloorInstanceData? floor)
    {
        if (player is null || floor is null)
            throw MatchErrors.Invalid("A floor report needs the player and the floor.");
        if (player.Id != caller.Id)
            throw MatchErrors.Denied("A client reports only its own player.");
        // Keeps 1 <= MaxFadedTileAmount <= AllFadedTileAmount <= MaxFloorTiles, which ChooseTiles
        // needs for its slice and which bounds the array it builds.
        if (floor.AllFadedTileAmount < 1 || floor.AllFadedTileAmount > options.MaxFloorTiles
            || floor.MaxFadedTileAmount < 1 || floor.MaxFadedTileAmount > floor.AllFadedTileAmount)
            throw MatchErrors.Invalid("The floor's tile counts are out of range.");
        return RequestValidation.ObjectName(floor.Name, options);
    }

    /// <summary>
    /// Shuffles all tile indexes and keeps the first few, so none is drawn twice. For 5 tiles and a
    /// count of 2, a shuffle to 3, 0, 4, 1, 2 gives 0 and 3. The count must not exceed the number
    /// of tiles.
    /// </summary>
    private int[] ChooseTiles(int all, int count)
    {
        var tiles = Enumerable.Range(0, all).ToArray();
        random.Shuffle(tiles);
        return tiles[..count].Order().ToArray();
    }

    private void Spawn(RoomMember owner, string itemId, InGameItemEffectType kind, long now)
    {
        var fired = kind == InGameItemEffectType.FireItem;
        // The record refers to the owner's live data, so a later push of it shows the owner as of
        // that push. DestroyTimeStamp carries the flight time from the options, or 0 for a placed
        // item, and not a point in time.
        var record = new InGameItemInstanceData
        {
            Id = nextItemId++,
            OwnerPlayer = owner.Data,
            InGameItemId = itemId,
            DestroyTimeStamp = fired ? options.FiredItemFlightSeconds : 0,
            Speed = HardCodedInGameItemType.InGameItemType[itemId].Speed,
        };
        // A fired item outlives its flight by the grace time, so a hit reported slightly late
        // still finds it. A flight of 3 s and a grace of 1 s keep it until now + 4000.
        var lifetime = fired
            ? TimeSpan.FromSeconds(options.FiredItemFlightSeconds) + options.FiredItemGrace
            : options.PlacedItemLifetime;
        spawnedItems[record.Id] = new SpawnedItem(record, kind, owner.Id, now + (long)lifetime.TotalMilliseconds);
        // A player who has not moved yet has no transform, and the item then appears at the
        // default position.
        var at = owner.Data.Transform ?? new TransformData();
        Broadcast(c => c.SpawnItem(record, new TransformData { Position = at.Position, Rotation = at.Rotation }));
    }

    private void Injure(RoomMember member, long now)
    {
        // Protection and a finished race both turn a hit into nothing, so repeated hits cannot
        // prolong an injury that still protects.
        if (member.IsProtected(now) || member.Data.LapData?.IsFinish == true)
            return;
        member.Data.LifeCycle ??= new PlayerLifeCycleData();
        member.Data.LifeCycle.IsInjured = true;
        // The table's value is a length of time that is added to now; the client is sent the
        // resulting end time.
        member.InjuredUntil = now + LifeCycle(member).InjuredImmortalTimeStamp;
        member.Data.LifeCycle.ImmortalTimeStamp = member.InjuredUntil;
        PushImmortal(member);
    }

    private void ExpireTrack(long now)
    {
        // The due entries are copied to a list first because the loop removes them from the
        // dictionary it selects from.
        foreach (var (name, cooldown) in obstacles.Where(o => o.Value.Until <= now).ToList())
        {
            obstacles.Remove(name);
            Broadcast(c => c.OnObstacleCooldownEnd(cooldown.Record));
        }
        foreach (var (name, cooldown) in itemBoxes.Where(o => o.Value.Until <= now).ToList())
        {
            itemBoxes.Remove(name);
            Broadcast(c => c.OnItemInGameCoolDownEnd(cooldown.Record));
        }
        // Floors stay in the dictionary after a reset and keep counting as track objects. Players
        // still standing on one do not restart it; the next enter report does.
        foreach (var floor in floors.Values)
        {
            var record = floor.Record;
            if (record.EffectStatus!.IsActive && record.DeactivateTime <= now)
            {
                record.EffectStatus.IsActive = false;
                record.ChosenFadedTilesIndex = [];
                Broadcast(c => c.OnFloorFadedReset(record));
            }
        }
        foreach (var (id, item) in spawnedItems.Where(i => i.Value.Until <= now).ToList())
        {
            spawnedItems.Remove(id);
            Broadcast(c => c.DeleteSpawnedItem(item.Record));
        }
    }

    /// <summary>
    /// Pushes nothing, so clients must learn of the reset from the match push that goes with it.
    /// </summary>
    private void ClearTrack()
    {
        obstacles.Clear();
        itemBoxes.Clear();
        floors.Clear();
        spawnedItems.Clear();
    }

    /// <summary>
    /// Without this a player who left would stay listed as standing on a floor, as no exit report
    /// will follow.
    /// </summary>
    private void ForgetOnTrack(int playerId)
    {
        foreach (var floor in floors.Values)
            floor.Record.CurrentPlayerIdInTriggerArea!.Remove(playerId);
    }

    /// <summary>
    /// Names come from clients, so this caps how many entries they can make the room keep. With a
    /// limit of 100, the 101st object is refused before anything is stored.
    /// </summary>
    private void EnsureRoomForTrackObject(bool isNew)
    {
        if (isNew && TrackObjectCount >= options.MaxTrackObjects)
            throw new ReturnStatusException(StatusCode.ResourceExhausted, "Too many track objects reported.");
    }

    private void EnsureRacing(RoomMember caller)
    {
        EnsurePlaying(caller);
        if (caller.Data.LapData?.IsFinish == true)
            throw MatchErrors.NotNow("The player has already finished.");
    }

    /// <summary>
    /// Until is the first moment at which the entry is due, in Unix milliseconds.
    /// </summary>
    private sealed record Cooldown<T>(T Record, long Until);

    /// <summary>
    /// Keeps the kind and owner beside the pushed record, so HitPlayerItem can tell a player's own
    /// fired item.
    /// </summary>
    private sealed record SpawnedItem(InGameItemInstanceData Record, InGameItemEffectType Kind, int OwnerId, long Until);

    private sealed record FadingFloor(FadeFloorInstanceData Record);
}
