/*
 * Turns typed calls to the match hub into numbered messages and turns incoming messages back into
 * task results and receiver calls. A call hands its method id and request to the inherited
 * WriteMessageWithResponseAsync; when the answer comes, OnResponseEvent uses the same id to choose
 * the type to decode. Server pushes take a separate path through OnBroadcastEvent, which has its
 * own id table and ends in a method of Receiver. FireAndForget hands out a nested view that sends
 * the same ids and payloads through its parent, so both views depend on one connection.
 */
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>
/// The wire form of <see cref="IGamingHub"/>: each call becomes a method id and a payload, each answer is decoded
/// by the id of its call, and each push is decoded whole before the receiver is called.
/// </summary>
public sealed class Zorvan_Shared_GamingHubClient : StreamingHubClientBase<IGamingHub, IGamingHubReceiver>, IGamingHub
{
    /// <summary>
    /// A literal and not a nameof, so renaming the interface leaves the name given to the base
    /// class unchanged. The server must know the hub by this same text.
    /// </summary>
    public const string ServiceName = "IGamingHub";

    /// <summary>
    /// Adds only the service name. Connection, serializer options and logger go to the base class,
    /// and this class declares no instance state of its own.
    /// </summary>
    public Zorvan_Shared_GamingHubClient(CallInvoker callInvoker, string? host, CallOptions option,
        MessagePackSerializerOptions serializerOptions, ILogger logger)
        : base(ServiceName, callInvoker, host, option, serializerOptions, logger)
    {
    }

    /// <summary>
    /// Completes the pending task of one call. The completion source arrives as a plain object
    /// because its result type differs between methods, and the id is the only clue to that type.
    /// The type argument in each case must therefore equal the response type that the matching call
    /// gives to WriteMessageWithResponseAsync. A new hub method needs a case here too, or this
    /// switch leaves its task uncompleted.
    /// </summary>
    protected override void OnResponseEvent(int methodId, object taskCompletionSource, ReadOnlyMemory<byte> data)
    {
        // An id outside the table belongs to no call of this contract: nothing to decode, nothing to complete.
        switch (methodId)
        {
            // These four calls answer with a match and a player, either of which may be null. The
            // pair is decoded as the value tuple that the callers await, not as the ArgumentTuple
            // used for arguments.
            case GamingHubMethodIds.CreateMatchAsync:
            case GamingHubMethodIds.JoinAsync:
            case GamingHubMethodIds.QuickJoinAsync:
            case GamingHubMethodIds.EnterParkAsync:
                SetResultForResponse<(MatchInstanceData?, PlayerInstanceData?)>(taskCompletionSource, data);
                break;
            case GamingHubMethodIds.MatchUpdateSettingAsync:
                SetResultForResponse<MatchInstanceData?>(taskCompletionSource, data);
                break;
            // Calls without a result still get an answer, with Nil as its body. Decoding it
            // completes the task, which is how a caller awaiting LeaveAsync, for example, learns
            // that the server has answered.
            case GamingHubMethodIds.LeaveParkAsync:
            case GamingHubMethodIds.KickPlayer:
            case GamingHubMethodIds.BackToLobbyAsync:
            case GamingHubMethodIds.LeaveAsync:
            case GamingHubMethodIds.MoveAsync:
            case GamingHubMethodIds.PlayerReady:
            case GamingHubMethodIds.MatchStart:
            case GamingHubMethodIds.PlayerStageLoadDone:
            case GamingHubMethodIds.HitObstacleAsync:
            case GamingHubMethodIds.HitPlayerObstacleAsync:
            case GamingHubMethodIds.SubmitCheckPointAsync:
            case GamingHubMethodIds.SubmitGoalAsync:
            case GamingHubMethodIds.UseItem:
            case GamingHubMethodIds.PlayerEnterFadeFloorEntity:
            case GamingHubMethodIds.PlayerExitFadeFloorEntity:
                SetResultForResponse<Nil>(taskCompletionSource, data);
                break;
            // Both answer with a string that may be null, so null is a legal answer that callers
            // have to handle.
            case GamingHubMethodIds.GetPassword:
            case GamingHubMethodIds.HitItemInGameAsync:
                SetResultForResponse<string?>(taskCompletionSource, data);
                break;
        }
    }

