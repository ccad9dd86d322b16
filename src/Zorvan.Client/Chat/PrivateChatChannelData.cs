using Nakama;

namespace Zorvan.Client.Chat;

/// <summary>One open private (direct) channel and the other player in it.</summary>
public sealed class PrivateChatChannelData(IChannel channel, string memberId)
{
    public IChannel Channel { get; } = channel ?? throw new ArgumentNullException(nameof(channel));

    /// <summary>The other player's user id.</summary>
    public string MemberId { get; } = memberId ?? throw new ArgumentNullException(nameof(memberId));

    public string ChannelId => Channel.Id;
}
