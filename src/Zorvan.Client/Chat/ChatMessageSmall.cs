/*
 * Writes one chat line into a single text field, kind and name first; ChatLineText escapes player
 * text, so only the game's own System lines keep markup.
 */
namespace Zorvan.Client.Chat;

/// <summary>One compact line: "{kind} L {name} : {message}".</summary>
public class ChatMessageSmall : BaseChatMessageObject
{
    public override void Initialize(ChatMessageData line)
    {
        ArgumentNullException.ThrowIfNull(line);
        ChatData = line;
        if (MessageText is not null)
        {
            MessageText.Value = line.ChannelEnum + " L " + ChatLineText.Name(line) + " : " + ChatLineText.Message(line, Localize);
            MessageText.Color = GetChatColor(line);
        }
    }
}
