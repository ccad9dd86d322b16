/*
 * Turns the match server's pushed messages into changes of the client's match state and then into
 * events for the rest of the game. A push is checked for missing records, matched to a registered
 * racer by player id or to a track object by name, applied there, and announced where there is an
 * event for it. The handlers share Match, Self and the registries with the other half of the
 * class, so pushes about things not registered yet have no object to act on. Joining is the
 * asynchronous case, because a racer has to be made first.
 */
using Zorvan.Engine;
using Zorvan.Shared;

namespace Zorvan.Client.Match;

// The server's pushes, posted to the main thread. What the server sends is untrusted: a missing record, player or
// name is logged or skipped, never a crash.
public sealed partial class GamingHubClient : IGamingHubReceiver
{
    /// <summary>
    /// The interface method returns at once; OnJoinAsync runs on, and Forget takes over its task
    /// because nobody here can await it.
    /// </summary>
    void IGamingHubReceiver.OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData) =>
        OnJoinAsync(entityData, matchData).Forget("OnJoin");

    /// <summary>
    /// The racer is destroyed and Match replaced before the event is raised, so subscribers already
    /// see the state without the player. A missing NakamaId reaches them as an empty string.
    /// </summary>
    void IGamingHubReceiver.OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData)
    {
        if (entityData is null)
        {
            Log.Warning("OnLeave without a player record: skipped.");
            return;
        }

        Log.Info("OnLeave Player:" + entityData.NakamaId);
        DestroyEntity(entityData);
        SetMatch(matchData);
        OnPlayerLeave?.Invoke(entityData.NakamaId ?? string.Empty);
    }

    void IGamingHubReceiver.OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType)
    {
        if (entityData is null)
        {
            Log.Warning("OnKick without a player record: skipped.");
            return;
        }

        Log.Info("OnKick Player:" + entityData.NakamaId);
        DestroyEntity(entityData);
        SetMatch(matchData);
        OnPlayerKick?.Invoke(entityData.NakamaId ?? string.Empty, serverMessageStatusType);
    }

    /// <summary>
    /// Applies one match snapshot. Until Self is set there is no own player to tell apart from the
    /// remote ones, so earlier snapshots are dropped, as are those arriving after shutdown.
    /// </summary>
    void IGamingHubReceiver.OnMatchUpdate(MatchInstanceData? match)
    {
        if (IsShutDown || Self is null || match is null)
        {
            return;
        }

        try
        {
            // Set before the loop, so code called from it reads the new snapshot. If a player's
            // update throws, the catch below ends the whole pass: later players and the event are
            // skipped, yet Match stays replaced.
            Match = match;
            foreach (var player in match.Players ?? [])
            {
                // A listed player may have no racer yet, for instance while its template is still
                // loading; that player is passed over and picked up by a later snapshot.
                if (player is null || !entities.TryGetValue(player.Id, out var racer) || racer is not CharacterEntity character)
                {
                    continue;
                }

                character.ReceiveLapData(player.LapData);
                character.GetComponent<CharacterStatusUiController>()?.UpdateData(player);
                if (IsSelf(player))
                {
                    // The own racer does not take its pose from ordinary snapshots; only a pose
                    // flagged ForceUpdate overrides it. Remote racers go through ReceiveData
                    // instead.
                    if (player.Transform is { ForceUpdate: true } pose)
                    {
                        Log.Warning($"[{match.Frame}] entityData.Transform.ForceUpdate");
                        character.ForceUpdateTransform(pose);
                    }

                    // Replaces the own record with the newer one. IsSelf compared ids just before,
                    // so the id in Self stays the same.
                    Self = player;
                }
                else
                {
                    character.ReceiveData(player);
                }
            }

            OnMatchUpdate?.Invoke(match);
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"Match update {match.Frame} could not be applied in full");
        }
    }

    void IGamingHubReceiver.OnMatchStart(MatchInstanceData? matchInstanceData)
    {
        Log.Info("Match started:" + (matchInstanceData?.RoomId.ToString() ?? "?"));
        OnMatchStart?.Invoke();
    }

    void IGamingHubReceiver.OnPlayersDoneLoadStage() => OnAllPlayerLoadStage?.Invoke();

    void IGamingHubReceiver.OnMatchSettingUpdate(MatchInstanceData? matchInstanceData)
    {
        if (matchInstanceData is null)
        {
            Log.Warning("OnMatchSettingUpdate without a match record: skipped.");
            return;
        }

        Log.Info($"{matchInstanceData.RoomName}, {matchInstanceData.StageId}, {matchInstanceData.GameMode}, {matchInstanceData.IsRequirePassword}, {matchInstanceData.InGameItems}");
        // Stored before the event, so subscribers reading Match get the new settings too.
        Match = matchInstanceData;
        OnMatchSettingUpdate?.Invoke(matchInstanceData);
    }

    void IGamingHubReceiver.OnObstacleCooldownStart(ObstacleInstanceData? obstacleData)
    {
        // A match proves the record is not null, since Find returns null for a null name; that is
        // why the null-forgiving use below holds. The record is handed over before the cooldown
        // starts, so the obstacle starts from current data.
        if (Find(obstacles, obstacleData?.Name) is { } obstacle)
        {
            obstacle.ReceiveData(obstacleData!);
            obstacle.CoolDownStart();
        }
    }

    void IGamingHubReceiver.OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData)
    {
        if (Find(obstacles, obstacleData?.Name) is { } obstacle)
        {
            obstacle.ReceiveData(obstacleData!);
            obstacle.CooldownEnd();
        }
    }

    void IGamingHubReceiver.OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData)
    {
        if (Find(inGameItems, itemInstanceData?.Name) is { } box)
        {
            box.ReceiveData(itemInstanceData!);
            box.CoolDownStart();
        }
    }

    void IGamingHubReceiver.OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData)
    {
        if (Find(inGameItems, itemInstanceData?.Name) is { } box)
        {
            box.ReceiveData(itemInstanceData!);
            box.CoolDownEnd();
        }
    }

    void IGamingHubReceiver.OnSelfFinish(PlayerInstanceData? player)
    {
        if (player is null)
        {
            return;
        }

        Log.Info($"OnMatchFinish [{player.Id}]{player.NakamaId} Finished");
        // IsSelf would also be false without Self, but silently; this check adds the warning to
        // the log.
        if (!RequireSelf("OnSelfFinish"))
        {
            return;
        }

        if (IsSelf(player))
        {
            OnSelfFinish?.Invoke();
        }
    }

    void IGamingHubReceiver.OnMatchFinished(MatchInstanceData? matchInstanceData)
    {
        if (matchInstanceData is null)
        {
            Log.Warning("OnMatchFinished without a match record: skipped.");
            return;
        }

        Match = matchInstanceData;
        // Final lap data reaches the racers before OnMatchEnd is raised, so a result view opened
        // by that event can read it from them.
        foreach (var player in matchInstanceData.Players ?? [])
        {
            if (player is not null && entities.TryGetValue(player.Id, out var racer) && racer is CharacterEntity character)
            {
                character.ReceiveLapData(player.LapData);
            }
        }

        OnMatchEnd?.Invoke();
    }

    void IGamingHubReceiver.OnUseSelfItem(EntityEffectState state, float duration)
    {
        // The message carries no player id: it concerns the receiving player, so the racer marked
        // IsSelf is looked up among all racers.
        foreach (var racer in entities.Values)
        {
            if (racer.IsSelf && racer is PlayerEntity own)
            {
                own.OnSelfItemUsed(state, duration);
            }
        }
    }

    void IGamingHubReceiver.OnEffectByItem(EntityEffectState state, float duration)
    {
        foreach (var racer in entities.Values)
        {
            if (racer.IsSelf && racer is PlayerEntity own)
            {
                own.OnEffectedByItem(state, duration);
            }
        }
    }

    void IGamingHubReceiver.SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData)
    {
        if (spawnedItem is null)
        {
            Log.Warning("SpawnItem without an item record: skipped.");
            return;
        }

        // With no subscriber the null-conditional call skips Forget as well. The pose may be null
        // and is passed on unchecked, so subscribers have to handle that.
        OnSpawnItem?.Invoke(spawnedItem, transformData).Forget("Spawning item " + spawnedItem.InGameItemId);
    }

    void IGamingHubReceiver.DeleteSpawnedItem(InGameItemInstanceData? deleteItem)
    {
        if (deleteItem is not null)
        {
            OnDeleteSpawnedItem?.Invoke(deleteItem);
        }
    }

    void IGamingHubReceiver.ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId)
    {
        // Both the user's racer and the item id must be known; otherwise there is nobody to
        // measure "self" against or no effect type to read.
        if (player is null || inGameItemId is null || !entities.ContainsKey(player.Id)
            || !HardCodedInGameItemType.InGameItemType.TryGetValue(inGameItemId, out var properties))
        {
            return;
        }

        // Other effect types make no sound here, nor does an item without an entry in the effect
        // table.
        if (properties.InGameItemEffectType is not (InGameItemEffectType.AllButSelf or InGameItemEffectType.Self)
            || !HardCodedInGameItemType.InGameItemEffect.TryGetValue(inGameItemId, out var effect))
        {
            return;
        }

        // A self item sounds on its user's racer, an all-but-self item on every other racer.
        var self = properties.InGameItemEffectType == InGameItemEffectType.Self;
        foreach (var racer in entities.Values)
        {
            // The comparison picks the side. If player 3 uses an item among racers 1, 2 and 3, a
            // self item gives true == true only for 3, while an all-but-self item gives false ==
            // false for 1 and 2.
            if (racer is CharacterEntity character && racer.IsAlive() && (racer.EntityId == player.Id) == self)
            {
                character.CharacterSoundEffect.PlayEffect(effect);
            }
        }
    }

    void IGamingHubReceiver.OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData)
    {
        if (Find(fadeFloorEntities, fadeFloorInstanceData?.Name) is { } floor)
        {
            floor.ReceiveData(fadeFloorInstanceData!);
            // The chosen tile indexes come with the push, so the client fades the tiles the server
            // picked rather than choosing its own.
            floor.ActiveFloorFade(fadeFloorInstanceData!.ChosenFadedTilesIndex);
        }
    }

    void IGamingHubReceiver.OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData)
    {
        if (Find(fadeFloorEntities, fadeFloorInstanceData?.Name) is { } floor)
        {
            floor.ReceiveData(fadeFloorInstanceData!);
        }
    }

    void IGamingHubReceiver.OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData)
    {
        if (Find(fadeFloorEntities, fadeFloorInstanceData?.Name) is { } floor)
        {
            floor.ReceiveData(fadeFloorInstanceData!);
            floor.ResetFloorFade();
        }
    }

    void IGamingHubReceiver.OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData)
    {
        if (player is null || playerLifeCycleData is null)
        {
            return;
        }

        // The event is for the own player alone, whereas the life cycle data below goes to the
        // racer of whichever player is named.
        if (IsSelf(player))
        {
            OnImmortal?.Invoke(playerLifeCycleData);
        }

        if (entities.TryGetValue(player.Id, out var racer) && racer is CharacterEntity character)
        {
            character.UpdateLifeCycleData(playerLifeCycleData);
        }
    }

    /// <summary>
    /// Looks up a track object by record name, giving null for a null or unregistered name, so
    /// callers need a single test. The null check comes first because a Dictionary throws on a null
    /// key.
    /// </summary>
    private static T? Find<T>(Dictionary<string, T> registry, string? name) where T : class =>
        name is not null && registry.TryGetValue(name, out var found) ? found : null;

    private bool RequireSelf(string callback)
    {
        if (Self is not null)
        {
            return true;
        }

        Log.Warning(callback + " arrived without an own record: skipped.");
        return false;
    }

    /// <summary>
    /// Keeps the previous match when a push brings none, so Match is not wiped by an incomplete
    /// message.
    /// </summary>
    private void SetMatch(MatchInstanceData? match)
    {
        if (match is not null)
        {
            Match = match;
        }
    }

    private async Task OnJoinAsync(PlayerInstanceData? joiner, MatchInstanceData? match)
    {
        if (joiner is null)
        {
            Log.Warning("OnJoin without a player record: skipped.");
            return;
        }

        Log.Info("OnJoin player:" + joiner.NakamaId);
        if (!RequireSelf("OnJoin"))
        {
            return;
        }

        // Awaited before the match is stored and the event raised, so subscribers to OnPlayerJoin
        // find the racer registered. If making it throws, neither of those steps happens.
        await CreateEntity(joiner);
        SetMatch(match);
        OnPlayerJoin?.Invoke(joiner.NakamaId ?? string.Empty);
    }
}
