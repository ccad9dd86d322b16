/*
 * Answers moves with no work behind them, so that a client timing them measures the streaming
 * layer and the transport rather than game logic. Calls other than a move end in an RpcException
 * with status Unimplemented. The hub keeps no state of its own, so a move needs no match to be
 * created or joined first.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming.Server;

namespace Zorvan.Benchmarks;

/// <summary>A match hub that only takes moves; every other call is refused.</summary>
public sealed class HubBenchmarkHub : StreamingHubBase<IGamingHub, IGamingHubReceiver>, IGamingHub
{
    /// <summary>
    /// Returns the exception rather than throwing it, so each refused call can be a single throw
    /// expression, which fits whatever type the method returns.
    /// </summary>
    private static RpcException Unused() => new(new Status(StatusCode.Unimplemented, "Only moves are measured."));

    /// <summary>
    /// Hands back an already completed task without reading the player, so null is accepted too and
    /// the hub adds no wait of its own to the round trip.
    /// </summary>
    public Task MoveAsync(PlayerInstanceData? player) => Task.CompletedTask;

    /// <summary>
    /// The throw happens before there is a task, so the refusal leaves the method synchronously
    /// instead of through a faulted task.
    /// </summary>
    public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) => throw Unused();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request) => throw Unused();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) => throw Unused();
    public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request) => throw Unused();
    public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) => throw Unused();
    public Task LeaveParkAsync() => throw Unused();
    public Task<string?> GetPassword() => throw Unused();
    public Task KickPlayer(int entityId) => throw Unused();
    public Task BackToLobbyAsync() => throw Unused();
    public Task LeaveAsync() => throw Unused();
    public Task PlayerReady(PlayerInstanceData? player) => throw Unused();
    public Task MatchStart(MatchInstanceData? matchInstanceData) => throw Unused();
    public Task PlayerStageLoadDone(bool isDone) => throw Unused();
    public Task HitObstacleAsync(ObstacleInstanceData? obstacle) => throw Unused();
    public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) => throw Unused();
    public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) => throw Unused();
    public Task SubmitCheckPointAsync(CheckPointData? checkPoint) => throw Unused();
    public Task SubmitGoalAsync() => throw Unused();
    public Task UseItem(PlayerInstanceData? targetData) => throw Unused();
    public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) => throw Unused();
    public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) => throw Unused();
}
