namespace Zorvan.Shared.Nakama;

/// <summary>Document "MailPrototypes": mail templates, system mails and redeem codes.</summary>
public class MailPrototypes
{
    public Dictionary<string, MailPrototype>? Prototypes;
    public Dictionary<string, SystemMail>? SystemMails;
    public Dictionary<string, RedeemCodeData>? RedeemCodes;
}
