using Grpc.Core;

namespace Zorvan.Streaming;

/// <summary>A unary service contract: its clients can be copied with other call options.</summary>
public interface IService<TSelf>
{
    TSelf WithOptions(CallOptions options);

    TSelf WithHeaders(Metadata headers);

    TSelf WithDeadline(DateTime deadline);

    TSelf WithCancellationToken(CancellationToken cancellationToken);
}
