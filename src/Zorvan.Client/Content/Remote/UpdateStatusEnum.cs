namespace Zorvan.Client.Content;

/// <summary>The accepted download's state. <see cref="Cancel"/> marks a download that ended without completing.</summary>
public enum UpdateStatusEnum
{
    None = 0,
    Downloading = 1,
    Cancel = 2,
    Complete = 3,
}
