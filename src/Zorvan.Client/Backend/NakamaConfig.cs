namespace Zorvan.Client.Backend;

/// <summary>The back-end environments and the choice of one; hosts, ports, schemes and keys live in <see cref="NakamaSettings"/>.</summary>
public static class NakamaConfig
{
    public enum Host
    {
        Local = 0,
        Dev = 1,
        Staging = 2,
        Prod = 3,
    }

    public const string LOCAL_HOST = NakamaSettings.LocalHost;

    /// <summary>The host name of <paramref name="host"/> under the settings of this process's environment.</summary>
    public static string SelectHost(Host host) => SelectEndpoint(host, NakamaSettings.FromEnvironment()).Host;

    /// <summary>The endpoint of <paramref name="host"/>; a value outside the four environments is an argument error.</summary>
    public static NakamaEndpoint SelectEndpoint(Host host, NakamaSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Read as unsigned so negative values fail as well.
        if ((uint)host > (uint)Host.Prod)
            throw new ArgumentException($"NakamaConfig.SelectHost invalid host {host}", nameof(host));
        return settings.For(host);
    }
}
