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
            Assert.True(probe.Step == ConversationProbe.Done, $"The conversation stopped at step {probe.Step}: " + string.Join(" | ", log.Entries.TakeLast(8).Select(e => e.Message)));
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

    /// <summary>Enters the room as Ann, lets Bob enter and speak with markup in his line, answers, then saves the frame.</summary>
    private sealed class ConversationProbe(EngineHost engine, string address, string path) : IFrameSystem
    {
        public const int Done = 99;
        private const int FrameLimit = 3000;
        private int frames;
        private Task<IChatHub>? bob;
        private int settled;

        public int Step { get; private set; }

        public void Run(FramePhase phase, FrameTime time)
        {
            if (++frames > FrameLimit)
            {
                engine.RequestQuit();
                return;
            }
            var chat = engine.Components.Of<ChatComponent>() is { Count: > 0 } found ? found[0] : null;
            if (chat is null) return;
            switch (Step)
            {
                case 0 when chat.Started is { IsCompletedSuccessfully: true }:
                    chat.Input!.Value = "Ann";
                    chat.JoinOrLeaveButton!.OnClick.Invoke();
                    Step = 1;
                    break;
                case 1 when chat.IsJoined:
                    bob = Task.Run(async () =>
                    {
                        var channel = GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions());
                        var hub = await StreamingHubClient.ConnectAsync<IChatHub, IChatHubReceiver>(channel, new Quiet(),
                            serializerOptions: InitialSettings.SerializerOptions, factoryProvider: MatchClientInitializer.StreamingHubClientFactoryProvider);
                        await hub.JoinAsync(new JoinRequest { RoomName = ChatComponent.RoomName, UserData = new RemoteUserData { UserName = "Bob" } });
                        await hub.SendChatMessageAsync("hi <b>Ann</b>, this is not bold");
                        return hub;
                    });
                    Step = 2;
                    break;
                case 2 when bob!.IsFaulted:
                    engine.RequestQuit();
                    break;
                case 2 when chat.ChatText!.Value.Contains("this is not bold"):
                    chat.Input!.Value = "hello Bob";
                    chat.SendMessageButton!.OnClick.Invoke();
                    Step = 3;
                    break;
                case 3 when chat.ChatText!.Value.Contains("hello Bob") && ++settled > 5:
                    engine.TryGetService<RenderSystem>(out var renderer);
                    renderer!.SaveScreenshot(path);
                    Step = Done;
                    engine.RequestQuit();
                    break;
            }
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
