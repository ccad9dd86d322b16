using Grpc.Net.Client;

namespace Zorvan.Streaming;

/// <summary>Opens each channel with fresh options from the factory, so no two channels share a handler.</summary>
public sealed class GrpcNetClientChannelProvider(Func<GrpcChannelOptions> optionsFactory) : IGrpcChannelProvider
{
    public GrpcChannel CreateChannel(string address) => GrpcChannel.ForAddress(address, optionsFactory());
}
