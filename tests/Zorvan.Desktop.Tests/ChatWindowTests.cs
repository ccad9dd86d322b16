using System.Text.Json;
using Nakama;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Preferences;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.UI;
using Zorvan.LocalServer.Hosting;
using static Zorvan.Testing.PictureColours;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The chat in a real 1280 x 720 window against the local back end in the same process, with three other players
/// talking to it through the back end's own client library: the main menu's chat bar, the chat window on World, the
/// private tab with two conversations and the friend picker, in Thai and in English.
/// </summary>
[Trait(WindowTier.Length, WindowTier.Long)]
public class ChatWindowTests
{
    private static readonly string[] Pictures =
    [
        "chat-bar-th.png", "chat-world-th.png", "chat-private-th.png", "chat-picker-th.png",
        "chat-bar-en.png", "chat-world-en.png", "chat-private-en.png", "chat-picker-en.png",
    ];

    [WindowFact]
    public void The_chat_bar_window_private_panel_and_picker_draw_in_both_languages() =>
        WindowProcess.Run<ChatWindowTests>(nameof(Journey));

    public void Journey()
    {
        using var journey = WindowJourney.Begin("chat", Pictures);
        var (paths, backend) = (journey.Paths, journey.Backend);
        // The main menu's banner ticked away, so taps reach the menu.
        journey.Preferences.SetInt(Banner.ShowBannerKey, 1);
        var others = Task.Run(() => Task.WhenAll(Bot.StartAsync(backend.Port, "Ben"), Bot.StartAsync(backend.Port, "Chai"), Bot.StartAsync(backend.Port, "Dao")))
            .GetAwaiter().GetResult();
        var probe = new JourneyProbe(journey.Engine, paths, others);
        journey.StartGame(probe);

        var failure = journey.RunWindow("chat window test");

        Assert.Null(failure);
        Assert.True(probe.Finished, $"The journey stopped at {probe.Where}: " + journey.LastLines());
        foreach (var path in paths)
        {
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
        }

        // The bar's lines are light text on its dark strip; the windows hold more light text than the bar alone.
        var barThai = Load(paths[0]);
        Assert.InRange(LightPixels(barThai, 910, 500, 1160, 690), 150, 40000);
        for (var i = 1; i <= 3; i++)
        {
            var thai = Load(paths[i]);
            var english = Load(paths[i + 4]);
            Assert.True(Average(thai, 30, 30).B < Average(barThai, 30, 30).B, $"{Pictures[i]}: the menu is dimmed behind the window");
            if (i < 3)
            {
                // The tab labels follow the language (the picker covers them).
                Assert.NotEqual(LightPixels(thai, 124, 44, 680, 100), LightPixels(english, 124, 44, 680, 100));
            }
        }

        // The picker's card is light over the window.
        Assert.True(IsLight(Average(Load(paths[3]), 640, 140)), "the picker's card is light");
    }

    /// <summary>Another player, through the back end's client library: signed in, with a character, on its socket.</summary>
    private sealed class Bot
    {
        private Bot(IClient client, ISession session, ISocket socket)
        {
            Client = client;
            Session = session;
            Socket = socket;
        }

        public IClient Client { get; }

        public ISession Session { get; }

        public ISocket Socket { get; }

        public static async Task<Bot> StartAsync(int port, string name)
        {
            var client = new Nakama.Client("http", "127.0.0.1", port, "defaultkey");
            var session = await client.AuthenticateDeviceAsync(Guid.NewGuid().ToString("N"), name + Guid.NewGuid().ToString("N")[..4]);
            // As the game does: the display name, and the first character's id in the avatar field.
            await client.UpdateAccountAsync(session, session.Username, name, "cha0002");
            var socket = Nakama.Socket.From(client);
            await socket.ConnectAsync(session);
            await socket.RpcAsync("player_create", JsonSerializer.Serialize(new { CharacterId = "cha0002" }));
            return new Bot(client, session, socket);
        }

        public async Task SayAsync(string target, ChannelType type, string text)
        {
            var channel = await Socket.JoinChatAsync(target, type, persistence: true, hidden: false);
            var kind = type == ChannelType.DirectMessage ? ChatChannelEnum.Private : ChatChannelEnum.World;
            await Socket.WriteChatMessageAsync(channel.Id, JsonSerializer.Serialize(ChatContent.Write(channel.Id, kind, text)));
        }

        public async Task BefriendAsync(string userId) => await Client.AddFriendsAsync(Session, [userId]);
    }

    /// <summary>Signs in, opens the main menu, and walks the chat step by step, saving a picture at each stop.</summary>
    private sealed class JourneyProbe(EngineHost engine, string[] paths, Bot[] others) : WindowScript(engine, paths, 9000)
    {
        private ChatPanel? window;
        private int shot;

        // Every step waits for what the one before it started.
        protected override void Play(GameManager game, FrameTime time, UiTestDriver driver)
        {
            if (Pending is { IsCompleted: false })
                return;

            base.Play(game, time, driver);
        }

        private bool Settled(GameManager game) => game.SceneNavigator.SmallLoading is null && Since > 30;

