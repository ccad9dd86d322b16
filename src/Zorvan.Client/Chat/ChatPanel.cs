/*
 * Runs the chat window as a state machine with one state per channel kind. A tab tap or a caller
 * goes through ChangeState, which starts a transition: the old state's leave step clears the
 * private list, then the new state's enter step points the view and input line at a channel and
 * loads its lines. Private conversations are handed to ChatPrivatePanel, which writes back into
 * this window's view and input line. Initialize must run before any switch, since it builds the
 * state machine.
 */
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Chat;

/// <summary>
/// The chat window over a screen: one channel kind at a time, chosen with a tab bar. It reads channels and cached
/// lines from the chat client and drives its own message view and input line; the private conversations are its
/// private part's business.
/// </summary>
public class ChatPanel : Behaviour
{
    private StateManager<ChatChannelEnum>? stateMachine;
    /// <summary>
    /// Set by OnChangeChatZone and read right after by EnterRoomAsync to pick the cache to load;
    /// the Private and System tabs leave it alone.
    /// </summary>
    private string? channelId;
    /// <summary>
    /// Keeps the window object from being released twice; OnDestroy sets it too, so a close
    /// arriving after destruction releases nothing.
    /// </summary>
    private bool isClosed;
    /// <summary>
    /// The view's left edge before it was first moved, kept so that leaving the private tab can put
    /// it back.
    /// </summary>
    private float? viewLeft;
    private const float ColumnGap = 16f;

    public ChatView? ChatView { get; set; }

    public ChatSender? ChatSender { get; set; }

    public Button? CloseButton { get; set; }

    public TabGroup? TabGroup { get; set; }

    public ChatPrivatePanel? ChatPrivatePanel { get; set; }

    /// <summary>
    /// The kind last asked for, set before its transition runs, so it can be ahead of the state
    /// machine. None means nothing has been asked for yet.
    /// </summary>
    public ChatChannelEnum CurrentState { get; set; } = ChatChannelEnum.None;

