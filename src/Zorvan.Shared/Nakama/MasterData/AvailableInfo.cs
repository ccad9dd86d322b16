namespace Zorvan.Shared.Nakama;

/// <summary>When a master-data record is offered: enabled and strictly inside its time window.</summary>
public class AvailableInfo
{
    public bool Enable;
    public DateTimeOffset StartAt;
    public DateTimeOffset EndAt;

    /// <summary>True when enabled and <paramref name="time"/> lies strictly between start and end, compared as instants.</summary>
    public bool IsAvailableAt(DateTimeOffset time) => Enable && time > StartAt && time < EndAt;

    public bool IsAvailable() => IsAvailableAt(DateTimeOffset.Now);
}
