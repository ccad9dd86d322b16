using System.Globalization;

namespace Zorvan.Client.Content;

/// <summary>
/// Where the downloadable content comes from: the content environment the game updates from (Local uses the built-in
/// content as it is) and the two base locations, one shared by Local, Dev and Staging and one for Prod. Set through
/// ZORVAN_CONTENT_HOST, ZORVAN_CONTENT_DEFAULT_BASE and ZORVAN_CONTENT_PROD_BASE. A base is an https location; a
/// store on this machine may be reached over plain http on loopback, as the local back end is, except for Prod.
/// </summary>
public sealed record ContentStoreSettings
{
    public const string HostVariable = "ZORVAN_CONTENT_HOST";
    public const string DefaultBaseVariable = "ZORVAN_CONTENT_DEFAULT_BASE";
    public const string ProdBaseVariable = "ZORVAN_CONTENT_PROD_BASE";

    public AddressableConstant.Host Host { get; init; } = AddressableConstant.Host.Local;

    /// <summary>The base of Local, Dev and Staging; empty until configured.</summary>
    public string DefaultBase { get; init; } = string.Empty;

    /// <summary>The base of Prod; empty until configured.</summary>
    public string ProdBase { get; init; } = string.Empty;

    /// <summary>Whether the store may be reached over plain http (on loopback only): never for Prod.</summary>
    public bool AllowsPlainHttpOnLoopback => Host != AddressableConstant.Host.Prod;

    /// <summary>The base of an environment; one not configured is an error naming its setting.</summary>
    public string BaseFor(AddressableConstant.Host host)
    {
        var (value, variable) = host switch
        {
            AddressableConstant.Host.Local or AddressableConstant.Host.Dev or AddressableConstant.Host.Staging => (DefaultBase, DefaultBaseVariable),
            AddressableConstant.Host.Prod => (ProdBase, ProdBaseVariable),
            _ => throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Addressable.SelectHost invalid host {0}", (int)host), nameof(host)),
        };
        return value.Length > 0 ? value : throw new InvalidOperationException($"No content store is configured for {host}: set {variable}.");
    }

    /// <summary>The defaults with what the environment variables set; a malformed value is refused by name.</summary>
    public static ContentStoreSettings FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var host = AddressableConstant.Host.Local;
        if (read(HostVariable) is { Length: > 0 } hostText
            && (!Enum.TryParse(hostText.Trim(), ignoreCase: true, out host) || !Enum.IsDefined(host) || int.TryParse(hostText, out _)))
        {
            throw new FormatException($"{HostVariable} must be Local, Dev, Staging or Prod, not '{hostText}'.");
        }
        var settings = new ContentStoreSettings
        {
            Host = host,
            DefaultBase = Base(read, DefaultBaseVariable, allowLoopbackHttp: true),
            ProdBase = Base(read, ProdBaseVariable, allowLoopbackHttp: false),
        };
        if (host != AddressableConstant.Host.Local)
        {
            settings.BaseFor(host);
        }
        return settings;
    }

    private static string Base(Func<string, string?> read, string variable, bool allowLoopbackHttp)
    {
        if (read(variable) is not { Length: > 0 } text)
        {
            return string.Empty;
        }
        text = text.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)
            || !(uri.Scheme == Uri.UriSchemeHttps || (allowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback)))
        {
            var allowed = allowLoopbackHttp ? "an https location (or http on loopback)" : "an https location";
            throw new FormatException($"{variable} must be {allowed}, not '{text}'.");
        }
        return text.TrimEnd('/');
    }
}
