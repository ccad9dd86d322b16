using System.Globalization;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Preferences;

namespace Zorvan.Client.Backend;

// Chat over the realtime socket; joins and sends reconnect a dropped socket first.
public partial class NakamaService
{
    public const string MessagesCacheableCursorKey = "nakama.messagesCacheableCursor_{0}";

    public async Task<IChannel> JoinChatRoom(string target, ChannelType channelType, bool persistence = true, bool hidden = false)
    {
        await ValidateAndReconnectSocket();
        return await RequireSocket().JoinChatRoom(target, channelType, persistence, hidden);
    }

    public void LeaveChatRoom(IChannel channel) => RequireSocket().LeaveChatRoom(channel);

    /// <summary>Writes one chat line: the content's single member "{channelId}_{kind}" holds the text.</summary>
    public Task<IChannelMessageAck> SendChatMessage(string channelId, ChatChannelEnum kind, string? text) =>
        SendChatMessage(channelId, ChatContent.Write(channelId, kind, text));

    public async Task<IChannelMessageAck> SendChatMessage(string channelId, IReadOnlyDictionary<string, string> messageContent)
    {
        await ValidateAndReconnectSocket();
        return await RequireSocket().SendChatMessage(channelId, messageContent);
    }

    public IChannel? GetChatChannel(string target) => nakamaSocket?.GetChatChannel(target);

    /// <summary>One page of a channel's history; the page's cacheable cursor is kept on the device under the channel's id.</summary>
    public async Task<IApiChannelMessageList> LoadHistoryMessage(string channelId, int limit, bool forward = true, string? cursor = null)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "channelId: {0} / limit: {1}", channelId, limit));
        await ValidateAndRestoreSession();
        var list = await RequireClient().ListChannelMessagesAsync(RequireSession(), channelId, limit, forward, cursor);
        PlayerPreferences.SetString(string.Format(CultureInfo.InvariantCulture, MessagesCacheableCursorKey, channelId), list.CacheableCursor ?? string.Empty);
        return list;
    }

    public async Task<IApiChannelMessageList> ListChannelMessagesAsync(string channelId, int limit, bool forward = true, string? cursor = null)
    {
        await ValidateAndRestoreSession();
        return await RequireClient().ListChannelMessagesAsync(RequireSession(), channelId, limit, forward, cursor);
    }
}
