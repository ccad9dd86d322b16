namespace Zorvan.Shared.Nakama;

/// <summary>A redeem code and the mail it gives.</summary>
public class RedeemCodeData
{
    public string? RedeemCode;
    public string? MailId;
    public int ServerLimit;
    public AvailableInfo? AvailableInfo;
    public DateTimeOffset ExpireAt;
}
