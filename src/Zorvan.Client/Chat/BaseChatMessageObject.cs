/*
 * Fills a text widget from one chat message. Initialize keeps the message in ChatData, has
 * ChatLineText build the name and body, with Localize passed in to look up keys, and colours the
 * whole line by its channel.
 */
using Zorvan.Engine;
using Zorvan.Engine.Rendering;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Chat;

/// <summary>A line widget of a <see cref="ChatView"/>: "name : message", yellow for System lines.</summary>
public class BaseChatMessageObject : Behaviour
{
    public static readonly Color SystemColor = Color.FromBytes(0xFF, 0xE6, 0x00);

    public UiText? MessageText { get; set; }

    public ChatMessageData? ChatData { get; protected set; }

    [Service(Required = false)]
    public LocalizationManager? LocalizationManager { get; set; }

    /// <summary>
    /// A null line counts as not System and gives white.
    /// </summary>
    public static Color GetChatColor(ChatMessageData line) =>
        line?.ChannelEnum == ChatChannelEnum.System ? SystemColor : Color.White;

    public virtual void Initialize(ChatMessageData line)
    {
        ArgumentNullException.ThrowIfNull(line);
        ChatData = line;
        if (MessageText is not null)
        {
            MessageText.Value = ChatLineText.Name(line) + " : " + ChatLineText.Message(line, Localize);
            MessageText.Color = GetChatColor(line);
        }
    }

    /// <summary>
    /// Falls back to the key itself when there is no localization service or it returns null.
    /// </summary>
    protected string Localize(string key) => LocalizationManager?.GetLocalization(key) ?? key;
}
