using Nakama;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.UI;

namespace Zorvan.Client.Tests.Social;

/// <summary>Two players chatting through their main menus on the local servers: the public room, a lobby room and history.</summary>
public class ChatFlowTests
{
    [Fact]
    public void A_World_line_reaches_the_other_bar_and_window_with_level_and_icon_and_the_own_bubble_sits_on_the_right()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");

        foreach (var player in new[] { a, b })
        {
            Assert.Equal("World", Assert.Single(player.Chat.JoinedChannels.Values).RoomName);
            var welcome = player.Bar.ChatView!.ChatMessages[0].ChatMessageObject;
            Assert.IsType<ChatMessageSystem>(welcome);
            Assert.Equal(ChatFooter.WelcomeLine, welcome.MessageText!.Value);
            Assert.Equal(BaseChatMessageObject.SystemColor, welcome.MessageText.Color);
        }

        var window = a.OpenWindow();
        Assert.Equal(ChatChannelEnum.World, window.CurrentState);
        Assert.Equal(["world", "private", "system"], window.TabGroup!.Tabs.Select(t => t.TabName));
        Assert.True(window.ChatSender!.InputField!.Interactable);
        a.Say(window, "hello everyone");
        Assert.Empty(window.ChatSender.InputField.Value);
        Assert.False(window.ChatSender.SendButton!.Interactable);

        world.RunUntil(() => b.BarLines().Any(l => l.Contains("hello everyone", StringComparison.Ordinal)), "Ada's line on Ben's bar");
        Assert.Equal("World L " + a.Username + " : hello everyone", b.BarLines()[^1]);
        world.RunUntil(() => Chatter.Bubbles(window).Count == 1, "Ada's own line in her window");
        var own = Chatter.Bubbles(window)[0];
        Assert.True(own.IsOwnLine);
        Assert.Equal(ChatMessageObject.BubbleIndent, own.MessageLayoutGroup!.Padding.Right);
        Assert.Equal(0, own.MessageLayoutGroup.Padding.Left);

        var seen = b.OpenWindow();
        var bubble = Assert.Single(Chatter.Bubbles(seen));
        Assert.False(bubble.IsOwnLine);
        Assert.Equal(ChatMessageObject.BubbleIndent, bubble.MessageLayoutGroup!.Padding.Left);
        Assert.Equal(a.Username, bubble.SenderText!.Value);
        Assert.Equal("Lv.1", bubble.LevelText!.Value);
        Assert.Equal("hello everyone", bubble.MessageText!.Value);
        // The icon is the sender's current character's (drawn in the window tests; headless there is no image to decode).
        Assert.Equal("cha0001", bubble.ChatData!.ProfileImage);

        // Ben's own answer shows live in both windows, each on its speaker's side.
        b.Say(seen, "hi Ada");
        world.RunUntil(() => Chatter.Bubbles(window).Count == 2 && Chatter.Bubbles(seen).Count == 2, "Ben's answer in both windows");
        Assert.False(Chatter.Bubbles(window)[1].IsOwnLine);
        Assert.True(Chatter.Bubbles(seen)[1].IsOwnLine);