        protected override IEnumerable<WindowStep> Steps() =>
        [
            On("SignIn", g => Newest<TitleScene>() is { Setup.IsCompleted: true } && Uncovered(g), (g, d) => Pending = SignInAsync(g.NakamaService)),
            On("OpenMainMenu", _ => true, (g, d) =>
            {
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.Thai);
                g.SceneNavigator.Next(SceneNavigator.SceneState.MainGame);
            }),
            On("OthersSayHello", g => Newest<MainGameScene>() is { IsReady: true } && Uncovered(g) && Settled(g), (g, d) => Pending = Task.Run(async () =>
            {
                await others[0].SayAsync("World", ChannelType.Room, "สวัสดีทุกคน! Anyone up for a race?");
                await others[1].SayAsync("World", ChannelType.Room, "Me! <b>Room 7</b> in five minutes");
            })),
            // Two conversations for the private tab: the window's player opens them, the others answer.
            On("OpenConversations", g => g.NakamaChatManager.LoadCacheChat(g.NakamaChatManager.GetChannelByRoomName("World")?.Id)?.Count == 2 && Since > 30,
                (g, d) => Pending = OpenConversationsAsync(g.NakamaChatManager, g.NakamaService)),
            .. InLanguage(english: false),
            .. InLanguage(english: true),
        ];

        /// <summary>The bar, the world window, the private panel and the invite picker, saved in one language.</summary>
        private IEnumerable<WindowStep> InLanguage(bool english)
        {
            var suffix = english ? "InEnglish" : string.Empty;
            yield return On("SaveBar" + suffix, g => g.NakamaChatManager.GetAllPrivateChatChannel().Length == 2 && Since > 60, (g, d) =>
            {
                Save();
                Newest<MainGameScene>()!.ChatFooter!.OnChatClick(ChatChannelEnum.World);
            });
            yield return On("SendWorldLine" + suffix, g => Newest<ChatPanel>() is { TabGroup.Tabs.Count: 3 } panel && panel.Switching is { IsCompleted: true } && Settled(g), (g, d) =>
            {
                window = Newest<ChatPanel>();
                g.NakamaChatManager.OnSendChat(g.NakamaChatManager.GetChannelByRoomName("World")!.Id, ChatChannelEnum.World, "ไปกันเลย! Count me in");
            });
            yield return On("SaveWorld" + suffix, g => Since > 60, (g, d) =>
            {
                Save();
                window!.ChangeState(ChatChannelEnum.Private);
            });
            yield return On("SavePrivate" + suffix, g => window!.ChatPrivatePanel is { Working.IsCompleted: true, Slots.Count: 2 } && Settled(g) && Since > 60, (g, d) =>
            {
                Save();
                d.Click(window!.ChatPrivatePanel!.InvitePrivateChatButton!.GameObject);
            });
            yield return On("TickInvitee" + suffix, g => g.InviteController?.OpenedPanel is { } picker && picker.IsAlive() && picker.Rows.Count == 1 && Since > 40, (g, d) =>
            {
                if (g.InviteController!.OpenedPanel!.Rows[0].ToggleSelectInvite is { } tick)
                    d.Click(tick.GameObject);
            });
            yield return On("SavePicker" + suffix, g => Since > 30, (g, d) =>
            {
                Save();
                if (english)
                    return;

                // Again in English: the picker and the window go, the bar comes first.
                g.InviteController!.OpenedPanel!.OnClose();
                window!.OnClose();
                g.LocalizationManager.SetSystemLanguage(SystemLanguage.English);
            });
        }

        private async Task SignInAsync(NakamaService service)
        {
            await service.DeviceIdAuthAsync();
            await service.UpdateAndFetchUserAccount("ada" + Guid.NewGuid().ToString("N")[..6], "Ada", null);
            await service.RpcCreateCharacter(new Zorvan.Shared.Nakama.CreatePlayerRequest { CharacterId = "cha0001" });
            var own = service.UserData.Id!;
            foreach (var other in others)
            {
                var id = other.Session.UserId;
                await Task.Run(() => other.BefriendAsync(own));
                await service.AddOrAcceptFriend(id);
            }
        }

        private async Task OpenConversationsAsync(NakamaChatManager chat, NakamaService service)
        {
            var own = service.UserData.Id!;
            for (var i = 0; i < 2; i++)
            {
                var other = others[i];
                await chat.JoinPrivateChatRoom(other.Session.UserId);
                var line = i == 0 ? "Are you joining the park later?" : "ขอบคุณสำหรับการแข่งขัน gg";
                await Task.Run(() => other.SayAsync(own, ChannelType.DirectMessage, line));
            }
        }

        private void Save() => Save(shot++);

        /// <summary>The newest of a kind: the chat window opened last, not one still closing.</summary>
        private T? Newest<T>() where T : Component => Engine.Components.Of<T>() is { Count: > 0 } found ? found[^1] : null;
    }

    private static bool IsLight(Color c) => c.R > 0.8f && c.G > 0.8f && c.B > 0.8f;

    private static int LightPixels(Texture picture, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        for (var x = x0; x < x1; x++)
        {
            var c = picture.GetPixel(x, y);
            if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) count++;
        }
        return count;
    }
}
