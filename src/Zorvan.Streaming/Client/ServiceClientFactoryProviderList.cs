/*
 * Joins several factory providers into one whose order sets precedence: when two know the same
 * contract, the earlier one wins.
 */
namespace Zorvan.Streaming;

/// <summary>Asks its providers in order and takes the first factory found.</summary>
public sealed class ServiceClientFactoryProviderList(IEnumerable<IServiceClientFactoryProvider> providers) : IServiceClientFactoryProvider
{
    /// <summary>
    /// Copied at construction, so later changes to the source sequence have no effect.
    /// </summary>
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