    /// <summary>
    /// Routes one server push to one receiver method; no task is involved. The payload shape
    /// follows the parameter count: none gives Nil, one gives the bare value, two or three give an
    /// ArgumentTuple whose items are in parameter order. Since decoding comes first, a payload that
    /// throws while being decoded never reaches the receiver.
    /// </summary>
    protected override void OnBroadcastEvent(int methodId, ReadOnlyMemory<byte> data)
    {
        // A push under an unknown id is dropped: the server may be newer than this client.
        switch (methodId)
        {
            case GamingHubReceiverMethodIds.OnJoin:
            {
                // The tuple must list the same types in the same order as the server writes them,
                // because position and not name tells the arguments apart.
                var arguments = Deserialize<ArgumentTuple<PlayerInstanceData?, MatchInstanceData?>>(data);
                Receiver.OnJoin(arguments.Item1, arguments.Item2);
                break;
            }
            case GamingHubReceiverMethodIds.OnLeave:
            {
                var arguments = Deserialize<ArgumentTuple<PlayerInstanceData?, MatchInstanceData?>>(data);
                Receiver.OnLeave(arguments.Item1, arguments.Item2);
                break;
            }
            case GamingHubReceiverMethodIds.OnKick:
            {
                // A kick carries a third argument, the status, which unlike the player and the
                // match is not declared nullable.
                var arguments = Deserialize<ArgumentTuple<PlayerInstanceData?, MatchInstanceData?, ServerMessageStatusType>>(data);
                Receiver.OnKick(arguments.Item1, arguments.Item2, arguments.Item3);
                break;
            }
            case GamingHubReceiverMethodIds.OnMatchUpdate:
                // A single argument travels unwrapped. Decoding it as an ArgumentTuple would
                // expect a different shape from the one sent.
                Receiver.OnMatchUpdate(Deserialize<MatchInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnMatchStart:
                Receiver.OnMatchStart(Deserialize<MatchInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnPlayersDoneLoadStage:
                // The push has no arguments, yet its body is decoded as Nil and the result
                // dropped. A body of another kind thus fails here instead of raising the event.
                Deserialize<Nil>(data);
                Receiver.OnPlayersDoneLoadStage();
                break;
            case GamingHubReceiverMethodIds.OnMatchSettingUpdate:
                Receiver.OnMatchSettingUpdate(Deserialize<MatchInstanceData?>(data));
                break;
            // Start and end of a cooldown come as two separate pushes, each carrying the obstacle.
            // This class runs no timer and does not pair them up.
            case GamingHubReceiverMethodIds.OnObstacleCooldownStart:
                Receiver.OnObstacleCooldownStart(Deserialize<ObstacleInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnObstacleCooldownEnd:
                Receiver.OnObstacleCooldownEnd(Deserialize<ObstacleInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnItemInGameCoolDownStart:
                Receiver.OnItemInGameCoolDownStart(Deserialize<InGameHoldingItemInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnItemInGameCoolDownEnd:
                Receiver.OnItemInGameCoolDownEnd(Deserialize<InGameHoldingItemInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnSelfFinish:
                Receiver.OnSelfFinish(Deserialize<PlayerInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnMatchFinished:
                Receiver.OnMatchFinished(Deserialize<MatchInstanceData?>(data));
                break;
            // OnUseSelfItem and OnEffectByItem carry the same payload type, so only the id tells
            // them apart. Mixing up the two cases would compile and decode without error but call
            // the wrong receiver method.
            case GamingHubReceiverMethodIds.OnUseSelfItem:
            {
                var arguments = Deserialize<ArgumentTuple<EntityEffectState, float>>(data);
                Receiver.OnUseSelfItem(arguments.Item1, arguments.Item2);
                break;
            }
            case GamingHubReceiverMethodIds.OnEffectByItem:
            {
                var arguments = Deserialize<ArgumentTuple<EntityEffectState, float>>(data);
                Receiver.OnEffectByItem(arguments.Item1, arguments.Item2);
                break;
            }
            // Item and transform are two arguments and need a tuple, while DeleteSpawnedItem names
            // only the item and is decoded bare.
            case GamingHubReceiverMethodIds.SpawnItem:
            {
                var arguments = Deserialize<ArgumentTuple<InGameItemInstanceData?, TransformData?>>(data);
                Receiver.SpawnItem(arguments.Item1, arguments.Item2);
                break;
            }
            case GamingHubReceiverMethodIds.DeleteSpawnedItem:
                Receiver.DeleteSpawnedItem(Deserialize<InGameItemInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.ShowPlayerStatus:
            {
                var arguments = Deserialize<ArgumentTuple<PlayerInstanceData?, string?>>(data);
                Receiver.ShowPlayerStatus(arguments.Item1, arguments.Item2);
                break;
            }
            // The three floor pushes also share one payload type, so the id alone says whether the
            // floor became active, changed or was reset.
            case GamingHubReceiverMethodIds.OnFloorFadedActive:
                Receiver.OnFloorFadedActive(Deserialize<FadeFloorInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnFloorFadedUpdate:
                Receiver.OnFloorFadedUpdate(Deserialize<FadeFloorInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnFloorFadedReset:
                Receiver.OnFloorFadedReset(Deserialize<FadeFloorInstanceData?>(data));
                break;
            case GamingHubReceiverMethodIds.OnPlayerImmortal:
            {
                var arguments = Deserialize<ArgumentTuple<PlayerInstanceData?, PlayerLifeCycleData?>>(data);
                Receiver.OnPlayerImmortal(arguments.Item1, arguments.Item2);
                break;
            }
        }
    }

    /// <summary>
    /// Shows the pattern of the calls below: the id selects the server method, the first type
    /// argument fixes how the request is encoded, and the second must match what OnResponseEvent
    /// decodes for this id. Here that is the match and player pair of its first case group. A null
    /// request is passed on as it is.
    /// </summary>
    public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) =>
        WriteMessageWithResponseAsync<CreateMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
            GamingHubMethodIds.CreateMatchAsync, request);

    public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request) =>
        WriteMessageWithResponseAsync<JoinMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(GamingHubMethodIds.JoinAsync, request);

    public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) =>
        WriteMessageWithResponseAsync<QuickJoinMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
            GamingHubMethodIds.QuickJoinAsync, request);

    /// <summary>
    /// The only call answered by a bare match, so it has a case of its own in OnResponseEvent.
    /// </summary>
    public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request) =>
        WriteMessageWithResponseAsync<MatchUpdateRequest?, MatchInstanceData?>(GamingHubMethodIds.MatchUpdateSettingAsync, request);

    public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) =>
        WriteMessageWithResponseAsync<EnterParkRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
            GamingHubMethodIds.EnterParkAsync, request);

    /// <summary>
    /// The write method takes one request value, so a call without arguments passes Nil.Default.
    /// The Nil answer carries no data and leaves the returned task as a plain completion signal.
    /// </summary>
    public Task LeaveParkAsync() =>
        WriteMessageWithResponseAsync<Nil, Nil>(GamingHubMethodIds.LeaveParkAsync, Nil.Default);

    public Task<string?> GetPassword() =>
        WriteMessageWithResponseAsync<Nil, string?>(GamingHubMethodIds.GetPassword, Nil.Default);

    /// <summary>
    /// A single argument needs no tuple, so the entity id goes out as a bare integer.
    /// </summary>
    public Task KickPlayer(int entityId) =>
        WriteMessageWithResponseAsync<int, Nil>(GamingHubMethodIds.KickPlayer, entityId);

    public Task BackToLobbyAsync() =>
        WriteMessageWithResponseAsync<Nil, Nil>(GamingHubMethodIds.BackToLobbyAsync, Nil.Default);

    public Task LeaveAsync() =>
        WriteMessageWithResponseAsync<Nil, Nil>(GamingHubMethodIds.LeaveAsync, Nil.Default);

    public Task MoveAsync(PlayerInstanceData? player) =>
        WriteMessageWithResponseAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.MoveAsync, player);

    public Task PlayerReady(PlayerInstanceData? player) =>
        WriteMessageWithResponseAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.PlayerReady, player);

