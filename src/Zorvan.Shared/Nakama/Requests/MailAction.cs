namespace Zorvan.Shared.Nakama;

/// <summary>Payload of "mail_read", "mail_claim" and "mail_delete".</summary>
public class MailAction
{
    public List<string>? MailIds;
}
