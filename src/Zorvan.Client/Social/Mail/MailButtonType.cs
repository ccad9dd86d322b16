namespace Zorvan.Client.Social;

/// <summary>The bulk command whose mails are marked afterwards; only Claim and Read mark anything.</summary>
public enum MailButtonType
{
    Unknown = 0,
    Claim = 1,
    Read = 2,
    Delete = 3,
    Redeem = 4,
}
