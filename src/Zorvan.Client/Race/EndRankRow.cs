using Zorvan.Shared;

namespace Zorvan.Client.Race;

/// <summary>
/// What one row of the end panel shows: the place (an ordinal, or "-"), the time (or "Time Over"), the place's
/// rewards (each "-" when the place has none) and the rank badge's two icons (null: the row keeps its template's).
/// </summary>
public sealed record EndRankRow(
    PlayerInstanceData Player,
    int Rank,
    bool IsFinished,
    bool IsSelf,
    string PlaceText,
    string TimeText,
    string ExpText,
    string CurrencyText,
    string PointText,
    string? HeadRankIcon,
    string? ListRankIcon);
