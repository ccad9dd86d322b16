namespace Zorvan.Streaming;

/// <summary>Finds the factory of a hub contract's client class.</summary>
public interface IStreamingHubClientFactoryProvider
{
    bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
        where TReceiver : class;
}
