namespace Zorvan.Shared;

/// <summary>
/// The match server's base address in each environment, each absolute and ending in "/". Local defaults to the
/// loopback server; the others are empty until configured, through the environment variables
/// ZORVAN_MATCH_{LOCAL|DEV|STAGING|PROD}_ADDRESS.
/// </summary>
public sealed record MatchServerAddresses
{
    public string Local { get; init; } = MatchServerConfig.LOCAL_HOST;
    public string Dev { get; init; } = "";
    public string Staging { get; init; } = "";
    public string Prod { get; init; } = "";

    /// <summary>The defaults with what the environment variables set; a malformed address is refused by name.</summary>
    public static MatchServerAddresses FromEnvironment(Func<string, string?>? read = null)
    {
        read ??= Environment.GetEnvironmentVariable;
        var defaults = new MatchServerAddresses();
        return new MatchServerAddresses
        {
            Local = Read(read, "LOCAL") ?? defaults.Local,
            Dev = Read(read, "DEV") ?? defaults.Dev,
            Staging = Read(read, "STAGING") ?? defaults.Staging,
            Prod = Read(read, "PROD") ?? defaults.Prod,
        };
    }

    private static string? Read(Func<string, string?> read, string environment)
    {
        var name = $"ZORVAN_MATCH_{environment}_ADDRESS";
        if (read(name) is not { Length: > 0 } text) return null;
        text = text.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new FormatException($"{name} must be an http or https address, not '{text}'.");
        return text.EndsWith('/') ? text : text + "/";
    }
}
