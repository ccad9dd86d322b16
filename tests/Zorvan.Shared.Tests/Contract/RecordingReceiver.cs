/*
 * Gives tests a queue of received pushes to inspect. Every callback of IGamingHubReceiver forwards
 * to Record, which appends a name and argument array to Calls, and a test takes them back one at a
 * time through Next. The client may deliver on another thread, so the queue is also what makes the
 * test wait for a push.
 */
using System.Collections.Concurrent;
using Zorvan.Shared;

namespace Zorvan.Shared.Tests.Contract;

/// <summary>Records each push as its callback name and arguments.</summary>
internal sealed class RecordingReceiver : IGamingHubReceiver
{
    /// <summary>
    /// A BlockingCollection without a given store is first in, first out, so calls come back in the
    /// order they were delivered.
    /// </summary>
    public BlockingCollection<(string Name, object?[] Arguments)> Calls { get; } = [];

    /// <summary>
    /// Removes the oldest call, waiting up to ten seconds for one to arrive. An empty queue after
    /// that fails the test instead of hanging it, and a call taken here no longer counts in Calls.
    /// </summary>
    public (string Name, object?[] Arguments) Next()
    {
        Assert.True(Calls.TryTake(out var call, TimeSpan.FromSeconds(10)), "no push arrived");
        return call;
    }

    /// <summary>
    /// Arguments are stored as references, not copies, and value types are boxed with their exact
    /// type, so a float duration has to be compared with a float.
    /// </summary>
    private void Record(string name, params object?[] arguments) => Calls.Add((name, arguments));

    public void OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData) => Record(nameof(OnJoin), entityData, matchData);
    public void OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData) => Record(nameof(OnLeave), entityData, matchData);
    public void OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType) =>
        Record(nameof(OnKick), entityData, matchData, serverMessageStatusType);
    /// <summary>
    /// A null match is still recorded as an array holding one null: its static type is not
    /// object[], so params wraps it.
    /// </summary>
    public void OnMatchUpdate(MatchInstanceData? match) => Record(nameof(OnMatchUpdate), match);
    public void OnMatchStart(MatchInstanceData? matchInstanceData) => Record(nameof(OnMatchStart), matchInstanceData);
    /// <summary>
    /// With no arguments, params supplies an empty array rather than null.
    /// </summary>
    public void OnPlayersDoneLoadStage() => Record(nameof(OnPlayersDoneLoadStage));
    public void OnMatchSettingUpdate(MatchInstanceData? matchInstanceData) => Record(nameof(OnMatchSettingUpdate), matchInstanceData);
    public void OnObstacleCooldownStart(ObstacleInstanceData? obstacleData) => Record(nameof(OnObstacleCooldownStart), obstacleData);
    public void OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData) => Record(nameof(OnObstacleCooldownEnd), obstacleData);
    public void OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData) => Record(nameof(OnItemInGameCoolDownStart), itemInstanceData);
    public void OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData) => Record(nameof(OnItemInGameCoolDownEnd), itemInstanceData);
    public void OnSelfFinish(PlayerInstanceData? player) => Record(nameof(OnSelfFinish), player);
    public void OnMatchFinished(MatchInstanceData? matchInstanceData) => Record(nameof(OnMatchFinished), matchInstanceData);
    public void OnUseSelfItem(EntityEffectState state, float duration) => Record(nameof(OnUseSelfItem), state, duration);
    public void OnEffectByItem(EntityEffectState state, float duration) => Record(nameof(OnEffectByItem), state, duration);
    /// <summary>
    /// This callback and the next two lack the On prefix. Ids are hashed from the method names, so
    /// renaming them for consistency would change their ids.
    /// </summary>
    public void SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData) => Record(nameof(SpawnItem), spawnedItem, transformData);
    public void DeleteSpawnedItem(InGameItemInstanceData? deleteItem) => Record(nameof(DeleteSpawnedItem), deleteItem);
    public void ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId) => Record(nameof(ShowPlayerStatus), player, inGameItemId);
    public void OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData) => Record(nameof(OnFloorFadedActive), fadeFloorInstanceData);
    public void OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData) => Record(nameof(OnFloorFadedUpdate), fadeFloorInstanceData);
    public void OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData) => Record(nameof(OnFloorFadedReset), fadeFloorInstanceData);
    public void OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData) =>
        Record(nameof(OnPlayerImmortal), player, playerLifeCycleData);
}
