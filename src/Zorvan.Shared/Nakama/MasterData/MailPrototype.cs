/*
 * Holds a mail's text and attachments, without the read, claimed and expiry state of MailInfo.
 */
namespace Zorvan.Shared.Nakama;

/// <summary>A mail template.</summary>
public class MailPrototype
{
    public string? MailId;
    public string? Category;
    public string? Sender;
    public string? Subject;
    public string? Message;
    public List<Resource>? Attachments;
}
