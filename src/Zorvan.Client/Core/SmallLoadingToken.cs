namespace Zorvan.Client.Core;

/// <summary>One holder's use of the shared small spinner; hand it back to <see cref="SceneNavigator.CloseSmallLoading(SmallLoadingToken?)"/>.</summary>
public sealed class SmallLoadingToken
{
    internal SmallLoadingToken(int generation) => Generation = generation;

    /// <summary>Which spinner it was handed out for: an untokened close starts a new one.</summary>
    internal int Generation { get; }
}
