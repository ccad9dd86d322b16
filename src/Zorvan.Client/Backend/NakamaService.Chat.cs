using Nakama;

namespace Zorvan.Client.Backend;

// Chat over the realtime socket; joins and sends reconnect a dropped socket first.
public partial class NakamaService
{
    public async Task<IChannel> JoinChatRoom(string target, ChannelType channelType, bool persistence = true, bool hidden = false)
    {
        await ValidateAndReconnectSocket();
        return await RequireSocket().JoinChatRoom(target, channelType, persistence, hidden);
    }

    public void LeaveChatRoom(IChannel channel) => RequireSocket().LeaveChatRoom(channel);

    public async Task<IChannelMessageAck> SendChatMessage(string channelId, IReadOnlyDictionary<string, string> messageContent)
    {
        await ValidateAndReconnectSocket();
        return await RequireSocket().SendChatMessage(channelId, messageContent);
    }

    public IChannel? GetChatChannel(string target) => nakamaSocket?.GetChatChannel(target);

    public async Task<IApiChannelMessageList> ListChannelMessagesAsync(string channelId, int limit, bool forward = true, string? cursor = null)
    {
        await ValidateAndRestoreSession();
        return await RequireClient().ListChannelMessagesAsync(RequireSession(), channelId, limit, forward, cursor);
    }
}
