using Zorvan.Engine.Text;

namespace Zorvan.Client.Chat;

/// <summary>
/// What a line's texts become in rich text. Player text (names, levels, messages) is escaped, so a line can never
/// open a tag; the only link shown is one this client builds itself, from an invitation it could parse on a
/// private line. The System channel's lines are the game's own texts (toasts, welcome) and keep their markup.
/// </summary>
public static class ChatLineText
{
    public static string Name(ChatMessageData line) =>
        line.ChannelEnum == ChatChannelEnum.System ? line.Username : RichText.Escape(line.Username);

    public static string Level(ChatMessageData line) => RichText.Escape(line.Level);

    public static string Message(ChatMessageData line, Func<string, string> localize)
    {
        ArgumentNullException.ThrowIfNull(line);
        ArgumentNullException.ThrowIfNull(localize);
        if (line.ChannelEnum == ChatChannelEnum.System)
        {
            return line.Message;
        }

        if (line.ChannelEnum == ChatChannelEnum.Private && GameLobbyInvitation.TryParse(line.Message, out var invitation))
        {
            return invitation.ToMarkup(localize);
        }

        return RichText.Escape(line.Message);
    }
}
