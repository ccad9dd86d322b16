/*
 * Resolves device, custom and provider identifiers to user accounts, and creates, edits, links and
 * deletes those accounts. Sign-in methods check their identifier first, then hand a lookup and an
 * attach step to one shared routine that finds or creates the user and issues a session. Device
 * IDs are rows in their own table, while custom and provider IDs are columns on the user row, so
 * linking and unlinking come in two forms. Checks that depend on stored data run in the same
 * database callback as the write they guard. Unlinking refuses to take away an account's last
 * identifier.
 */
using Zorvan.LocalServer.Data;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Http;

namespace Zorvan.LocalServer.Auth;

/// <summary>Sign-in, linking and the account itself, with the rules and messages of the real server.</summary>
public sealed class AccountService(BackendDatabase database, SessionService sessions, LocalIdentityIssuer identities, LocalBackendOptions limits, TimeProvider time)
{
    /// <summary>
    /// Columns that count as sign-in identifiers besides devices. IdentifierCount reads exactly
    /// four by position, so a column added here needs its range raised too.
    /// </summary>
    private const string IdentityColumnsCheck = "custom_id, google_id, facebook_id, apple_id";

    /// <summary>Raised after an account is deleted, so live sockets of that user can be closed.</summary>
    public event Action<string>? AccountDeleted;

    /// <summary>
    /// Supplies the device form of the two steps Authenticate needs: the lookup goes through
    /// user_devices, and attaching inserts a row there, so one account can hold several devices.
    /// </summary>
    public IssuedSession AuthenticateDevice(string? deviceId, string? username, bool create, IReadOnlyDictionary<string, string>? vars)
    {
        IdentifierRules.CheckDeviceId(deviceId);
        return Authenticate(username, create, vars,
            db => db.Scalar("SELECT user_id FROM user_devices WHERE id = $id", ("$id", deviceId)) as string,
            (db, userId) => db.Execute("INSERT INTO user_devices (id, user_id) VALUES ($id, $uid)", ("$id", deviceId), ("$uid", userId)));
    }

    public IssuedSession AuthenticateCustom(string? customId, string? username, bool create, IReadOnlyDictionary<string, string>? vars)
    {
        IdentifierRules.CheckCustomId(customId);
        return Authenticate(username, create, vars,
            db => db.Scalar("SELECT id FROM users WHERE custom_id = $id", ("$id", customId)) as string,
            (db, userId) => db.Execute("UPDATE users SET custom_id = $id WHERE id = $uid", ("$id", customId), ("$uid", userId)));
    }

    /// <summary>
    /// The token is verified before any database work, and only the subject it yields is matched or
    /// stored. The column name is put into the SQL text because a parameter can't stand for a name;
    /// it comes from ProviderColumn's fixed set.
    /// </summary>
    public IssuedSession AuthenticateProvider(IdentityProvider provider, string? token, string? username, bool create, IReadOnlyDictionary<string, string>? vars)
    {
        var identity = VerifyIdentity(provider, token);
        var column = ProviderColumn(provider);
        return Authenticate(username, create, vars,
            db => db.Scalar($"SELECT id FROM users WHERE {column} = $sub", ("$sub", identity.Subject)) as string,
            (db, userId) => db.Execute($"UPDATE users SET {column} = $sub WHERE id = $uid", ("$sub", identity.Subject), ("$uid", userId)));
    }

    public UserRecord GetUser(string userId) =>
        database.Read(db => UserQueries.ById(db, userId)) ?? throw new ApiException(GrpcCode.NotFound, "Account not found.");

    public IReadOnlyList<string> Devices(string userId) =>
        database.Read(db => db.Query("SELECT id FROM user_devices WHERE user_id = $uid ORDER BY id", r => r.GetString(0), ("$uid", userId)));

