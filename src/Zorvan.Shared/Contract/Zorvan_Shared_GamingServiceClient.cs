/*
 * Sends the match server's two request-and-answer calls, each without a hub connection. A public
 * method passes the current Options to a call descriptor held in ClientCore. Clone builds a new
 * client around the same core, so changed options take effect without building the descriptors
 * again.
 */
using MessagePack;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>The wire form of <see cref="IGamingService"/>: two unary calls under the service "IGamingService".</summary>
public sealed class Zorvan_Shared_GamingServiceClient : ServiceClientBase<IGamingService>, IGamingService
{
    public const string ServiceName = "IGamingService";

    private readonly ClientCore core;

    public Zorvan_Shared_GamingServiceClient(ServiceClientOptions options, MessagePackSerializerOptions serializerOptions)
        : this(options, new ClientCore(serializerOptions))
    {
    }

    /// <summary>
    /// Private, so that a core can come only from the public constructor or from Clone.
    /// </summary>
    private Zorvan_Shared_GamingServiceClient(ServiceClientOptions options, ClientCore core)
        : base(options)
    {
        this.core = core;
    }

    /// <summary>A copy with other options shares the call descriptors.</summary>
    protected override ServiceClientBase<IGamingService> Clone(ServiceClientOptions options) => new Zorvan_Shared_GamingServiceClient(options, core);

    public UnaryResult<bool> IsConnectedAsync() => core.IsConnectedAsync.InvokeUnary(Options, Nil.Default);

    public UnaryResult<MatchInstanceData[]?> GetMatchListAsync(ListMatchRequest? request) => core.GetMatchListAsync.InvokeUnary(Options, request);

    private sealed class ClientCore(MessagePackSerializerOptions serializerOptions)
    {
        /// <summary>
        /// Through nameof the field name is also the method name sent to the server, so renaming
        /// the field changes which method is called.
        /// </summary>
        public readonly UnaryMethod<Nil, bool> IsConnectedAsync = new(ServiceName, nameof(IsConnectedAsync), serializerOptions);

        public readonly UnaryMethod<ListMatchRequest?, MatchInstanceData[]?> GetMatchListAsync =
            new(ServiceName, nameof(GetMatchListAsync), serializerOptions);
    }
}
