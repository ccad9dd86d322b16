using Grpc.Core;
using Zorvan.Shared.Chat;
using Zorvan.Streaming.Server;

namespace Zorvan.LocalServer.Match;

/// <summary>
/// The hub "IChatHub" of the sample chat: rooms by name, each line pushed to every member of the sender's room
/// under the name the sender entered with. Message texts are never logged, only their lengths.
/// </summary>
public sealed class SampleChatHub(ILogger<SampleChatHub> logger) : StreamingHubBase<IChatHub, IChatHubReceiver>, IChatHub
{
    private HubGroup<IChatHubReceiver>? room;
    private string userName = "";

    public Task<string?> JoinAsync(JoinRequest request)
    {
        if (room is not null)
            throw MatchErrors.NotNow("The connection is already in a chat room.");
        var roomName = request.RoomName;
        if (string.IsNullOrWhiteSpace(roomName) || roomName.Length > SampleChatLimits.MaxRoomNameLength)
            throw MatchErrors.Invalid($"A chat room needs a name of 1 to {SampleChatLimits.MaxRoomNameLength} characters.");
        var name = request.UserData?.UserName ?? "";
        if (name.Length > SampleChatLimits.MaxUserNameLength)
            throw MatchErrors.Invalid($"A chat name has at most {SampleChatLimits.MaxUserNameLength} characters.");
        if (Groups.TryGet(roomName, out var existing) && existing!.Count >= SampleChatLimits.MaxRoomMembers)
            throw MatchErrors.NotNow("The chat room is full.");
        userName = name;
        room = AddToGroup(roomName);
        room.All.OnJoin(userName);
        logger.LogInformation("Connection {Connection} entered a chat room of {Members} members.", Context.ConnectionId, room.Count);
        return Task.FromResult<string?>(Context.ConnectionId.ToString());
    }

    public Task LeaveAsync()
    {
        LeaveRoom();
        return Task.CompletedTask;
    }

    public Task SendChatMessageAsync(string? message)
    {
        var current = room ?? throw MatchErrors.NotNow("The connection is not in a chat room.");
        if (message is { Length: > SampleChatLimits.MaxMessageLength })
            throw MatchErrors.Invalid($"A chat line has at most {SampleChatLimits.MaxMessageLength} characters.");
        current.All.OnSendMessage(new ChatMessageResponse { UserName = userName, Message = message ?? "" });
        return Task.CompletedTask;
    }

    /// <summary>Answers with an error on purpose, for clients that test their error paths.</summary>
    public Task GenerateException(string? message)
    {
        logger.LogInformation("Chat hub error requested by {Connection} ({Length} characters).", Context.ConnectionId, message?.Length ?? 0);
        throw new ReturnStatusException(StatusCode.Aborted, "The chat hub failed this call on request.");
    }

    /// <summary>A dropped connection leaves its room like a leave call.</summary>
    protected override ValueTask OnDisconnected()
    {
        LeaveRoom();
        return ValueTask.CompletedTask;
    }

    private void LeaveRoom()
    {
        if (room is not { } current)
            return;
        room = null;
        current.All.OnLeave(userName);
        RemoveFromGroup(current);
    }
}
