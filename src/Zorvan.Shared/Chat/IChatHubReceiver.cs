namespace Zorvan.Shared.Chat;

/// <summary>What the sample chat hub pushes to the members of a room.</summary>
public interface IChatHubReceiver
{
    void OnJoin(string? name);

    void OnLeave(string? name);

    void OnSendMessage(ChatMessageResponse message);
}