    /// <summary>
    /// A null argument leaves its field as it is. Formats and lengths are checked before the write
    /// starts, so one bad value rejects the whole update and no field changes.
    /// </summary>
    public void UpdateAccount(string userId, string? username, string? displayName, string? avatarUrl, string? langTag, string? location, string? timezone)
    {
        if (username is not null) IdentifierRules.CheckUsername(username);
        CheckLength(displayName, limits.MaxDisplayNameLength, "display name");
        CheckLength(avatarUrl, limits.MaxAvatarUrlLength, "avatar URL");
        CheckLength(langTag, limits.MaxLangTagLength, "lang tag");
        CheckLength(location, limits.MaxLocationLength, "location");
        CheckLength(timezone, limits.MaxTimezoneLength, "timezone");
        database.Write(db =>
        {
            // Passes the user's own ID to the check, unlike sign-up, where the new account has no
            // row yet.
            if (username is not null && UserQueries.UsernameTaken(db, username, userId))
                throw new ApiException(GrpcCode.AlreadyExists, "Username is already in use.");
            // Null keeps the stored value, an empty string clears it to NULL, and other text
            // replaces it: with location 'Oslo' stored, null leaves 'Oslo', '' gives NULL and
            // 'Rome' gives 'Rome'. The username can't be cleared this way, since COALESCE only
            // falls back on null. update_time moves even when all fields are null.
            db.Execute("""
                UPDATE users SET
                    username = COALESCE($username, username),
                    display_name = CASE WHEN $display IS NULL THEN display_name ELSE NULLIF($display, '') END,
                    avatar_url = CASE WHEN $avatar IS NULL THEN avatar_url ELSE NULLIF($avatar, '') END,
                    lang_tag = CASE WHEN $lang IS NULL THEN lang_tag ELSE NULLIF($lang, '') END,
                    location = CASE WHEN $location IS NULL THEN location ELSE NULLIF($location, '') END,
                    timezone = CASE WHEN $timezone IS NULL THEN timezone ELSE NULLIF($timezone, '') END,
                    update_time = $now
                WHERE id = $uid
                """,
                ("$username", username), ("$display", displayName), ("$avatar", avatarUrl), ("$lang", langTag),
                ("$location", location), ("$timezone", timezone), ("$now", Now()), ("$uid", userId));
        });
    }

    /// <summary>Removes the account with everything it owns; other players' friend edges to it go too.</summary>
    public void DeleteAccount(string userId)
    {
        database.Write(db =>
        {
            db.Execute("DELETE FROM storage WHERE user_id = $uid", ("$uid", userId));
            db.Execute("DELETE FROM leaderboard_records WHERE owner_id = $uid", ("$uid", userId));
            db.Execute("DELETE FROM users WHERE id = $uid", ("$uid", userId));
        });
        // Sessions are dropped and the event raised only after the delete has returned, so a
        // failed delete leaves both untouched. Handlers run synchronously on the caller's thread,
        // and an exception from one reaches the caller with the account already gone.
        sessions.ForgetUser(userId);
        AccountDeleted?.Invoke(userId);
    }

    public void LinkDevice(string userId, string? deviceId)
    {
        IdentifierRules.CheckDeviceId(deviceId);
        database.Write(db =>
        {
            var owner = db.Scalar("SELECT user_id FROM user_devices WHERE id = $id", ("$id", deviceId)) as string;
            // Linking a device the account already holds succeeds without a change, so a repeated
            // request does no harm.
            if (owner == userId) return;
            if (owner is not null) throw new ApiException(GrpcCode.AlreadyExists, "Device ID already in use.");
            db.Execute("INSERT INTO user_devices (id, user_id) VALUES ($id, $uid)", ("$id", deviceId), ("$uid", userId));
        });
    }

    public void LinkCustom(string userId, string? customId)
    {
        IdentifierRules.CheckCustomId(customId);
        LinkColumn(userId, "custom_id", customId!, "Custom ID is already in use.");
    }

