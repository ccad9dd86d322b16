using System.Globalization;
using System.Text.RegularExpressions;
using Zorvan.Engine.Text;

namespace Zorvan.Client.Social;

/// <summary>
/// An invitation to a game lobby, sent as a private chat line: "&lt;link=roomId_{id}&gt;{invite text}
/// &lt;u&gt;{room name}#{ticket}&lt;/u&gt;&lt;/link&gt;". The room name is escaped when written, so it cannot close
/// the link or open another; reading accepts only that exact shape with a GUID id and a decimal ticket.
/// </summary>
public sealed partial record GameLobbyInvitation(Guid RoomId, string RoomName, long Ticket)
{
    public const string LinkPrefix = "roomId_";
    public const string InviteTextKey = "invite_game_lobby";
    private const string Format = "<link=roomId_{0}>{1} <u>{2}#{3}</u></link>";

    /// <summary>The line the inviting client sends, with the invite text of its own language.</summary>
    public string Write(string inviteText) => string.Format(CultureInfo.InvariantCulture, Format,
        RoomId.ToString("D"), RichText.Escape(inviteText), RichText.Escape(RoomName), Ticket);

    /// <summary>The link as this client shows it: rebuilt from the parsed parts, with the reader's own invite text.</summary>
    public string ToMarkup(Func<string, string> localize) => Write((localize ?? throw new ArgumentNullException(nameof(localize)))(InviteTextKey));

    public static bool TryParse(string? line, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out GameLobbyInvitation? invitation)
    {
        invitation = null;
        if (string.IsNullOrEmpty(line) || line.Length > 1024)
        {
            return false;
        }

        var match = Shape().Match(line);
        if (!match.Success || !Guid.TryParseExact(match.Groups["id"].Value, "D", out var roomId)
            || !long.TryParse(match.Groups["ticket"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var ticket))
        {
            return false;
        }

        // The written name is escaped, so a '<' or '>' in it is no name this format wrote.
        var written = match.Groups["name"].Value;
        if (written.Contains('<', StringComparison.Ordinal) || written.Contains('>', StringComparison.Ordinal))
        {
            return false;
        }

        invitation = new GameLobbyInvitation(roomId, Unescape(written), ticket);
        return true;
    }

    /// <summary>The room id of a link id "roomId_{GUID}", or none for any other link.</summary>
    public static bool TryReadLinkId(string? linkId, out string roomIdText)
    {
        roomIdText = string.Empty;
        var parts = (linkId ?? string.Empty).Split('_');
        if (parts.Length < 2 || parts[0] != "roomId")
        {
            return false;
        }

        roomIdText = parts[1];
        return true;
    }

    private static string Unescape(string text) =>
        text.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal).Replace("&amp;", "&", StringComparison.Ordinal);

    [GeneratedRegex(@"\A<link=roomId_(?<id>[0-9a-fA-F-]{36})>(?<text>[^<>]*) <u>(?<name>[^<>]*)#(?<ticket>[0-9]{1,19})</u></link>\z", RegexOptions.CultureInvariant, 200)]
    private static partial Regex Shape();
}
