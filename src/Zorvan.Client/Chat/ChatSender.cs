/*
 * Sends the typed line through the chat manager when the button is clicked, to the channel last
 * given to SetChatChannel. Initialize attaches the listener that enables the button only for
 * non-blank text, and EnableSender locks or reopens both controls together.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Chat;

/// <summary>The input line and send button of the chat window: sends through the chat client to the channel last set.</summary>
public class ChatSender : Behaviour
{
    public InputField? InputField { get; set; }

    public Button? SendButton { get; set; }

    public string? ChannelId { get; private set; }

    public ChatChannelEnum ChannelEnum { get; private set; }

    [Service(Required = false)]
    public NakamaChatManager? NakamaChatManager { get; set; }

    public void Initialize()
    {
        var input = Require(InputField);
        var send = Require(SendButton);
        send.Interactable = false;
        input.OnEndEdit.AddListener(text => send.Interactable = !string.IsNullOrWhiteSpace(text));
    }

    public void SetChatChannel(ChatChannelEnum kind, string? channelId)
    {
        ChannelEnum = kind;
        ChannelId = channelId;
        var input = Require(InputField);
        var send = Require(SendButton);
        // The lambda reads ChannelId and ChannelEnum when the click runs, so it uses their values
        // at that moment.
        send.OnClickAnimation(() =>
        {
            // The silent clear below notifies no listener, so the button has to be switched off
            // here to match the emptied input.
            send.Interactable = false;
            NakamaChatManager?.OnSendChat(ChannelId, ChannelEnum, input.Value);
            input.SetTextWithoutNotify(string.Empty);
        });
    }

    public void EnableSender(bool enabled)
    {
        var input = Require(InputField);
        input.Interactable = enabled;
        Require(SendButton).Interactable = enabled && !string.IsNullOrWhiteSpace(input.Value);
    }

    private static T Require<T>(T? part) where T : class =>
        part ?? throw new InvalidOperationException("The chat sender's layout lacks a " + typeof(T).Name + ".");
}
