using Zorvan.Shared.Nakama;

namespace Zorvan.LocalServer.Game;

/// <summary>Whether master data offers something now: enabled, and inside its window when it has one.</summary>
public static class Availability
{
    public static bool Open(AvailableInfo? info, DateTimeOffset now)
    {
        if (info is null) return true;
        if (!info.Enable) return false;
        // A window left at its empty values means "always" in authored content.
        if (info.StartAt == default && info.EndAt == default) return true;
        return info.IsAvailableAt(now);
    }
}
