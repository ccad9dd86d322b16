namespace Zorvan.Client.Chat;

/// <summary>One pool of line widgets of a <see cref="ChatView"/>: the kind of line it serves and the template it copies.</summary>
public sealed class ChatPoolList(ChatChannelEnum tag, string chatMessageAssetRef)
{
    public ChatChannelEnum Tag { get; } = tag;

    /// <summary>Address of a template carrying a <see cref="BaseChatMessageObject"/>.</summary>
    public string ChatMessageAssetRef { get; } = chatMessageAssetRef ?? throw new ArgumentNullException(nameof(chatMessageAssetRef));

    public AssetReferencePool? Pool { get; set; }
}
