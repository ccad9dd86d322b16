namespace Zorvan.LocalServer.Social;

/// <summary>Codes of the notifications the server itself makes.</summary>
public static class NotificationCodes
{
    public const int DirectMessageRequest = -1;
    public const int FriendRequest = -2;
    public const int FriendAccepted = -3;
    public const int NewMail = -5;
}
