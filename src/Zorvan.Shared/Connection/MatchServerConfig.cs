namespace Zorvan.Shared;

/// <summary>
/// The match server's address per environment. Only the loopback address of the Local environment is fixed; the
/// others are configuration values, handed in as <see cref="MatchServerAddresses"/>.
/// </summary>
public static class MatchServerConfig
{
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }

    /// <summary>Plain HTTP/2 without TLS to the local match server.</summary>
    public const string LOCAL_HOST = "http://127.0.0.1:5000/";

    /// <summary>The address of <paramref name="host"/> with only the Local address known.</summary>
    public static string SelectHost(Host host) => SelectHost(host, new MatchServerAddresses());

    /// <summary>The address of <paramref name="host"/> among <paramref name="addresses"/>; a value outside the environments is refused.</summary>
    public static string SelectHost(Host host, MatchServerAddresses addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        var address = (uint)host switch
        {
            0 => addresses.Local,
            1 => addresses.Dev,
            2 => addresses.Staging,
            3 => addresses.Prod,
            _ => throw new ArgumentException($"MatchServerConfig.SelectHost invalid host {(int)host}", nameof(host)),
        };
        // An environment nobody configured has no address; opening a channel to "" would fail far from the cause.
        if (string.IsNullOrEmpty(address))
            throw new InvalidOperationException($"No match-server address is configured for the {host} environment.");
        return address;
    }
}
