using System.Globalization;
using Nakama;
using Zorvan.Engine;

namespace Zorvan.Client.Chat;

/// <summary>
/// The one chat client of the application: joins the public room, lobby rooms and private channels over the back
/// end's socket, sends censored lines, turns arriving channel messages into <see cref="ChatMessageData"/> raised to
/// the views and cached per channel (the last 20), lists a channel's history once, posts local System lines and
/// answers invitations to a private chat.
/// A line's kind comes from the channel it arrived on, never from what the sender wrote, so no player can post a
/// System line. Message texts are never logged: ids and sizes only. Signing out forgets every channel and line.
/// </summary>
public class NakamaChatManager(Func<GameServices?> services)
{
    public const int MaxCacheChatAmount = 20;
    public const string WorldRoomName = nameof(ChatChannelEnum.World);

    private readonly Dictionary<string, IChannel> joinedChatChannel = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrivateChatChannelData> privateChatChannelDict = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ChatMessageData>> chatCacheDict = new(StringComparer.Ordinal);

    // Channels whose history the server has listed; a cache alone may hold only the lines that arrived live.
    private readonly HashSet<string> listedChannels = new(StringComparer.Ordinal);

    // The last line of each channel still on its way; the next one is raised only after it, so a channel's lines
    // show in the order they arrived whatever their sender look-ups cost.
    private readonly Dictionary<string, Task> channelTail = new(StringComparer.Ordinal);

    // Bumped when the account signs out: work begun for the account before is dropped when it completes.
    private int accountGeneration;
    private NakamaService? subscribedBackend;

    public event Action<ChatMessageData>? OnMessageReceiveEvent;
    public event Action<string, string[]>? OnMemberJoinChatEvent;
    public event Action<string, string[]>? OnMemberLeaveChatEvent;
    public event Action? OnInvitePrivateChatEvent;

    public IReadOnlyDictionary<string, IChannel> JoinedChannels => joinedChatChannel;

    private GameServices Game => services() ?? throw new InvalidOperationException("The chat was made without its services.");

    public void Initialize()
    {
        var game = Game;
        subscribedBackend = game.NakamaService;
        subscribedBackend.OnChannelMessageReceiveEvent += OnMessageReceive;
        subscribedBackend.OnChannelPresenceReceiveEvent += OnChannelPresenceReceive;
        game.NakamaNotification.OnInviteToPrivateChatEvent += OnInvitePrivateChat;
        subscribedBackend.SignedOut += Reset;
    }

    /// <summary>Forgets every channel, private chat and cached line: nothing of one account's chat reaches the next.</summary>
    public void Reset()
    {
        accountGeneration++;
        joinedChatChannel.Clear();
        privateChatChannelDict.Clear();
        chatCacheDict.Clear();
        listedChannels.Clear();
        channelTail.Clear();
        Log.Info("NakamaChatManager - chat state cleared for the next account");
    }

    public Task JoinDefaultChannel() => JoinChatRoom(ChatChannelEnum.World, ChannelType.Room);

    public Task<IChannel?> JoinChatRoom(ChatChannelEnum kind, ChannelType channelType) =>
        JoinChatRoom(kind.ToString(), channelType);

    /// <summary>A channel already joined under that room name comes back at once; otherwise the server is asked behind the spinner.</summary>
    public async Task<IChannel?> JoinChatRoom(string? roomName, ChannelType channelType)
    {
        if (GetChannelByRoomName(roomName) is { } joined)
        {
            return joined;
        }

        var game = Game;
        var generation = accountGeneration;
        var spinner = await game.SceneNavigator.ShowSmallLoadingAsync();
        try
        {
            var channel = await game.NakamaService.JoinChatRoom(roomName ?? string.Empty, channelType, persistence: true, hidden: false);
            if (generation != accountGeneration)
            {
                Log.Warning("NakamaChatManager - a join finished after the account signed out; dropped");
                return null;
            }

            joinedChatChannel[channel.Id] = channel;
            return channel;
        }
        catch (Exception exception)
        {
            game.NotifyManager.NotifyError(exception);
            return null;
        }
        finally
        {
            game.SceneNavigator.CloseSmallLoading(spinner);
        }
    }

