/*
 * Registers the hub's single duplex method during gRPC service discovery, with empty endpoint
 * metadata and the connection handler's RunAsync as its body.
 */
using Grpc.AspNetCore.Server.Model;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming.Server;

/// <summary>Binds a hub to its duplex method "/{service}/Connect" without any .proto description.</summary>
internal sealed class HubMethodProvider<THubImpl, THub, TReceiver>(HubDescriptor<THubImpl, THub, TReceiver> descriptor, ILoggerFactory loggers)
    : IServiceMethodProvider<THubImpl>
    where THubImpl : StreamingHubBase<THub, TReceiver>, THub
    where TReceiver : class
{
    public void OnServiceMethodDiscovery(ServiceMethodProviderContext<THubImpl> context)
    {
        // Created once per discovery and shared by the hub's connections, so per-connection state
        // belongs in RunAsync's locals, not in handler fields.
        var handler = new HubConnectionHandler<THubImpl, THub, TReceiver>(descriptor, loggers.CreateLogger<THubImpl>());
        context.AddDuplexStreamingMethod(HubProtocol.ConnectMethod(descriptor.ServiceName), [], handler.RunAsync);
    }
}
