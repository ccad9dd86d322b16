/*
 * Exercises the realtime socket end to end: room and direct chat, stored history, friend and
 * status events, reconnecting, and replies to bad frames. Most tests sign players in through
 * ConnectAsync, act on one player's socket and await the pushed event in another player's inbox.
 * The malformed-frame test uses RawSocket instead, since the client library would not send such
 * text. The handshake test opens a bare ClientWebSocket to see the refusal itself.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Nakama;

namespace Zorvan.LocalServer.Tests;

public sealed class SocketTests : IAsyncLifetime
{
    private TestBackend _backend = null!;

    public async Task InitializeAsync() => _backend = await TestBackend.StartAsync();

    public async Task DisposeAsync() => await _backend.DisposeAsync();

    /// <summary>
    /// Signs a player in and opens its socket with an inbox for each kind of event used here. The
    /// handlers are attached before connecting, so an event pushed right after the connection opens
    /// is not lost. Callers close the socket themselves.
    /// </summary>
    private async Task<(ISession Session, ISocket Socket, EventInbox<IApiNotification> Notifications, EventInbox<IApiChannelMessage> Messages, EventInbox<IChannelPresenceEvent> Presences)>
        ConnectAsync(Client client, string username)
    {
        // The device id is derived from the name ("Mia" gives "device-mia-socket"), so players in
        // one test need names that differ in more than case.
        var session = await client.AuthenticateDeviceAsync("device-" + username.ToLowerInvariant() + "-socket", username);
        var socket = Socket.From(client);
        var notifications = new EventInbox<IApiNotification>();
        var messages = new EventInbox<IApiChannelMessage>();
        var presences = new EventInbox<IChannelPresenceEvent>();
        socket.ReceivedNotification += notifications.Add;
        socket.ReceivedChannelMessage += messages.Add;
        socket.ReceivedChannelPresence += presences.Add;
        await socket.ConnectAsync(session);
        return (session, socket, notifications, messages, presences);
    }

    [Fact]
    public async Task Two_sockets_in_one_room_see_each_other_and_exchange_a_message()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Mia");
        var tom = await ConnectAsync(client, "Tom");

        // mia joins first on purpose: tom's join reply can then list her, and she can be told of
        // his arrival.
        var miaChannel = await mia.Socket.JoinChatAsync("World", ChannelType.Room);
        var tomChannel = await tom.Socket.JoinChatAsync("World", ChannelType.Room);
        // A channel id is made of type, subject, subcontext and label joined by dots. A room has
        // type 2 and only a label, so the two middle fields are empty.
        Assert.Equal("2...World", miaChannel.Id);
        Assert.Equal(miaChannel.Id, tomChannel.Id);
        Assert.Contains(tomChannel.Presences, p => p.UserId == mia.Session.UserId);
        // The filter waits for the event that names tom, so an event about anyone else does not
        // satisfy the check.
        var joined = await mia.Presences.NextAsync(e => e.Joins.Any(p => p.UserId == tom.Session.UserId));
        Assert.Equal("World", joined.RoomName);

        var ack = await mia.Socket.WriteChatMessageAsync(miaChannel.Id, """{"message":"สวัสดี hi"}""");
        var received = await tom.Messages.NextAsync();
        // The id in the sender's acknowledgement must be the one the receiver sees, as it is what
        // ties the two together.
        Assert.Equal(ack.MessageId, received.MessageId);
        Assert.Equal(mia.Session.UserId, received.SenderId);
        Assert.Equal("Mia", received.Username);
        // Thai text checks that content beyond ASCII passes through the socket unharmed.
        Assert.Equal("สวัสดี hi", JsonDocument.Parse(received.Content).RootElement.GetProperty("message").GetString());
        // The sender gets its own message pushed as well, under the same id.
        Assert.Equal(ack.MessageId, (await mia.Messages.NextAsync()).MessageId);

        await tom.Socket.LeaveChatAsync(tomChannel.Id);
        // Leaving is announced to those still in the room, so mia must hear of it while her socket
        // is open.
        await mia.Presences.NextAsync(e => e.Leaves.Any(p => p.UserId == tom.Session.UserId));
        await mia.Socket.CloseAsync();
        await tom.Socket.CloseAsync();
    }

    [Fact]
    public async Task Chat_refusals_keep_the_socket_usable()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Refused");
        // The id is well formed, but this socket has not joined the room. The client turns the
        // server's error reply into a WebSocketException carrying its message.
        var notJoined = await Assert.ThrowsAsync<WebSocketException>(() => mia.Socket.WriteChatMessageAsync("2...Lobby_Room", """{"a":"b"}"""));
        Assert.Equal("Must join channel before sending messages.", notJoined.Message);
        var channel = await mia.Socket.JoinChatAsync("Lobby_Room", ChannelType.Room);
        // An array is valid JSON but not an object, so it is refused even in a joined channel.
        var notObject = await Assert.ThrowsAsync<WebSocketException>(() => mia.Socket.WriteChatMessageAsync(channel.Id, "[1,2]"));
        Assert.Equal("Message content must be a valid JSON object.", notObject.Message);
        // 65 characters is one more than the longest room name allowed.
        var badRoom = await Assert.ThrowsAsync<WebSocketException>(() => mia.Socket.JoinChatAsync(new string('x', 65), ChannelType.Room));
        Assert.Contains("1-64", badRoom.Message);
        // After three refusals the same socket is still in the room and can write.
        Assert.NotNull(await mia.Socket.WriteChatMessageAsync(channel.Id, """{"a":"b"}"""));
        await mia.Socket.CloseAsync();
    }

    [Fact]
    public async Task Chat_history_pages_through_stored_messages_in_order()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Historian");
        // Persistence is requested explicitly because the history can list only messages that were
        // stored.
        var channel = await mia.Socket.JoinChatAsync("History_Room", ChannelType.Room, persistence: true);
        // Each write is awaited before the next, so the stored order is 0 to 24.
        for (var i = 0; i < 25; i++) await mia.Socket.WriteChatMessageAsync(channel.Id, $$"""{"n":"{{i}}"}""");

        // With 25 messages and a page size of 20, the first page holds 0 to 19 and its cursor
        // leads to 20 to 24.
        var first = await client.ListChannelMessagesAsync(mia.Session, channel.Id, 20, forward: true);
        var second = await client.ListChannelMessagesAsync(mia.Session, channel.Id, 20, forward: true, first.NextCursor);
        var numbers = first.Messages.Concat(second.Messages).Select(m => JsonDocument.Parse(m.Content).RootElement.GetProperty("n").GetString()).ToList();

        Assert.Equal(Enumerable.Range(0, 25).Select(i => i.ToString()), numbers);
        // An empty or missing cursor marks the last page.
        Assert.True(string.IsNullOrEmpty(second.NextCursor));
        // Listing backwards starts at the newest message, so a limit of 1 returns number 24.
        var newest = await client.ListChannelMessagesAsync(mia.Session, channel.Id, 1, forward: false);
        Assert.Equal("24", JsonDocument.Parse(Assert.Single(newest.Messages).Content).RootElement.GetProperty("n").GetString());
        await mia.Socket.CloseAsync();
    }

    [Fact]
    public async Task Joining_a_direct_channel_invites_the_other_player_with_notification_minus_one()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Inviter");
        var tom = await ConnectAsync(client, "Invitee");

        // For a direct message the target is the other player's user id, not a room name.
        var channel = await mia.Socket.JoinChatAsync(tom.Session.UserId, ChannelType.DirectMessage);

        var invite = await tom.Notifications.NextAsync();
        Assert.Equal(-1, invite.Code);
        // The inviter's name is read as the value of the first property in the content, so the
        // check does not depend on that property's name.
        Assert.Equal("Inviter", JsonDocument.Parse(invite.Content).RootElement.EnumerateObject().First().Value.GetString());
        // Joining with the inviter's id accepts the invitation. Both sides must arrive at the same
        // channel id, whichever of them joined first.
        var accepted = await tom.Socket.JoinChatAsync(mia.Session.UserId, ChannelType.DirectMessage);
        Assert.Equal(channel.Id, accepted.Id);
        await mia.Socket.CloseAsync();
        await tom.Socket.CloseAsync();
    }

    [Fact]
    public async Task Friend_request_and_acceptance_arrive_as_notifications_minus_two_and_minus_three()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Asker");
        var tom = await ConnectAsync(client, "Answerer");

        // The request goes by user id here; the answer below goes by user name, so both ways of
        // naming a friend are covered.
        await client.AddFriendsAsync(mia.Session, [tom.Session.UserId]);
        var request = await tom.Notifications.NextAsync();
        Assert.Equal(-2, request.Code);
        Assert.Equal("Asker", JsonDocument.Parse(request.Content).RootElement.EnumerateObject().First().Value.GetString());
        // State 2 lists the requests a player has received and not yet answered.
        var pending = await client.ListFriendsAsync(tom.Session, 2, 10, null);
        Assert.Equal(mia.Session.UserId, Assert.Single(pending.Friends).User.Id);

        // Adding someone who has already asked accepts the request, and the asker is told with
        // code -3.
        await client.AddFriendsAsync(tom.Session, null, ["Asker"]);
        var accepted = await mia.Notifications.NextAsync();
        Assert.Equal(-3, accepted.Code);
        Assert.Equal("Answerer", JsonDocument.Parse(accepted.Content).RootElement.EnumerateObject().First().Value.GetString());
        // State 0 means mutual friends; the asker's side must show it too, not only the side that
        // accepted.
        Assert.Equal(0, Assert.Single((await client.ListFriendsAsync(mia.Session, 0, 10, null)).Friends).State);
        await mia.Socket.CloseAsync();
        await tom.Socket.CloseAsync();
    }

    [Fact]
    public async Task Followers_see_status_changes_and_the_leave_on_close()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Status");
        var tom = await ConnectAsync(client, "Follower");
        var statuses = new EventInbox<IStatusPresenceEvent>();
        // Attached before following, so the first status event cannot arrive ahead of its handler.
        tom.Socket.ReceivedStatusPresence += statuses.Add;

        // Following comes before the update, so that the change is pushed to tom as an event.
        await tom.Socket.FollowUsersAsync([mia.Session.UserId]);
        await mia.Socket.UpdateStatusAsync("racing");
        var joined = await statuses.NextAsync(e => e.Joins.Any());
        Assert.Equal((mia.Session.UserId, "racing"), (joined.Joins.Single().UserId, joined.Joins.Single().Status));

        // mia sends no final status: closing the socket alone must produce the leave that tom
        // sees.
        await mia.Socket.CloseAsync();
        var left = await statuses.NextAsync(e => e.Leaves.Any());
        Assert.Equal(mia.Session.UserId, left.Leaves.Single().UserId);
        await tom.Socket.CloseAsync();
    }

    [Fact]
    public async Task A_closed_socket_connects_again_and_must_rejoin_its_rooms()
    {
        var client = _backend.NewClient();
        var mia = await ConnectAsync(client, "Rejoiner");
        var channel = await mia.Socket.JoinChatAsync("World", ChannelType.Room);
        // The client library cancels every pending reply when its close event fires; under load that event can come
        // after a quick reconnect and cancel the new connection's first send, so connect again only once it has fired.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        mia.Socket.Closed += _ => closed.TrySetResult();
        await mia.Socket.CloseAsync();
        await closed.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // The same socket object and session are reused, but to the server this is a new
        // connection.
        await mia.Socket.ConnectAsync(mia.Session);
        // The channel id from before is still the right one, but membership ended with the old
        // connection, so writing fails until the room is joined again.
        var stale = await Assert.ThrowsAsync<WebSocketException>(() => mia.Socket.WriteChatMessageAsync(channel.Id, """{"a":"b"}"""));
        Assert.Equal("Must join channel before sending messages.", stale.Message);
        await mia.Socket.JoinChatAsync("World", ChannelType.Room);
        Assert.NotNull(await mia.Socket.WriteChatMessageAsync(channel.Id, """{"a":"b"}"""));
        await mia.Socket.CloseAsync();
    }

    [Fact]
    public async Task Malformed_unknown_and_oversized_frames_get_error_replies_and_the_socket_stays_open()
    {
        var session = await _backend.SignInAsync(_backend.NewClient());
        using var socket = await RawSocket.ConnectAsync(_backend.Port, session.AuthToken);

        // Text that is not JSON has no cid to return, so only the error code is checked.
        Assert.Equal(1, (await socket.ExchangeAsync("{not json")).GetProperty("error").GetProperty("code").GetInt32());
        var unknown = await socket.ExchangeAsync("""{"cid":"2","rpc":{"id":"no_such_call","payload":"{}"}}""");
        // A valid rpc envelope naming an unknown function gets its own code, 6, and the cid comes
        // back so that the caller can match the reply.
        Assert.Equal(("2", 6, "RPC function not found"), (unknown.GetProperty("cid").GetString(), unknown.GetProperty("error").GetProperty("code").GetInt32(), unknown.GetProperty("error").GetProperty("message").GetString()));
        var unrecognised = await socket.ExchangeAsync("""{"cid":"3","party_create":{}}""");
        // A well-formed envelope of a kind the server does not handle gets code 1, the same as
        // text that cannot be parsed.
        Assert.Equal(1, unrecognised.GetProperty("error").GetProperty("code").GetInt32());
        // The payload alone fills MaxSocketMessageBytes, so the JSON around it takes the message
        // over the limit. The reply must still carry cid 4, or the caller could not tell which
        // request failed.
        var huge = await socket.ExchangeAsync("""{"cid":"4","rpc":{"id":"x","payload":""" + "\"" + new string('a', _backend.Options.MaxSocketMessageBytes) + "\"}}");
        Assert.Equal(("4", 3), (huge.GetProperty("cid").GetString(), huge.GetProperty("error").GetProperty("code").GetInt32()));
        // Sent on the same connection after the four bad frames, so a pong shows that none of them
        // closed it.
        var pong = await socket.ExchangeAsync("""{"cid":"5","ping":{}}""");
        Assert.True(pong.TryGetProperty("pong", out _));
    }

    [Fact]
    public async Task The_socket_refuses_a_bad_token_before_the_upgrade()
    {
        using var socket = new ClientWebSocket();
        // The refusal comes during the HTTP handshake, so connecting itself throws and the status
        // code appears only in the exception's message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() =>
            socket.ConnectAsync(new Uri($"ws://127.0.0.1:{_backend.Port}/ws?token=not.a.token"), CancellationToken.None));
        Assert.Contains("401", refused.Message);
    }
}
