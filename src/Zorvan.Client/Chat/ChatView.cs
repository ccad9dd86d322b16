using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Chat;

/// <summary>
/// A scrolling list of chat lines fed by the chat client. It follows one channel (or none: then every line shows),
/// takes line widgets from pools chosen by the line's kind, keeps at most <see cref="MaxChatAmount"/> of them and
/// recycles the oldest. Lines marked to bypass the channel show whatever the view follows.
/// </summary>
public class ChatView : Behaviour
{
    private readonly List<ChatMessageList> chatMessageList = [];
    private bool isSubscribed;
    private string? channelId;

    public int MaxChatAmount { get; set; } = NakamaChatManager.MaxCacheChatAmount;

    public ScrollRect? ScrollRect { get; set; }

    public List<ChatPoolList> ChatPoolList { get; } = [];

    public bool IsDisplayAllReceiveMessage { get; set; }

    public bool IsPoolCreate { get; private set; }

    /// <summary>The followed channel's id; none, empty or blank follows no channel. Setting it ends <see cref="FollowsNothing"/>.</summary>
    public string? ChannelId
    {
        get => channelId;
        set
        {
            channelId = value;
            FollowsNothing = false;
        }
    }

    /// <summary>
    /// While set, only lines marked to bypass the channel show: the private tab before a conversation is chosen shows
    /// no other channel's lines.
    /// </summary>
    public bool FollowsNothing { get; private set; }

    public IReadOnlyList<ChatMessageList> ChatMessages => chatMessageList;

    private NakamaChatManager? ChatManager => NakamaChatManager;

    [Service(Required = false)]
    public NakamaChatManager? NakamaChatManager { get; set; }

    public async Task Initialize(string? firstLine)
    {
        if (!IsPoolCreate)
        {
            foreach (var entry in ChatPoolList)
            {
                var holder = new GameObject("Pool " + entry.Tag);
                holder.Transform.SetParent(Transform, worldPositionStays: false);
                holder.SetActive(false);
                var pool = holder.AddComponent<AssetReferencePool>();
                await pool.CreatePoolAsync(entry.ChatMessageAssetRef, 1);
                entry.Pool = pool;
            }

            IsPoolCreate = true;
        }

        if (!isSubscribed && ChatManager is { } manager)
        {
            manager.OnMessageReceiveEvent += OnMessageReceive;
            isSubscribed = true;
        }

        if (firstLine is not null)
        {
            // Shown here only: not raised to other views, not cached.
            OnMessageReceive(ChatMessageData.System(firstLine, isBypassChannelId: false));
        }
    }

    public void OnMessageReceive(ChatMessageData? line)
    {
        if (line is null || !IsPoolCreate || !this.IsAlive())
        {
            return;
        }

        var followed = !FollowsNothing
            && (string.IsNullOrWhiteSpace(ChannelId) || string.Equals(line.ChannelId, ChannelId, StringComparison.Ordinal));
        var shown = line.IsBypassChannelId || followed || IsDisplayAllReceiveMessage;
        if (!shown)
        {
            return;
        }

        while (chatMessageList.Count >= MaxChatAmount && chatMessageList.Count > 0)
        {
            var oldest = chatMessageList[0];
            chatMessageList.RemoveAt(0);
            oldest.Pool.Return(oldest.ChatMessageObject.GameObject);
        }

        var entry = PoolFor(line.ChannelEnum == ChatChannelEnum.System ? ChatChannelEnum.System : ChatChannelEnum.None);
        var pool = entry.Pool!;
        var widget = pool.Take(ScrollRect?.Content ?? Transform).GetComponent<BaseChatMessageObject>()
            ?? throw new InvalidOperationException("A chat line template carries no BaseChatMessageObject.");
        widget.Initialize(line);
        chatMessageList.Add(new ChatMessageList(pool, widget));
        ScrollToNewestAsync().Forget("Scrolling the chat to its newest line");
    }

    public async Task ClearChat()
    {
        ReturnLines();
        await Frames.NextFrame();
    }

    /// <summary>Follows no channel until the next <see cref="ChannelId"/> is set.</summary>
    public void FollowNothing()
    {
        channelId = null;
        FollowsNothing = true;
    }

    /// <summary>
    /// Shows exactly these lines, at once: a channel's history, which already holds every line that arrived live while
    /// it was loading, takes the place of what the view showed, so no line shows twice or out of order.
    /// </summary>
    public void ReplaceLines(IEnumerable<ChatMessageData> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ReturnLines();
        foreach (var line in lines)
        {
            OnMessageReceive(line);
        }
    }

    public void RemoveSocketCallBack()
    {
        if (isSubscribed && ChatManager is { } manager)
        {
            manager.OnMessageReceiveEvent -= OnMessageReceive;
        }

        isSubscribed = false;
    }

    protected override void OnDestroy() => RemoveSocketCallBack();

    private void ReturnLines()
    {
        foreach (var shown in chatMessageList)
        {
            shown.Pool.Return(shown.ChatMessageObject.GameObject);
        }

        chatMessageList.Clear();
    }

    private ChatPoolList PoolFor(ChatChannelEnum tag)
    {
        if (ChatPoolList.Find(p => p.Tag == tag) is { } found)
        {
            return found;
        }

        Log.Warning($"Can't find pool with tag '{tag}'");
        return ChatPoolList[0];
    }

    private async Task ScrollToNewestAsync()
    {
        await Frames.NextFrame();
        await Frames.NextFrame();
        if (ScrollRect is { } scroll && scroll.IsAlive())
        {
            scroll.VerticalNormalizedPosition = 0f;
        }
    }
}
