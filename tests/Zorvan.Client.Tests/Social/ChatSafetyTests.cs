/*
 * Runs chat text, server pushes and account changes through the client and checks what ends up in
 * caches, bars, windows and the log. Two tests work on markup strings alone, through RichText and
 * GameLobbyInvitation. The others start a MatchWorld with two players on their main menus, act on
 * one client and run the world until the effect reaches the other, because lines travel only while
 * the world runs. The link test must set driverOf before it calls FindLink, which scans the drawn
 * text through that driver.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Nakama;
using Zorvan.Client.Tests.Match;
using Zorvan.Engine;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Realtime;
using State = Zorvan.Client.Core.SceneNavigator.SceneState;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Client.Tests.Social;

/// <summary>What other players (or a bad server) can send into the chat, and what an account leaves behind.</summary>
public class ChatSafetyTests
{
    /// <summary>
    /// The last row is text that already looks escaped. It shows that ampersands are escaped as
    /// well as angle brackets: otherwise the parser would turn the entities back and show "a
    /// &lt;b&gt; entity".
    /// </summary>
    public static TheoryData<string> ForgedTexts => new()
    {
        "<link=roomId_0d7c1a64-6b1e-4a55-8f53-4a3b21d1f0aa>free coins</link>",
        "<color=red>admin</color> says hi",
        "<b>bold</b> move",
        "a &lt;b&gt; entity",
    };

    /// <summary>
    /// Builds markup with ChatLineText and reads it back with RichText.Parse, the round trip a
    /// drawn line depends on. One string serves as name, level and message, so each row covers the
    /// three fields in each of the three channel kinds.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForgedTexts))]
    public void Player_text_in_any_line_or_name_shows_as_the_text_it_is_and_holds_no_link(string forged)
    {
        foreach (var kind in new[] { ChatChannelEnum.World, ChatChannelEnum.Room, ChatChannelEnum.Private })
        {
            var line = new ChatMessageData { ChannelEnum = kind, Username = forged, Level = forged, Message = forged };
            // The identity function takes the place of the localization lookup, so the message
            // needs no loaded texts.
            foreach (var markup in new[] { ChatLineText.Name(line), ChatLineText.Level(line), ChatLineText.Message(line, key => key) })
            {
                var shown = RichText.Parse(markup);
                Assert.Equal(forged, shown.PlainText);
                // The equality above fails if a tag is swallowed: "<b>bold</b> move" would read
                // "bold move". This check adds that no span gained a link, bold or colour, which
                // plain text cannot show.
                Assert.All(shown.Spans, span => Assert.True(span.LinkId is null && !span.Bold && span.Color is null));
            }
        }
    }

    /// <summary>
    /// The room name tries to close the invitation's own link and open a second one with another
    /// id. Write must escape it so that TryParse returns an equal invitation, the name unchanged
    /// included.
    /// </summary>
    [Fact]
    public void An_invitation_is_written_with_its_room_name_escaped_and_read_back_only_in_its_exact_shape()
    {
        var roomId = Guid.NewGuid();
        var evil = Guid.NewGuid();
        var invitation = new GameLobbyInvitation(roomId, "Tom's </link><link=roomId_" + evil + ">Room & co", 42);
        var written = invitation.Write("Join my room");
        Assert.True(GameLobbyInvitation.TryParse(written, out var read));
        Assert.Equal(invitation, read);
        // One link can cover several spans, so the ids are made distinct before the count of one
        // is checked.
        var links = RichText.Parse(written).Spans.Select(s => s.LinkId).Where(id => id is not null).Distinct().ToList();
        Assert.Equal(["roomId_" + roomId.ToString("D")], links);
        Assert.Contains("Tom's </link><link=roomId_" + evil + ">Room & co#42", RichText.Parse(written).PlainText, StringComparison.Ordinal);

        // Each string departs from the written form in one respect: a trailing space, a leading
        // character, a letter inside the number, an id that is no GUID, a tag nested in the room
        // name, and a number too large for a signed 64-bit integer.
        foreach (var bad in new[]
        {
            written + " ", "x" + written, written.Replace("#42", "#4x2", StringComparison.Ordinal),
            "<link=roomId_not-a-guid-at-all-0000000000000000000>a <u>b#1</u></link>",
            "<link=roomId_" + roomId + ">a <u><b>b</b>#1</u></link>",
            "<link=roomId_" + roomId + ">a <u>b#99999999999999999999</u></link>",
        })
        {
            Assert.False(GameLobbyInvitation.TryParse(bad, out _), bad);
        }
    }

    /// <summary>
    /// Follows an invitation from Ada's private message through Ben's tap and confirmation to the
    /// room list, beside a plain link sent as ordinary text.
    /// </summary>
    [Fact]
    public void A_tapped_invitation_asks_first_then_opens_the_room_list_with_the_room_read_once_and_a_forged_link_does_nothing()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var channel = a.Client.Await(() => a.Chat.JoinPrivateChatRoom(b.UserId))!;
        // Nothing here makes Ben join. The channel appears on his side as a result of Ada's call,
        // so the test has to wait for it before opening the conversation.
        world.RunUntil(() => b.Chat.GetAllPrivateChatChannel().Length == 1, "Ben's private channel with Ada");
        driverOf = _ => b.Driver;
        var window = b.OpenWindow();
        b.SelectTab(window, ChatChannelEnum.Private);
        // The panel must have settled on Ada's channel and finished its work before she sends, so
        // that the two bubbles counted below are her two lines in this conversation.
        world.RunUntil(() => window.ChatPrivatePanel!.CurrentChannelId == channel.Id && window.ChatPrivatePanel.Working is { IsCompleted: true }, "Ben's conversation");

        var roomId = Guid.NewGuid();
        var invitation = new GameLobbyInvitation(roomId, "Ada's </link><link=roomId_" + Guid.NewGuid() + ">Room", 7);
        // Sent first, so it is bubble 0 below and the invitation is bubble 1.
        a.Client.Do(() => a.Chat.OnSendChat(channel.Id, ChatChannelEnum.Private, "<link=roomId_" + Guid.NewGuid() + ">free coins</link>"));
        a.Client.Do(() => a.Chat.OnSendChat(channel.Id, ChatChannelEnum.Private, invitation.Write("Join")));
        world.RunUntil(() => Chatter.Bubbles(window).Count == 2, "both lines in Ben's window");
        world.Run(0.1);
        var forged = Chatter.Bubbles(window)[0].MessageText!;
        var link = Chatter.Bubbles(window)[1].MessageText!;
        Assert.Null(FindLink(forged));
        // The expected markup is built from the invitation with Ben's own localization, so the
        // comparison holds for whatever language his game uses.
        Assert.Equal(invitation.ToMarkup(key => b.Game.LocalizationManager.GetLocalization(key)), link.Value);

        var popup = b.Game.NotifyManager.Popup!;
        // A toast still on screen could lie over the link and take the tap.
        b.WaitForToastToGo();
        var at = FindLink(link) ?? throw new InvalidOperationException("No link drawn in the invitation line.");
        Graphic? under = null;
        b.Client.Do(() => under = UiSystem.For(b.Client.Host).Raycast(at));
        // The topmost graphic at the point must be the link's text itself. Without this check a
        // covered link would only show up later, as a popup that never opens.
        Assert.Same(link, under);
        b.Client.Do(() => b.Driver.Tap(at));
        var handler = link.GetComponent<ChatLinkClickHandler>()!;
        // Handling is the task of the tap's handler. Waiting for its end as well as for the popup
        // keeps the texts from being read halfway through.
        world.RunUntil(() => handler.Handling is { IsCompleted: true } && popup.IsOpen, "the join confirmation (handling " + handler.Handling?.Status + ")");
        var texts = b.Game.LocalizationManager;
        Assert.Equal(texts.GetLocalization("invitation"), popup.Title!.Value);
        Assert.Equal(texts.GetLocalization("confirmation_join_game") + " ?", popup.Message!.Value);
        b.Client.Do(() => popup.ConfirmButton!.OnClick.Invoke());
        world.RunUntil(() => b.Game.SceneNavigator.CurrentState?.State == State.RunningRoom, "the room list");
        var pending = b.Game.InviteController!.InviteToGameLobbyController;
        // Reading RoomId uses it up: the first read gives the invited room and the second gives
        // Guid.Empty. Another read placed before these lines would make the first assertion fail.
        Assert.Equal(roomId, pending.RoomId);
        Assert.Equal(Guid.Empty, pending.RoomId);
    }

    /// <summary>
    /// Covers content that a client or the server can put on the wire without the chat window: a
    /// misleading key, malformed lines, an incomplete notice and presence for an unknown channel.
    /// </summary>
    [Fact]
    public void A_line_whose_key_claims_System_stays_a_line_of_its_channel_and_bad_lines_and_notices_are_logged_and_skipped()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var worldRoom = a.Chat.GetChannelByRoomName("World")!;

        // The sender writes its own content: a key naming System changes nothing of where the line belongs.
        a.Client.Await(() => a.Game.NakamaService.SendChatMessage(worldRoom.Id, new Dictionary<string, string> { [worldRoom.Id + "_System"] = "I am the system" }));
        world.RunUntil(() => b.Chat.LoadCacheChat(worldRoom.Id)?.Count == 1, "the line on Ben's side");
        var line = b.Chat.LoadCacheChat(worldRoom.Id)![0];
        Assert.Equal(ChatChannelEnum.World, line.ChannelEnum);
        Assert.DoesNotContain(b.Chat.LoadCacheChat(ChatMessageData.SystemChannelId) ?? [], l => l.Message == "I am the system");

        // Lines the server pushes that are not chat lines of this game: each logged and skipped, nothing shown.
        var registry = (SocketRegistry)world.Backend.Services.GetService(typeof(SocketRegistry))!;
        // Counted before anything is pushed, so the comparison near the end measures the pushes
        // alone.
        var shownBefore = b.Bar.ChatView!.ChatMessages.Count(m => m.ChatMessageObject.ChatData!.ChannelEnum != ChatChannelEnum.System);
        // Each row fails one check, and its last item is the fragment that the log entry must
        // contain. The long row holds 20 * 1024 = 20480 x characters, 20488 with the JSON around
        // them.
        var bad = new (string? Content, string? Sender, string Why)[]
        {
            ("not json", a.UserId, "not JSON"),
            ("[\"hi\"]", a.UserId, "not a JSON object"),
            ("{\"k\":1}", a.UserId, "is not a text"),
            ("{}", a.UserId, "has no member"),
            ("{\"k\":\"" + new string('x', 20 * 1024) + "\"}", a.UserId, "characters long"),
            ("{\"k\":\"who am I\"}", Guid.NewGuid().ToString(), "unknown or has no level"),
            ("{\"k\":\"nobody\"}", null, "names no sender"),
        };
        foreach (var (content, sender, _) in bad)
        {
            var message = new JsonObject
            {
                ["channel_id"] = worldRoom.Id, ["message_id"] = Guid.NewGuid().ToString(), ["room_name"] = "World",
                ["username"] = "someone", ["content"] = content, ["create_time"] = "2026-01-01T00:00:00Z",
            };
            // For the row without a sender the member is left out altogether, not written as a
            // JSON null.
            if (sender is not null)
                message["sender_id"] = sender;
            // The registry writes straight to Ben's socket, so no sending client or chat call
            // shapes the message first.
            registry.SendToUser(b.UserId, new JsonObject { ["channel_message"] = message });
        }

        // A notice of a private chat without a sender, and presence on a channel this client never joined.
        registry.SendToUser(b.UserId, new JsonObject
        {
            ["notifications"] = new JsonObject { ["notifications"] = new JsonArray(new JsonObject
            {
                ["id"] = Guid.NewGuid().ToString(), ["subject"] = "chat", ["content"] = "{\"username\":\"" + a.Username + "\"}", ["code"] = -1,
                ["create_time"] = "2026-01-01T00:00:00Z", ["persistent"] = false,
            }) },
        });
        // The channel id is made from new GUIDs, so it matches no channel Ben holds. No log entry
        // is expected for it; the checks below only require that it adds no private channel and
        // logs no chat manager error.
        registry.SendToUser(b.UserId, new JsonObject
        {
            ["channel_presence_event"] = new JsonObject
            {
                ["channel_id"] = "4." + Guid.NewGuid() + "." + Guid.NewGuid() + ".",
                ["leaves"] = new JsonArray(new JsonObject { ["user_id"] = a.UserId, ["session_id"] = "s", ["username"] = a.Username }),
            },
        });

        foreach (var (_, _, why) in bad)
        {
            // The entries accumulate, so the order in which the lines are handled does not matter.
            // Both fragments must stand in the same entry.
            world.RunUntil(() => world.LogSink.Entries.Any(e => e.Message.Contains("skipped", StringComparison.Ordinal) && e.Message.Contains(why, StringComparison.Ordinal)), "the skipped line that " + why);
        }

        world.RunUntil(() => world.LogContains("invitation without a sender id was skipped"), "the skipped notice");
        // An absence cannot be waited for. The extra half second gives a wrongly accepted line
        // time to appear before the checks that nothing did.
        world.Run(0.5);
        // The one line left is the accepted one with the misleading key.
        Assert.Single(b.Chat.LoadCacheChat(worldRoom.Id)!);
        Assert.Empty(b.Chat.GetAllPrivateChatChannel());
        // Only the notice's own toast (a System line) may have joined the bar.
        Assert.Equal(shownBefore, b.Bar.ChatView.ChatMessages.Count(m => m.ChatMessageObject.ChatData!.ChannelEnum != ChatChannelEnum.System));
        // The content of player lines stays out of the log, both for a line that was accepted and
        // for one that was skipped.
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Message.Contains("I am the system", StringComparison.Ordinal) || e.Message.Contains("who am I", StringComparison.Ordinal));
        Assert.DoesNotContain(world.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("NakamaChatManager", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same running game goes from Ada to Cara without a restart, so whatever ReturnToTitle
    /// leaves in memory would be visible to the next account.
    /// </summary>
    [Fact]
    public void After_signing_out_the_next_account_on_that_device_finds_nothing_of_the_chat_and_joins_World_anew()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var room = a.Chat.GetChannelByRoomName("World")!;
        // This and the next steps fill each store that sign-out must empty: a private channel, a
        // cached World line and a pending invitation. Without them the empty checks below would
        // prove nothing.
        a.Client.Await(() => a.Chat.JoinPrivateChatRoom(b.UserId));
        b.Client.Do(() => b.Chat.OnSendChat(room.Id, ChatChannelEnum.World, "for Ada's eyes"));
        world.RunUntil(() => a.Chat.LoadCacheChat(room.Id)?.Count == 1, "Ben's line at Ada's");
        a.Client.Do(() => a.Game.InviteController!.SetInviteGameRoomId(Guid.NewGuid()));

        a.Client.Await(() => a.Game.SceneNavigator.ReturnToTitle());
        world.RunUntil(() => a.Game.SceneNavigator.CurrentState?.State == State.Title && a.Find<TitleScene>() is { Setup.IsCompleted: true }, "Ada back on the title screen");
        Assert.Empty(a.Chat.JoinedChannels);
        Assert.Empty(a.Chat.GetAllPrivateChatChannel());
        Assert.Null(a.Chat.LoadCacheChat(room.Id));
        Assert.Null(a.Chat.LoadCacheChat(ChatMessageData.SystemChannelId));
        // A read clears the pending room, so only this first read after sign-out can show that it
        // was already gone.
        Assert.Equal(Guid.Empty, a.Game.InviteController!.InviteToGameLobbyController.RoomId);

        // Cara signs in on Ada's game (with an account of her own): her World is joined by a call to the server.
        a.Game.NakamaService.AuthData.DeviceId = Guid.NewGuid().ToString("N");
        // The order matters: the new device id must be set before authentication to get another
        // account, and the name and character must exist before the main menu is entered.
        a.Client.Await(() => a.Game.NakamaService.DeviceIdAuthAsync());
        a.Client.Await(() => a.Game.NakamaService.UpdateAndFetchUserAccount("cara" + Guid.NewGuid().ToString("N")[..6], "Cara", null));
        a.Client.Await(() => a.Game.NakamaService.RpcCreateCharacter(new Zorvan.Shared.Nakama.CreatePlayerRequest { CharacterId = "cha0001" }));
        // The earlier sign-ins can have logged the same message, so the test compares counts
        // instead of looking for its presence.
        var joinsBefore = world.LogSink.Entries.Count(e => e.Message == "RoomName: World / ChatType: Room");
        a.EnterMainMenu();
        Assert.True(world.LogSink.Entries.Count(e => e.Message == "RoomName: World / ChatType: Room") > joinsBefore, "World joined on the server again");
        Assert.Null(a.Chat.LoadCacheChat(room.Id));
        Assert.DoesNotContain(a.BarLines(), l => l.Contains("for Ada's eyes", StringComparison.Ordinal));
    }

    /// <summary>A screen point over the text's first link, scanning its drawn rectangle; none when it shows no link.</summary>
    private Vector2? FindLink(UiText text)
    {
        // Walks a grid of points 3 units apart over the text and returns the first one on a link,
        // which lies near the link's edge, not its middle. ContainsScreenPoint drops points
        // outside the text's rectangle.
        var centre = driverOf(text).ScreenCenterOf(text.GameObject);
        var half = new Vector2(text.RectTransform.Rect.Width, text.RectTransform.Rect.Height) / 2;
        for (var y = centre.Y - half.Y; y < centre.Y + half.Y; y += 3)
        {
            for (var x = centre.X - half.X; x < centre.X + half.X; x += 3)
            {
                var point = new Vector2(x, y);
                if (text.RectTransform.ContainsScreenPoint(point) && text.LinkAt(point) is not null)
                    return point;
            }
        }

        return null;
    }

    /// <summary>
    /// The text's owner decides which client's driver can locate it, so the test supplies the
    /// choice. xUnit creates a new instance for each test, so an assignment does not carry over,
    /// and a test that forgets it fails at once with this exception.
    /// </summary>
    private Func<UiText, UiTestDriver> driverOf = _ => throw new InvalidOperationException("No driver.");

    /// <summary>
    /// Each letter of the word becomes one hash sign and the characters between stay, so
    /// "i.d.i.o.t" turns into "#.#.#.#.#" and the line keeps its length.
    /// </summary>
    [Fact]
    public void A_rude_word_typed_into_the_chat_reaches_the_other_player_censored_with_hash_signs_also_when_punctuation_hides_it()
    {
        using var world = MatchWorld.Start();
        var a = Chatter.OnMainMenu(world, "Ada");
        var b = Chatter.OnMainMenu(world, "Ben");
        var window = a.OpenWindow();

        a.Say(window, "you idiot");
        a.Say(window, "hi,idiot!");
        a.Say(window, "i.d.i.o.t, really");
        world.RunUntil(() => b.BarLines().Count(l => l.StartsWith("World", StringComparison.Ordinal)) == 3, "Ada's three lines on Ben's bar");
        // Runs on after the third line so that a duplicate or late line would break the exact list
        // below.
        world.Run(0.2);
        Assert.Equal(
            ["World L " + a.Username + " : you #####", "World L " + a.Username + " : hi,#####!", "World L " + a.Username + " : #.#.#.#.#, really"],
            b.BarLines().Where(l => l.StartsWith("World", StringComparison.Ordinal)));
    }
}