    /// <summary>
    /// Stores the verified subject, not the token, so a later token for the same identity still
    /// finds the account.
    /// </summary>
    public void LinkProvider(string userId, IdentityProvider provider, string? token)
    {
        var identity = VerifyIdentity(provider, token);
        LinkColumn(userId, ProviderColumn(provider), identity.Subject, $"{provider} ID is already in use.");
    }

    public void UnlinkDevice(string userId, string? deviceId)
    {
        IdentifierRules.CheckDeviceId(deviceId);
        database.Write(db =>
        {
            var owner = db.Scalar("SELECT user_id FROM user_devices WHERE id = $id", ("$id", deviceId)) as string;
            // An unknown device, another user's device and the last remaining identifier all get
            // the same refusal. With one device and a custom ID the count is 2, so the device may
            // go; after that the count is 1 and the custom ID must stay.
            if (owner != userId || IdentifierCount(db, userId) <= 1) throw UnlinkRefused();
            db.Execute("DELETE FROM user_devices WHERE id = $id", ("$id", deviceId));
        });
    }

    public void UnlinkCustom(string userId, string? customId) => UnlinkColumn(userId, "custom_id", customId);

    /// <summary>
    /// Needs a token that still verifies, and its subject must equal the linked one; naming the
    /// provider alone is not enough.
    /// </summary>
    public void UnlinkProvider(string userId, IdentityProvider provider, string? token)
    {
        var identity = VerifyIdentity(provider, token);
        UnlinkColumn(userId, ProviderColumn(provider), identity.Subject);
    }

    public IReadOnlyList<UserRecord> GetUsers(IEnumerable<string> ids, IEnumerable<string> usernames, IEnumerable<string> facebookIds) =>
        database.Read(db =>
        {
            // Keyed by user ID, so a user matched by ID, username and Facebook ID alike is
            // returned once. Entries that match nobody are left out without an error.
            var found = new Dictionary<string, UserRecord>();
            foreach (var id in ids)
                if (Guid.TryParse(id, out _) && UserQueries.ById(db, id) is { } user) found.TryAdd(user.Id, user);
            foreach (var name in usernames)
                if (UserQueries.ByUsername(db, name) is { } user) found.TryAdd(user.Id, user);
            foreach (var facebookId in facebookIds)
                if (db.QuerySingle($"SELECT {UserQueries.Columns} FROM users WHERE facebook_id = $f", UserQueries.Map, ("$f", facebookId)) is { } user)
                    found.TryAdd(user.Id, user);
            return found.Values.ToList();
        });

    /// <summary>
    /// Shared path of the sign-in methods. Lookup, creation, attaching and session issue run in one
    /// Write callback. For an existing account, create is ignored and the given username is only
    /// checked for format, never applied: the session carries the stored name.
    /// </summary>
    private IssuedSession Authenticate(string? username, bool create, IReadOnlyDictionary<string, string>? vars,
        Func<DbSession, string?> findUserId, Action<DbSession, string> attachIdentifier)
    {
        if (username is not null) IdentifierRules.CheckUsername(username);
        return database.Write(db =>
        {
            // Both lookups must succeed; an identifier whose user can't be loaded is handled like
            // an unknown one and goes on to the create check.
            if (findUserId(db) is { } existingId && UserQueries.ById(db, existingId) is { } existing)
                return sessions.Issue(db, existing.Id, existing.Username, vars, created: false);
            if (!create) throw new ApiException(GrpcCode.NotFound, "User account not found.");
            var name = username ?? UniqueGeneratedName(db);
            if (UserQueries.UsernameTaken(db, name)) throw new ApiException(GrpcCode.AlreadyExists, "Username is already in use.");
            var userId = Guid.NewGuid().ToString();
            var now = Now();
            db.Execute("INSERT INTO users (id, username, create_time, update_time) VALUES ($id, $name, $now, $now)",
                ("$id", userId), ("$name", name), ("$now", now));
            // Must follow the insert: for custom and provider IDs this is an UPDATE of the new
            // user's row, which would match nothing if run earlier.
            attachIdentifier(db, userId);
            return sessions.Issue(db, userId, name, vars, created: true);
        });
    }

