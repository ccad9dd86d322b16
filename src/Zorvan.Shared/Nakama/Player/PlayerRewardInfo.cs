namespace Zorvan.Shared.Nakama;

/// <summary>Rewards already handed out, kept by the server; the client carries it unread.</summary>
public class PlayerRewardInfo
{
    public List<string>? StartingResources;
    public List<string>? Mails;
}
