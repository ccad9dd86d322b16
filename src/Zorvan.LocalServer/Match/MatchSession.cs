/*
 * Turns the numbered calls of one hub connection into operations on the rooms and returns their
 * encoded answers. Handle passes each call to Dispatch, which decodes the payload and runs it
 * through one of a few helpers: Enter for calls that open a stay, Nil for calls without a result,
 * and UpdateSettings and LeaveRoom for their own cases. The connection's player is the shared
 * state: Enter sets it, the in-room calls need it, and LeaveRoom or Disconnect clears it.
 */
using Grpc.Core;
using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// The server side of one hub connection: decodes each call by its method id, runs it against the rooms and
/// encodes the answer. Calls arrive one at a time; a refused call throws and leaves the session as it was.
/// </summary>
public sealed class MatchSession(RoomRegistry registry, IMatchPeer peer)
{
    /// <summary>
    /// May still hold a player whose room is already gone, for example after the room side ended
    /// the stay. Read it through Member, which then gives null, so that such a connection counts as
    /// being outside and can enter again.
    /// </summary>
    private RoomMember? member;

    /// <summary>The player of this connection while it is in a room.</summary>
    public RoomMember? Member => member?.Room is null ? null : member;

    /// <summary>Set by a leave call: the connection should close once the answer is out.</summary>
    public bool LeaveRequested { get; private set; }

    /// <summary>
    /// Returns the encoded answer. Decoding errors become an invalid-request refusal, while other
    /// exceptions, such as the refusals thrown by the rooms, pass through unchanged.
    /// </summary>
    public byte[] Handle(int methodId, ReadOnlyMemory<byte> payload)
    {
        try
        {
            return Dispatch(methodId, payload);
        }
        catch (MessagePackSerializationException e)
        {
            throw MatchRequestException.Invalid("The request could not be decoded: " + e.Message);
        }
    }

    /// <summary>The connection ended: the player leaves its room and the others are told.</summary>
    public void Disconnect()
    {
        // Uses the field rather than Member, so the registry is also told of a player whose room
        // is already null. Clearing it afterwards makes a second call do nothing.
        if (member is { } current)
            registry.Leave(current);
        member = null;
    }

    private byte[] Dispatch(int methodId, ReadOnlyMemory<byte> payload)
    {
        switch (methodId)
        {
            case GamingHubMethodIds.CreateMatchAsync:
                // Decoding happens inside the lambda, after Enter has checked for an existing
                // stay: a connection already in a room gets that refusal even when its payload is
                // malformed.
                return Enter(() => registry.Create(peer, Decode<CreateMatchRequest?>(payload)));
            case GamingHubMethodIds.JoinAsync:
                return Enter(() => registry.Join(peer, Decode<JoinMatchRequest?>(payload)));
            case GamingHubMethodIds.QuickJoinAsync:
                return Enter(() => registry.QuickJoin(peer, Decode<QuickJoinMatchRequest?>(payload)));
            case GamingHubMethodIds.EnterParkAsync:
                return Enter(() => registry.EnterPark(peer, Decode<EnterParkRequest?>(payload)));
            case GamingHubMethodIds.MatchUpdateSettingAsync:
                return UpdateSettings(Decode<MatchUpdateRequest?>(payload));
            case GamingHubMethodIds.LeaveParkAsync:
                return LeaveRoom(park: true);
            case GamingHubMethodIds.LeaveAsync:
                return LeaveRoom(park: false);
            case GamingHubMethodIds.GetPassword:
                return Current().Room!.GetPassword(Current());
            case GamingHubMethodIds.KickPlayer:
                // The payload is decoded only once Nil has found the current player, so outside a
                // room the call is refused before its payload is looked at.
                return Nil(m => m.Room!.Kick(m, Decode<int>(payload)));
            case GamingHubMethodIds.BackToLobbyAsync:
                return Nil(m => m.Room!.BackToLobby(m));
            case GamingHubMethodIds.MoveAsync:
                return Nil(m => m.Room!.Move(m, Decode<PlayerInstanceData?>(payload)));
            case GamingHubMethodIds.PlayerReady:
                return Nil(m => m.Room!.Ready(m, Decode<PlayerInstanceData?>(payload)));
            case GamingHubMethodIds.MatchStart:
                return Nil(m => m.Room!.Start(m, Decode<MatchInstanceData?>(payload)));
            case GamingHubMethodIds.PlayerStageLoadDone:
                return Nil(m => m.Room!.StageLoaded(m, Decode<bool>(payload)));
            case GamingHubMethodIds.HitObstacleAsync:
                return Nil(m => m.Room!.HitObstacle(m, Decode<ObstacleInstanceData?>(payload)));
            case GamingHubMethodIds.HitItemInGameAsync:
                return Current().Room!.HitItemBox(Current(), Decode<InGameHoldingItemInstanceData?>(payload));
            case GamingHubMethodIds.HitPlayerObstacleAsync:
                return Nil(m => m.Room!.HitPlayerItem(m, Decode<InGameItemInstanceData?>(payload)));
            case GamingHubMethodIds.SubmitCheckPointAsync:
                return Nil(m => m.Room!.CheckPoint(m, Decode<CheckPointData?>(payload)));
            case GamingHubMethodIds.SubmitGoalAsync:
                return Nil(m => m.Room!.Goal(m));
            case GamingHubMethodIds.UseItem:
                return Nil(m => m.Room!.UseItem(m, Decode<PlayerInstanceData?>(payload)));
            case GamingHubMethodIds.PlayerEnterFadeFloorEntity:
            {
                // The two arguments travel as one tuple. They are decoded before the room check
                // here, so a malformed payload is reported even when the connection is in no room.
                var (player, floor) = Decode<(PlayerInstanceData?, FadeFloorInstanceData?)>(payload);
                return Nil(m => m.Room!.EnterFloor(m, player, floor));
            }
            case GamingHubMethodIds.PlayerExitFadeFloorEntity:
            {
                var (player, floor) = Decode<(PlayerInstanceData?, FadeFloorInstanceData?)>(payload);
                return Nil(m => m.Room!.ExitFloor(m, player, floor));
            }
            default:
                throw new MatchRequestException(StatusCode.Unimplemented, HubProtocol.MethodNotFoundDetail(methodId));
        }
    }

