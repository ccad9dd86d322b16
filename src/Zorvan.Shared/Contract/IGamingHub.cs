/*
 * Sets out the requests of a match connection, from entering a match or park through play to
 * leaving. Each method has an id of the same name in GamingHubMethodIds, so adding or renaming one
 * means changing both. Calls that enter a match or park return the match together with the
 * caller's player data, while a plain Task carries only completion or failure.
 */
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>The calls a client makes on an open match connection; the server answers every one.</summary>
public interface IGamingHub : IStreamingHub<IGamingHub, IGamingHubReceiver>
{
    /// <summary>
    /// Either half of the returned pair may be null by its type, so a caller has to test both
    /// before use.
    /// </summary>
    Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request);

    Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request);

    Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request);

    Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request);

    Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request);

    Task LeaveParkAsync();

    Task<string?> GetPassword();

    /// <summary>
    /// Names the player by entity id alone, where calls such as PlayerReady pass a whole player
    /// record.
    /// </summary>
    Task KickPlayer(int entityId);

    Task BackToLobbyAsync();

    Task LeaveAsync();

    Task MoveAsync(PlayerInstanceData? player);

    Task PlayerReady(PlayerInstanceData? player);

    Task MatchStart(MatchInstanceData? matchInstanceData);

    Task PlayerStageLoadDone(bool isDone);

    Task HitObstacleAsync(ObstacleInstanceData? obstacle);

    /// <summary>Answers the id of the in-game item the box granted.</summary>
    Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData);

    Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData);

    Task SubmitCheckPointAsync(CheckPointData? checkPoint);

    Task SubmitGoalAsync();

    Task UseItem(PlayerInstanceData? targetData);

    Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData);

    Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData);
}
