/*
 * Turns session claims into signed three-part tokens and back. Mint writes the claims as JSON and
 * signs the encoded header and payload; Verify recomputes that signature, then reads the claims
 * and checks expiry, returning null for a token it refuses. Auth and refresh tokens differ in form
 * only by their signing key, so with distinct keys neither passes for the other. Whether a session
 * has been logged out is not known here: SessionService checks that against its table.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// Mints and checks HS256 session tokens in the form the client parses: claims tid, uid, usn, vrs, exp, iat; raw UTF-8
/// strings (the client strips every backslash) and expiry below 2^31 (it parses numbers as int).
/// </summary>
public sealed class TokenService(byte[] authKey, byte[] refreshKey)
{
    // The largest expiry the client can read back.
    private const long MaxExpiry = int.MaxValue;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly byte[] Header = Encoding.UTF8.GetBytes("""{"alg":"HS256","typ":"JWT"}""");

    public string MintAuth(SessionClaims claims) => Mint(claims, authKey);

    public string MintRefresh(SessionClaims claims) => Mint(claims, refreshKey);

    public SessionClaims? VerifyAuth(string token, DateTimeOffset now) => Verify(token, authKey, now);

    public SessionClaims? VerifyRefresh(string token, DateTimeOffset now) => Verify(token, refreshKey, now);

    /// <summary>
    /// A time of 3,000,000,000 seconds becomes 2,147,483,647; smaller values pass unchanged. Mint
    /// writes ExpiresAt as given, so callers clamp first.
    /// </summary>
    public static long ClampExpiry(DateTimeOffset at) => Math.Min(at.ToUnixTimeSeconds(), MaxExpiry);

    private static string Mint(SessionClaims claims, byte[] key)
    {
        using var payload = new MemoryStream();
        // Closing this inner block flushes the writer; the payload must not be read before that.
        using (var writer = new Utf8JsonWriter(payload, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("tid", claims.TokenId);
            writer.WriteString("uid", claims.UserId);
            writer.WriteString("usn", claims.Username);
            // Empty variables are left out, and Verify reads a missing vrs back as an empty
            // dictionary.
            if (claims.Vars.Count > 0)
            {
                writer.WriteStartObject("vrs");
                foreach (var (name, value) in claims.Vars) writer.WriteString(name, value);
                writer.WriteEndObject();
            }
            writer.WriteNumber("exp", claims.ExpiresAt);
            writer.WriteNumber("iat", claims.IssuedAt);
            writer.WriteEndObject();
        }
        var signingInput = Base64Url.EncodeToString(Header) + "." + Base64Url.EncodeToString(payload.ToArray());
        var signature = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signingInput));
        return signingInput + "." + Base64Url.EncodeToString(signature);
    }

    private static SessionClaims? Verify(string token, byte[] key, DateTimeOffset now)
    {
        var parts = token.Split('.');
        if (parts.Length != 3) return null;
        byte[] signature;
        byte[] payloadBytes;
        try
        {
            signature = Base64Url.DecodeFromChars(parts[2]);
            payloadBytes = Base64Url.DecodeFromChars(parts[1]);
        }
        catch (FormatException)
        {
            return null;
        }
        // Signed over the text as received, before any JSON is parsed. The header's alg is never
        // read, so a token cannot choose its algorithm.
        var expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expected, signature)) return null;
        try
        {
            using var document = JsonDocument.Parse(payloadBytes);
            var root = document.RootElement;
            var vars = new Dictionary<string, string>();
            // A null value becomes an empty string; a number or object makes GetString throw,
            // which refuses the whole token.
            if (root.TryGetProperty("vrs", out var vrs) && vrs.ValueKind == JsonValueKind.Object)
                foreach (var property in vrs.EnumerateObject()) vars[property.Name] = property.Value.GetString() ?? "";
            var claims = new SessionClaims(
                root.GetProperty("tid").GetString()!, root.GetProperty("uid").GetString()!, root.GetProperty("usn").GetString()!,
                vars, root.GetProperty("exp").GetInt64(), root.GetProperty("iat").GetInt64());
            // The expiry second itself is too late: exp 1000 passes at 999 and fails at 1000.
            return claims.ExpiresAt > now.ToUnixTimeSeconds() ? claims : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
