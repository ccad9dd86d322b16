namespace Zorvan.Shared.Chat;

/// <summary>Ids of the <see cref="IChatHubReceiver"/> pushes.</summary>
public static class ChatHubReceiverMethodIds
{
    public const int OnJoin = -1297457280;
    public const int OnLeave = 532410095;
    public const int OnSendMessage = -552695459;
}
