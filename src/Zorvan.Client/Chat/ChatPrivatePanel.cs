/*
 * Keeps a pooled list of slots, one per private conversation, and drives the chat window's view
 * and input line for the chosen one. Opening the private tab or accepting picked friends rebuilds
 * the list from the chat client's conversations and switches to the first. Choosing a slot leads
 * to the same switch, which follows the channel, clears old lines, loads history and then enables
 * typing. CurrentChannelId ties these steps together: it stops repeated switches and marks late
 * history as stale. Initialize must come first, as it stores the window, fills the pool and
 * subscribes to chat events.
 */
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Chat;

/// <summary>
/// The private conversations of the chat window: a list of the other players' slots, the chosen conversation in
/// the window's view, new conversations with online friends through the picker, and leaving one after asking.
/// The conversations themselves belong to the chat client; this part shows them and asks it to open or leave.
/// </summary>
public class ChatPrivatePanel : Behaviour
{
    public const string InviteHeader = "Invite Friends";
    public const float LeaveHoldSeconds = 0.25f;

    /// <summary>
    /// Slots on display, keyed by channel id. Each one is borrowed from PrivateSlotPool and must be
    /// reset and returned when its entry is removed.
    /// </summary>
    private readonly Dictionary<string, UserProfileSlot> privateChatSlotsDict = new(StringComparer.Ordinal);
    private ChatPanel? chatPanel;
    /// <summary>
    /// True between Initialize and the first RemoveSocketCallBack, which both the window and
    /// OnDestroy call, so the repeat does nothing.
    /// </summary>
    private bool isSubscribed;

    public Button? InvitePrivateChatButton { get; set; }

    /// <summary>The conversation list area; shown only while the private list is open.</summary>
    public GameObject? PrivateSubCategory { get; set; }

    public string SlotAssetRef { get; set; } = UserProfileSlot.Address;

    public AssetReferencePool? PrivateSlotPool { get; set; }

    public Transform? PrivateSlotParent { get; set; }

    public ToggleGroup? PrivateSlotToggleGroup { get; set; }

    /// <summary>The name of the player the shown conversation is with.</summary>
    public UiText? ConversationTitle { get; set; }

    /// <summary>Where a list that could not be built says so.</summary>
    public UiText? FailureText { get; set; }

    /// <summary>
    /// Null while no conversation is chosen. It is set at the start of a switch, before the history
    /// has arrived.
    /// </summary>
    public string? CurrentChannelId { get; private set; }

    public IReadOnlyDictionary<string, UserProfileSlot> Slots => privateChatSlotsDict;

    /// <summary>The last list build or switch started, for whoever waits for the part to settle.</summary>
    public Task? Working { get; private set; }

    [Service(Required = false)]
    public InviteController? InviteController { get; set; }

    [Service]
    public LocalizationManager LocalizationManager { get; set; } = null!;

    [Service]
    public NakamaChatManager NakamaChatManager { get; set; } = null!;

    [Service]
    public NakamaService NakamaService { get; set; } = null!;

    [Service]
    public NotifyManager NotifyManager { get; set; } = null!;

    [Service]
    public SceneNavigator SceneNavigator { get; set; } = null!;

    [Service(Required = false)]
    public GameManager? Game { get; set; }

    public async Task Initialize(ChatPanel panel)
    {
        chatPanel = panel ?? throw new ArgumentNullException(nameof(panel));
        PrivateSubCategory?.SetActive(false);
        if (PrivateSlotPool is null)
        {
            var holder = new GameObject("PrivateSlotPool");
            holder.Transform.SetParent(Transform, worldPositionStays: false);
            // The pool's holder is inactive, so anything parented under it is not displayed.
            holder.SetActive(false);
            PrivateSlotPool = holder.AddComponent<AssetReferencePool>();
        }

        await PrivateSlotPool.CreatePool(SlotAssetRef);
        InvitePrivateChatButton?.OnClickAnimation(OnInvitePrivateChat);
        var chat = NakamaChatManager;
        // These handlers keep this object reachable from the chat client, so RemoveSocketCallBack
        // has to undo both when the window closes.
        chat.OnMemberLeaveChatEvent += OnPrivateChatPresenceLeave;
        chat.OnInvitePrivateChatEvent += OpenPrivateChat;
        isSubscribed = true;
    }

    public void RemoveSocketCallBack()
    {
        if (isSubscribed && Game is { } game)
        {
            NakamaChatManager.OnMemberLeaveChatEvent -= OnPrivateChatPresenceLeave;
            NakamaChatManager.OnInvitePrivateChatEvent -= OpenPrivateChat;
        }

        isSubscribed = false;
    }

    public void Clear()
    {
        // Forgetting the channel lets the same conversation load again when the tab is reopened;
        // otherwise the switch would see an unchanged id and return early. It also makes history
        // still on its way count as stale.
        CurrentChannelId = null;
        PrivateSubCategory?.SetActive(false);
        ShowFailure(null);
        SetTitle(null);
        ClearPrivateSubCategory();
    }

