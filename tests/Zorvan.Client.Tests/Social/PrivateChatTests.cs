/*
 * Runs private chats between two or three game clients in one MatchWorld, from the friend picker
 * to leaving the conversation. Chatter wraps each player's client; clicks go through it, while
 * world.RunUntil moves the whole world on until the awaited state shows on either side. A chat
 * panel is ready to be checked when its Working task has completed and the small spinner is gone.
 * Each test starts its own world, so friendships, channels and cached lines do not carry over.
 */
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;

namespace Zorvan.Client.Tests.Social;

/// <summary>A private chat started from the friend picker, answered by the other player, read back and left.</summary>
public class PrivateChatTests
{
    /// <summary>
    /// Follows one conversation through its life in a fixed order: picker, invitation, a line each
    /// way, closing and reopening, then leaving. Later steps need the channel and the two lines
    /// made by earlier ones.
    /// </summary>
    [Fact]
    public void A_private_chat_from_the_picker_reaches_the_invited_friend_both_ways_survives_reopening_and_goes_when_left()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        a.MakeFriends(b);

        var window = a.OpenWindow();
        a.SelectTab(window, ChatChannelEnum.Private);
        var part = window.ChatPrivatePanel!;
        // Working may still be null when no list work was started, so both null and a completed
        // task count as ready.
        world.RunUntil(() => part.Working is null or { IsCompleted: true } && a.Game.SceneNavigator.SmallLoading is null, "the empty private list");
        Assert.Empty(part.Slots);
        Assert.True(part.PrivateSubCategory!.ActiveSelf);
        // With no conversation chosen there is nowhere to send a line, so the input must be off.
        Assert.False(window.ChatSender!.InputField!.Interactable);

        // A picker cancelled with Ben ticked forgets the tick: the next one starts with nobody chosen.
        var invites = a.Game.InviteController!;
        a.Click(part.InvitePrivateChatButton!);
        // A row can exist before its friend's data has arrived, so the wait also asks for UserData
        // before the row is ticked.
        world.RunUntil(() => invites.OpenedPanel is { } p && p.IsAlive() && p.Rows.Count == 1 && p.Rows[0].UserData is not null, "the first friend picker");
        var cancelled = invites.OpenedPanel!;
        a.Click(cancelled.Rows[0].ToggleSelectInvite!);
        Assert.True(invites.IsHaveInviteList());
        a.Click(cancelled.CancelButton!);
        world.RunUntil(() => !cancelled.IsAlive(), "the cancelled picker closing");
        Assert.False(invites.IsHaveInviteList());
        Assert.Empty(a.Chat.GetAllPrivateChatChannel());

        // The picker offers Ben; accept stays off until he is ticked, and the choice is handed over and cleared.
        a.Click(part.InvitePrivateChatButton!);
        // OpenedPanel must be a different object from the cancelled picker, so that the wait
        // cannot be met by the old panel.
        world.RunUntil(() => invites.OpenedPanel is { } p && !ReferenceEquals(p, cancelled) && p.IsAlive() && p.Rows.Count == 1 && p.Rows[0].UserData is not null, "the friend picker");
        var picker = invites.OpenedPanel!;
        Assert.Equal(ChatPrivatePanel.InviteHeader, picker.HeaderText!.Value);
        Assert.Equal(b.UserId, picker.Rows[0].UserData!.Id);
        Assert.Equal("Lv.1", picker.Rows[0].FriendLevelText!.Value);
        Assert.False(picker.AcceptButton!.Interactable);
        a.Click(picker.Rows[0].ToggleSelectInvite!);
        Assert.True(picker.AcceptButton.Interactable);
        a.Click(picker.AcceptButton);
        // The accepted picker closes, the channel is joined and the input turns on, so the wait
        // needs all of them before the channel id is read.
        world.RunUntil(() => !picker.IsAlive() && part.Working is { IsCompleted: true } && part.CurrentChannelId is not null && window.ChatSender.InputField.Interactable,
            "Ada's private chat with Ben");
        Assert.False(invites.IsHaveInviteList());
        var channelId = part.CurrentChannelId!;
        // MemberId is the other player in the conversation: Ben on Ada's side here, and Ada on
        // Ben's side below.
        Assert.Equal(b.UserId, Assert.Single(a.Chat.GetAllPrivateChatChannel()).MemberId);
        Assert.Equal(b.Username, part.ConversationTitle!.Value);

