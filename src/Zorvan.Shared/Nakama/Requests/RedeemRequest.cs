namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "mail_redeem".</summary>
public class RedeemRequest
{
    /// <summary>The code the player typed.</summary>
    public string? Code;
}
