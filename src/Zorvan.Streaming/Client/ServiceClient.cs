/*
 * Looks up the contract's client factory and calls it with the call target and serializer options;
 * the channel overload only makes a call invoker and passes a null host.
 */
using Grpc.Core;
using MessagePack;

namespace Zorvan.Streaming;

/// <summary>Creates unary service clients through the registered client factories.</summary>
public static class ServiceClient
{
    public static TService Create<TService>(ChannelBase channel, CallOptions callOptions = default,
        MessagePackSerializerOptions? serializerOptions = null, IServiceClientFactoryProvider? factoryProvider = null)
        where TService : IService<TService> =>
        Create<TService>(channel.CreateCallInvoker(), null, callOptions, serializerOptions, factoryProvider);

    public static TService Create<TService>(CallInvoker callInvoker, string? host = null, CallOptions callOptions = default,
        MessagePackSerializerOptions? serializerOptions = null, IServiceClientFactoryProvider? factoryProvider = null)
        where TService : IService<TService>
    {
        // An explicit provider wins over the process-wide default; with neither, this throws
        // before any client is built.
        var provider = factoryProvider ?? ServiceClientFactoryProvider.Default
            ?? throw new InvalidOperationException("No service-client factory provider is registered.");
        // A provider that returns true but hands out a null factory is treated like one that found
        // nothing.
        if (!provider.TryGetFactory<TService>(out var factory) || factory is null)
            throw new InvalidOperationException($"No client factory is registered for the service {typeof(TService).Name}.");
        return factory(new ServiceClientOptions(callInvoker, host, callOptions), serializerOptions ?? MessagePackSerializer.DefaultOptions);
    }
}
