/*
 * Sends the chat's unary calls, each through a descriptor that holds the service name, method name
 * and serializer options. The public constructor builds these descriptors once in a ClientCore,
 * and Clone passes the same core to the private constructor, so a copy differs only in its
 * ServiceClientOptions.
 */
using MessagePack;
using Zorvan.Streaming;

namespace Zorvan.Shared.Chat;

/// <summary>The wire form of <see cref="IChatService"/>: two unary calls under the service "IChatService".</summary>
public sealed class Zorvan_Shared_Chat_ChatServiceClient : ServiceClientBase<IChatService>, IChatService
{
    public const string ServiceName = "IChatService";

    private readonly ClientCore core;

    public Zorvan_Shared_Chat_ChatServiceClient(ServiceClientOptions options, MessagePackSerializerOptions serializerOptions)
        : this(options, new ClientCore(serializerOptions))
    {
    }

    private Zorvan_Shared_Chat_ChatServiceClient(ServiceClientOptions options, ClientCore core)
        : base(options)
    {
        this.core = core;
    }

    /// <summary>A copy with other options shares the call descriptors.</summary>
    protected override ServiceClientBase<IChatService> Clone(ServiceClientOptions options) => new Zorvan_Shared_Chat_ChatServiceClient(options, core);

    /// <summary>
    /// Options is read at the time of the call and passed beside the shared descriptor, which
    /// itself holds none of the per-client options.
    /// </summary>
    public UnaryResult<Nil> GenerateException(string? message) => core.GenerateException.InvokeUnary(Options, message);

    public UnaryResult<Nil> SendReportAsync(string? report) => core.SendReportAsync.InvokeUnary(Options, report);

    private sealed class ClientCore(MessagePackSerializerOptions serializerOptions)
    {
        /// <summary>
        /// The method name sent comes from this field's own name through nameof, so renaming the
        /// field changes the call on the wire.
        /// </summary>
        public readonly UnaryMethod<string?, Nil> GenerateException = new(ServiceName, nameof(GenerateException), serializerOptions);

        public readonly UnaryMethod<string?, Nil> SendReportAsync = new(ServiceName, nameof(SendReportAsync), serializerOptions);
    }
}