        // Ben's client answers the back end's notice from its sender and opens the channel with Ada.
        world.RunUntil(() => b.Chat.GetAllPrivateChatChannel().Any(p => p.MemberId == a.UserId), "Ben's private channel with Ada");
        // Both clients must end up in the very same channel, not in one channel each.
        Assert.Equal(channelId, b.Chat.GetAllPrivateChatChannel().Single().ChannelId);

        a.Say(window, "psst, Ben");
        // Ben has no chat window open yet, so the line is looked for on his bar, where it carries
        // the channel's name and the sender's.
        world.RunUntil(() => b.BarLines().Any(l => l == "Private L " + a.Username + " : psst, Ben"), "Ada's private line on Ben's bar");
        var answer = b.OpenWindow();
        b.SelectTab(answer, ChatChannelEnum.Private);
        var hisPart = answer.ChatPrivatePanel!;
        world.RunUntil(() => hisPart.Working is { IsCompleted: true } && hisPart.CurrentChannelId == channelId, "Ben's private list");
        Assert.Equal(a.UserId, Assert.Single(hisPart.Slots.Values).UserId);
        Assert.Equal(["psst, Ben"], Chatter.Bubbles(answer).Select(m => m.MessageText!.Value));
        b.Say(answer, "hey Ada");
        world.RunUntil(() => Chatter.Bubbles(window).Count == 2 && Chatter.Bubbles(answer).Count == 2, "Ben's answer in both windows");

        // A new window lists the conversation again with both lines.
        a.Click(window.CloseButton!);
        // The variables window and part are pointed at the new window, because the steps that
        // follow must read that one and not the closed one.
        window = a.OpenWindow();
        a.SelectTab(window, ChatChannelEnum.Private);
        part = window.ChatPrivatePanel!;
        world.RunUntil(() => part.Working is { IsCompleted: true } && Chatter.Bubbles(window).Count == 2, "the reopened conversation");
        Assert.Equal(["psst, Ben", "hey Ada"], Chatter.Bubbles(window).Select(m => m.MessageText!.Value));

        // Ada holds Ben's slot, confirms, and leaves; Ben's slot goes with the notice that she left.
        var slot = part.Slots[channelId];
        // The press and the release are separate steps with the world running between them, for
        // 0.2 s longer than the hold needs. A plain click would not count as holding the slot.
        var centre = a.Driver.ScreenCenterOf(slot.GameObject);
        a.Client.Do(() => a.Driver.Press(centre));
        world.Run(ChatPrivatePanel.LeaveHoldSeconds + 0.2);
        a.Client.Do(() => a.Driver.Release(centre));
        var popup = a.Game.NotifyManager.Popup!;
        // An open popup is not enough; its button must also accept input before it is invoked.
        world.RunUntil(() => popup.IsOpen && popup.ConfirmButton!.IsInteractable(), "the leave confirmation");
        Assert.Equal("Left Private Chat '" + b.Username + "'", popup.Message!.Value);
        a.Client.Do(() => popup.ConfirmButton!.OnClick.Invoke());
        world.RunUntil(() => part.Slots.Count == 0 && !window.ChatSender!.InputField!.Interactable,
            "Ada's emptied list (" + part.Slots.Count + " slots, " + a.Chat.GetAllPrivateChatChannel().Length + " channels, popup " + popup.IsOpen + ", state " + window.CurrentState + ")");
        Assert.Empty(a.Chat.GetAllPrivateChatChannel());
        // Leaving drops the cached lines along with the channel, so the cache has nothing under
        // this id.
        Assert.Null(a.Chat.LoadCacheChat(channelId));

