namespace Zorvan.Shared.Nakama;

/// <summary>Sends a mail to several users; used by the server's side only.</summary>
public class MailSendRequest
{
    public List<string>? UserIds;
    public MailInfo? MailInfo;
}
