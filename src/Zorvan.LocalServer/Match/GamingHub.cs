/*
 * Turns the remote calls of one connection into calls on the room registry and on the room the
 * connection is in. OnConnecting comes first: it verifies the token, sets callerId and starts the
 * watch on the session. Enter then keeps the member the registry returns, and in-room calls reach
 * the room through Current, which refuses them when there is none. Leave and OnDisconnected hand
 * the member back to the registry. Entry requests go to the registry as received, while a settings
 * change is validated here first.
 */
using Grpc.Core;
using Zorvan.Shared;
using Zorvan.Streaming;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// The hub "IGamingHub": one instance per connection, holding the player of that connection while it is in a
/// room or the park. The connection's player is the user of the session token it connected with; every call is
/// checked by the room; a refused call answers an error and changes nothing. The connection ends with its session:
/// when the token expires, or the back end beside it logs the session out or deletes the account.
/// </summary>
public sealed class GamingHub(RoomRegistry registry, IHubSessionVerifier sessions, HubSessions open, ILogger<GamingHub> logger)
    : StreamingHubBase<IGamingHub, IGamingHubReceiver>, IGamingHub
{
    /// <summary>
    /// Counts as a stay only while its Room is set. A member whose Room is null is treated as being
    /// outside, so the connection can enter again.
    /// </summary>
    private RoomMember? member;
    /// <summary>
    /// Null until OnConnecting has accepted the token. It is the identity handed to the registry,
    /// so a request cannot name another player.
    /// </summary>
    private string? callerId;
    /// <summary>
    /// The registration with HubSessions that lets the end of the session close this connection;
    /// released on disconnect.
    /// </summary>
    private IDisposable? sessionWatch;

    public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) =>
        Enter(() => registry.Create(Client, Caller(), request));

    public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request) =>
        Enter(() => registry.Join(Client, Caller(), request));

    public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) =>
        Enter(() => registry.QuickJoin(Client, Caller(), request));

    public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) =>
        Enter(() => registry.EnterPark(Client, Caller(), request));

    public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request)
    {
        if (request is null)
            throw MatchErrors.Invalid("A settings change needs the settings.");
        var options = registry.Options;
        var current = Current();
        // The arguments are evaluated before UpdateSettings runs, so a field that fails validation
        // leaves the room's settings untouched. An empty stage id selects the registry's default
        // stage instead of being looked up.
        return Task.FromResult<MatchInstanceData?>(current.Room!.UpdateSettings(current, request,
            RequestValidation.RoomName(request.RoomName, options),
            RequestValidation.Password(request.Password, options),
            RequestValidation.GameMode(request.GameMode),
            string.IsNullOrEmpty(request.StageId) ? registry.DefaultStageId() : RequestValidation.KnownStageId(request.StageId),
            RequestValidation.MaxPlayer(request.MaxPlayer, options)));
    }

    public Task LeaveParkAsync() => Leave(park: true);

    public Task LeaveAsync() => Leave(park: false);

    public Task<string?> GetPassword() => Task.FromResult<string?>(Current().Room!.GetPassword(Current()));

    public Task KickPlayer(int entityId) => Run(m => m.Room!.Kick(m, entityId));

    public Task BackToLobbyAsync() => Run(m => m.Room!.BackToLobby(m));

    public Task MoveAsync(PlayerInstanceData? player) => Run(m => m.Room!.Move(m, player));

    public Task PlayerReady(PlayerInstanceData? player) => Run(m => m.Room!.Ready(m, player));

    public Task MatchStart(MatchInstanceData? matchInstanceData) => Run(m => m.Room!.Start(m, matchInstanceData));

    public Task PlayerStageLoadDone(bool isDone) => Run(m => m.Room!.StageLoaded(m, isDone));

    public Task HitObstacleAsync(ObstacleInstanceData? obstacle) => Run(m => m.Room!.HitObstacle(m, obstacle));

    /// <summary>
    /// Returns the room's answer, so it calls Current directly; Run is for actions without a
    /// result.
    /// </summary>
    public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) =>
        Task.FromResult<string?>(Current().Room!.HitItemBox(Current(), inGameItemData));

    public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) => Run(m => m.Room!.HitPlayerItem(m, inGameItemData));

    public Task SubmitCheckPointAsync(CheckPointData? checkPoint) => Run(m => m.Room!.CheckPoint(m, checkPoint));

    public Task SubmitGoalAsync() => Run(m => m.Room!.Goal(m));

    public Task UseItem(PlayerInstanceData? targetData) => Run(m => m.Room!.UseItem(m, targetData));

    public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
        Run(m => m.Room!.EnterFloor(m, playerInstanceData, triggeredEntityData));

    public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
        Run(m => m.Room!.ExitFloor(m, playerInstanceData, triggeredEntityData));

    /// <summary>A connection without a valid session token is refused before it can reach any room.</summary>
    protected override ValueTask OnConnecting()
    {
        // A missing token and a rejected one are told apart only for the message; both end in the
        // same status.
        var token = SessionAuthorization.TokenOf(Context.CallContext.RequestHeaders);
        var session = token is null ? null : sessions.SessionOf(token);
        if (session is null)
        {
            var detail = token is null
                ? "A session token is required: send the metadata 'authorization: Bearer <token>'."
                : "The session token is not valid.";
            logger.LogInformation("Hub connection from {Peer} refused: {Detail}", Context.CallContext.Peer, detail);
            throw new RpcException(new Status(StatusCode.Unauthenticated, detail));
        }
        callerId = session.UserId;
        // Held in a local so that the callback below ends this connection's context, whenever the
        // session ends.
        var connection = Context;
        sessionWatch = open.Watch(session, reason => connection.End(new Status(StatusCode.Unauthenticated, reason)));
        return ValueTask.CompletedTask;
    }

    /// <summary>A dropped connection leaves like a leave call: the others get <c>OnLeave</c>.</summary>
    protected override ValueTask OnDisconnected()
    {
        // The watch is released before the member leaves, so the session's end is no longer
        // reported to a connection that is already closing.
        sessionWatch?.Dispose();
        sessionWatch = null;
        if (member is { } current)
            registry.Leave(current);
        member = null;
        return ValueTask.CompletedTask;
    }

    /// <summary>Create, join, quick join and park entry open a stay; a connection holds one stay at a time.</summary>
    private Task<(MatchInstanceData?, PlayerInstanceData?)> Enter(Func<(RoomMember Member, (MatchInstanceData?, PlayerInstanceData?) Answer)> enter)
    {
        // Checked before the registry is asked, so a refused second entry leaves the current stay
        // as it was. The park counts as a room here: moving from it to a match takes a leave call
        // first.
        if (member?.Room is not null)
            throw MatchErrors.NotNow("The connection is already in a room.");
        var (entered, answer) = enter();
        // Reached only when the entry succeeded; if the registry throws, the field keeps its
        // earlier value.
        member = entered;
        return Task.FromResult(answer);
    }

    /// <summary>
    /// Leaving without a room is not an error, so a repeated leave call just succeeds.
    /// </summary>
    private Task Leave(bool park)
    {
        if (member?.Room is { } room)
        {
            // The call must fit the kind of stay. LeaveAsync in the park compares IsPark true with
            // park false, is refused, and the player stays in.
            if (room.IsPark != park)
                throw MatchErrors.NotNow(park ? "The connection is in a room, not the park." : "The connection is in the park.");
            registry.Leave(member);
        }
        member = null;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Reaching this without an id means that OnConnecting did not complete, which is a fault in
    /// the server and not a refusal for the client.
    /// </summary>
    private string Caller() => callerId ?? throw new InvalidOperationException("The hub connection has no verified player.");

    /// <summary>
    /// The pattern covers a null member and a null Room alike, which is what lets callers write
    /// Room! on the result.
    /// </summary>
    private RoomMember Current() => member is { Room: not null } current ? current : throw MatchErrors.NotNow("The connection is not in a room.");

    /// <summary>
    /// The action runs to its end before the completed task is returned, and an exception from the
    /// room goes straight to whoever invoked the hub method.
    /// </summary>
    private Task Run(Action<RoomMember> action)
    {
        action(Current());
        return Task.CompletedTask;
    }
}
