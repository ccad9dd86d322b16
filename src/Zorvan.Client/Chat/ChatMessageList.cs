namespace Zorvan.Client.Chat;

/// <summary>One line widget a <see cref="ChatView"/> shows, and the pool it goes back to.</summary>
public sealed record ChatMessageList(AssetReferencePool Pool, BaseChatMessageObject ChatMessageObject);
