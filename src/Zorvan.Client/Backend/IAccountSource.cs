using Nakama;

namespace Zorvan.Client.Backend;

/// <summary>Whoever holds the signed-in account as last fetched from the back end (the back-end facade).</summary>
public interface IAccountSource
{
    /// <summary>The last fetched account, or null before the first fetch and after sign-out.</summary>
    IApiAccount? Account { get; }
}
