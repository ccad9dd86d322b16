namespace Zorvan.Shared;

/// <summary>Request to join any open room.</summary>
public class QuickJoinMatchRequest
{
    public string? UserId;
    public string? DisplayName;
}