        world.RunUntil(() => hisPart.Slots.Count == 0 && b.Chat.GetAllPrivateChatChannel().Length == 0, "Ben's slot of Ada going");
        var left = a.Username + " " + b.Game.LocalizationManager.GetLocalization("notify_left_private_chat");
        // The notice is looked for in the cached system channel. While nothing is cached there the
        // condition counts as false, and the wait goes on.
        world.RunUntil(() => b.Chat.LoadCacheChat(ChatMessageData.SystemChannelId)?.Any(l => l.Message == left) == true, "the notice that Ada left");
    }

    /// <summary>
    /// The block comes after the picker has loaded its rows, so the picker still offers Ben and the
    /// refusal has to come from the back end when Ada accepts.
    /// </summary>
    [Fact]
    public void A_private_chat_with_a_player_who_blocked_you_is_refused_with_the_error_popup_and_opens_nothing()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        a.MakeFriends(b);
        var window = a.OpenWindow();
        a.SelectTab(window, ChatChannelEnum.Private);
        var part = window.ChatPrivatePanel!;
        world.RunUntil(() => part.Working is null or { IsCompleted: true } && a.Game.SceneNavigator.SmallLoading is null, "the empty private list");
        var invites = a.Game.InviteController!;
        a.Click(part.InvitePrivateChatButton!);
        world.RunUntil(() => invites.OpenedPanel is { } p && p.IsAlive() && p.Rows.Count == 1 && p.Rows[0].UserData is not null, "the friend picker");
        var picker = invites.OpenedPanel!;

        // Ben blocks Ada while her picker still offers him.
        b.Client.Await(() => b.Game.NakamaService.BlockFriend(a.UserId));
        a.Click(picker.Rows[0].ToggleSelectInvite!);
        a.Click(picker.AcceptButton!);
        var popup = a.Game.NotifyManager.Popup!;
        // The picker closes even though the invitation fails, and the popup tells the player why.
        world.RunUntil(() => !picker.IsAlive() && popup.IsOpen, "the refusal");

        Assert.Equal("<color=red>" + a.Game.LocalizationManager.GetLocalization("fail_head") + "</color>", popup.Title!.Value);
        Assert.Contains("Cannot message this user", popup.Message!.Value, StringComparison.Ordinal);
        Assert.Empty(a.Chat.GetAllPrivateChatChannel());
        Assert.Empty(part.Slots);
        // Ben's side is checked as well: a refused invitation must not leave him with a channel.
        Assert.Empty(b.Chat.GetAllPrivateChatChannel());
    }

    [Fact]
    public void A_private_list_that_cannot_be_built_closes_its_spinner_and_says_so()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");

        // Cara chats from another device, then deletes her account: her conversation is left with nobody behind it.
        var (client, session) = Blocking(async () =>
        {
            var other = new Nakama.Client("http", "127.0.0.1", world.Backend.Port, "defaultkey");
            // A random device id and name ending make Cara a new account that can meet no other.
            return (other, await other.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), "cara" + Guid.NewGuid().ToString("N")[..6]));
        });
        // Ada opens the channel from her side while Cara's account still exists. It has to be
        // there before the deletion, or there would be no orphaned conversation to list.
        a.Client.Await(() => a.Chat.JoinPrivateChatRoom(session.UserId));
        Blocking(async () =>
        {
            await client.DeleteAccountAsync(session);
            // Blocking needs a task with a result, so a value is returned that nobody reads.
            return true;
        });

        var window = a.OpenWindow();
        a.SelectTab(window, ChatChannelEnum.Private);
        var part = window.ChatPrivatePanel!;
        // Working counts as completed when the list could not be built too, so the wait ends on
        // the failure and also proves that the spinner was closed.
        world.RunUntil(() => part.Working is { IsCompleted: true } && a.Game.SceneNavigator.SmallLoading is null, "the failed private list");
        Assert.True(part.FailureText!.GameObject.ActiveSelf);
        Assert.Equal(a.Game.LocalizationManager.GetLocalization("chat_private_list_failed"), part.FailureText.Value);
        Assert.Empty(part.Slots);
        Assert.Contains(world.LogSink.Entries, e => e.Message.StartsWith("The private chat list could not be built", StringComparison.Ordinal));
    }

    /// <summary>
    /// Guards two borders between channels: World lines must not show on a private tab without a
    /// conversation, and a line that comes during a switch must be neither lost nor shown twice.
    /// </summary>
    [Fact]
    public void The_private_tab_shows_no_other_channel_before_a_conversation_and_a_line_arriving_with_a_switch_shows_at_once_and_once()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var c = Chatter.OnMainMenu(world, "Cleo");

        // The World tab's lines go with the switch to a private tab that has no conversation, and later ones stay out.
        var window = a.OpenWindow();
        Assert.Equal(ChatChannelEnum.World, window.CurrentState);
        a.Say(window, "hello all");
        world.RunUntil(() => Chatter.Lines(window.ChatView!).Count == 1, "Ada's World line in her window");
        a.SelectTab(window, ChatChannelEnum.Private);
        var part = window.ChatPrivatePanel!;
        world.RunUntil(() => part.Working is null or { IsCompleted: true } && a.Game.SceneNavigator.SmallLoading is null, "the empty private list");
        Assert.Empty(window.ChatView!.ChatMessages);
        var benWindow = b.OpenWindow();
        b.Say(benWindow, "anyone there");
        world.RunUntil(() => a.BarLines().Any(l => l.EndsWith("anyone there", StringComparison.Ordinal)), "Ben's World line on Ada's bar");
        // Ben's line has reached Ada's bar by now; one more frame gives her window the chance to
        // show it by mistake.
        world.Step();
        Assert.Empty(window.ChatView.ChatMessages);

        // Two conversations; the one not shown gets a line in the very frame the player switches to it.
        a.Client.Await(() => a.Chat.JoinPrivateChatRoom(b.UserId));
        a.Client.Await(() => a.Chat.JoinPrivateChatRoom(c.UserId));
        // The channels were joined through the chat service and not through the panel, so the tab
        // is left and opened again to list them both.
        a.SelectTab(window, ChatChannelEnum.World);
        a.SelectTab(window, ChatChannelEnum.Private);
        world.RunUntil(() => part.Working is { IsCompleted: true } && part.CurrentChannelId is not null && part.Slots.Count == 2
            && a.Game.SceneNavigator.SmallLoading is null, "Ada's two conversations");
        // Either conversation may be the one shown first, so the test takes whichever is not shown
        // and works out its sender from the channel's member.
        var other = a.Chat.GetAllPrivateChatChannel().Single(p => p.ChannelId != part.CurrentChannelId);
        var sender = other.MemberId == b.UserId ? b : c;
        a.Client.Do(() =>
        {
            // The switch and the incoming line happen in one action with no frame between them, so
            // the line arrives before the switch's own loading has been waited for.
            part.SwitchPrivateChatChannel(other.ChannelId);
            a.Chat.OnMessageReceive(new Line(other.ChannelId, sender.UserId, sender.Username, a.UserId, "just now"));
        });
        // Checked before any further frame runs, which is what showing at once means here.
        Assert.Equal(["just now"], Chatter.Bubbles(window).Select(m => m.MessageText!.Value));
        world.RunUntil(() => part.Working is { IsCompleted: true } && a.Game.SceneNavigator.SmallLoading is null, "the switched conversation");
        world.Step();
        Assert.Equal(other.ChannelId, part.CurrentChannelId);
        // The line was handed to Ada's client only and never sent to the server, so loaded history
        // cannot supply it. It must outlive the load and still be there just once.
        Assert.Equal(["just now"], Chatter.Bubbles(window).Select(m => m.MessageText!.Value));
    }

    /// <summary>A private line as the socket hands it over.</summary>
    private sealed record Line(string ChannelId, string SenderId, string Username, string UserIdTwo, string Text) : Nakama.IApiChannelMessage
    {
        public int Code => 0;
        /// <summary>
        /// Built with the game's own ChatContent.Write, so the client reads it in the format it
        /// uses itself.
        /// </summary>
        public string Content => System.Text.Json.JsonSerializer.Serialize(ChatContent.Write(ChannelId, ChatChannelEnum.Private, Text));
        public string CreateTime => DateTime.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        public string GroupId => "";
        /// <summary>
        /// Set once when the record is made, unlike the computed properties around it, so each read
        /// gives the same id and the line stays recognisable as one message.
        /// </summary>
        public string MessageId { get; } = Guid.NewGuid().ToString();
        public bool Persistent => true;
        public string RoomName => "";
        public string UpdateTime => CreateTime;
        /// <summary>
        /// The sender is the first of the channel's two users and UserIdTwo the other; the test
        /// passes Ada as the second.
        /// </summary>
        public string UserIdOne => SenderId;
    }

    // The test thread carries a game's main-thread context: outside calls run on the pool and are waited for.
    private static T Blocking<T>(Func<Task<T>> work) => Task.Run(work).GetAwaiter().GetResult();
}
