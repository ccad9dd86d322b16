namespace Zorvan.Shared.Nakama;

/// <summary>A ban kept by the server; the client carries it unread.</summary>
public class PlayerSoftBanInfo
{
    public DateTimeOffset BanUntil;
    public string? Reason;
    public string? Note;
}
