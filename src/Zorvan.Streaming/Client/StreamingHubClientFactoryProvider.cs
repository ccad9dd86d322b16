using Grpc.Core;
using MessagePack;
using Microsoft.Extensions.Logging;

namespace Zorvan.Streaming;

/// <summary>Creates an unconnected hub client; the layer then binds the receiver and connects it.</summary>
public delegate THub StreamingHubClientFactoryDelegate<THub, TReceiver>(CallInvoker callInvoker, string? host,
    CallOptions callOptions, MessagePackSerializerOptions serializerOptions, ILogger logger)
    where TReceiver : class;

/// <summary>Finds the factory of a hub contract's client class.</summary>
public interface IStreamingHubClientFactoryProvider
{
    bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
        where TReceiver : class;
}

/// <summary>Asks its providers in order and takes the first factory found.</summary>
public sealed class StreamingHubClientFactoryProviderList(IEnumerable<IStreamingHubClientFactoryProvider> providers)
    : IStreamingHubClientFactoryProvider
{
    public IReadOnlyList<IStreamingHubClientFactoryProvider> Providers { get; } = [.. providers];

    public bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
        where TReceiver : class
    {
        foreach (var provider in Providers)
        {
            if (provider.TryGetFactory(out factory))
                return true;
        }
        factory = null;
        return false;
    }
}

/// <summary>The process-wide hub-client factory provider, set once at start-up.</summary>
public static class StreamingHubClientFactoryProvider
{
    public static IStreamingHubClientFactoryProvider? Default { get; set; }
}
