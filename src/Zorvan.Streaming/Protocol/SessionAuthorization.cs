using Grpc.Core;

namespace Zorvan.Streaming;

/// <summary>
/// How a client proves who it is to the match server: the back end's session token as gRPC metadata
/// <c>authorization: Bearer &lt;token&gt;</c> on the hub connection (and on unary calls, which ignore it).
/// </summary>
public static class SessionAuthorization
{
    /// <summary>gRPC metadata keys are lower case.</summary>
    public const string HeaderName = "authorization";

    public const string Scheme = "Bearer ";

    public static Metadata Headers(string sessionToken) => new() { { HeaderName, Scheme + sessionToken } };

    /// <summary>Call options carrying the token, for <c>StreamingHubClient.ConnectAsync(..., callOptions: ...)</c>.</summary>
    public static CallOptions CallOptions(string sessionToken) => new(Headers(sessionToken));

    /// <summary>The token of a request's metadata, or null when it sends none in the Bearer form.</summary>
    public static string? TokenOf(Metadata headers)
    {
        var value = headers.GetValue(HeaderName);
        if (value is null || !value.StartsWith(Scheme, StringComparison.OrdinalIgnoreCase)) return null;
        var token = value[Scheme.Length..].Trim();
        return token.Length == 0 ? null : token;
    }
}