        // The System tab lists the local lines only, with the input off; closing and reopening shows the cache again.
        b.SelectTab(seen, ChatChannelEnum.System);
        Assert.False(seen.ChatSender!.InputField!.Interactable);
        Assert.DoesNotContain(Chatter.Lines(seen.ChatView!), l => l.Contains("hi Ada", StringComparison.Ordinal));
        b.Click(seen.CloseButton!);
        world.RunUntil(() => !seen.IsAlive(), "Ben's window closing");
        var again = b.OpenWindow();
        Assert.Equal(["hello everyone", "hi Ada"], Chatter.Bubbles(again).Select(m => m.MessageText!.Value));
    }

    [Fact]
    public void A_lobby_bar_shows_only_its_room_and_bypass_lines_and_a_later_joiner_lists_the_room_history_oldest_first()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var roomName = Guid.NewGuid().ToString("D") + "_Room";

        ChatFooter lobbyBar = null!;
        a.Client.Await(async () =>
        {
            lobbyBar = LobbyBar();
            await lobbyBar.Initialize(lobbyBar.Transform, [new(ChatChannelEnum.Room, roomName)]);
        });
        var room = a.Chat.GetChannelByRoomName(roomName)!;
        Assert.Equal(room.Id, lobbyBar.ChatView!.ChannelId);
        Assert.Equal([ChatChannelEnum.Room, ChatChannelEnum.Private, ChatChannelEnum.System], lobbyBar.ChatChannelEnums);
        Assert.Equal([ChatFooter.WelcomeLine], Chatter.Lines(lobbyBar.ChatView));

        var world1 = b.Chat.GetChannelByRoomName("World")!;
        b.Client.Do(() => b.Chat.OnSendChat(world1.Id, ChatChannelEnum.World, "outside the room"));
        for (var i = 1; i <= 3; i++)
        {
            var n = i;
            a.Client.Do(() => a.Chat.OnSendChat(room.Id, ChatChannelEnum.Room, "room line " + n));
        }

        world.RunUntil(() => a.BarLines().Any(l => l.Contains("outside the room", StringComparison.Ordinal))
            && a.Chat.LoadCacheChat(room.Id)?.Count == 3, "the lines on Ada's main bar");
        a.Client.Do(() => a.Chat.DisplaySystemMessage("Ben joined the room", true));
        a.Client.Do(() => a.Chat.DisplaySystemMessage("a toast", false));
        Assert.Equal(
            [ChatFooter.WelcomeLine, "Room L " + a.Username + " : room line 1", "Room L " + a.Username + " : room line 2", "Room L " + a.Username + " : room line 3", "Ben joined the room"],
            Chatter.Lines(lobbyBar.ChatView));

        // Twenty lines at most, in a view and in a channel's cache: the 21st pushes the oldest out.
        for (var i = 1; i <= 21; i++)
        {
            var n = i;
            a.Client.Do(() => a.Chat.DisplaySystemMessage("notice " + n, true));
        }

        Assert.Equal(Enumerable.Range(2, 20).Select(n => "notice " + n), a.Chat.LoadCacheChat(ChatMessageData.SystemChannelId)!.Select(l => l.Message).TakeLast(20));
        Assert.Equal(20, a.Chat.LoadCacheChat(ChatMessageData.SystemChannelId)!.Count);
        Assert.Equal(Enumerable.Range(2, 20).Select(n => "notice " + n), Chatter.Lines(lobbyBar.ChatView));

        // Ben was not in the room: its history comes from the server once, oldest first, and is then the cache. A line
        // that reaches him live before he asks does not stand in for the history before it.
        b.Client.Await(() => b.Chat.JoinChatRoom(roomName, ChannelType.Room));
        a.Client.Do(() => a.Chat.OnSendChat(room.Id, ChatChannelEnum.Room, "room line 4"));
        world.RunUntil(() => b.Chat.LoadCacheChat(room.Id)?.Count == 1, "the live line in Ben's cache");
        var history = b.Client.Await(() => b.Chat.LoadHistoryChat(room.Id))!;
        Assert.Equal(["room line 1", "room line 2", "room line 3", "room line 4"], history.Select(l => l.Message));
        Assert.All(history, l => Assert.Equal(ChatChannelEnum.Room, l.ChannelEnum));
        Assert.Same(history, b.Client.Await(() => b.Chat.LoadHistoryChat(room.Id)));
        var cursor = string.Empty;
        b.Client.Do(() => cursor = Zorvan.Engine.Preferences.PlayerPreferences.GetString(
            string.Format(System.Globalization.CultureInfo.InvariantCulture, NakamaService.MessagesCacheableCursorKey, room.Id)));
        Assert.NotEmpty(cursor);

        // A view that cannot show a line (its template carries no line widget) keeps no other view from showing it.
        a.Client.Await(async () =>
        {
            var broken = new GameObject("BrokenView", typeof(RectTransform)).AddComponent<ChatView>();
            broken.ChatPoolList.Add(new ChatPoolList(ChatChannelEnum.None, UserProfileSlot.Address));
            await broken.Initialize(null);
        });
        a.Client.Do(() => a.Chat.DisplaySystemMessage("still shown", false));
        Assert.Equal("still shown", a.BarLines()[^1]);
        Assert.Contains(world.LogSink.Entries, e => e.Message.StartsWith("NakamaChatManager - a view could not show a line", StringComparison.Ordinal));

        a.Client.Do(() => a.Chat.LeaveChatRoom(room));
        Assert.Null(a.Chat.LoadCacheChat(room.Id));
        Assert.Null(a.Chat.GetChannelByRoomName(roomName));
    }

    /// <summary>A lobby's chat bar as a lobby screen lays it out: a view with a line pool and a System pool.</summary>
    private static ChatFooter LobbyBar()
    {
        var holder = new GameObject("LobbyChatBar", typeof(RectTransform));
        var view = holder.AddComponent<ChatView>();
        view.ChatPoolList.Add(new ChatPoolList(ChatChannelEnum.None, ChatTemplates.SmallLineAddress));
        view.ChatPoolList.Add(new ChatPoolList(ChatChannelEnum.System, ChatTemplates.SystemLineAddress));
        var bar = holder.AddComponent<ChatFooter>();
        bar.ChatView = view;
        return bar;
    }
}
