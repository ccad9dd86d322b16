/*
 * Presents several providers through the interface each of them implements, so one list can sit
 * inside another; where two could serve the same hub and receiver, the earlier one wins.
 */
namespace Zorvan.Streaming;

/// <summary>Asks its providers in order and takes the first factory found.</summary>
public sealed class StreamingHubClientFactoryProviderList(IEnumerable<IStreamingHubClientFactoryProvider> providers)
    : IStreamingHubClientFactoryProvider
{
    /// <summary>
    /// Copied at construction, so later changes to the source sequence have no effect here.
    /// </summary>
    public IReadOnlyList<IStreamingHubClientFactoryProvider> Providers { get; } = [.. providers];

    public bool TryGetFactory<THub, TReceiver>(out StreamingHubClientFactoryDelegate<THub, TReceiver>? factory)
        where TReceiver : class
    {
        foreach (var provider in Providers)
        {
            if (provider.TryGetFactory(out factory))
                return true;
        }
        // Reached for an empty list too; clears whatever the last failing provider left in the out
        // parameter.
        factory = null;
        return false;
    }
}
