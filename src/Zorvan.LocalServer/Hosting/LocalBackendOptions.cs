namespace Zorvan.LocalServer.Hosting;

/// <summary>Settings of the local back end. Every key and host is a setting so nothing secret lives in code.</summary>
public sealed class LocalBackendOptions
{
    /// <summary>Loopback address the back end listens on.</summary>
    public string Host { get; set; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (read it back from <see cref="LocalBackendServer.Port"/>).</summary>
    public int Port { get; set; } = 7350;

    /// <summary>Key the client sends as the Basic user name of the sign-in calls.</summary>
    public string ServerKey { get; set; } = "defaultkey";

    /// <summary>Key accepted as <c>http_key</c> for server-to-server RPCs.</summary>
    public string HttpKey { get; set; } = "defaulthttpkey";

    /// <summary>Enables the developer ("cheat_*") server calls.</summary>
    public bool DeveloperMode { get; set; } = true;

    /// <summary>Tests only, set in code: replaces chosen calls' answers (see <see cref="Game.AnswerOverrides"/>). Null in every real run.</summary>
    public Game.AnswerOverrides? AnswerOverrides { get; set; }

    /// <summary>SQLite file; null means the user's data folder. ":memory:" keeps everything in memory.</summary>
    public string? DatabasePath { get; set; }

    /// <summary>Folder of the seed data (master data, mail templates, redeem codes, leaderboards); null looks for content/server.</summary>
    public string? ContentDirectory { get; set; }

    /// <summary>Secret that signs session tokens; null generates one on first run and keeps it in the database.</summary>
    public string? TokenSigningSecret { get; set; }

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(2);

    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(14);

    /// <summary>Largest socket message accepted; chat content plus RPC payloads stay well under it.</summary>
    public int MaxSocketMessageBytes { get; set; } = 256 * 1024;

    /// <summary>Largest HTTP request body accepted.</summary>
    public int MaxRequestBodyBytes { get; set; } = 1024 * 1024;

    // Bounds on what a client may store, like a production game server's. Each refusal is a 400 naming the limit.

    public int MaxDisplayNameLength { get; set; } = 255;

    public int MaxAvatarUrlLength { get; set; } = 512;

    public int MaxLangTagLength { get; set; } = 18;

    public int MaxLocationLength { get; set; } = 255;

    public int MaxTimezoneLength { get; set; } = 255;

    /// <summary>Session vars ride inside every token the client sends, so a sign-in may carry only a few small ones.</summary>
    public int MaxSessionVars { get; set; } = 16;

    public int MaxSessionVarLength { get; set; } = 256;

    /// <summary>Largest storage value a client writes; the game itself writes storage only through the developer call.</summary>
    public int MaxStorageValueBytes { get; set; } = 16 * 1024;

    public int MaxStorageNameLength { get; set; } = 128;

    /// <summary>Largest chat message content in UTF-8 bytes.</summary>
    public int MaxChatMessageBytes { get; set; } = 4 * 1024;

    /// <summary>The configured file, or the default one in the user's data folder (made by the database, user-only).</summary>
    public string ResolveDatabasePath()
    {
        if (!string.IsNullOrEmpty(DatabasePath)) return DatabasePath;
        var folder = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Zorvan");
        return Path.Combine(folder, "local-backend.db");
    }

    /// <summary>True when the database lives in the servers' own folder, which may then be narrowed to the user alone.</summary>
    public bool UsesDefaultDatabaseFolder => string.IsNullOrEmpty(DatabasePath);

    public string? ResolveContentDirectory()
    {
        if (!string.IsNullOrEmpty(ContentDirectory)) return ContentDirectory;
        // Walk up from the program folder so both `dotnet run` and the test runner find the checkout's content.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "server");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