    /// <summary>
    /// Called by the window on entering the private tab and by the chat client's invitation event;
    /// the event has no effect while another tab is shown.
    /// </summary>
    public void OpenPrivateChat() => Working = OpenPrivateChatAsync();

    public void OnInvitePrivateChat() => OnInvitePrivateChatAsync().Forget("Opening the private chat picker");

    public void OnSendInvite(IApiUser[] invites) => Working = OnSendInviteAsync(invites);

    /// <summary>
    /// Replaces the whole list, looking up accounts one at a time in the given order. A member
    /// without an account throws and ends the build, leaving the slots made so far in place; both
    /// callers catch this and tell the player.
    /// </summary>
    public async Task CreatePrivateChannelSlot(PrivateChatChannelData[] invites)
    {
        ArgumentNullException.ThrowIfNull(invites);
        ClearPrivateSubCategory();
        var backend = NakamaService;
        foreach (var record in invites)
        {
            var users = await backend.GetOtherUserDataById([record.MemberId]);
            var user = users.FirstOrDefault(u => u.Id == record.MemberId)
                ?? throw new KeyNotFoundException("No account for the user " + record.MemberId + " of a private chat.");
            var slot = Pool.Take(PrivateSlotParent ?? Transform).GetComponent<UserProfileSlot>()
                ?? throw new InvalidOperationException("The private chat slot template carries no UserProfileSlot.");
            var channelId = record.ChannelId;
            // The slot is initialised twice on purpose: this call wires selection, where only
            // switching on matters because the slot being deselected also reports, and the next
            // wires the leave question with its hold time.
            slot.Initialize(user, (isOn, _) =>
            {
                if (isOn)
                {
                    SwitchPrivateChatChannel(channelId);
                }
            }, PrivateSlotToggleGroup).Forget("Showing a private chat slot");
            slot.Initialize(user, ConfirmationToLeavePrivateChat, LeaveHoldSeconds).Forget("Showing a private chat slot");
            privateChatSlotsDict[channelId] = slot;
        }
    }

    public void SwitchPrivateChatChannel(string channelId) => Working = SwitchPrivateChatChannelAsync(channelId);

    /// <summary>Shows the conversation's history; one that arrives after the player moved on to another is dropped.</summary>
    public async Task LoadHistoryChat()
    {
        // Remembers which conversation was asked for. If A's history is requested and the player
        // picks B before it arrives, A no longer equals CurrentChannelId and its lines are
        // dropped.
        var channelId = CurrentChannelId;
        var lines = await NakamaChatManager.LoadHistoryChat(channelId);
        if (lines is null || channelId != CurrentChannelId || !this.IsAlive())
        {
            return;
        }

        Panel.ChatView!.ReplaceLines(lines);
    }

    public void ClearPrivateSubCategory()
    {
        foreach (var slot in privateChatSlotsDict.Values)
        {
            // Reset comes before the return, so a slot does not go back to the pool still set up
            // for its last conversation.
            slot.Reset();
            PrivateSlotPool?.Return(slot.GameObject);
        }

        privateChatSlotsDict.Clear();
    }

    /// <summary>
    /// Runs both for the chat client's leave event and directly after this player leaves a
    /// conversation. Outside the private tab there is nothing to do, since Clear has already
    /// returned the slots.
    /// </summary>
    public void OnPrivateChatPresenceLeave(string channelId, string[] leaveUsersId)
    {
        if (chatPanel is null || chatPanel.CurrentState != ChatChannelEnum.Private)
        {
            return;
        }

        // Removing the entry first means a second report for the same channel finds no slot and
        // cannot return it to the pool twice.
        if (privateChatSlotsDict.Remove(channelId, out var slot))
        {
            slot.Reset();
            PrivateSlotPool?.Return(slot.GameObject);
        }

        if (privateChatSlotsDict.Count > 0)
        {
            // Moves to the first conversation left; if that one is already shown, the switch
            // returns at once.
            SwitchPrivateChatChannel(privateChatSlotsDict.Keys.First());
            return;
        }

        // With no conversation left there is nowhere to send, so the title is emptied and typing
        // is turned off.
        CurrentChannelId = null;
        SetTitle(null);
        chatPanel.ChatSender?.EnableSender(false);
    }

    /// <summary>Asks before leaving; the name is the player's own text, escaped in the confirmation.</summary>
    public void ConfirmationToLeavePrivateChat(IApiUser userData)
    {
        ArgumentNullException.ThrowIfNull(userData);
        var userId = userData.Id;
        NotifyManager.SetConfirmationMessage("Chat", "Left Private Chat '" + RichText.Escape(userData.Username) + "'", () =>
        {
            // Looked up when the player confirms, not when asked: the conversation may have gone
            // from the list while the question was open, and then nothing is left to leave.
            if (GetChannelIdByUserId(userId) is not { } channelId)
            {
                return;
            }

            NakamaChatManager.LeaveChatRoom(channelId);
            OnPrivateChatPresenceLeave(channelId, [userId]);
        }, null);
    }