    public async Task<IChannel?> JoinPrivateChatRoom(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        if (privateChatChannelDict.Values.FirstOrDefault(p => p.MemberId == userId) is { } open)
        {
            return open.Channel;
        }

        var channel = await JoinChatRoom(userId, ChannelType.DirectMessage);
        if (channel is null)
        {
            return null;
        }

        privateChatChannelDict[channel.Id] = new PrivateChatChannelData(channel, userId);
        return channel;
    }

    /// <summary>
    /// Opens the private chat another player started. The inviter is the notice's sender as the server stamped it,
    /// never the name written in its content, which the sender controls.
    /// </summary>
    public async Task OnInvitePrivateChat(IApiNotification notification)
    {
        try
        {
            var senderId = notification?.SenderId;
            if (string.IsNullOrEmpty(senderId) || !Guid.TryParse(senderId, out _))
            {
                Log.Warning("NakamaChatManager - a private chat invitation without a sender id was skipped");
                return;
            }

            var generation = accountGeneration;
            var channel = await JoinPrivateChatRoom(senderId);
            if (channel is not null && generation == accountGeneration)
            {
                OnInvitePrivateChatEvent?.Invoke();
            }
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "NakamaChatManager - a private chat invitation could not be answered");
        }
    }

    /// <summary>Leaves the channel on the socket (not awaited) and forgets it, its private record and its lines.</summary>
    public void LeaveChatRoom(IChannel? channel)
    {
        if (channel is null)
        {
            return;
        }

        try
        {
            Game.NakamaService.LeaveChatRoom(channel);
        }
        catch (Exception exception)
        {
            Log.Warning("NakamaChatManager - leaving channel " + channel.Id + " on the socket failed: " + exception.Message);
        }

        joinedChatChannel.Remove(channel.Id);
        privateChatChannelDict.Remove(channel.Id);
        chatCacheDict.Remove(channel.Id);
        listedChannels.Remove(channel.Id);
    }

    public void LeaveChatRoom(string? channelId)
    {
        if (!string.IsNullOrEmpty(channelId) && joinedChatChannel.TryGetValue(channelId, out var channel))
        {
            LeaveChatRoom(channel);
        }
    }

    public PrivateChatChannelData[] GetAllPrivateChatChannel() => [.. privateChatChannelDict.Values];

    public IChannel? GetChannelByRoomName(string? roomName) =>
        string.IsNullOrEmpty(roomName) ? null : joinedChatChannel.Values.FirstOrDefault(c => string.Equals(c.RoomName, roomName, StringComparison.Ordinal));

    public IChannel? GetChannelByChatChannelEnum(ChatChannelEnum kind)
    {
        foreach (var channel in joinedChatChannel.Values)
        {
            if (string.IsNullOrEmpty(channel.RoomName))
            {
                Log.Warning("channelName is null from channelId " + channel.Id);
                continue;
            }

            if (GetChatChannelEnumFromRoomName(channel.RoomName) == kind)
            {
                return channel;
            }
        }

        return null;
    }

    public static ChatChannelEnum GetChatChannelEnumFromRoomName(string? roomNameOrKey) => ChatContent.KindOfName(roomNameOrKey);

    public List<ChatMessageData>? LoadCacheChat(string? channelId) =>
        !string.IsNullOrEmpty(channelId) && chatCacheDict.TryGetValue(channelId, out var lines) ? lines : null;

    /// <summary>
    /// The channel's lines, oldest first: the first call lists its 20 latest from the server, later ones give the
    /// cache. Lines that arrived live before or during the listing are kept: merged by message id, the newest 20 stay.
    /// </summary>
    public async Task<List<ChatMessageData>?> LoadHistoryChat(string? channelId)
    {
        if (string.IsNullOrEmpty(channelId))
        {
            return null;
        }

        if (listedChannels.Contains(channelId) && chatCacheDict.TryGetValue(channelId, out var cached))
        {
            return cached;
        }

        var game = Game;
        var generation = accountGeneration;
        var list = await game.NakamaService.LoadHistoryMessage(channelId, MaxCacheChatAmount, forward: false, cursor: null);
        var kind = KindOfChannel(channelId);
        var history = new List<ChatMessageData>();
        foreach (var message in (list.Messages ?? []).Reverse())
        {
            if (await BuildLineAsync(game, message, kind) is { } line)
            {
                history.Add(line);
            }
        }

        if (generation != accountGeneration)
        {
            return null;
        }

        if (chatCacheDict.TryGetValue(channelId, out var live))
        {
            var known = history.Select(l => l.MessageId).Where(id => id is not null).ToHashSet(StringComparer.Ordinal);
            history.AddRange(live.Where(l => l.MessageId is null || !known.Contains(l.MessageId)));
            if (history.Count > MaxCacheChatAmount)
            {
                history.RemoveRange(0, history.Count - MaxCacheChatAmount);
            }
        }

        chatCacheDict[channelId] = history;
        listedChannels.Add(channelId);
        return history;
    }

    /// <summary>Censors and sends; the line shows when the server relays it back. A failure is only logged.</summary>
    public void OnSendChat(string? channelId, ChatChannelEnum kind, string? text)
    {
        if (string.IsNullOrEmpty(channelId))
        {
            Log.Warning("NakamaChatManager - a line without a channel was not sent");
            return;
        }

        var game = Game;
        var censored = game.ProfanityChecker.Censoring(text);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "NakamaChatManager - sending {0} characters to {1}", censored.Length, channelId));
        game.NakamaService.SendChatMessage(channelId, kind, censored).Forget("NakamaChatManager - sending a chat line to " + channelId);
    }

    public void DisplaySystemMessage(string? message, bool isBypassChannelId)
    {
        var line = ChatMessageData.System(message, isBypassChannelId);
        RaiseLine(line);
        AddChatCache(ChatMessageData.SystemChannelId, line);
    }

    public void OnMessageReceive(IApiChannelMessage message)
    {
        if (message is null)
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "NakamaChatManager - message {0} on {1} from {2}, {3} characters",
            message.MessageId, message.ChannelId, message.SenderId, message.Content?.Length ?? 0));
        var channelId = message.ChannelId ?? string.Empty;
        var game = Game;
        var generation = accountGeneration;
        var kind = KindOfMessage(message);
        var building = BuildLineAsync(game, message, kind);
        var previous = channelTail.TryGetValue(channelId, out var tail) ? tail : Task.CompletedTask;
        var raised = RaiseInOrderAsync(previous, building, channelId, generation);
        channelTail[channelId] = raised;
        raised.Forget("NakamaChatManager - a received line");
    }

    public void OnChannelPresenceReceive(IChannelPresenceEvent presence)
    {
        if (presence is null)
        {
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "NakamaChatManager - presence on {0}: {1} joined, {2} left",
            presence.ChannelId, presence.Joins?.Count() ?? 0, presence.Leaves?.Count() ?? 0));
        HandlePresenceAsync(presence).Forget("NakamaChatManager - a presence event");
    }

    private async Task HandlePresenceAsync(IChannelPresenceEvent presence)
    {
        if (string.IsNullOrEmpty(presence.ChannelId) || !privateChatChannelDict.TryGetValue(presence.ChannelId, out var open))
        {
            return;
        }

        var game = Game;
        // The player's own join or leave (this or another of its sessions) is no news to the player.
        var own = game.NakamaService.UserData.Id;
        var leaving = (presence.Leaves ?? []).Select(p => p.UserId).Where(id => !string.IsNullOrEmpty(id) && id != own).ToArray();
        if (leaving.Length > 0)
        {
            LeaveChatRoom(open.Channel);
            OnMemberLeaveChatEvent?.Invoke(presence.ChannelId, leaving);
            await ToastFirstUserAsync(game, leaving, "notify_left_private_chat");
        }

        var joining = (presence.Joins ?? []).Select(p => p.UserId).Where(id => !string.IsNullOrEmpty(id) && id != own).ToArray();
        if (joining.Length > 0)
        {
            OnMemberJoinChatEvent?.Invoke(presence.ChannelId, joining);
            await ToastFirstUserAsync(game, joining, "notify_join_private_chat");
        }
    }

    private static async Task ToastFirstUserAsync(GameServices game, string[] userIds, string key)
    {
        var users = await game.NakamaService.GetOtherUserDataById(userIds);
        if (users.Length == 0)
        {
            return;
        }

        // The name is the player's own text: escaped before it joins the toast's rich text.
        game.NotifyManager.SetNotifySmallMessage(Engine.Text.RichText.Escape(users[0].Username) + " " + game.LocalizationManager.GetLocalization(key), NakamaNotification.ToastSeconds);
    }

    private async Task RaiseInOrderAsync(Task previous, Task<ChatMessageData?> building, string channelId, int generation)
    {
        try
        {
            await previous;
        }
        catch (Exception)
        {
            // The line before was logged by its own task; this one still shows.
        }

        var line = await building;
        if (line is null || generation != accountGeneration)
        {
            return;
        }

        RaiseLine(line);
        AddChatCache(channelId, line);
    }

    /// <summary>Every view gets the line: one whose widget fails is logged and the others still show it.</summary>
    private void RaiseLine(ChatMessageData line)
    {
        foreach (var listener in OnMessageReceiveEvent?.GetInvocationList().Cast<Action<ChatMessageData>>() ?? [])
        {
            try
            {
                listener(line);
            }
            catch (Exception exception)
            {
                Log.Exception(exception, "NakamaChatManager - a view could not show a line of " + line.ChannelId);
            }
        }
    }

    /// <summary>The line of a message, or none (logged) when its content or its sender cannot be read.</summary>
    private static async Task<ChatMessageData?> BuildLineAsync(GameServices game, IApiChannelMessage message, ChatChannelEnum kind)
    {
        if (kind is ChatChannelEnum.None or ChatChannelEnum.System)
        {
            Log.Warning($"NakamaChatManager - message {message.MessageId} skipped: channel {message.ChannelId} is no chat channel of this game");
            return null;
        }

        if (!ChatContent.TryRead(message.Content, out _, out var text, out var reason))
        {
            Log.Warning($"NakamaChatManager - message {message.MessageId} skipped: {reason}");
            return null;
        }

        if (string.IsNullOrEmpty(message.SenderId))
        {
            Log.Warning($"NakamaChatManager - message {message.MessageId} skipped: it names no sender");
            return null;
        }

        IApiUser? sender;
        try
        {
            var users = await game.NakamaService.GetOtherUserDataById([message.SenderId]);
            sender = users.FirstOrDefault(u => u.Id == message.SenderId);
        }
        catch (Exception exception)
        {
            Log.Warning($"NakamaChatManager - message {message.MessageId} skipped: its sender {message.SenderId} could not be looked up ({exception.GetType().Name})");
            return null;
        }

        var metadata = sender is null ? null : game.NakamaService.GetFriendUserAccountData(sender);
        if (sender is null || metadata?.Statuses is null || metadata.CurrentCharacter is null)
        {
            Log.Warning($"NakamaChatManager - message {message.MessageId} skipped: its sender {message.SenderId} is unknown or has no level and character");
            return null;
        }

        return new ChatMessageData
        {
            ChannelId = message.ChannelId ?? string.Empty,
            MessageId = message.MessageId,
            Username = sender.Username ?? message.Username ?? string.Empty,
            Message = text,
            ChannelEnum = kind,
            Level = metadata.Statuses.Level.ToString(CultureInfo.InvariantCulture),
            ProfileImage = metadata.CurrentCharacter.CharacterId ?? string.Empty,
        };
    }

    /// <summary>A room's kind is in its name ("World", "{roomId}_Room"); a channel without a name is a private one.</summary>
    private static ChatChannelEnum KindOfMessage(IApiChannelMessage message)
    {
        if (!string.IsNullOrEmpty(message.RoomName))
        {
            return KindOfRoom(message.RoomName);
        }

        return !string.IsNullOrEmpty(message.UserIdOne) && !string.IsNullOrEmpty(message.UserIdTwo) ? ChatChannelEnum.Private : ChatChannelEnum.None;
    }

    private ChatChannelEnum KindOfChannel(string channelId)
    {
        if (privateChatChannelDict.ContainsKey(channelId))
        {
            return ChatChannelEnum.Private;
        }

        return joinedChatChannel.TryGetValue(channelId, out var channel) ? KindOfRoom(channel.RoomName) : ChatChannelEnum.None;
    }

    // Only the kinds a room of this game can have: nobody joins a room named "…_System" into the System channel.
    private static ChatChannelEnum KindOfRoom(string? roomName) =>
        GetChatChannelEnumFromRoomName(roomName) is var kind && kind is ChatChannelEnum.World or ChatChannelEnum.Room or ChatChannelEnum.Zone
            ? kind : ChatChannelEnum.None;

    private void AddChatCache(string channelId, ChatMessageData line)
    {
        if (!chatCacheDict.TryGetValue(channelId, out var lines))
        {
            lines = [];
            chatCacheDict[channelId] = lines;
        }

        while (lines.Count >= MaxCacheChatAmount)
        {
            lines.RemoveAt(0);
        }

        lines.Add(line);
    }
}
