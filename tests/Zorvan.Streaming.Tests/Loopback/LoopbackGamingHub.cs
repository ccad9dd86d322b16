/*
 * Answers the game's hub contract with fixed or echoed values and keeps no match state. Entry
 * calls build their pair through Entered, a few methods push through Client before they answer,
 * and MoveAsync records progress in the injected GamingHubLog. The remaining calls just complete,
 * so a client can await them. The tests compare against the literal values here, so changing one
 * means changing the matching assertion.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming.Server;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>A minimal match hub: enough of each call's shape to prove the game's client against this server half.</summary>
public sealed class LoopbackGamingHub(GamingHubLog log) : StreamingHubBase<IGamingHub, IGamingHubReceiver>, IGamingHub
{
    /// <summary>
    /// One name fills both halves, so a test can tell that the pair came from its own request. A
    /// null name passes through, and each call makes a new RoomId.
    /// </summary>
    private static (MatchInstanceData?, PlayerInstanceData?) Entered(string? name) =>
        (new MatchInstanceData { RoomName = name, RoomId = Guid.NewGuid() }, new PlayerInstanceData { Id = 1, DisplayName = name });

    public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) => Task.FromResult(Entered(request?.RoomName));

    public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request)
    {
        // A null request has no password and is refused here as well, so request is not null past
        // this check.
        if (request?.Password != "open sesame")
            throw new ReturnStatusException(StatusCode.PermissionDenied, "wrong password");
        return Task.FromResult(Entered(request.RoomName));
    }

    public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) => Task.FromResult(Entered(request?.DisplayName));

    /// <summary>
    /// Unlike the entry calls, this one requires a request that is not null.
    /// </summary>
    public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request) =>
        Task.FromResult<MatchInstanceData?>(new MatchInstanceData { RoomId = request!.RoomId, MaxPlayer = request.MaxPlayer });

    public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) => Task.FromResult(Entered("park"));

    public Task LeaveParkAsync() => Task.CompletedTask;

    public Task<string?> GetPassword() => Task.FromResult<string?>("pw");

    public Task KickPlayer(int entityId)
    {
        // The push is made before the task completes, and the null match exercises an absent
        // argument.
        Client.OnKick(new PlayerInstanceData { Id = entityId }, null, ServerMessageStatusType.PlayerKick);
        return Task.CompletedTask;
    }

    public Task BackToLobbyAsync() => Task.CompletedTask;

    public Task LeaveAsync() => Task.CompletedTask;

    public Task MoveAsync(PlayerInstanceData? player)
    {
        // A missing player or transform is logged as -1, so the move still leaves an entry.
        log.Moves.Add(player?.Transform?.Progress ?? -1);
        return Task.CompletedTask;
    }

    public Task PlayerReady(PlayerInstanceData? player) => Task.CompletedTask;

    public Task MatchStart(MatchInstanceData? matchInstanceData)
    {
        Client.OnMatchStart(matchInstanceData);
        Client.OnPlayersDoneLoadStage();
        return Task.CompletedTask;
    }

    public Task PlayerStageLoadDone(bool isDone) => Task.CompletedTask;

    public Task HitObstacleAsync(ObstacleInstanceData? obstacle) => Task.CompletedTask;

    public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) => Task.FromResult<string?>("igt0010");

    public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) => Task.CompletedTask;

    public Task SubmitCheckPointAsync(CheckPointData? checkPoint) => Task.CompletedTask;

    public Task SubmitGoalAsync() => Task.CompletedTask;

    public Task UseItem(PlayerInstanceData? targetData)
    {
        // The effect is the same for any target, null included.
        Client.OnUseSelfItem(EntityEffectState.DashPotion, 2.5f);
        return Task.CompletedTask;
    }

    public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData)
    {
        Client.OnFloorFadedActive(triggeredEntityData);
        return Task.CompletedTask;
    }

    public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) => Task.CompletedTask;
}
