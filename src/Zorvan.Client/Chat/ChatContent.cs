using System.Text.Json;

namespace Zorvan.Client.Chat;

/// <summary>
/// The content of a chat line on the wire: a JSON object with one text member, keyed "{channelId}_{kind}", whose
/// value is the line's text. Reading is strict: anything else is refused with a reason a log can carry (never
/// the text itself).
/// </summary>
public static class ChatContent
{
    /// <summary>Longer contents are refused unread: no chat line needs that much, and a peer can send any size.</summary>
    public const int MaxContentLength = 8 * 1024;

    public static string Key(string channelId, ChatChannelEnum kind) => channelId + "_" + kind;

    public static Dictionary<string, string> Write(string channelId, ChatChannelEnum kind, string? text) =>
        new() { [Key(channelId, kind)] = text ?? string.Empty };

    /// <summary>The first member's key and text, or a reason why the content is not a chat line.</summary>
    public static bool TryRead(string? content, out string key, out string text, out string reason)
    {
        key = string.Empty;
        text = string.Empty;
        if (string.IsNullOrWhiteSpace(content))
        {
            reason = "the content is empty";
            return false;
        }

        if (content.Length > MaxContentLength)
        {
            reason = $"the content is {content.Length} characters long";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the content is not a JSON object";
                return false;
            }

            var first = true;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind != JsonValueKind.String)
                {
                    reason = "a member of the content is not a text";
                    return false;
                }

                if (first)
                {
                    key = member.Name;
                    text = member.Value.GetString() ?? string.Empty;
                    first = false;
                }
            }

            if (first)
            {
                reason = "the content has no member";
                return false;
            }

            reason = string.Empty;
            return true;
        }
        catch (JsonException)
        {
            reason = "the content is not JSON";
            return false;
        }
    }

    /// <summary>
    /// The kind named by the text after the last "_" of a room name or content key (the whole text without one),
    /// with exact case; None when it names no kind.
    /// </summary>
    public static ChatChannelEnum KindOfName(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return ChatChannelEnum.None;
        }

        var suffix = name[(name.LastIndexOf('_') + 1)..];
        // Only a member's exact name: the parser's numbers, blanks and comma lists are not names.
        return Array.IndexOf(Enum.GetNames<ChatChannelEnum>(), suffix) >= 0 ? Enum.Parse<ChatChannelEnum>(suffix) : ChatChannelEnum.None;
    }
}
