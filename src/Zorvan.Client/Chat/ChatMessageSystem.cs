/*
 * Shows a line's message without its sender; ChatLineText passes System text through unescaped, so
 * markup in it takes effect.
 */
namespace Zorvan.Client.Chat;

/// <summary>A System line: the message alone.</summary>
public class ChatMessageSystem : BaseChatMessageObject
{
    public override void Initialize(ChatMessageData line)
    {
        ArgumentNullException.ThrowIfNull(line);
        ChatData = line;
        if (MessageText is not null)
        {
            MessageText.Value = ChatLineText.Message(line, Localize);
            MessageText.Color = GetChatColor(line);
        }
    }
}
