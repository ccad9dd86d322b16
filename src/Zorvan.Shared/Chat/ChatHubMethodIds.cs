namespace Zorvan.Shared.Chat;

/// <summary>Ids of the <see cref="IChatHub"/> calls: the FNV-1a hash of each method's name.</summary>
public static class ChatHubMethodIds
{
    public const int JoinAsync = -733403293;
    public const int LeaveAsync = 1368362116;
    public const int SendChatMessageAsync = 1166548060;
    public const int GenerateException = 517938971;
}
