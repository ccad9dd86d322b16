/*
 * Registers one duplex method under the name that ITestHub clients connect to and passes its raw
 * byte streams to the injected handler, with no serializer between.
 */
using Grpc.AspNetCore.Server.Model;
using Grpc.Core;

namespace Zorvan.Streaming.Tests.Loopback;

/// <summary>Binds the raw endpoint under the test hub's name.</summary>
internal sealed class RawHubMethodProvider(RawHubHandler handler) : IServiceMethodProvider<RawHub>
{
    public void OnServiceMethodDiscovery(ServiceMethodProviderContext<RawHub> context) =>
        context.AddDuplexStreamingMethod(HubProtocol.ConnectMethod(nameof(ITestHub)), [],
            (_, requests, responses, callContext) => handler(requests, responses, callContext));
}
