namespace Zorvan.Shared;

/// <summary>
/// The match server's address per environment. The addresses are settings: the composition root sets them from
/// configuration at start-up; only the loopback address of the Local environment has a default.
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
    public static string LOCAL_HOST { get; set; } = "http://127.0.0.1:5000/";

    public static string HOST_DEV { get; set; } = "";

    public static string HOST_STAGING { get; set; } = "";

    public static string HOST_PROD { get; set; } = "";

    /// <summary>The address of <paramref name="host"/>; a value outside the environments is refused.</summary>
    public static string SelectHost(Host host)
    {
        var address = (uint)host switch
        {
            0 => LOCAL_HOST,
            1 => HOST_DEV,
            2 => HOST_STAGING,
            3 => HOST_PROD,
            _ => throw new ArgumentException($"MatchServerConfig.SelectHost invalid host {(int)host}", nameof(host)),
        };
        // An environment nobody configured has no address; opening a channel to "" would fail far from the cause.
        if (string.IsNullOrEmpty(address))
            throw new InvalidOperationException($"No match-server address is configured for the {host} environment.");
        return address;
    }
}
