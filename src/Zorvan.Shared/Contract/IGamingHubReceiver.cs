/*
 * Receives what the server sends unasked during a match: membership, settings, cooldowns, items,
 * floors and results. The methods return void, so an implementation has no result to send back
 * through them. Record arguments are nullable and need a check before use.
 */
namespace Zorvan.Shared;

/// <summary>The callbacks the match server pushes over an open connection.</summary>
public interface IGamingHubReceiver
{
    void OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData);

    void OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData);

    /// <summary>
    /// Takes a status value beside the player and match, which lets the receiver tell one kind of
    /// removal from another; OnLeave has no such argument.
    /// </summary>
    void OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType);

    void OnMatchUpdate(MatchInstanceData? match);

    void OnMatchStart(MatchInstanceData? matchInstanceData);

    void OnPlayersDoneLoadStage();

    void OnMatchSettingUpdate(MatchInstanceData? matchInstanceData);

    void OnObstacleCooldownStart(ObstacleInstanceData? obstacleData);

    void OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData);

    void OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData);

    void OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData);

    void OnSelfFinish(PlayerInstanceData? player);

    void OnMatchFinished(MatchInstanceData? matchInstanceData);

    /// <summary>
    /// Carries the state and its duration but no player, so the arguments do not say who is
    /// affected; the same holds for OnEffectByItem.
    /// </summary>
    void OnUseSelfItem(EntityEffectState state, float duration);

    void OnEffectByItem(EntityEffectState state, float duration);

    /// <summary>
    /// The position comes as a separate argument, while DeleteSpawnedItem gets only the item, so
    /// the item data has to be enough to find it again.
    /// </summary>
    void SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData);

    void DeleteSpawnedItem(InGameItemInstanceData? deleteItem);

    void ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId);

    void OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData);

    void OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData);

    void OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData);

    void OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData);
}
