namespace Zorvan.Client.Content;

/// <summary>A running download: its byte counts, fraction done and end, read once per frame by the update step.</summary>
public sealed class ContentDownload
{
    private long downloadedBytes;

    public ContentDownload(long totalBytes) => TotalBytes = totalBytes;

    public long TotalBytes { get; }

    public long DownloadedBytes => Interlocked.Read(ref downloadedBytes);

    public float PercentComplete => TotalBytes <= 0 ? (IsDone ? 1 : 0) : Math.Clamp((float)DownloadedBytes / TotalBytes, 0, 1);

    public Task Completion { get; internal set; } = Task.CompletedTask;

    public bool IsDone => Completion.IsCompleted;

    internal void Add(long bytes) => Interlocked.Add(ref downloadedBytes, bytes);
}
