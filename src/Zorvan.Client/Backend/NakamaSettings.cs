using System.Globalization;

namespace Zorvan.Client.Backend;

/// <summary>
/// The back end's settings: one endpoint per environment and the client's time-outs. Local defaults to the local
/// back end on loopback; the other environments have no host or key until the configuration gives them, through
/// the environment variables ZORVAN_BACKEND_{LOCAL|DEV|STAGING|PROD}_{SCHEME|HOST|PORT|SERVER_KEY}.
/// </summary>
public sealed class NakamaSettings
{
    public const string LocalHost = "127.0.0.1";
    public const int LocalPort = 7350;
    public const string LocalServerKey = "defaultkey";

    public NakamaEndpoint Local { get; init; } = new("http", LocalHost, LocalPort, LocalServerKey, HasIdentityStandIn: true);
    public NakamaEndpoint Dev { get; init; } = new("https", "", 443, "");
    public NakamaEndpoint Staging { get; init; } = new("https", "", 443, "");
    public NakamaEndpoint Prod { get; init; } = new("https", "", 443, "");

    /// <summary>Time-out of every HTTP request of the server client.</summary>
    public int RequestTimeoutSeconds { get; init; } = 10;

    public int SocketConnectTimeoutSeconds { get; init; } = 30;

    /// <summary>Bound on every wait for a sign-in provider to hand over a session.</summary>
    public TimeSpan ProviderSessionTimeout { get; init; } = TimeSpan.FromMinutes(2);

    public static NakamaSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var defaults = new NakamaSettings();
        return new NakamaSettings
        {
            Local = Override(defaults.Local, "LOCAL", read),
            Dev = Override(defaults.Dev, "DEV", read),
            Staging = Override(defaults.Staging, "STAGING", read),
            Prod = Override(defaults.Prod, "PROD", read),
        };
    }

    public NakamaEndpoint For(NakamaConfig.Host host) => host switch
    {
        NakamaConfig.Host.Local => Local,
        NakamaConfig.Host.Dev => Dev,
        NakamaConfig.Host.Staging => Staging,
        NakamaConfig.Host.Prod => Prod,
        _ => throw new ArgumentException($"NakamaConfig.SelectHost invalid host {host}", nameof(host)),
    };

    private static NakamaEndpoint Override(NakamaEndpoint endpoint, string name, Func<string, string?> read)
    {
        string? Value(string key) => read($"ZORVAN_BACKEND_{name}_{key}") is { Length: > 0 } text ? text.Trim() : null;
        var port = endpoint.Port;
        if (Value("PORT") is { } portText)
        {
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                throw new FormatException($"ZORVAN_BACKEND_{name}_PORT must be a port number, not '{portText}'.");
        }
        return endpoint with
        {
            Scheme = Value("SCHEME") ?? endpoint.Scheme,
            Host = Value("HOST") ?? endpoint.Host,
            Port = port,
            ServerKey = Value("SERVER_KEY") ?? endpoint.ServerKey,
        };
    }
}
