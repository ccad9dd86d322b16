using Grpc.Net.Client;

namespace Zorvan.Streaming;

/// <summary>Opens gRPC channels by address.</summary>
public interface IGrpcChannelProvider
{
    GrpcChannel CreateChannel(string address);
}
