using Grpc.Core;

namespace Zorvan.Streaming.Server;

/// <summary>Base of a server-side unary service; one instance serves one call.</summary>
public abstract class ServiceBase<TService> : IService<TService>
    where TService : IService<TService>
{
    private ServerCallContext? context;

    /// <summary>The call being served.</summary>
    protected ServerCallContext Context => context ?? throw new InvalidOperationException("The service is not serving a call.");

    internal void Bind(ServerCallContext callContext) => context = callContext;

    // Copies with other options belong to the client side of a service contract.
    TService IService<TService>.WithOptions(CallOptions options) => throw new NotSupportedException();

    TService IService<TService>.WithHeaders(Metadata headers) => throw new NotSupportedException();

    TService IService<TService>.WithDeadline(DateTime deadline) => throw new NotSupportedException();

    TService IService<TService>.WithCancellationToken(CancellationToken cancellationToken) => throw new NotSupportedException();
}
