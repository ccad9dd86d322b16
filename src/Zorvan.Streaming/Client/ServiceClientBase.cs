using Grpc.Core;

namespace Zorvan.Streaming;

/// <summary>Base of unary service clients: holds the call target; a copy changes only the options.</summary>
public abstract class ServiceClientBase<TService>(ServiceClientOptions options) : IService<TService>
    where TService : IService<TService>
{
    public ServiceClientOptions Options { get; } = options;

    /// <summary>A client of the same service, sharing everything but the options.</summary>
    protected abstract ServiceClientBase<TService> Clone(ServiceClientOptions options);

    public TService WithOptions(CallOptions callOptions) => (TService)(object)Clone(Options with { CallOptions = callOptions });

    public TService WithHeaders(Metadata headers) => WithOptions(Options.CallOptions.WithHeaders(headers));

    public TService WithDeadline(DateTime deadline) => WithOptions(Options.CallOptions.WithDeadline(deadline));

    public TService WithCancellationToken(CancellationToken cancellationToken) =>
        WithOptions(Options.CallOptions.WithCancellationToken(cancellationToken));
}
