/*
 * Carries the chat hub's calls and pushes over one streaming connection, with a numeric id telling
 * each message apart. A call hands its id and argument to the base class; the answer comes back
 * through OnResponseEvent with the same id and the completion source of the waiting call. Pushes
 * arrive through OnBroadcastEvent and are passed to Receiver. FireAndForget offers the same calls
 * through a view that sends on this client's connection.
 */
using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;
using Zorvan.Streaming;

namespace Zorvan.Shared.Chat;

/// <summary>The wire form of <see cref="IChatHub"/>: four answered calls and three pushes under the hub "IChatHub".</summary>
public sealed class Zorvan_Shared_Chat_ChatHubClient : StreamingHubClientBase<IChatHub, IChatHubReceiver>, IChatHub
{
    public const string ServiceName = "IChatHub";

    public Zorvan_Shared_Chat_ChatHubClient(CallInvoker callInvoker, string? host, CallOptions option,
        MessagePackSerializerOptions serializerOptions, ILogger logger)
        : base(ServiceName, callInvoker, host, option, serializerOptions, logger)
    {
    }

    protected override void OnResponseEvent(int methodId, object taskCompletionSource, ReadOnlyMemory<byte> data)
    {
        // The completion source arrives as a plain object, so the type named here must equal the
        // response type the call was sent with: string for JoinAsync, Nil for the other three. A
        // new call needs its case here too, since an id without one completes nothing.
        switch (methodId)
        {
            case ChatHubMethodIds.JoinAsync:
                SetResultForResponse<string?>(taskCompletionSource, data);
                break;
            case ChatHubMethodIds.LeaveAsync:
            case ChatHubMethodIds.SendChatMessageAsync:
            case ChatHubMethodIds.GenerateException:
                SetResultForResponse<Nil>(taskCompletionSource, data);
                break;
        }
    }

    protected override void OnBroadcastEvent(int methodId, ReadOnlyMemory<byte> data)
    {
        // A push under an unknown id is dropped: the server may be newer than this client.
        switch (methodId)
        {
            // The type read here must agree with the receiver method's parameter: a bare string
            // for OnJoin and OnLeave, a whole ChatMessageResponse for OnSendMessage.
            case ChatHubReceiverMethodIds.OnJoin:
                Receiver.OnJoin(Deserialize<string?>(data));
                break;
            case ChatHubReceiverMethodIds.OnLeave:
                Receiver.OnLeave(Deserialize<string?>(data));
                break;
            case ChatHubReceiverMethodIds.OnSendMessage:
                Receiver.OnSendMessage(Deserialize<ChatMessageResponse>(data));
                break;
        }
    }

    public Task<string?> JoinAsync(JoinRequest request) =>
        WriteMessageWithResponseAsync<JoinRequest, string?>(ChatHubMethodIds.JoinAsync, request);

    /// <summary>
    /// A call without arguments still sends a body, Nil.Default, because the send method takes a
    /// request value.
    /// </summary>
    public Task LeaveAsync() => WriteMessageWithResponseAsync<Nil, Nil>(ChatHubMethodIds.LeaveAsync, Nil.Default);

    public Task SendChatMessageAsync(string? message) =>
        WriteMessageWithResponseAsync<string?, Nil>(ChatHubMethodIds.SendChatMessageAsync, message);

    public Task GenerateException(string? message) =>
        WriteMessageWithResponseAsync<string?, Nil>(ChatHubMethodIds.GenerateException, message);

    public IChatHub FireAndForget() => new FireAndForgetClient(this);

    /// <summary>The same calls over the same connection, sent without waiting for an answer.</summary>
    private sealed class FireAndForgetClient(Zorvan_Shared_Chat_ChatHubClient parent) : IChatHub
    {
        /// <summary>
        /// Already the view that does not wait, so asking again returns the same object and wraps
        /// nothing.
        /// </summary>
        public IChatHub FireAndForget() => this;

        /// <summary>
        /// Throws at the call itself and does not return a failed task; the connection belongs to
        /// the parent, which must be used to close it.
        /// </summary>
        public Task DisposeAsync() => throw new NotSupportedException("The fire-and-forget view cannot close the connection.");

        public Task WaitForDisconnect() => throw new NotSupportedException("The fire-and-forget view cannot wait for the connection.");

        public Task<string?> JoinAsync(JoinRequest request) =>
            parent.WriteMessageFireAndForgetAsync<JoinRequest, string?>(ChatHubMethodIds.JoinAsync, request);

        public Task LeaveAsync() => parent.WriteMessageFireAndForgetAsync<Nil, Nil>(ChatHubMethodIds.LeaveAsync, Nil.Default);

        public Task SendChatMessageAsync(string? message) =>
            parent.WriteMessageFireAndForgetAsync<string?, Nil>(ChatHubMethodIds.SendChatMessageAsync, message);

        public Task GenerateException(string? message) =>
            parent.WriteMessageFireAndForgetAsync<string?, Nil>(ChatHubMethodIds.GenerateException, message);
    }
}