    public Task MatchStart(MatchInstanceData? matchInstanceData) =>
        WriteMessageWithResponseAsync<MatchInstanceData?, Nil>(GamingHubMethodIds.MatchStart, matchInstanceData);

    /// <summary>
    /// Sends false as well as true; nothing is filtered here, so calling it with false is still a
    /// message to the server.
    /// </summary>
    public Task PlayerStageLoadDone(bool isDone) =>
        WriteMessageWithResponseAsync<bool, Nil>(GamingHubMethodIds.PlayerStageLoadDone, isDone);

    public Task HitObstacleAsync(ObstacleInstanceData? obstacle) =>
        WriteMessageWithResponseAsync<ObstacleInstanceData?, Nil>(GamingHubMethodIds.HitObstacleAsync, obstacle);

    /// <summary>
    /// Unlike the other two hit calls, this one returns a string, so its id belongs to the string
    /// group in OnResponseEvent and not to the Nil group.
    /// </summary>
    public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) =>
        WriteMessageWithResponseAsync<InGameHoldingItemInstanceData?, string?>(GamingHubMethodIds.HitItemInGameAsync, inGameItemData);

    /// <summary>
    /// The parameter has the same name as in HitItemInGameAsync but another type:
    /// InGameItemInstanceData here, InGameHoldingItemInstanceData there.
    /// </summary>
    public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) =>
        WriteMessageWithResponseAsync<InGameItemInstanceData?, Nil>(GamingHubMethodIds.HitPlayerObstacleAsync, inGameItemData);

    public Task SubmitCheckPointAsync(CheckPointData? checkPoint) =>
        WriteMessageWithResponseAsync<CheckPointData?, Nil>(GamingHubMethodIds.SubmitCheckPointAsync, checkPoint);

    public Task SubmitGoalAsync() =>
        WriteMessageWithResponseAsync<Nil, Nil>(GamingHubMethodIds.SubmitGoalAsync, Nil.Default);

    public Task UseItem(PlayerInstanceData? targetData) =>
        WriteMessageWithResponseAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.UseItem, targetData);

    /// <summary>
    /// Two arguments are packed into one ArgumentTuple because a message carries a single request
    /// value. The player is Item1 and the floor Item2, and the server must unpack them in that
    /// order.
    /// </summary>
    public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
        WriteMessageWithResponseAsync<ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>, Nil>(
            GamingHubMethodIds.PlayerEnterFadeFloorEntity, new(playerInstanceData, triggeredEntityData));

    /// <summary>
    /// The payload type equals that of PlayerEnterFadeFloorEntity, so only the id separates leaving
    /// from entering. A wrong id here would compile and report the opposite event.
    /// </summary>
    public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
        WriteMessageWithResponseAsync<ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>, Nil>(
            GamingHubMethodIds.PlayerExitFadeFloorEntity, new(playerInstanceData, triggeredEntityData));

    /// <summary>
    /// Creates a new view on each call. The view holds nothing but a reference to this client, so
    /// it has nothing of its own to close.
    /// </summary>
    public IGamingHub FireAndForget() => new FireAndForgetClient(this);

    /// <summary>The same calls over the same connection, sent without waiting for an answer.</summary>
    private sealed class FireAndForgetClient(Zorvan_Shared_GamingHubClient parent) : IGamingHub
    {
        /// <summary>
        /// This is already the fire-and-forget view, so asking again returns the same object
        /// instead of nesting another one.
        /// </summary>
        public IGamingHub FireAndForget() => this;

        /// <summary>
        /// Throws at the call itself and not through the returned task, because the method is not
        /// async. The connection belongs to the parent, so closing it has to go through the outer
        /// client.
        /// </summary>
        public Task DisposeAsync() => throw new NotSupportedException("The fire-and-forget view cannot close the connection.");

        public Task WaitForDisconnect() => throw new NotSupportedException("The fire-and-forget view cannot wait for the connection.");

        /// <summary>
        /// Uses the same id and request type as the outer method; only the write method differs.
        /// The response type is still named because the interface fixes the return type, but the
        /// task does not wait for the server's answer, so code that needs the created match must
        /// call the outer client. The two sets of calls are written out separately: a changed id or
        /// request type has to be changed in both.
        /// </summary>
        public Task<(MatchInstanceData?, PlayerInstanceData?)> CreateMatchAsync(CreateMatchRequest? request) =>
            parent.WriteMessageFireAndForgetAsync<CreateMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
                GamingHubMethodIds.CreateMatchAsync, request);

        public Task<(MatchInstanceData?, PlayerInstanceData?)> JoinAsync(JoinMatchRequest? request) =>
            parent.WriteMessageFireAndForgetAsync<JoinMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
                GamingHubMethodIds.JoinAsync, request);

        public Task<(MatchInstanceData?, PlayerInstanceData?)> QuickJoinAsync(QuickJoinMatchRequest? request) =>
            parent.WriteMessageFireAndForgetAsync<QuickJoinMatchRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
                GamingHubMethodIds.QuickJoinAsync, request);

        public Task<MatchInstanceData?> MatchUpdateSettingAsync(MatchUpdateRequest? request) =>
            parent.WriteMessageFireAndForgetAsync<MatchUpdateRequest?, MatchInstanceData?>(
                GamingHubMethodIds.MatchUpdateSettingAsync, request);

        public Task<(MatchInstanceData?, PlayerInstanceData?)> EnterParkAsync(EnterParkRequest? request) =>
            parent.WriteMessageFireAndForgetAsync<EnterParkRequest?, (MatchInstanceData?, PlayerInstanceData?)>(
                GamingHubMethodIds.EnterParkAsync, request);

        public Task LeaveParkAsync() =>
            parent.WriteMessageFireAndForgetAsync<Nil, Nil>(GamingHubMethodIds.LeaveParkAsync, Nil.Default);

        public Task<string?> GetPassword() =>
            parent.WriteMessageFireAndForgetAsync<Nil, string?>(GamingHubMethodIds.GetPassword, Nil.Default);

        public Task KickPlayer(int entityId) =>
            parent.WriteMessageFireAndForgetAsync<int, Nil>(GamingHubMethodIds.KickPlayer, entityId);

        public Task BackToLobbyAsync() =>
            parent.WriteMessageFireAndForgetAsync<Nil, Nil>(GamingHubMethodIds.BackToLobbyAsync, Nil.Default);

        public Task LeaveAsync() =>
            parent.WriteMessageFireAndForgetAsync<Nil, Nil>(GamingHubMethodIds.LeaveAsync, Nil.Default);

        public Task MoveAsync(PlayerInstanceData? player) =>
            parent.WriteMessageFireAndForgetAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.MoveAsync, player);

        public Task PlayerReady(PlayerInstanceData? player) =>
            parent.WriteMessageFireAndForgetAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.PlayerReady, player);

        public Task MatchStart(MatchInstanceData? matchInstanceData) =>
            parent.WriteMessageFireAndForgetAsync<MatchInstanceData?, Nil>(GamingHubMethodIds.MatchStart, matchInstanceData);

        public Task PlayerStageLoadDone(bool isDone) =>
            parent.WriteMessageFireAndForgetAsync<bool, Nil>(GamingHubMethodIds.PlayerStageLoadDone, isDone);

        public Task HitObstacleAsync(ObstacleInstanceData? obstacle) =>
            parent.WriteMessageFireAndForgetAsync<ObstacleInstanceData?, Nil>(GamingHubMethodIds.HitObstacleAsync, obstacle);

        public Task<string?> HitItemInGameAsync(InGameHoldingItemInstanceData? inGameItemData) =>
            parent.WriteMessageFireAndForgetAsync<InGameHoldingItemInstanceData?, string?>(
                GamingHubMethodIds.HitItemInGameAsync, inGameItemData);

        public Task HitPlayerObstacleAsync(InGameItemInstanceData? inGameItemData) =>
            parent.WriteMessageFireAndForgetAsync<InGameItemInstanceData?, Nil>(GamingHubMethodIds.HitPlayerObstacleAsync, inGameItemData);

        public Task SubmitCheckPointAsync(CheckPointData? checkPoint) =>
            parent.WriteMessageFireAndForgetAsync<CheckPointData?, Nil>(GamingHubMethodIds.SubmitCheckPointAsync, checkPoint);

        public Task SubmitGoalAsync() =>
            parent.WriteMessageFireAndForgetAsync<Nil, Nil>(GamingHubMethodIds.SubmitGoalAsync, Nil.Default);

        public Task UseItem(PlayerInstanceData? targetData) =>
            parent.WriteMessageFireAndForgetAsync<PlayerInstanceData?, Nil>(GamingHubMethodIds.UseItem, targetData);

        /// <summary>
        /// Packs the arguments as the outer method does. An id has one payload layout on the
        /// server, so both views must keep the same tuple types and order.
        /// </summary>
        public Task PlayerEnterFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
            parent.WriteMessageFireAndForgetAsync<ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>, Nil>(
                GamingHubMethodIds.PlayerEnterFadeFloorEntity, new(playerInstanceData, triggeredEntityData));

        public Task PlayerExitFadeFloorEntity(PlayerInstanceData? playerInstanceData, FadeFloorInstanceData? triggeredEntityData) =>
            parent.WriteMessageFireAndForgetAsync<ArgumentTuple<PlayerInstanceData?, FadeFloorInstanceData?>, Nil>(
                GamingHubMethodIds.PlayerExitFadeFloorEntity, new(playerInstanceData, triggeredEntityData));
    }
}
