namespace Zorvan.Shared;

/// <summary>Request to enter the shared park.</summary>
public class EnterParkRequest
{
    public string? UserId;
    public string? DisplayName;
}
