namespace Zorvan.Client.Social;

/// <summary>How a mailbox row looks, derived from its mail.</summary>
public enum MailItemState
{
    None = 0,
    NewMail = 1,
    ReadedUnclaim = 2,
    ClaimedUnread = 3,
    Completed = 4,
    Empty = 5,
    SelectedUnclaim = 6,
    SelectedClaimed = 7,
}
