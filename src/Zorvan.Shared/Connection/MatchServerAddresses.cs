namespace Zorvan.Shared;

/// <summary>
/// The match server's base address in each environment, each absolute and ending in "/". Local defaults to the
/// loopback server; the others are empty until configured, through the environment variables
/// ZORVAN_MATCH_{LOCAL|DEV|STAGING|PROD}_ADDRESS; and how long a hub call waits for the server's answer,
/// ZORVAN_MATCH_CALL_TIMEOUT_SECONDS.
/// </summary>
public sealed record MatchServerAddresses
{
    public string Local { get; init; } = MatchServerConfig.LOCAL_HOST;
    public string Dev { get; init; } = "";
    public string Staging { get; init; } = "";
    public string Prod { get; init; } = "";

    /// <summary>
    /// How long opening a hub connection and each hub call may wait for the server; one that waits longer fails, and
    /// its connection is ended as lost. A loopback or nearby server answers in milliseconds.
    /// </summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public const string CallTimeoutVariable = "ZORVAN_MATCH_CALL_TIMEOUT_SECONDS";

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
            CallTimeout = ReadTimeout(read) ?? defaults.CallTimeout,
        };
    }

    private static TimeSpan? ReadTimeout(Func<string, string?> read)
    {
        if (read(CallTimeoutVariable) is not { Length: > 0 } text) return null;
        if (!double.TryParse(text.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds <= 0 || seconds > 3600)
            throw new FormatException($"{CallTimeoutVariable} must be a number of seconds above 0 and at most 3600, not '{text}'.");
        return TimeSpan.FromSeconds(seconds);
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
