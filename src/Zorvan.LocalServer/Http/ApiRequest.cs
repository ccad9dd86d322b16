/*
 * Turns the raw parts of a request into checked values and throws ApiException for malformed ones,
 * which ApiErrorMiddleware answers with 400 or, for authorisation, 401. ReadJsonAsync builds on
 * ReadBodyAsync, which bounds the size, and handlers then pick fields from the element with String
 * and Vars. QueryBool and QueryInt build on Query, while QueryList keeps repeated values.
 * RequireSession takes the token from BearerToken and has SessionService authenticate it. Size
 * limits and the server key come from LocalBackendOptions.
 */
using System.Buffers;
using System.Text;
using System.Text.Json;
using Zorvan.LocalServer.Auth;
using Zorvan.LocalServer.Hosting;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// Reading requests the way the client sends them: raw JSON bodies with no Content-Type, hand-built query strings
/// with a trailing '&amp;' and capitalised booleans, and the three authorisation forms.
/// </summary>
public static class ApiRequest
{
    /// <summary>The body as a JSON object; an empty body reads as an empty object. Every body of the API is an object.</summary>
    public static async Task<JsonElement> ReadJsonAsync(HttpContext context)
    {
        var text = await ReadBodyAsync(context);
        if (string.IsNullOrWhiteSpace(text)) return JsonDocument.Parse("{}").RootElement;
        using var document = StrictJson.TryParse(text) ?? throw ApiException.BadInput("Invalid JSON in request body.");
        // A body such as [1] or "x" is valid JSON but is refused here.
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw ApiException.BadInput("Request body must be a JSON object.");
        // The document is disposed on return, and an element still tied to it would throw when
        // read; the clone stands on its own.
        return document.RootElement.Clone();
    }

    /// <summary>
    /// Throws on bad bytes, where Encoding.UTF8 would silently put replacement characters into the
    /// text.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static async Task<string> ReadBodyAsync(HttpContext context)
    {
        var limit = context.RequestServices.GetRequiredService<LocalBackendOptions>().MaxRequestBodyBytes;
        var declared = context.Request.ContentLength;
        // A request without a Content-Length has null here, which compares as false and passes.
        // The check inside the read loop is what bounds such a body.
        if (declared > limit) throw BodyTooLarge();
        // A pooled buffer the declared size (or a small one to grow), so a call's body costs no fresh arrays.
        var buffer = ArrayPool<byte>.Shared.Rent(declared is > 0 ? (int)declared.Value + 1 : 4096);
        try
        {
            // The buffer was rented one byte larger than the declared size, so a body of exactly
            // that size leaves it unfilled and the final zero read needs no growth.
            var length = 0;
            int read;
            while ((read = await context.Request.Body.ReadAsync(buffer.AsMemory(length), context.RequestAborted)) > 0)
            {
                length += read;
                if (length > limit) throw BodyTooLarge();
                // A full buffer must grow before the next read: reading into an empty slice
                // returns 0, which would look like the end of the body.
                if (length < buffer.Length) continue;
                // Doubles, but asks for no more than limit + 1 bytes, enough to see that a body is
                // too long. With a limit of 10000, a full 8192-byte buffer asks for 10001, not
                // 16384. As length is at most limit here, the new buffer is always larger than
                // what it must hold.
                var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, limit + 1));
                buffer.AsSpan(0, length).CopyTo(larger);
                // Returned only after the copy, since another renter may overwrite it at once.
                // Reassigning buffer next lets the finally block return the current array, and
                // each array just once.
                ArrayPool<byte>.Shared.Return(buffer);
                buffer = larger;
            }
            try
            {
                return StrictUtf8.GetString(buffer, 0, length);
            }
            catch (DecoderFallbackException)
            {
                throw ApiException.BadInput("Invalid UTF-8 in request body.");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Gives null for a missing or null field and refuses other types, so {"id": 5} is a 400 and
    /// not read as "5".
    /// </summary>
    public static string? String(this JsonElement body, string name)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw ApiException.BadInput($"Invalid value for field '{name}': a string is required.");
        return value.GetString();
    }

