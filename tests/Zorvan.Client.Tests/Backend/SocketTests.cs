/*
 * Checks how the client's socket recovers after a close and what becomes of the chat channels
 * joined on it. Tests drop a player from the server side through SocketRegistry, or close the
 * socket from the client, and then let a call or the client's own recovery bring it back.
 * ChatConnections holds the channels to rejoin, and the recorded channel_join frames show how
 * often each was in fact joined. After a drop, a test waits with RunUntil for the client to notice
 * before it goes on.
 */
using Nakama;
using Zorvan.LocalServer.Realtime;
using Zorvan.LocalServer.Social;

namespace Zorvan.Client.Tests.Backend;

public sealed class SocketTests(LocalBackend backend) : IClassFixture<LocalBackend>
{
    [Fact]
    public void A_socket_dropped_by_the_server_is_reconnected_by_the_next_call_and_its_rooms_rejoined()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        // The backend is shared by the class, so a random suffix keeps the members of this room to
        // the two players here.
        var room = "World-" + Guid.NewGuid().ToString("N")[..8];
        alice.Run(() => alice.Service.JoinChatRoom(room, ChannelType.Room));
        var lobby = bob.Run(() => bob.Service.JoinChatRoom(room, ChannelType.Room));
        var received = new List<IApiChannelMessage>();
        // The handler is attached to the service before the drop and not again afterwards, so the
        // message below also shows that events of the new connection reach it.
        alice.Service.OnChannelMessageReceiveEvent += received.Add;

        backend.Service<SocketRegistry>().CloseUser(alice.Service.UserData.Id!);
        // Without this wait the next call could start while the client still takes the old socket
        // for connected.
        Assert.True(alice.RunUntil(() => !alice.Service.IsSocketConnected));

        alice.Run(() => alice.Service.RpcTriggerGameStartAsync());

