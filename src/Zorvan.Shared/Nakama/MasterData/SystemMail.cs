namespace Zorvan.Shared.Nakama;

/// <summary>A template sent to every player while available.</summary>
public class SystemMail
{
    public string? MailId;
    public AvailableInfo? AvailableInfo;
    public DateTimeOffset ExpireAt;
}
