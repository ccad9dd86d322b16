using Grpc.Net.Client;

namespace Zorvan.Streaming;

/// <summary>The process-wide channel provider, installed once at start-up.</summary>
public static class GrpcChannelProvider
{
    public static IGrpcChannelProvider Default { get; set; } = new GrpcNetClientChannelProvider(() => new GrpcChannelOptions());
}
