namespace Zorvan.Shared.Nakama;

/// <summary>One mail of a player: a storage object of collection "Mails".</summary>
public class MailInfo
{
    public string? Id;
    public string? Category;
    public string? Sender;
    public string? Subject;
    public string? Message;
    /// <summary>Read; the name is the server's.</summary>
    public bool Readed;
    public bool Claimed;
    public DateTimeOffset ExpireAt;
    public List<Resource>? Attachments;
    /// <summary>Client-side only: a read request is under way.</summary>
    public bool IsReading;
    /// <summary>Client-side only: a claim request is under way.</summary>
    public bool IsClaiming;
    /// <summary>Client-side only: a delete request is under way.</summary>
    public bool IsDeleting;
    /// <summary>Client-side only: selected in the mailbox list.</summary>
    public bool IsSelected;
}
