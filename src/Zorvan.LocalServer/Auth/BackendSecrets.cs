using System.Security.Cryptography;
using System.Text;
using Zorvan.LocalServer.Data;

namespace Zorvan.LocalServer.Auth;

/// <summary>
/// Signing keys of session, refresh and local identity tokens. Generated on first run and kept in the database, so
/// tokens stay valid across restarts; a configured secret replaces the stored ones.
/// </summary>
public sealed class BackendSecrets
{
    public byte[] AuthKey { get; }
    public byte[] RefreshKey { get; }
    public byte[] IdentityKey { get; }

    public BackendSecrets(BackendDatabase database, string? configuredSecret)
        : this(string.IsNullOrEmpty(configuredSecret)
            ? database.Write(db => LoadOrCreate(db, "signing_secret"))
            : Encoding.UTF8.GetBytes(configuredSecret))
    {
    }

    private BackendSecrets(byte[] root)
    {
        AuthKey = Derive(root, "session");
        RefreshKey = Derive(root, "refresh");
        IdentityKey = Derive(root, "identity");
    }

    /// <summary>The keys of a configured secret alone, as a match server running apart from the back end needs them.</summary>
    public static BackendSecrets FromSecret(string secret) =>
        string.IsNullOrEmpty(secret) ? throw new ArgumentException("The signing secret is empty.", nameof(secret)) : new(Encoding.UTF8.GetBytes(secret));

    public TokenService CreateTokenService() => new(AuthKey, RefreshKey);

    private static byte[] Derive(byte[] root, string purpose) => HMACSHA256.HashData(root, Encoding.UTF8.GetBytes(purpose));

    private static byte[] LoadOrCreate(DbSession db, string name)
    {
        if (db.Scalar("SELECT value FROM settings WHERE key = $key", ("$key", name)) is string stored)
            return Convert.FromBase64String(stored);
        var secret = RandomNumberGenerator.GetBytes(32);
        db.Execute("INSERT INTO settings (key, value) VALUES ($key, $value)", ("$key", name), ("$value", Convert.ToBase64String(secret)));
        return secret;
    }
}
