namespace Zorvan.Client.Backend;

/// <summary>
/// Obtains a proof of identity from a sign-in service: what the platform SDKs do on a phone. Fails (never hangs)
/// when the service is not available, and with <see cref="OperationCanceledException"/> when the player cancels.
/// </summary>
public interface IIdentityTokenSource
{
    Task<string> GetTokenAsync(SignInProvider provider, CancellationToken cancellationToken = default);
}
