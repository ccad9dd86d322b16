namespace Zorvan.Shared.Chat;

/// <summary>One chat line as the server pushes it to a room: the sender's name and the text.</summary>
public struct ChatMessageResponse
{
    public string? UserName;
    public string? Message;
}
