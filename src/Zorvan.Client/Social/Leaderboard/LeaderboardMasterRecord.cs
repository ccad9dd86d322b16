namespace Zorvan.Client.Social;

/// <summary>One row of a board, its texts as the server gave them.</summary>
public sealed class LeaderboardMasterRecord
{
    /// <summary>The position on the board, a decimal integer from 1.</summary>
    public string Rank { get; init; } = string.Empty;

    public string Username { get; init; } = string.Empty;

    /// <summary>A decimal integer; for a <see cref="LeaderboardTypeScore.Time"/> board, 1/100 ms.</summary>
    public string Score { get; init; } = string.Empty;

    /// <summary>The owner's user id.</summary>
    public string NakamaId { get; init; } = string.Empty;

    public LeaderboardTypeScore TypeScore { get; init; }
}
