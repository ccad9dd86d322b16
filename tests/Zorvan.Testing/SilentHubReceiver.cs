/*
 * Answers the hub's pushes by doing nothing, so that code needing a receiver can be seated in a
 * room without handling what the room sends. The bodies are empty and the class holds no state, so
 * pushes may come in whatever order, and null arguments do no harm because nothing reads them. A
 * subclass takes part by overriding the update push.
 */
using Zorvan.Shared;

namespace Zorvan.Testing;

/// <summary>
/// A room member that hears nothing: scripted players seated straight in the match server's rooms, and benchmark
/// clients, which override the pushes they count.
/// </summary>
public class SilentHubReceiver : IGamingHubReceiver
{
    public void OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData) { }
    public void OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData) { }
    public void OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType) { }
    /// <summary>
    /// The one push a subclass can override. The rest are not virtual: a method of the same name in
    /// a subclass would only hide them, and calls through the interface would still land here
    /// unless the subclass lists the interface again.
    /// </summary>
    public virtual void OnMatchUpdate(MatchInstanceData? match) { }
    public void OnMatchStart(MatchInstanceData? matchInstanceData) { }
    public void OnPlayersDoneLoadStage() { }
    public void OnMatchSettingUpdate(MatchInstanceData? matchInstanceData) { }
    public void OnObstacleCooldownStart(ObstacleInstanceData? obstacleData) { }
    public void OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData) { }
    public void OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData) { }
    public void OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData) { }
    public void OnSelfFinish(PlayerInstanceData? player) { }
    public void OnMatchFinished(MatchInstanceData? matchInstanceData) { }
    public void OnUseSelfItem(EntityEffectState state, float duration) { }
    public void OnEffectByItem(EntityEffectState state, float duration) { }
    public void SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData) { }
    public void DeleteSpawnedItem(InGameItemInstanceData? deleteItem) { }
    public void ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId) { }
    public void OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData) { }
    public void OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData) { }
    public void OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData) { }
    public void OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData) { }
}
