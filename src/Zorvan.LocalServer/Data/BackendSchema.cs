/*
 * Lays out the SQLite tables of the local store in one batch sent through DbSession. Devices,
 * sessions, friends, notifications and redeemed codes hang from users by cascading keys, so
 * deleting a user takes their rows along when SQLite's foreign keys are on for the connection.
 * Storage, channel messages and leaderboard records carry user ids without a reference, so they
 * outlive the user row unless deleted separately.
 */
namespace Zorvan.LocalServer.Data;

/// <summary>Tables of the local back end. Times are unix seconds; JSON documents are stored as text.</summary>
internal static class BackendSchema
{
    /// <summary>
    /// Must run before any statement that uses these tables. It can run again on an existing
    /// database, but IF NOT EXISTS skips a table that is already there, so a column added to this
    /// text does not reach an older file.
    /// </summary>
    public static void Create(DbSession db)
    {
        // Several keys carry rules. SQLite lets a UNIQUE column hold many NULLs, so any number of
        // users can lack a custom_id while two cannot share one. The (code, user_id) key allows
        // one redemption per user and code, while race_id alone lets a race be recorded once.
        // AUTOINCREMENT keeps message positions from being reused after deletes, and the index
        // serves one channel's messages in position order.
        db.Execute("""
            CREATE TABLE IF NOT EXISTS settings (key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS users (
                id TEXT PRIMARY KEY,
                username TEXT NOT NULL UNIQUE,
                display_name TEXT, avatar_url TEXT, lang_tag TEXT, location TEXT, timezone TEXT,
                metadata TEXT NOT NULL DEFAULT '{}',
                wallet TEXT NOT NULL DEFAULT '{}',
                custom_id TEXT UNIQUE, google_id TEXT UNIQUE, facebook_id TEXT UNIQUE, apple_id TEXT UNIQUE,
                create_time INTEGER NOT NULL, update_time INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS user_devices (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE);
            CREATE TABLE IF NOT EXISTS sessions (
                token_id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                refresh_expiry INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS storage (
                collection TEXT NOT NULL, key TEXT NOT NULL, user_id TEXT NOT NULL,
                value TEXT NOT NULL, version TEXT NOT NULL,
                read INTEGER NOT NULL, write INTEGER NOT NULL,
                create_time INTEGER NOT NULL, update_time INTEGER NOT NULL,
                PRIMARY KEY (collection, user_id, key));
            CREATE TABLE IF NOT EXISTS friends (
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                friend_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                state INTEGER NOT NULL, update_time INTEGER NOT NULL, position INTEGER NOT NULL,
                PRIMARY KEY (user_id, friend_id));
            CREATE TABLE IF NOT EXISTS notifications (
                id TEXT PRIMARY KEY,
                user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                subject TEXT NOT NULL, content TEXT NOT NULL, code INTEGER NOT NULL,
                sender_id TEXT NOT NULL, create_time INTEGER NOT NULL, position INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS channel_messages (
                position INTEGER PRIMARY KEY AUTOINCREMENT,
                id TEXT NOT NULL UNIQUE, channel_id TEXT NOT NULL,
                sender_id TEXT NOT NULL, username TEXT NOT NULL, content TEXT NOT NULL,
                create_time INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS channel_messages_by_channel ON channel_messages (channel_id, position);
            CREATE TABLE IF NOT EXISTS leaderboard_records (
                leaderboard_id TEXT NOT NULL, owner_id TEXT NOT NULL, username TEXT NOT NULL,
                score INTEGER NOT NULL, subscore INTEGER NOT NULL, num_score INTEGER NOT NULL,
                metadata TEXT NOT NULL, create_time INTEGER NOT NULL, update_time INTEGER NOT NULL,
                PRIMARY KEY (leaderboard_id, owner_id));
            CREATE TABLE IF NOT EXISTS redeemed_codes (
                code TEXT NOT NULL, user_id TEXT NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                redeem_time INTEGER NOT NULL,
                PRIMARY KEY (code, user_id));
            CREATE TABLE IF NOT EXISTS applied_race_results (
                race_id TEXT PRIMARY KEY, applied_time INTEGER NOT NULL);
            """);
    }
}