    /// <summary>
    /// Searches the listed slots only. With no match the default pair has a null key, so the result
    /// is null.
    /// </summary>
    public string? GetChannelIdByUserId(string? userId) =>
        privateChatSlotsDict.FirstOrDefault(entry => entry.Value.UserId == userId).Key;

    protected override void OnDestroy() => RemoveSocketCallBack();

    private async Task OpenPrivateChatAsync()
    {
        if (chatPanel is null || chatPanel.CurrentState != ChatChannelEnum.Private)
        {
            return;
        }

        var navigator = SceneNavigator;
        var spinner = await navigator.ShowSmallLoadingAsync();
        try
        {
            ShowFailure(null);
            PrivateSubCategory?.SetActive(true);
            var conversations = NakamaChatManager.GetAllPrivateChatChannel();
            if (conversations.Length == 0)
            {
                // With no conversations the list area stays open but empty, and typing stays off
                // as the tab's entry left it; the finally block still closes the spinner.
                return;
            }

            await CreatePrivateChannelSlot(conversations);
            // Started without waiting, so the spinner closes once the list is built and does not
            // cover the loading of history.
            SwitchPrivateChatChannel(conversations[0].ChannelId);
        }
        catch (Exception exception)
        {
            // A list that cannot be built says so in the list area instead of leaving the spinner up.
            Log.Exception(exception, "The private chat list could not be built");
            ShowFailure(LocalizationManager.GetLocalization("chat_private_list_failed"));
        }
        finally
        {
            navigator.CloseSmallLoading(spinner);
        }
    }

    private async Task OnInvitePrivateChatAsync()
    {
        var friends = await NakamaService.GetFriendsList(FriendState.Mutual);
        // Friends who already have a slot are left out of the picker, as are those offline, so
        // only new conversations can be started from it.
        var listed = privateChatSlotsDict.Values.Select(s => s.UserId).ToHashSet(StringComparer.Ordinal);
        var users = (friends.Friends ?? [])
            .Select(f => f.User)
            .Where(u => u is not null && u.Online && !listed.Contains(u.Id))
            .ToArray();
        var invites = InviteController ?? throw new InvalidOperationException("The application object has no friend picker.");
        invites.OpenPanel(InviteHeader, users, OnSendInvite, null);
    }

    private async Task OnSendInviteAsync(IApiUser[] invites)
    {
        try
        {
            var chat = NakamaChatManager;
            foreach (var user in invites ?? [])
            {
                // Joins run one after another, and the first failure ends the loop: if the second
                // of three is refused, the first stays joined, the third is not tried and the list
                // is not rebuilt.
                await chat.JoinPrivateChatRoom(user.Id);
            }

            var conversations = chat.GetAllPrivateChatChannel();
            await CreatePrivateChannelSlot(conversations);
            if (conversations.Length > 0)
            {
                // Awaited, unlike the switch in OpenPrivateChatAsync, so a failure while loading
                // the conversation reaches the catch below.
                await SwitchPrivateChatChannelAsync(conversations[0].ChannelId);
            }
        }
        catch (Exception exception)
        {
            // A join the server refuses (the other player blocked this one) is told with its reason, not dropped.
            Log.Exception(exception, "Private chats could not be opened");
            NotifyManager.NotifyError(exception);
        }
    }

    private async Task SwitchPrivateChatChannelAsync(string channelId)
    {
        if (channelId == CurrentChannelId)
        {
            return;
        }

        // Set before the slot's toggle is changed: if that raises the selection callback, the
        // nested switch sees the same id and returns.
        CurrentChannelId = channelId;
        if (privateChatSlotsDict.TryGetValue(channelId, out var slot))
        {
            slot.SetToggleVisualize(true);
            SetTitle(slot.UserData?.Username);
        }

        var panel = Panel;
        panel.ChatSender!.SetChatChannel(ChatChannelEnum.Private, channelId);
        // Followed before the old lines go: a line of this conversation arriving meanwhile shows at once.
        panel.ChatView!.ChannelId = channelId;
        await panel.ChatView.ClearChat();
        await LoadHistoryChat();
        // Typing is enabled last, after the view has been cleared and the history request has
        // finished.
        panel.ChatSender.EnableSender(true);
    }

    private void SetTitle(string? username)
    {
        if (ConversationTitle is not null)
        {
            // The name is player text shown in a rich text field, so it is escaped to keep it from
            // opening a tag.
            ConversationTitle.Value = RichText.Escape(username);
        }
    }

    /// <summary>
    /// Null hides the failure text; any other value shows it, even an empty one.
    /// </summary>
    private void ShowFailure(string? text)
    {
        if (FailureText is not null)
        {
            FailureText.Value = text ?? string.Empty;
            FailureText.GameObject.SetActive(text is not null);
        }
    }

    private ChatPanel Panel => chatPanel ?? throw new InvalidOperationException("The private chat part was not initialised.");

    private AssetReferencePool Pool => PrivateSlotPool ?? throw new InvalidOperationException("The private chat part has no slot pool.");
}