    /// <summary>
    /// The limit itself is allowed: with a limit of 10, 10 characters pass and 11 are refused.
    /// Length counts UTF-16 units, so many emoji count as two. Null passes because it means no
    /// change.
    /// </summary>
    private static void CheckLength(string? value, int limit, string name)
    {
        if (value is not null && value.Length > limit) throw ApiException.BadInput($"Invalid {name}, must be {limit} characters or less.");
    }

    private static string UniqueGeneratedName(DbSession db)
    {
        string name;
        // Draws names until one is free, using the caller's database session, so the check and the
        // later insert belong to the same write.
        do name = IdentifierRules.GenerateUsername(); while (UserQueries.UsernameTaken(db, name));
        return name;
    }

    /// <summary>
    /// A null result from the verifier becomes an Unauthenticated error here, so callers can use
    /// the identity without a check.
    /// </summary>
    private LocalIdentityIssuer.Identity VerifyIdentity(IdentityProvider provider, string? token) =>
        identities.Verify(provider, token) ?? throw ApiException.Unauthenticated(provider.RefusalMessage());

    /// <summary>
    /// Values other than Google and Facebook map to apple_id, so a new provider needs its own case
    /// or it would share Apple's column.
    /// </summary>
    private static string ProviderColumn(IdentityProvider provider) => provider switch
    {
        IdentityProvider.Google => "google_id",
        IdentityProvider.Facebook => "facebook_id",
        _ => "apple_id",
    };

    /// <summary>
    /// A column holds one value per user, so linking a different value replaces the old one,
    /// whereas devices add up. Column names come from this class's own literals; the value travels
    /// as a parameter. Relinking the same value returns early and leaves update_time alone.
    /// </summary>
    private void LinkColumn(string userId, string column, string value, string inUseMessage) =>
        database.Write(db =>
        {
            var owner = db.Scalar($"SELECT id FROM users WHERE {column} = $value", ("$value", value)) as string;
            if (owner == userId) return;
            if (owner is not null) throw new ApiException(GrpcCode.AlreadyExists, inUseMessage);
            db.Execute($"UPDATE users SET {column} = $value, update_time = $now WHERE id = $uid", ("$value", value), ("$now", Now()), ("$uid", userId));
        });

    private void UnlinkColumn(string userId, string column, string? value) =>
        database.Write(db =>
        {
            var linked = db.Scalar($"SELECT {column} FROM users WHERE id = $uid", ("$uid", userId)) as string;
            // The caller must name the value that is linked now. An empty value is refused first,
            // because a null one would otherwise equal an unset column, which also reads as null.
            if (string.IsNullOrEmpty(value) || linked != value || IdentifierCount(db, userId) <= 1) throw UnlinkRefused();
            db.Execute($"UPDATE users SET {column} = NULL, update_time = $now WHERE id = $uid", ("$now", Now()), ("$uid", userId));
        });

    /// <summary>
    /// Counts the ways left to sign in: device rows plus identity columns that are not NULL. Two
    /// devices and a Google ID give 2 + 1 = 3. A missing user row adds 0 through the empty sum.
    /// </summary>
    private static long IdentifierCount(DbSession db, string userId)
    {
        var devices = (long)db.Scalar("SELECT COUNT(*) FROM user_devices WHERE user_id = $uid", ("$uid", userId))!;
        var others = db.Query($"SELECT {IdentityColumnsCheck} FROM users WHERE id = $uid",
            r => Enumerable.Range(0, 4).Count(i => !r.IsDBNull(i)), ("$uid", userId));
        return devices + others.Sum();
    }

    private static ApiException UnlinkRefused() =>
        new(GrpcCode.PermissionDenied, "Cannot unlink last account identifier. Check profile exists and is not last link.");

    /// <summary>
    /// Whole Unix seconds in UTC, taken from the injected clock so that tests can control it.
    /// </summary>
    private long Now() => time.GetUtcNow().ToUnixTimeSeconds();
}