    /// <summary>The switch last started, for whoever waits for the window to settle.</summary>
    public Task? Switching { get; private set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NakamaChatManager NakamaChatManager { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    public async Task Initialize(ChatChannelEnum channelEnum)
    {
        var navigator = SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            await View.Initialize(null);
            Sender.Initialize();
            CloseButton?.OnClickAnimation(OnClose);
            if (ChatPrivatePanel is not null)
            {
                await ChatPrivatePanel.Initialize(this);
            }

            // Built after the private part is initialised, because entering or leaving a state
            // calls into that part.
            stateMachine = new StateManager<ChatChannelEnum>(
            [
                new ChatChannelStateController(ChatChannelEnum.World, WorldStateEnter, LeaveState),
                new ChatChannelStateController(ChatChannelEnum.Private, PrivateStateEnter, LeaveState),
                new ChatChannelStateController(ChatChannelEnum.Room, RoomStateEnter, LeaveState),
                new ChatChannelStateController(ChatChannelEnum.Zone, ZoneStateEnter, LeaveState),
                new ChatChannelStateController(ChatChannelEnum.System, SystemStateEnter, LeaveState),
            ]);
            await stateMachine.StartAsync();
            // Only starts the switch: Initialize can return before the channel's lines are shown,
            // and Switching is the task to wait for.
            ChangeState(channelEnum);
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    public async Task CreateTab(ChatChannelEnum[] chatChannelEnums)
    {
        ArgumentNullException.ThrowIfNull(chatChannelEnums);
        var tabs = chatChannelEnums.Select(kind => new TabData(kind.ToString(), () => ChangeState(kind))).ToArray();
        if (TabGroup is not null)
        {
            await TabGroup.InitializedAsync(tabs);
        }
    }

    public void ChangeState(ChatChannelEnum state)
    {
        if (state == CurrentState)
        {
            return;
        }

        // Set before the tab row is told: if selecting the tab runs its callback, that call to
        // ChangeState finds the same kind and stops there instead of starting a second switch.
        CurrentState = state;
        // A switch not made by a tap (a chat link, a caller's choice) moves the tab row's highlight too.
        TabGroup?.ForceSelectTabWithNotify(state.ToString().ToLowerInvariant());
        Switching = SwitchAsync(state);
    }

    public void OnClose()
    {
        View.RemoveSocketCallBack();
        ChatPrivatePanel?.RemoveSocketCallBack();
        if (!isClosed)
        {
            isClosed = true;
            AddressableManager.ReleaseObject(GameObject);
        }
    }

    public async Task LoadLocalChatCache(string? cachedChannelId)
    {
        var navigator = SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            // Cached lines take the same path into the view as received ones, so the view's
            // channel must be set before this is called. A missing cache counts as empty.
            foreach (var line in NakamaChatManager.LoadCacheChat(cachedChannelId) ?? [])
            {
                View.OnMessageReceive(line);
            }
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    public async Task OnChangeChatZone()
    {
        if (CurrentState == ChatChannelEnum.None)
        {
            return;
        }

        var kind = CurrentState;
        // Throws before the input line or view is touched when no channel of this kind is joined;
        // during a tab switch, SwitchAsync turns that into a notification.
        var channel = NakamaChatManager.GetChannelByChatChannelEnum(kind)
            ?? throw new InvalidOperationException(LocalizationManager.GetLocalization("chat_no_channel"));
        channelId = channel.Id;
        Sender.SetChatChannel(kind, channelId);
        await View.ClearChat();
        View.ChannelId = channelId;
        Sender.EnableSender(true);
    }

    public async Task WorldStateEnter() => await EnterRoomAsync();

    public async Task RoomStateEnter() => await EnterRoomAsync();

    public async Task ZoneStateEnter() => await EnterRoomAsync();

    public async Task PrivateStateEnter()
    {
        PlaceViewBesidePrivateList(true);
        // Until a conversation is chosen the view shows none: not the lines of the tab it came from.
        View.FollowNothing();
        await View.ClearChat();
        // Typing stays off until SwitchPrivateChatChannelAsync has a conversation for the text to
        // go to.
        Sender.EnableSender(false);
        // Started but not awaited, so Switching can finish while the list is still loading; the
        // private part's Working task covers that.
        ChatPrivatePanel?.OpenPrivateChat();
    }

    public async Task SystemStateEnter()
    {
        await View.ClearChat();
        // Matches the channel id that ChatMessageData.System gives its lines. They are made
        // locally, so this tab has no channel to send to and its input is turned off below.
        View.ChannelId = ChatMessageData.SystemChannelId;
        await LoadLocalChatCache(ChatMessageData.SystemChannelId);
        Sender.EnableSender(false);
    }

    /// <summary>
    /// Shared by all five kinds, so it also runs when the private tab was not open; clearing an
    /// empty list and restoring an unmoved edge change nothing.
    /// </summary>
    public Task LeaveState()
    {
        ChatPrivatePanel?.Clear();
        PlaceViewBesidePrivateList(false);
        return Task.CompletedTask;
    }

    // The private tab shows its conversations in a column on the left; the lines move over beside it.
    private void PlaceViewBesidePrivateList(bool beside)
    {
        if (ChatPrivatePanel is null || ChatView is null)
        {
            return;
        }

        var view = (RectTransform)ChatView.Transform;
        viewLeft ??= view.OffsetMin.X;
        var column = (RectTransform)ChatPrivatePanel.Transform;
        // With a column starting at 10 and 200 wide, the view's left edge goes to 10 + 200 + 16 =
        // 226; otherwise it returns to the remembered edge. The other offsets stay as they are.
        var left = beside ? column.OffsetMin.X + column.SizeDelta.X + ColumnGap : viewLeft.Value;
        view.OffsetMin = view.OffsetMin with { X = left };
    }

    protected override void OnDestroy()
    {
        isClosed = true;
        ChatView?.RemoveSocketCallBack();
        ChatPrivatePanel?.RemoveSocketCallBack();
    }

    private async Task SwitchAsync(ChatChannelEnum state)
    {
        // Nobody has to await Switching, so a failed transition is reported to the player here
        // rather than lost in the task.
        try
        {
            await stateMachine!.TransitionToStateAsync(state);
        }
        catch (Exception exception)
        {
            NotifyManager.NotifyError(exception);
        }
    }

    // The silent first entry (before any kind was asked for) touches nothing.
    private async Task EnterRoomAsync()
    {
        if (CurrentState == ChatChannelEnum.None)
        {
            return;
        }

        await OnChangeChatZone();
        await LoadLocalChatCache(channelId);
    }

    private ChatView View => ChatView ?? throw new InvalidOperationException("The chat window's layout has no message view.");

    private ChatSender Sender => ChatSender ?? throw new InvalidOperationException("The chat window's layout has no input line.");
}