    /// <summary>Session vars travel inside every token, so their number and size are bounded.</summary>
    public static IReadOnlyDictionary<string, string>? Vars(this JsonElement body, LocalBackendOptions limits)
    {
        if (body.ValueKind != JsonValueKind.Object || !body.TryGetProperty("vars", out var vars) || vars.ValueKind == JsonValueKind.Null) return null;
        if (vars.ValueKind != JsonValueKind.Object) throw ApiException.BadInput("Invalid value for field 'vars': an object is required.");
        var result = new Dictionary<string, string>();
        foreach (var property in vars.EnumerateObject())
        {
            if (property.Value.ValueKind != JsonValueKind.String) throw ApiException.BadInput("Invalid value for field 'vars': string values are required.");
            var text = property.Value.GetString()!;
            // Checked before adding: with a maximum of 2, the third property finds a count of 2
            // and is refused.
            if (result.Count >= limits.MaxSessionVars) throw ApiException.BadInput($"Invalid value for field 'vars': at most {limits.MaxSessionVars} are allowed.");
            if (property.Name.Length > limits.MaxSessionVarLength || text.Length > limits.MaxSessionVarLength)
                throw ApiException.BadInput($"Invalid value for field 'vars': names and values must be {limits.MaxSessionVarLength} characters or less.");
            if (property.Name.Contains('"') || property.Name.Contains('\\') || text.Contains('"') || text.Contains('\\') || text.Any(char.IsControl))
                throw ApiException.BadInput("Invalid value for field 'vars': quotes, backslashes and control characters are not allowed.");
            result[property.Name] = text;
        }
        return result;
    }

    /// <summary>
    /// The last value wins when a name is repeated: "create=true&amp;create=false" gives "false". A
    /// missing name gives null, an empty value "".
    /// </summary>
    public static string? Query(this HttpContext context, string name)
    {
        var values = context.Request.Query[name];
        return values.Count == 0 ? null : values[^1];
    }

    /// <summary>
    /// Reads repeated parameters and skips empty ones: "ids=a&amp;ids=&amp;ids=b" gives a and b.
    /// Commas are not split.
    /// </summary>
    public static IEnumerable<string> QueryList(this HttpContext context, string name) =>
        context.Request.Query[name].Where(v => !string.IsNullOrEmpty(v)).Select(v => v!);

    /// <summary>
    /// Parsing ignores case, so "True" and "false" both work, but "1" is refused. Missing or empty
    /// means the fallback.
    /// </summary>
    public static bool QueryBool(this HttpContext context, string name, bool fallback)
    {
        var text = context.Query(name);
        if (string.IsNullOrEmpty(text)) return fallback;
        return bool.TryParse(text, out var value) ? value : throw ApiException.BadInput($"Invalid value for query parameter '{name}'.");
    }

    /// <summary>
    /// Text that is no number or does not fit an int is refused, but negative values pass, so range
    /// checks belong to the caller.
    /// </summary>
    public static int QueryInt(this HttpContext context, string name, int fallback)
    {
        var text = context.Query(name);
        if (string.IsNullOrEmpty(text)) return fallback;
        return int.TryParse(text, out var value) ? value : throw ApiException.BadInput($"Invalid value for query parameter '{name}'.");
    }

    /// <summary>Checks the Basic server key of the sign-in and refresh calls (only its user name part counts).</summary>
    public static void RequireServerKey(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (!header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) throw ApiException.Unauthenticated("Server key required");
        string decoded;
        try
        {
            decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header["Basic ".Length..].Trim()));
        }
        catch (FormatException)
        {
            throw ApiException.Unauthenticated("Server key invalid");
        }
        // Splits at the first colon: "abc:xyz" gives "abc", and text without a colon is taken
        // whole as the key.
        var key = decoded.Split(':', 2)[0];
        if (key != context.RequestServices.GetRequiredService<LocalBackendOptions>().ServerKey) throw ApiException.Unauthenticated("Server key invalid");
    }

    /// <summary>
    /// Returns null for a missing header or another scheme and leaves the refusal to the caller.
    /// </summary>
    public static string? BearerToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : null;
    }

    /// <summary>
    /// Handlers should take the user id from the claims returned here, which come from the token
    /// and not from the request's other input.
    /// </summary>
    public static SessionClaims RequireSession(HttpContext context)
    {
        var token = BearerToken(context) ?? throw ApiException.Unauthenticated("Auth token required");
        return context.RequestServices.GetRequiredService<SessionService>().Authenticate(token);
    }

    private static ApiException BodyTooLarge() => ApiException.BadInput("Request body too large.");
}