    /// <summary>Create, join, quick join and park entry open a stay; a connection holds one stay at a time.</summary>
    private byte[] Enter(Func<(RoomMember Member, byte[] Answer)> enter)
    {
        if (Member is not null)
            throw MatchRequestException.NotNow("The connection is already in a room.");
        // The field is assigned only after the registry call returns. If that call throws, the
        // connection stays outside and may try again.
        var (entered, answer) = enter();
        member = entered;
        return answer;
    }

    private static T Decode<T>(ReadOnlyMemory<byte> payload) => MatchWire.Decode<T>(payload);

    /// <summary>
    /// Gives a player whose Room was not null at the check, which is what the callers' "Room!"
    /// relies on; otherwise the call is refused.
    /// </summary>
    private RoomMember Current() => Member ?? throw MatchRequestException.NotNow("The connection is not in a room.");

    /// <summary>
    /// Runs an action for the current player and answers with the encoded nil, the reply of calls
    /// that return no value. An exception from the action means no answer is produced.
    /// </summary>
    private byte[] Nil(Action<RoomMember> action)
    {
        action(Current());
        return MatchWire.Nil;
    }

    private byte[] UpdateSettings(MatchUpdateRequest? request)
    {
        if (request is null)
            throw MatchRequestException.Invalid("A settings change needs the settings.");
        var options = registry.Options;
        var current = Current();
        // The validators run as arguments, in the order written, before the room's method is
        // entered. A value one of them refuses by throwing therefore leaves the room's settings
        // untouched.
        return current.Room!.UpdateSettings(current, request,
            RequestValidation.RoomName(request.RoomName, options),
            RequestValidation.Password(request.Password, options),
            RequestValidation.GameMode(request.GameMode),
            RequestValidation.StageId(request.StageId),
            RequestValidation.MaxPlayer(request.MaxPlayer, options));
    }

    /// <summary>
    /// Serves both leave calls, with park telling which one was made. Leaving while in no room
    /// still succeeds and asks for the connection to close, so repeating the call is harmless.
    /// </summary>
    private byte[] LeaveRoom(bool park)
    {
        if (Member is { } current)
        {
            // The call must match the kind of room: with park false inside the park, IsPark is
            // true, the two differ and the call is refused. This comes before any change, so the
            // player stays and LeaveRequested is not set.
            if (current.Room!.IsPark != park)
                throw MatchRequestException.NotNow(park ? "The connection is in a room, not the park." : "The connection is in the park; leave it with the park call.");
            registry.Leave(current);
        }
        member = null;
        LeaveRequested = true;
        return MatchWire.Nil;
    }
}
