using Zorvan.Streaming;

namespace Zorvan.Shared.Chat;

/// <summary>The sample chat hub: enter a room, speak in it, leave it, and ask the server for an error answer.</summary>
public interface IChatHub : IStreamingHub<IChatHub, IChatHubReceiver>
{
    Task<string?> JoinAsync(JoinRequest request);

    Task LeaveAsync();

    Task SendChatMessageAsync(string? message);

    Task GenerateException(string? message);
}
