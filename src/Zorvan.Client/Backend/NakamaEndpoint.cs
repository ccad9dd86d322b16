namespace Zorvan.Client.Backend;

/// <summary>Where one back-end environment answers and the key its sign-in calls carry.</summary>
/// <param name="HasIdentityStandIn">
/// The environment serves the local identity stand-in, which the desktop sign-in providers ask for test identities.
/// </param>
public sealed record NakamaEndpoint(string Scheme, string Host, int Port, string ServerKey, bool HasIdentityStandIn = false)
{
    public Uri BaseUri => new UriBuilder(Scheme, Host, Port).Uri;

    /// <summary>The key itself is left out: endpoints are written to the log.</summary>
    public override string ToString() => $"{Scheme}://{Host}:{Port}";
}
