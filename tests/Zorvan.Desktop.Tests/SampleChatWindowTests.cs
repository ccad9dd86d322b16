using Grpc.Net.Client;
using Zorvan.Engine;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.LocalServer.Match;
using Zorvan.Shared;
using Zorvan.Shared.Chat;
using Zorvan.Streaming;

namespace Zorvan.Desktop.Tests;

/// <summary>
/// The sample chat scene in a real 1280 x 720 window against a local match server in the same process, with a second
/// member of "SampleRoom" talking to it over its own hub connection.
/// </summary>
public class SampleChatWindowTests
{
    [WindowFact]
    public void The_sample_chat_shows_entries_and_escaped_lines() =>
        WindowProcess.Run<SampleChatWindowTests>(nameof(Conversation));

    public void Conversation()
    {
        foreach (var (key, value) in WindowEnvironment.Detect().Variables) Environment.SetEnvironmentVariable(key, value);
        var path = Path.Combine(WindowResults.Folder(), "sample-chat.png");
        File.Delete(path);
        var server = Task.Run(() => MatchServerHost.StartAsync(new MatchServerOptions { Port = 0, TokenSigningSecret = "sample-chat-window" }))
            .GetAwaiter().GetResult();
        var log = new MemoryLogSink();
        try
        {
            using var scope = Zorvan.Engine.Log.Capture(log);
            using var engine = new EngineHost();
            ChatSampleSceneBuilder.Register(engine, MediaContent.Locate(), server.Address);
            engine.Scenes.LoadScene(ChatSampleSceneBuilder.SceneName);
            var probe = new ConversationProbe(engine, server.Address, path);
            engine.Loop.Register(FramePhase.EndOfFrame, probe);

            var failure = MonoGameHost.RunWindow(engine, new HostOptions { Title = "sample chat window test" });

            Assert.Null(failure);
            Assert.True(probe.Finished, $"The conversation stopped at {probe.Where}: " + string.Join(" | ", log.Entries.TakeLast(8).Select(e => e.Message)));
            var picture = Texture.Decode(File.ReadAllBytes(path), path);
            Assert.Equal((1280, 720), (picture.Width, picture.Height));
            // The log box holds three lines of light text; the empty box above them stays dark.
            Assert.InRange(LightPixels(picture, 40, 440, 860, 555), 400, 40000);
            Assert.Equal(0, LightPixels(picture, 40, 90, 860, 300));
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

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

    /// <summary>
    /// Enters the room as Ann, lets Bob enter and speak with markup in his line, answers, then saves the frame: a list of
    /// named steps, each waiting until the chat is ready for it and then acting once. The scene has no game, so it runs
    /// on the bare engine rather than as a <see cref="WindowScript"/>.
    /// </summary>
    private sealed class ConversationProbe : IFrameSystem
    {
        private const int FrameLimit = 3000;
        private readonly EngineHost engine;
        private readonly List<(string Name, Func<ChatComponent, bool> Ready, Action<ChatComponent> Act)> steps;
        private int frames;
        private int step;
        private Task<IChatHub>? bob;
        private int settled;

        public ConversationProbe(EngineHost engine, string address, string path)
        {
            this.engine = engine;
            steps =
            [
                ("EnterAsAnn", chat => chat.Started is { IsCompletedSuccessfully: true }, chat =>
                {
                    chat.Input!.Value = "Ann";
                    chat.JoinOrLeaveButton!.OnClick.Invoke();
                }),
                ("BobSpeaks", chat => chat.IsJoined, chat => bob = Task.Run(async () =>
                {
                    var channel = GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions());
                    var hub = await StreamingHubClient.ConnectAsync<IChatHub, IChatHubReceiver>(channel, new Quiet(),
                        serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
                    await hub.JoinAsync(new JoinRequest { RoomName = ChatComponent.RoomName, UserData = new RemoteUserData { UserName = "Bob" } });
                    await hub.SendChatMessageAsync("hi <b>Ann</b>, this is not bold");
                    return hub;
                })),
                ("AnswerBob", chat => chat.ChatText!.Value.Contains("this is not bold"), chat =>
                {
                    chat.Input!.Value = "hello Bob";
                    chat.SendMessageButton!.OnClick.Invoke();
                }),
                ("SaveConversation", chat => chat.ChatText!.Value.Contains("hello Bob") && ++settled > 5, chat =>
                {
                    engine.TryGetService<RenderSystem>(out var renderer);
                    renderer!.SaveScreenshot(path);
                }),
            ];
        }

        public bool Finished => step == steps.Count;

        /// <summary>Where the conversation is, for a failure message.</summary>
        public string Where => Finished ? "the end" : $"step {step} ({steps[step].Name})";

        public void Run(FramePhase phase, FrameTime time)
        {
            if (Finished || ++frames > FrameLimit || bob is { IsFaulted: true })
            {
                engine.RequestQuit();
                return;
            }
            var chat = engine.Components.Of<ChatComponent>() is { Count: > 0 } found ? found[0] : null;
            if (chat is null || !steps[step].Ready(chat)) return;
            steps[step].Act(chat);
            step++;
        }
    }

    /// <summary>Bob only speaks; what the room pushes to him is not looked at.</summary>
    private sealed class Quiet : IChatHubReceiver
    {
        public void OnJoin(string? name) { }

        public void OnLeave(string? name) { }

        public void OnSendMessage(ChatMessageResponse message) { }
    }
}
