/*
 * Holds colours as hex strings and ready-made values, and picks the text, shadow and stroke colour
 * for a rank. The three rank methods first choose a hex constant, or null when the rank has no
 * colour, then pass it to the one parser, which turns null into grey. Nothing here throws on an
 * odd rank or a malformed string, and there is no mutable state, so calls need no order.
 */
using System.Globalization;
using Zorvan.Engine.Rendering;

namespace Zorvan.Client.Core;

/// <summary>The game's colour table and the colours of race and leaderboard ranks.</summary>
public static class ColorUtil
{
    public const string blueHeaderColor = "#2C4577";
    public const string maxSpeedBarColor = "#1BE9FF";
    public const string maxAccelerationBarColor = "#B7EE6F";
    public const string maxControlBarColor = "#FFA545";
    public const string maxDashBarColor = "#FFC82D";
    public const string maxAngryBarColor = "#DF5279";
    public const string plusColor = "#69FF6E";
    public const string readyTextHexColor = "#9ADE39";
    public const string unreadyTextHexColor = "#FF5053";
    public const string masterTextHexColor = "#EDAA22";
    public const string playerTextHexColor = "#5059DC";
    public const string selfPlayerTextHexColor = "#3CC950";
    public static readonly Color selectTabBgColor = new(1f, 1f, 1f, 1f);
    public const string nextToTabColor = "#B0B3D8";
    public const string midTabColor = "#B0B3D8";
    public const string FarTabColor = "#B0B3D8";
    public const string MostFarTabColor = "#B0B3D8";
    public static readonly Color onTabTextColor = new(1f, 1f, 1f, 1f);
    public static readonly Color offTabTextColor = new(1f, 1f, 1f, 1f);
    public const string firstRankColor = "#FFCC29";
    public const string secondRankColor = "#C7CCCF";
    public const string thirdRankColor = "#B0540D";
    public const string first50RankColor = "#8FEDF7";
    public const string first100RankColor = "#4285FA";
    public const string firstShadowRankColorHex = "#D5641B";
    public const string secondShadowRankColorHex = "#53586f";
    public const string thirdShadowRankColorHex = "#773D2F";
    /// <summary>
    /// Used for rank 4 and everything after it, not for fourth place alone; the same goes for the
    /// fourth stroke colour.
    /// </summary>
    public const string fourthShadowRankColorHex = "#324497";
    public const string selfShadowRankColorHex = "#638206";
    public const string firstStrokeRankColorHex = "#EB8900";
    public const string secondStrokeRankColorHex = "#858CAF";
    public const string thirdStrokeRankColorHex = "#B76233";
    public const string fourthStrokeRankColorHex = "#4E5BDD";
    public const string selfStrokeRankColorHex = "#87B108";

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA"; anything else is grey.</summary>
    public static Color TryParseHexColor(string? hex)
    {
        // The length test comes before the index, so an empty string never reaches hex[0]. At most
        // eight digits remain after the '#', which always fit in a uint.
        if (hex is null || hex.Length is not (7 or 9) || hex[0] != '#' ||
            !uint.TryParse(hex.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
        {
            return Grey;
        }

        // Six digits carry no alpha, so they move up one byte and get full opacity: "#2C4577"
        // parses to 0x002C4577 and becomes 0x2C4577FF, the same layout eight digits give.
        if (hex.Length == 7)
        {
            bits = (bits << 8) | 0xFF;
        }

        return Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
    }

    /// <summary>
    /// The arms are tested from the top, so 4 to 50 share one colour and 51 to 100 the next. Rank 0
    /// takes the top-50 colour, while negative ranks and those above 100 end up grey.
    /// </summary>
    public static Color GetRankColor(int rank) => TryParseHexColor(rank switch
    {
        < 0 => null,
        0 => first50RankColor,
        1 => firstRankColor,
        2 => secondRankColor,
        3 => thirdRankColor,
        <= 50 => first50RankColor,
        <= 100 => first100RankColor,
        _ => null,
    });

    /// <summary>
    /// The player's own row is decided before the rank is looked at, so it keeps its colour even at
    /// rank 0 or below.
    /// </summary>
    public static Color GetRankShadowColor(int rank, bool isSelf) => TryParseHexColor(isSelf
        ? selfShadowRankColorHex
        : ByPodium(rank, firstShadowRankColorHex, secondShadowRankColorHex, thirdShadowRankColorHex, fourthShadowRankColorHex));

    public static Color GetRankStrokeColor(int rank, bool isSelf) => TryParseHexColor(isSelf
        ? selfStrokeRankColorHex
        : ByPodium(rank, firstStrokeRankColorHex, secondStrokeRankColorHex, thirdStrokeRankColorHex, fourthStrokeRankColorHex));

    public static string BlueHeaderBold(string text) => "<color=" + blueHeaderColor + "><b>" + text + "</color></b>";

    /// <summary>
    /// Null makes the callers' parser answer grey. Unlike in GetRankColor, rank 0 counts as
    /// unranked here and there is no upper limit: rank 500 still gets the rest colour.
    /// </summary>
    private static string? ByPodium(int rank, string first, string second, string third, string rest) => rank switch
    {
        <= 0 => null,
        1 => first,
        2 => second,
        3 => third,
        _ => rest,
    };
}
