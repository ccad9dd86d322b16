using Grpc.Net.Client;

namespace Zorvan.Streaming;

/// <summary>Opens gRPC channels by address.</summary>
public interface IGrpcChannelProvider
{
    GrpcChannel CreateChannel(string address);
}

/// <summary>Opens each channel with fresh options from the factory, so no two channels share a handler.</summary>
public sealed class GrpcNetClientChannelProvider(Func<GrpcChannelOptions> optionsFactory) : IGrpcChannelProvider
{
    public GrpcChannel CreateChannel(string address) => GrpcChannel.ForAddress(address, optionsFactory());
}

/// <summary>The process-wide channel provider, installed once at start-up.</summary>
public static class GrpcChannelProvider
{
    public static IGrpcChannelProvider Default { get; set; } = new GrpcNetClientChannelProvider(() => new GrpcChannelOptions());
}
