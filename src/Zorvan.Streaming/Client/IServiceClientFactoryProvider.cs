namespace Zorvan.Streaming;

/// <summary>Finds the factory of a service contract's client class.</summary>
public interface IServiceClientFactoryProvider
{
    bool TryGetFactory<TService>(out ServiceClientFactoryDelegate<TService>? factory);
}
