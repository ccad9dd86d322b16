using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>Creates the match contract's client classes; answers false for any other contract.</summary>
public sealed class MatchGeneratedClientFactoryProvider : IServiceClientFactoryProvider, IStreamingHubClientFactoryProvider
{
    public bool TryGetFactory<TService>(out ServiceClientFactoryDelegate<TService>? factory)
    {
        factory = ServiceFactoryCache<TService>.Factory;
        return factory is not null;
    }

    public bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
        where TReceiver : class
    {
        factory = HubFactoryCache<THub, TReceiver>.Factory;
        return factory is not null;
    }

    // Filled once per type by the runtime's type initialiser, then a single read.
    private static class ServiceFactoryCache<TService>
    {
        public static readonly ServiceClientFactoryDelegate<TService>? Factory = typeof(TService) == typeof(IGamingService)
            ? (ServiceClientFactoryDelegate<TService>)(object)new ServiceClientFactoryDelegate<IGamingService>(
                (options, serializerOptions) => new Zorvan_Shared_GamingServiceClient(options, serializerOptions))
            : null;
    }

    private static class HubFactoryCache<THub, TReceiver>
        where TReceiver : class
    {
        public static readonly StreamingHubClientFactoryDelegate<THub, TReceiver>? Factory =
            typeof(THub) == typeof(IGamingHub) && typeof(TReceiver) == typeof(IGamingHubReceiver)
                ? (StreamingHubClientFactoryDelegate<THub, TReceiver>)(object)new StreamingHubClientFactoryDelegate<IGamingHub, IGamingHubReceiver>(
                    (callInvoker, host, callOptions, serializerOptions, logger) =>
                        new Zorvan_Shared_GamingHubClient(callInvoker, host, callOptions, serializerOptions, logger))
                : null;
    }
}
