namespace Zorvan.Shared;

/// <summary>Reason sent with a kick notice.</summary>
public enum ServerMessageStatusType
{
    None = 0,
    ServerKick = 1,
    PlayerKick = 2,
}
