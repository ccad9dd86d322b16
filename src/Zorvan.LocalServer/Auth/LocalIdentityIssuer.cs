using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// Stand-in for Google, Facebook and Apple sign-in, which cannot be reached offline: it issues signed test identity
/// tokens and accepts only the ones it issued, each for its own provider.
/// </summary>
public sealed class LocalIdentityIssuer(byte[] key)
{
    public sealed record Identity(IdentityProvider Provider, string Subject, string Name);

    public string Issue(IdentityProvider provider, string subject, string name)
    {
        var payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["p"] = provider.ToString(),
            ["sub"] = subject,
            ["name"] = name,
        });
        var body = "local." + Base64Url.EncodeToString(payload);
        return body + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(body)));
    }

    /// <summary>A stable subject for a display name, so signing in twice by name reaches the same account.</summary>
    public static string SubjectFor(IdentityProvider provider, string name) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(provider + "\n" + name)))[..20];

    public Identity? Verify(IdentityProvider provider, string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        var parts = token.Split('.');
        if (parts.Length != 3 || parts[0] != "local") return null;
        try
        {
            var expected = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(parts[0] + "." + parts[1]));
            if (!CryptographicOperations.FixedTimeEquals(expected, Base64Url.DecodeFromChars(parts[2]))) return null;
            var claims = JsonSerializer.Deserialize<Dictionary<string, string>>(Base64Url.DecodeFromChars(parts[1]));
            if (claims is null || claims.GetValueOrDefault("p") != provider.ToString()) return null;
            var subject = claims.GetValueOrDefault("sub");
            return string.IsNullOrEmpty(subject) ? null : new Identity(provider, subject, claims.GetValueOrDefault("name") ?? "");
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            return null;
        }
    }
}
