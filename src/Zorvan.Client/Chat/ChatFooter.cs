using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Chat;

/// <summary>
/// The chat bar of the main screen and the lobbies: a small live view of the chat and a button that opens the chat
/// window on the bar's first channel. The main screen's bar shows every line; a lobby's follows its room.
/// </summary>
public class ChatFooter : Behaviour
{
    public const string WelcomeLine = "Welcome :D";

    private ChatChannelEnum[] chatChannelEnums = [];
    private readonly List<ChatPanel> openedPanels = [];

    public ChatView? ChatView { get; set; }

    public string ChatPanelAssetRef { get; set; } = ChatTemplates.ChatPanelAddress;

    public Transform? ChatPanelContainer { get; set; }

    public Button? ChatButton { get; set; }

    public IReadOnlyList<ChatChannelEnum> ChatChannelEnums => chatChannelEnums;

    /// <summary>The windows this bar opened, newest last, for whoever waits for one to settle.</summary>
    public IReadOnlyList<ChatPanel> OpenedPanels => openedPanels;

    private NakamaChatManager Chat => NakamaChatManager ?? throw new InvalidOperationException("No application object.");

    [Service]
    public NakamaChatManager NakamaChatManager { get; set; } = null!;

    /// <summary>The main screen's bar: joins "World" and shows every line.</summary>
    public async Task Initialize(Transform? container)
    {
        ChatPanelContainer = container;
        await Chat.JoinDefaultChannel();
        ChatButton?.OnClick.AddListener(() => OnChatClick(ChatChannelEnum.World));
        chatChannelEnums = [ChatChannelEnum.World, ChatChannelEnum.Private, ChatChannelEnum.System];
        await View.Initialize(WelcomeLine);
    }

    /// <summary>A lobby's or the park's bar: joins its rooms in order and follows the first one.</summary>
    public async Task Initialize(Transform? container, IReadOnlyList<KeyValuePair<ChatChannelEnum, string>> rooms)
    {
        ArgumentNullException.ThrowIfNull(rooms);
        if (rooms.Count == 0)
        {
            throw new ArgumentException("A lobby chat bar needs at least one room.", nameof(rooms));
        }

        ChatPanelContainer = container;
        var chat = Chat;
        foreach (var (_, roomName) in rooms)
        {
            await chat.JoinChatRoom(roomName, ChannelType.Room);
        }

        var first = rooms[0];
        var channel = await chat.JoinChatRoom(first.Value, ChannelType.Room);
        ChatButton?.OnClick.AddListener(() => OnChatClick(first.Key));
        await View.Initialize(WelcomeLine);
        // A first room that could not be joined leaves the bar following no channel: it shows every line.
        View.ChannelId = channel?.Id;
        chatChannelEnums = [.. rooms.Select(r => r.Key), ChatChannelEnum.Private, ChatChannelEnum.System];
    }

    public void OnChatClick(ChatChannelEnum kind) => OpenChatPanelAsync(kind).Forget("Opening the chat window");

    protected override void OnDestroy() => ChatView?.RemoveSocketCallBack();

    private async Task OpenChatPanelAsync(ChatChannelEnum kind)
    {
        var panel = await AddressableManager.InstantiateComponentAsync<ChatPanel>(ChatPanelAssetRef, ChatPanelContainer)
            ?? throw new InvalidOperationException("The chat window template carries no ChatPanel.");
        openedPanels.Add(panel);
        await panel.Initialize(kind);
        await panel.CreateTab(chatChannelEnums);
    }

    private ChatView View => ChatView ?? throw new InvalidOperationException("The chat bar's layout has no message view.");
}