        Assert.True(alice.Service.IsSocketConnected);
        var record = Assert.Single(alice.Service.Socket!.ChatConnections);
        Assert.Equal(room, record.RoomName);
        // Two joins are expected, the player's own and the one repeated after the reconnect.
        Assert.Equal(2, alice.Frames.Messages("channel_join").Count(j => (string?)j["target"] == room));
        // Bob stayed connected, so his channel id is still valid. Alice can receive his message
        // only if the server has her back in the room.
        bob.Run(() => bob.Service.SendChatMessage(lobby.Id, new Dictionary<string, string> { ["text"] = "welcome back" }));
        Assert.True(alice.RunUntil(() => received.Count == 1));
        Assert.Contains("welcome back", received[0].Content);
    }

    [Fact]
    public void A_direct_channel_is_remembered_and_rejoined_by_the_other_users_id()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        var bobId = bob.Service.UserData.Id!;
        alice.Run(() => alice.Service.JoinChatRoom(bobId, ChannelType.DirectMessage));
        // Joining again sends another frame but must not add a second record, or each reconnect
        // would join the channel twice.
        alice.Run(() => alice.Service.JoinChatRoom(bobId, ChannelType.DirectMessage));
        Assert.Single(alice.Service.Socket!.ChatConnections);

        backend.Service<SocketRegistry>().CloseUser(alice.Service.UserData.Id!);
        Assert.True(alice.RunUntil(() => !alice.Service.IsSocketConnected));
        alice.Run(() => alice.Service.ValidateAndReconnectSocket());

        var record = Assert.Single(alice.Service.Socket!.ChatConnections);
        Assert.Equal(ChannelType.DirectMessage, record.ChannelType);
        Assert.Equal(bobId, record.Target);
        // The lookup by the other user's id has to give the channel from the rejoin, not the one
        // from before the drop.
        Assert.Same(record.Channel, alice.Service.GetChatChannel(bobId));
        // Two joins by hand and one after the reconnect make 3. Type 2 is how a direct message
        // channel is written in the frame.
        Assert.Equal(3, alice.Frames.Messages("channel_join").Count(j => (string?)j["target"] == bobId && (int?)j["type"] == 2));
    }

    [Fact]
    public void A_channel_refused_on_rejoin_is_forgotten_while_the_call_that_reconnected_and_the_rooms_after_it_go_on()
    {
        using var alice = new TestGame(backend);
        using var bob = new TestGame(backend);
        alice.StartAsNewGuest();
        bob.StartAsNewGuest();
        var room = "After-" + Guid.NewGuid().ToString("N")[..8];
        alice.Run(() => alice.Service.JoinChatRoom(bob.Service.UserData.Id!, ChannelType.DirectMessage));
        // The room is joined after the direct channel, so that it still has to be rejoined when
        // the direct channel is refused.
        alice.Run(() => alice.Service.JoinChatRoom(room, ChannelType.Room));
        // The block comes after the join, so the first join succeeds and only the one after the
        // reconnect is refused.
        bob.Run(() => bob.Service.BlockFriend(alice.Service.UserData.Id!));
        var notifications = 0;
        alice.Service.OnNotificationReceiveEvent += _ => notifications++;

        backend.Service<SocketRegistry>().CloseUser(alice.Service.UserData.Id!);
        Assert.True(alice.RunUntil(() => !alice.Service.IsSocketConnected));
        alice.Run(() => alice.Service.RpcTriggerGameStartAsync());

        Assert.True(alice.Service.IsSocketConnected);
        var record = Assert.Single(alice.Service.Socket!.ChatConnections);
        Assert.Equal(room, record.RoomName);
        Assert.Equal(2, alice.Frames.Messages("channel_join").Count(j => (string?)j["target"] == room));
        Assert.Contains(alice.Lines, l => l.Contains("was refused on rejoin and is forgotten: Cannot message this user", StringComparison.Ordinal));
        // A notification sent from the server shows that the new connection still delivers events
        // after the refused join.
        backend.Service<NotificationService>().Send(alice.Service.UserData.Id!, "test", new Dictionary<string, string> { ["n"] = "1" }, 5, "", persistent: false);
        Assert.True(alice.RunUntil(() => notifications == 1));
    }

    [Fact]
    public void A_reconnect_that_ends_without_a_connected_socket_waits_its_backoff_before_the_next_try()
    {
        var dropping = false;
        using var alice = new TestGame(backend);
        // The flag is read each time an adapter connects, so the test can switch dropping on and
        // off. Volatile access makes a change visible even if the connect runs on another thread.
        alice.Service.SocketAdapterFactory = () => new RecordingSocketAdapter(alice.Frames) { DropOnConnect = () => Volatile.Read(ref dropping) };
        alice.StartAsNewGuest();
        Assert.True(alice.Service.IsSocketConnected);
        var before = alice.Frames.Connects;

        Volatile.Write(ref dropping, true);
        backend.Service<SocketRegistry>().CloseUser(alice.Service.UserData.Id!);
        // No call is made here: the client starts to reconnect by itself after the drop, and this
        // waits for its first try.
        Assert.True(alice.RunUntil(() => alice.Frames.Connects > before));
        // The condition is never true, so this just lets the game run for half the first delay and
        // ends before the next try is due. Its false result is expected and ignored.
        alice.RunUntil(() => false, NakamaService.FirstReconnectDelay / 2);

        // The try at once, then nothing until the first backoff is over.
        Assert.Equal(before + 1, alice.Frames.Connects);
        Assert.True(alice.Service.IsRecoveringConnection);
        Assert.Contains(alice.Lines, l => l.StartsWith("NakamaService - the socket closed again; next try in 2 s", StringComparison.Ordinal));
        Volatile.Write(ref dropping, false);
        // Being connected is not enough. The recovery must also have ended, or the client could
        // still be waiting to try again.
        Assert.True(alice.RunUntil(() => alice.Service.IsSocketConnected && !alice.Service.IsRecoveringConnection));
    }

    [Fact]
    public void A_close_that_forgets_the_rooms_rejoins_nothing_and_one_that_keeps_them_rejoins_them()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var room = "Room-" + Guid.NewGuid().ToString("N")[..8];
        game.Run(() => game.Service.JoinChatRoom(room, ChannelType.Room));
        var socket = game.Service.Socket!;

        // Closing with false keeps the channel records, so the reconnect below finds the room and
        // joins it again.
        game.Run(() => socket.CloseSocket(false));
        Assert.False(game.Service.IsSocketConnected);
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        Assert.Single(socket.ChatConnections);

        // Closing through the service clears the records, and the reconnect after it has nothing
        // to rejoin.
        game.Run(() => game.Service.CloseSocket());
        Assert.Empty(socket.ChatConnections);
        game.Run(() => game.Service.ValidateAndReconnectSocket());
        Assert.Empty(socket.ChatConnections);
        // The first join and the rejoin after the first close make 2. The second reconnect must
        // not add a third.
        Assert.Equal(2, game.Frames.Messages("channel_join").Count);
    }

    [Fact]
    public void Leaving_drops_the_record_and_an_empty_message_is_an_empty_object()
    {
        using var game = new TestGame(backend);
        game.StartAsNewGuest();
        var channel = game.Run(() => game.Service.JoinChatRoom("Room-" + Guid.NewGuid().ToString("N")[..8], ChannelType.Room));

        game.Run(() => game.Service.SendChatMessage(channel.Id, new Dictionary<string, string>()));
        // LeaveChatRoom gives no task to await, so the lambda returns a completed one to fit
        // game.Run.
        game.Run(() =>
        {
            game.Service.LeaveChatRoom(channel);
            return Task.CompletedTask;
        });

        Assert.Empty(game.Service.Socket!.ChatConnections);
        Assert.Equal("{}", (string?)Assert.Single(game.Frames.Messages("channel_message_send"))["content"]);
        // The record is gone as soon as the call returns, but the frame may be sent later, so the
        // test waits for it.
        Assert.True(game.RunUntil(() => game.Frames.Messages("channel_leave").Count == 1));
    }
}
