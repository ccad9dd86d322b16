namespace Zorvan.Client.Chat;

/// <summary>
/// One chat line as the views see it. Shared by reference between listeners and the cache; nobody changes it
/// once it is raised. Every text here is as received (player text, never markup): views escape it.
/// </summary>
public sealed class ChatMessageData
{
    public const string SystemChannelId = "System";
    public const string SystemUsername = "[System]";

    public string ChannelId { get; init; } = string.Empty;

    /// <summary>The back end's id of the line; none for local lines. Lets a history listing meet live lines.</summary>
    public string? MessageId { get; init; }

    public string Username { get; init; } = string.Empty;

    public string Level { get; init; } = string.Empty;

    /// <summary>The sender's current character id, the key of the sender's icon.</summary>
    public string ProfileImage { get; init; } = string.Empty;

    public string Message { get; init; } = string.Empty;

    public ChatChannelEnum ChannelEnum { get; init; }

    /// <summary>Shown by every view whatever channel the view follows (lobby join and leave lines).</summary>
    public bool IsBypassChannelId { get; init; }

    /// <summary>A line made on this device, never sent: the system channel's lines and a view's welcome line.</summary>
    public static ChatMessageData System(string? text, bool isBypassChannelId) => new()
    {
        ChannelId = SystemChannelId,
        Username = SystemUsername,
        Message = text ?? string.Empty,
        ChannelEnum = ChatChannelEnum.System,
        IsBypassChannelId = isBypassChannelId,
    };
}
