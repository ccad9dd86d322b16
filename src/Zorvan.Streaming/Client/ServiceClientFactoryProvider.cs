using MessagePack;

namespace Zorvan.Streaming;

/// <summary>Creates a unary service client for the given target and serializer.</summary>
public delegate TService ServiceClientFactoryDelegate<TService>(ServiceClientOptions options, MessagePackSerializerOptions serializerOptions);

/// <summary>Finds the factory of a service contract's client class.</summary>
public interface IServiceClientFactoryProvider
{
    bool TryGetFactory<TService>(out ServiceClientFactoryDelegate<TService>? factory);
}

/// <summary>Asks its providers in order and takes the first factory found.</summary>
public sealed class ServiceClientFactoryProviderList(IEnumerable<IServiceClientFactoryProvider> providers) : IServiceClientFactoryProvider
{
    public IReadOnlyList<IServiceClientFactoryProvider> Providers { get; } = [.. providers];

    public bool TryGetFactory<TService>(out ServiceClientFactoryDelegate<TService>? factory)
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

/// <summary>The process-wide service-client factory provider, set once at start-up.</summary>
public static class ServiceClientFactoryProvider
{
    public static IServiceClientFactoryProvider? Default { get; set; }
}
