/*
 * Turns a typed test name into an identity token by asking the prompt and then the back end's
 * local identity service. GetTokenAsync checks the set-up first, then asks for the name, sends one
 * GET request and takes the token from the JSON answer. It returns a token that is not empty or
 * throws.
 */
using System.Text.Json;

namespace Zorvan.Client.Backend;

/// <summary>
/// The desktop's sign-in service: asks for a test identity and has the local back end's identity stand-in issue a
/// token for it, which only that back end accepts. Environments without a stand-in fail at once with a clear message.
/// </summary>
public sealed class LocalIdentityStandIn : IIdentityTokenSource
{
    /// <summary>
    /// Shared by instances that are given no client, so they reuse connections; it is not disposed
    /// here. A request is given up after ten seconds.
    /// </summary>
    private static readonly HttpClient SharedHttp = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly NakamaEndpoint endpoint;
    private readonly IIdentityPrompt? prompt;
    private readonly HttpClient http;

    public LocalIdentityStandIn(NakamaEndpoint endpoint, IIdentityPrompt? prompt, HttpClient? http = null)
    {
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
        this.prompt = prompt;
        this.http = http ?? SharedHttp;
    }

    public async Task<string> GetTokenAsync(SignInProvider provider, CancellationToken cancellationToken = default)
    {
        // Both set-up checks come before the prompt, so nobody is asked for a name that could not
        // be used.
        if (!endpoint.HasIdentityStandIn)
            throw new NotSupportedException($"{provider} sign-in is not available on this desktop build: the back end at {endpoint} has no local identity stand-in.");
        if (prompt is null)
            throw new NotSupportedException($"{provider} sign-in needs a test identity, and no identity prompt is set up.");
        // IdentityPromptDialog answers null on Cancel, on a blank name and when a newer question
        // replaces this one; all three end as a cancellation.
        var name = await prompt.AskTestIdentityAsync(provider, cancellationToken);
        if (string.IsNullOrWhiteSpace(name))
            throw new OperationCanceledException($"{provider} sign-in was cancelled");
        // For Google and the name " Ann Lee " the relative part is
        // local-identity/google?name=Ann%20Lee. Escaping keeps characters such as & from splitting
        // the query.
        var uri = new Uri(endpoint.BaseUri, $"local-identity/{provider.ToString().ToLowerInvariant()}?name={Uri.EscapeDataString(name.Trim())}");
        using var response = await http.GetAsync(uri, cancellationToken);
        var body = await response.Content.ReadAsStringAsync(cancellationToken);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"The identity stand-in refused the {provider} sign-in ({(int)response.StatusCode}).");
        try
        {
            using var document = JsonDocument.Parse(body);
            // The object check must come first, because TryGetProperty throws on other kinds of
            // JSON value. A missing, non-text or empty token falls through to the final exception,
            // as malformed JSON does.
            if (document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("token", out var token)
                && token.ValueKind == JsonValueKind.String
                && token.GetString() is { Length: > 0 } text)
                return text;
        }
        catch (JsonException)
        {
            // Falls through to the clear error below.
        }
        throw new InvalidOperationException($"The identity stand-in gave no {provider} token.");
    }
}
