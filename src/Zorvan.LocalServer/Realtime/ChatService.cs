/*
 * Keeps chat channels in memory while sessions are in them and stores their messages in the
 * database. A session must join before it can send: Join finds or creates the channel and records
 * the session with its flags, Send looks that record up, and Leave removes it and drops the
 * channel with its last member. Events go out through Broadcast after the membership lock is
 * released. History works from the channel id and the stored rows alone, so it also serves
 * channels that nobody is in.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;
using Zorvan.LocalServer.Social;

namespace Zorvan.LocalServer.Realtime;

/// <summary>Chat rooms and direct channels: membership, presence events, messages and their history.</summary>
public sealed class ChatService(BackendDatabase database, NotificationService notifications, LocalBackendOptions limits, TimeProvider time)
{
    /// <summary>
    /// Position is the column that history is ordered by and that its cursors hold; CreateTime is
    /// in Unix seconds.
    /// </summary>
    public sealed record StoredMessage(long Position, string Id, string ChannelId, string SenderId, string Username, string Content, long CreateTime);

    /// <summary>
    /// Keyed by channel id. Join adds an entry together with its first member and Leave removes it
    /// with the last one, both under the membership lock; lookups elsewhere take no lock.
    /// </summary>
    private readonly ConcurrentDictionary<string, ChatChannel> channels = new();

    // Membership changes and the removal of emptied channels happen under one lock, so a join never lands in a
    // channel that a concurrent last leave is discarding.
    private readonly Lock membership = new();

    /// <summary>Channels with members.</summary>
    public int ChannelCount => this.channels.Count;

    /// <summary>
    /// Validates the request, picks the channel by type and only then takes the lock, so the
    /// database reads and the notification don't hold up other joins and leaves. The reply lists
    /// the other visible members and the caller itself.
    /// </summary>
    public JsonObject Join(SocketSession session, JsonElement request)
    {
        if (request.ValueKind != JsonValueKind.Object) throw ApiException.BadInput("Invalid channel join, an object is required.");
        var target = request.String("target") ?? "";
        // A type that is missing, not a number or not a 32-bit integer (1.5, say) becomes 0, which
        // no case accepts, so it is refused as unrecognized.
        var type = request.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out var n) ? n : 0;
        // The defaults differ: persistence is on unless the request says a literal false, hidden
        // is off unless it says a literal true.
        var persistence = !request.TryGetProperty("persistence", out var p) || p.ValueKind != JsonValueKind.False;
        var hidden = request.TryGetProperty("hidden", out var h) && h.ValueKind == JsonValueKind.True;
        ChatChannel channel;
        switch (type)
        {
            case ChatChannel.RoomType:
                if (target.Length is < 1 or > 64 || target.Any(char.IsControl))
                    throw ApiException.BadInput("Invalid room name, must be 1-64 characters and no control characters.");
                channel = Existing(ChatChannel.RoomId(target)) ?? new ChatChannel(ChatChannel.RoomId(target), type, target, null, null);
                break;
            case ChatChannel.DirectType:
                if (!Guid.TryParse(target, out _) || target == session.UserId) throw ApiException.BadInput("Invalid user ID in channel target.");
                var other = database.Read(db => UserQueries.ById(db, target)) ?? throw ApiException.BadInput("User ID not found.");
                // Looks at the row the other user holds about the caller. A row with state 3 in
                // the opposite direction does not stop this join.
                if (database.Read(db => db.Scalar("SELECT 1 FROM friends WHERE user_id = $o AND friend_id = $me AND state = 3",
                        ("$o", other.Id), ("$me", session.UserId))) is not null)
                    throw ApiException.BadInput("Cannot message this user.");
                // The ids are ordered before they are joined, so both users reach the same channel
                // whichever of them joins first.
                var (directId, one, two) = ChatChannel.DirectId(session.UserId, other.Id);
                channel = Existing(directId) ?? new ChatChannel(directId, type, null, one, two);
                // Notifies the other user only while none of their sessions is in the channel. The
                // check looks at them and not at the caller, so joining again while they are still
                // absent notifies them again.
                if (!channel.Members.Values.Any(m => m.Session.UserId == other.Id))
                    notifications.Send(other.Id, $"{session.Username} wants to chat", new Dictionary<string, string> { ["username"] = session.Username },
                        NotificationCodes.DirectMessageRequest, session.UserId);
                break;
            case ChatChannel.GroupType:
                throw ApiException.BadInput("Group not found.");
            default:
                throw ApiException.BadInput("Unrecognized channel type.");
        }
        var self = new ChatChannel.Member(session, persistence, hidden);
        JsonNode[] others;
        bool isNew;
        lock (this.membership)
        {
            // The channel picked above may be out of date by now. If another join registered the
            // same id meanwhile, that instance is used and this one is dropped; if the last member
            // left meanwhile, this instance is registered again.
            channel = this.channels.GetOrAdd(channel.Id, channel);
            others = channel.Members.Values.Where(m => m.Session.SessionId != session.SessionId && !m.Hidden).Select(m => (JsonNode)Presence(m)).ToArray();
            isNew = channel.Members.TryAdd(session.SessionId, self);
            // Joining again replaces the flags of the existing membership, so a client can change
            // persistence or hidden this way. No second join event follows.
            if (!isNew) channel.Members[session.SessionId] = self;
        }
        // The session is already a member here, so it receives its own join event too.
        if (isNew && !hidden) Broadcast(channel, PresenceEvent(channel, "joins", self));
        return Describe(channel).Put("presences", new JsonArray(others)).AddSelf(Presence(self));
    }

    /// <summary>
    /// Leaving an unknown channel, or one the session is not in, does nothing.
    /// </summary>
    public void Leave(SocketSession session, string? channelId)
    {
        if (string.IsNullOrEmpty(channelId) || !this.channels.TryGetValue(channelId, out var channel)) return;
        ChatChannel.Member? member;
        lock (this.membership)
        {
            // Only the call that really removes the member goes on, so two leaves at once produce
            // a single event.
            if (!channel.Members.TryRemove(session.SessionId, out member)) return;
            // Removes the entry only if it still holds this very instance, so a newer channel
            // under the same id would stay.
            if (channel.Members.IsEmpty) this.channels.TryRemove(new KeyValuePair<string, ChatChannel>(channel.Id, channel));
        }
        // The member is gone from the list by now, so the leaving session is not sent this event.
        if (!member.Hidden) Broadcast(channel, PresenceEvent(channel, "leaves", member));
    }

    /// <summary>
    /// Called when a socket ends, after its receive loop has stopped, so that no later join of the
    /// session can slip past the sweep. Values is a snapshot, so Leave may remove channels during
    /// the loop.
    /// </summary>
    public void LeaveAll(SocketSession session)
    {
        foreach (var channel in this.channels.Values)
            if (channel.Members.ContainsKey(session.SessionId)) Leave(session, channel.Id);
    }

    /// <summary>
    /// Delivers to every member, the sender included, and returns the acknowledgement. The sender
    /// thus gets the message itself as well as the reply.
    /// </summary>
    public JsonObject Send(SocketSession session, string? channelId, string? content)
    {
        if (string.IsNullOrEmpty(channelId) || !this.channels.TryGetValue(channelId, out var channel) ||
            !channel.Members.TryGetValue(session.SessionId, out var member))
            throw ApiException.BadInput("Must join channel before sending messages.");
        if (!StrictJson.IsObject(content)) throw ApiException.BadInput("Message content must be a valid JSON object.");
        // The limit counts UTF-8 bytes, not characters: "é" takes two.
        if (System.Text.Encoding.UTF8.GetByteCount(content!) > limits.MaxChatMessageBytes)
            throw ApiException.BadInput($"Message content must be {limits.MaxChatMessageBytes} bytes or less.");
        // Position stays 0 because the insert does not set it and MessageJson does not output it.
        var message = new StoredMessage(0, Guid.NewGuid().ToString(), channel.Id, session.UserId, session.Username, content!, time.GetUtcNow().ToUnixTimeSeconds());
        // The sender's own join flag decides whether the message is stored; without it the message
        // is still broadcast, marked as not persistent. Storing comes first, so if the write
        // throws, nobody receives the message.
        if (member.Persistence)
            database.Write(db => db.Execute("""
                INSERT INTO channel_messages (id, channel_id, sender_id, username, content, create_time)
                VALUES ($id, $channel, $sender, $username, $content, $time)
                """,
                ("$id", message.Id), ("$channel", message.ChannelId), ("$sender", message.SenderId), ("$username", message.Username),
                ("$content", message.Content), ("$time", message.CreateTime)));
        Broadcast(channel, new JsonObject { ["channel_message"] = MessageJson(channel, message, member.Persistence) });
        return Describe(channel, "channel_id")
            .Put("message_id", message.Id)
            .Put("username", message.Username)
            .Put("create_time", ApiJson.Time(message.CreateTime))
            .Put("update_time", ApiJson.Time(message.CreateTime))
            .Put("persistent", member.Persistence);
    }

    /// <summary>History of one channel, oldest first when forward; a direct channel is readable only by its two users.</summary>
    public JsonObject History(string callerId, string channelId, int limit, bool forward, string? cursor)
    {
        if (limit is < 1 or > 100) throw ApiException.BadInput("Invalid limit - limit must be between 1 and 100.");
        var channel = Parse(channelId) ?? throw ApiException.BadInput("Invalid channel ID.");
        if (channel.Type == ChatChannel.DirectType && callerId != channel.UserIdOne && callerId != channel.UserIdTwo)
            throw new ApiException(GrpcCode.PermissionDenied, "Channel access denied.");
        var position = Cursors.DecodePosition(cursor);
        // Both queries exclude the cursor's own row. Going backward, position 0 means no upper
        // bound, so the page starts at the newest message.
        var sql = forward
            ? "SELECT position, id, channel_id, sender_id, username, content, create_time FROM channel_messages WHERE channel_id = $c AND position > $p ORDER BY position LIMIT $l"
            : "SELECT position, id, channel_id, sender_id, username, content, create_time FROM channel_messages WHERE channel_id = $c AND ($p = 0 OR position < $p) ORDER BY position DESC LIMIT $l";
        // Asks for one row more than the page to learn whether another follows. With limit 20, a
        // 21st row sets more and is cut off; next_cursor then holds row 20's position, and the
        // next page starts at row 21.
        var rows = database.Read(db => db.Query(sql,
            r => new StoredMessage(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt64(6)),
            ("$c", channel.Id), ("$p", position), ("$l", limit + 1)));
        var more = rows.Count > limit;
        if (more) rows.RemoveAt(rows.Count - 1);
        var result = new JsonObject().Put("messages", ApiJson.Array(rows.Select(m => (JsonNode)MessageJson(channel, m, true))));
        if (more) result.Put("next_cursor", Cursors.EncodePosition(rows[^1].Position));
        // Holds the first row's position, so a listing in the other direction continues just
        // before this page. A listing from position 0 gets none.
        if (position != 0 && rows.Count > 0) result.Put("prev_cursor", Cursors.EncodePosition(rows[0].Position));
        // Where a later listing picks up the messages newer than these: after the newest one of the page.
        if (rows.Count > 0) result.Put("cacheable_cursor", Cursors.EncodePosition(forward ? rows[^1].Position : rows[0].Position));
        return result;
    }

    /// <summary>
    /// Reads without the lock, so the channel found may be emptied before Join takes it; Join's
    /// GetOrAdd covers that.
    /// </summary>
    private ChatChannel? Existing(string channelId) => this.channels.GetValueOrDefault(channelId);

    /// <summary>
    /// Rebuilds a channel without members from its id, or returns null for a form it does not know.
    /// "2...my.room" splits into "2", "", "" and "my.room"; a direct id ends in a dot, so its
    /// fourth part is empty.
    /// </summary>
    private static ChatChannel? Parse(string channelId)
    {
        // A room's name may itself hold dots: everything after the third separator is the name.
        var parts = channelId.Split('.', 4);
        if (parts.Length != 4) return null;
        return parts[0] switch
        {
            "2" when parts[3].Length > 0 => new ChatChannel(channelId, ChatChannel.RoomType, parts[3], null, null),
            "4" when Guid.TryParse(parts[1], out _) && Guid.TryParse(parts[2], out _) => new ChatChannel(channelId, ChatChannel.DirectType, null, parts[1], parts[2]),
            _ => null,
        };
    }

    private static JsonObject Describe(ChatChannel channel, string idName = "id") => new JsonObject()
        .Put(idName, channel.Id)
        .Put("room_name", channel.RoomName)
        .Put("user_id_one", channel.UserIdOne)
        .Put("user_id_two", channel.UserIdTwo);

    /// <summary>
    /// There is no separate time for edits, so update_time repeats the creation time.
    /// </summary>
    private static JsonObject MessageJson(ChatChannel channel, StoredMessage m, bool persistent) => Describe(channel, "channel_id")
        .Put("message_id", m.Id)
        .Put("sender_id", m.SenderId)
        .Put("username", m.Username)
        .Put("content", m.Content)
        .Put("create_time", ApiJson.Time(m.CreateTime))
        .Put("update_time", ApiJson.Time(m.CreateTime))
        .Put("persistent", persistent);

    /// <summary>
    /// Does not look at Hidden; Join and Leave must filter hidden members before they show a
    /// presence to others.
    /// </summary>
    private static JsonObject Presence(ChatChannel.Member member) => new JsonObject()
        .Put("user_id", member.Session.UserId)
        .Put("session_id", member.Session.SessionId)
        .Put("username", member.Session.Username)
        .Put("persistence", member.Persistence);

    private static JsonObject PresenceEvent(ChatChannel channel, string kind, ChatChannel.Member member) => new()
    {
        ["channel_presence_event"] = Describe(channel, "channel_id").Put(kind, new JsonArray(Presence(member))),
    };

    /// <summary>
    /// Each member gets a copy of its own, because a JSON node can have only one parent. Values is
    /// a snapshot, so members may come and go meanwhile.
    /// </summary>
    private static void Broadcast(ChatChannel channel, JsonObject envelope)
    {
        foreach (var member in channel.Members.Values) member.Session.Send((JsonObject)envelope.DeepClone());
    }
}

internal static class ChannelJsonExtensions
{
    /// <summary>
    /// Changes the given object and returns that same object, so it can end a call chain.
    /// </summary>
    public static JsonObject AddSelf(this JsonObject channel, JsonObject self)
    {
        channel["self"] = self;
        return channel;
    }
}
