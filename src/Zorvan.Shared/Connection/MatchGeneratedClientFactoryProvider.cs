/*
 * Looks up the constructor call for a requested client type without searching at run time. Both
 * TryGetFactory overloads read a static field of a nested generic class, which the runtime keeps
 * separately for each set of type arguments. The field's initialiser compares those types with the
 * known contracts and stores a matching delegate or null, and null becomes the answer false. A new
 * contract needs a branch in the matching cache.
 */
using Zorvan.Shared.Chat;
using Zorvan.Streaming;

namespace Zorvan.Shared;

/// <summary>Creates the client classes of the match contract and of the sample chat; answers false for any other contract.</summary>
public sealed class MatchGeneratedClientFactoryProvider : IServiceClientFactoryProvider, IStreamingHubClientFactoryProvider
{
    public bool TryGetFactory<TService>(out ServiceClientFactoryDelegate<TService>? factory)
    {
        // An unknown contract is remembered as well: its null is stored in the field, so later
        // requests for that type also get false.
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
        /// <summary>
        /// The cast through object is needed because the compiler cannot see that TService is the
        /// contract just tested; at run time the two delegate types are then the same. For
        /// IChatService the first test fails and the second supplies the chat client's factory.
        /// </summary>
        public static readonly ServiceClientFactoryDelegate<TService>? Factory = typeof(TService) == typeof(IGamingService)
            ? (ServiceClientFactoryDelegate<TService>)(object)new ServiceClientFactoryDelegate<IGamingService>(
                (options, serializerOptions) => new Zorvan_Shared_GamingServiceClient(options, serializerOptions))
            : typeof(TService) == typeof(IChatService)
                ? (ServiceClientFactoryDelegate<TService>)(object)new ServiceClientFactoryDelegate<IChatService>(
                    (options, serializerOptions) => new Zorvan_Shared_Chat_ChatServiceClient(options, serializerOptions))
                : null;
    }

    private static class HubFactoryCache<THub, TReceiver>
        where TReceiver : class
    {
        /// <summary>
        /// Hub and receiver must match as a pair: IChatHub with IGamingHubReceiver passes neither
        /// test and gives null, although each type is known by itself.
        /// </summary>
        public static readonly StreamingHubClientFactoryDelegate<THub, TReceiver>? Factory =
            typeof(THub) == typeof(IGamingHub) && typeof(TReceiver) == typeof(IGamingHubReceiver)
                ? (StreamingHubClientFactoryDelegate<THub, TReceiver>)(object)new StreamingHubClientFactoryDelegate<IGamingHub, IGamingHubReceiver>(
                    (callInvoker, host, callOptions, serializerOptions, logger) =>
                        new Zorvan_Shared_GamingHubClient(callInvoker, host, callOptions, serializerOptions, logger))
                : typeof(THub) == typeof(IChatHub) && typeof(TReceiver) == typeof(IChatHubReceiver)
                    ? (StreamingHubClientFactoryDelegate<THub, TReceiver>)(object)new StreamingHubClientFactoryDelegate<IChatHub, IChatHubReceiver>(
                        (callInvoker, host, callOptions, serializerOptions, logger) =>
                            new Zorvan_Shared_Chat_ChatHubClient(callInvoker, host, callOptions, serializerOptions, logger))
                    : null;
    }
}
