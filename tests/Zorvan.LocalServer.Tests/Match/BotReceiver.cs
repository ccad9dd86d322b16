/*
 * Turns the hub's server pushes into a log that a test can wait on. The callbacks only hand their
 * arguments to Record, which appends one Push to two lists and then signals a semaphore; NextAsync
 * scans the pending list and sleeps on that semaphore when nothing fits. Pushes may arrive on
 * another thread than the waiting test, so one lock guards both lists.
 */
using System.Runtime.CompilerServices;
using Zorvan.Shared;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>Records every push in arrival order; tests read them forward from a cursor, by name.</summary>
internal sealed class BotReceiver : IGamingHubReceiver
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    /// <summary>
    /// Pushes still ahead of the cursor. This list object is also the lock for both lists, so it
    /// must stay the same instance.
    /// </summary>
    private readonly List<Push> pending = [];
    private readonly List<Push> all = [];
    /// <summary>
    /// Released once per recorded push, but not drained when NextAsync finds its push without
    /// waiting. A permit can therefore be stale and only means "scan again".
    /// </summary>
    private readonly SemaphoreSlim arrived = new(0);

    /// <summary>Every push so far, consumed or not.</summary>
    public IReadOnlyList<Push> All
    {
        get
        {
            lock (pending)
                return [.. all];
        }
    }

    /// <summary>
    /// Takes the first push past the cursor with this name that satisfies the condition, waiting for it to arrive,
    /// and moves the cursor past it.
    /// </summary>
    public async Task<Push> NextAsync(string name, Func<Push, bool>? where = null)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (true)
        {
            lock (pending)
            {
                var index = pending.FindIndex(p => p.Name == name && (where?.Invoke(p) ?? true));
                if (index >= 0)
                {
                    var push = pending[index];
                    // Skipped pushes go too: with OnJoin, OnMatchUpdate and OnLeave pending,
                    // asking for OnMatchUpdate hits index 1 and removes two entries. Only OnLeave
                    // remains, and a later request for OnJoin waits for a new one.
                    pending.RemoveRange(0, index + 1);
                    return push;
                }
            }
            var left = deadline - DateTime.UtcNow;
            // The zero check comes first because WaitAsync rejects negative spans, except minus
            // one millisecond, which it takes as no limit.
            if (left <= TimeSpan.Zero || !await arrived.WaitAsync(left))
                throw new TimeoutException($"No {name} arrived; last pushes: {string.Join(", ", All.TakeLast(8).Select(p => p.Name))}");
        }
    }

    /// <summary>The first match update from now on that satisfies the condition.</summary>
    public async Task<MatchInstanceData> UpdateAsync(Func<MatchInstanceData, bool>? where = null) =>
        (await NextAsync(nameof(OnMatchUpdate), p => where?.Invoke(p.Arg<MatchInstanceData>(0)) ?? true)).Arg<MatchInstanceData>(0);

    public int Count(string name) => All.Count(p => p.Name == name);

    /// <summary>
    /// The compiler fills name with the calling callback's own name, which NextAsync and Count
    /// compare with; a call through a shared helper would record the helper's name.
    /// </summary>
    private void Record(object?[] args, [CallerMemberName] string name = "")
    {
        lock (pending)
        {
            var push = new Push(name, args);
            pending.Add(push);
            all.Add(push);
        }
        // Signals only once the push is listed, so the woken reader's scan can find it.
        arrived.Release();
    }

    /// <summary>
    /// Arguments keep their parameter order because readers pick them by position: in an OnLeave
    /// push, 0 is the player and 1 the match.
    /// </summary>
    public void OnJoin(PlayerInstanceData? entityData, MatchInstanceData? matchData) => Record([entityData, matchData]);
    public void OnLeave(PlayerInstanceData? entityData, MatchInstanceData? matchData) => Record([entityData, matchData]);
    public void OnKick(PlayerInstanceData? entityData, MatchInstanceData? matchData, ServerMessageStatusType serverMessageStatusType) =>
        Record([entityData, matchData, serverMessageStatusType]);
    public void OnMatchUpdate(MatchInstanceData? match) => Record([match]);
    public void OnMatchStart(MatchInstanceData? matchInstanceData) => Record([matchInstanceData]);
    public void OnPlayersDoneLoadStage() => Record([]);
    public void OnMatchSettingUpdate(MatchInstanceData? matchInstanceData) => Record([matchInstanceData]);
    public void OnObstacleCooldownStart(ObstacleInstanceData? obstacleData) => Record([obstacleData]);
    public void OnObstacleCooldownEnd(ObstacleInstanceData? obstacleData) => Record([obstacleData]);
    public void OnItemInGameCoolDownStart(InGameHoldingItemInstanceData? itemInstanceData) => Record([itemInstanceData]);
    public void OnItemInGameCoolDownEnd(InGameHoldingItemInstanceData? itemInstanceData) => Record([itemInstanceData]);
    public void OnSelfFinish(PlayerInstanceData? player) => Record([player]);
    public void OnMatchFinished(MatchInstanceData? matchInstanceData) => Record([matchInstanceData]);
    public void OnUseSelfItem(EntityEffectState state, float duration) => Record([state, duration]);
    public void OnEffectByItem(EntityEffectState state, float duration) => Record([state, duration]);
    public void SpawnItem(InGameItemInstanceData? spawnedItem, TransformData? transformData) => Record([spawnedItem, transformData]);
    public void DeleteSpawnedItem(InGameItemInstanceData? deleteItem) => Record([deleteItem]);
    public void ShowPlayerStatus(PlayerInstanceData? player, string? inGameItemId) => Record([player, inGameItemId]);
    public void OnFloorFadedActive(FadeFloorInstanceData? fadeFloorInstanceData) => Record([fadeFloorInstanceData]);
    public void OnFloorFadedUpdate(FadeFloorInstanceData? fadeFloorInstanceData) => Record([fadeFloorInstanceData]);
    public void OnFloorFadedReset(FadeFloorInstanceData? fadeFloorInstanceData) => Record([fadeFloorInstanceData]);
    public void OnPlayerImmortal(PlayerInstanceData? player, PlayerLifeCycleData? playerLifeCycleData) => Record([player, playerLifeCycleData]);
}
