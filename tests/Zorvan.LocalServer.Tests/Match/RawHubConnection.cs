using Grpc.Core;
using Grpc.Net.Client;
using MessagePack;
using Zorvan.Shared;
using Zorvan.Streaming;

namespace Zorvan.LocalServer.Tests.Match;

/// <summary>A hub connection that writes whatever bytes the test gives it, for input no real client would send.</summary>
internal sealed class RawHubConnection : IAsyncDisposable
{
    private readonly GrpcChannel channel;
    private readonly AsyncDuplexStreamingCall<byte[], byte[]> call;
    private int nextMessageId = 1;

    private RawHubConnection(GrpcChannel channel, AsyncDuplexStreamingCall<byte[], byte[]> call)
    {
        this.channel = channel;
        this.call = call;
    }

    /// <summary>Opens a connection signed in as <paramref name="userId"/> (with a token of the tests' signing secret).</summary>
    public static Task<RawHubConnection> OpenAsync(string address, string userId = "raw") =>
        OpenWithTokenAsync(address, HubTokens.For(userId));

    public static async Task<RawHubConnection> OpenWithTokenAsync(string address, string sessionToken)
    {
        var channel = GrpcChannel.ForAddress(address, InitialSettings.CreateChannelOptions());
        var call = channel.CreateCallInvoker().AsyncDuplexStreamingCall(HubProtocol.ConnectMethod(Zorvan_Shared_GamingHubClient.ServiceName), null,
            SessionAuthorization.CallOptions(sessionToken));
        var headers = await call.ResponseHeadersAsync;
        Assert.Equal(HubProtocol.VersionHeaderValue, headers.GetValue(HubProtocol.VersionHeaderName));
        Assert.True(await call.ResponseStream.MoveNext(CancellationToken.None));
        Assert.Equal(HubProtocol.StartMarker.ToArray(), call.ResponseStream.Current);
        return new RawHubConnection(channel, call);
    }

    public Task SendAsync(byte[] message) => call.RequestStream.WriteAsync(message);

    /// <summary>Sends a request with a fresh message id and returns that id.</summary>
    public async Task<int> RequestAsync<T>(int methodId, T payload)
    {
        var messageId = nextMessageId++;
        await SendAsync(HubFrameWriter.Request(messageId, methodId, MessagePackSerializer.Serialize(payload, InitialSettings.SerializerOptions)));
        return messageId;
    }

    /// <summary>Sends a request whose payload bytes are given as they stand.</summary>
    public async Task<int> RequestRawAsync(int methodId, byte[] payload)
    {
        var messageId = nextMessageId++;
        await SendAsync(HubFrameWriter.Request(messageId, methodId, payload));
        return messageId;
    }

    /// <summary>The answer or error for one request; pushes and other answers on the way are passed over.</summary>
    public async Task<HubFrame> AnswerAsync(int messageId)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (await call.ResponseStream.MoveNext(patience.Token))
        {
            var frame = HubFrame.Parse(call.ResponseStream.Current);
            if (frame.Kind is HubFrameKind.Call or HubFrameKind.Error && frame.MessageId == messageId)
                return frame;
        }
        throw new InvalidOperationException("The server ended the connection.");
    }

    /// <summary>Every answer and error up to and including the one for <paramref name="messageId"/>, in arrival order.</summary>
    public async Task<List<HubFrame>> AnswersUntilAsync(int messageId)
    {
        var answers = new List<HubFrame>();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(15));
        while (await call.ResponseStream.MoveNext(patience.Token))
        {
            var frame = HubFrame.Parse(call.ResponseStream.Current);
            if (frame.Kind is not (HubFrameKind.Call or HubFrameKind.Error))
                continue;
            answers.Add(frame);
            if (frame.MessageId == messageId)
                return answers;
        }
        throw new InvalidOperationException("The server ended the connection.");
    }

    public async ValueTask DisposeAsync()
    {
        call.Dispose();
        channel.Dispose();
        await Task.CompletedTask;
    }
}
