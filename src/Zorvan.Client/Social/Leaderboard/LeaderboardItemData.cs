namespace Zorvan.Client.Social;

/// <summary>The look of a rank: the badge icon, the row background icon, and the text underlay and outline colours ("#RRGGBB").</summary>
public sealed record LeaderboardItemData(string HeadRankPath, string ListRankPath, string ShadowRankColor, string StrokeRankColor);
