/*
 * Reads rows of the users table through whichever DbSession the caller passes, so inside a write
 * they see that write's own changes. The look-ups share one column list and one mapper.
 */
using Microsoft.Data.Sqlite;
using Zorvan.LocalServer.Data;

namespace Zorvan.LocalServer.Auth;

/// <summary>Reads of account rows shared by the sign-in, account and social calls.</summary>
public static class UserQueries
{
    /// <summary>
    /// Map reads these by position, so a column added, removed or moved here needs the same change
    /// there.
    /// </summary>
    public const string Columns =
        "id, username, display_name, avatar_url, lang_tag, location, timezone, metadata, wallet, custom_id, google_id, facebook_id, apple_id, create_time, update_time";

    public static UserRecord Map(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.NullableString(2), r.NullableString(3), r.NullableString(4), r.NullableString(5),
        r.NullableString(6), r.GetString(7), r.GetString(8), r.NullableString(9), r.NullableString(10), r.NullableString(11),
        r.NullableString(12), r.GetInt64(13), r.GetInt64(14));

    public static UserRecord? ById(DbSession db, string id) =>
        db.QuerySingle($"SELECT {Columns} FROM users WHERE id = $id", Map, ("$id", id));

    public static UserRecord? ByUsername(DbSession db, string username) =>
        db.QuerySingle($"SELECT {Columns} FROM users WHERE username = $name", Map, ("$name", username));

    /// <summary>
    /// IS NOT also compares against NULL, where &lt;&gt; would match no row: without an excepted
    /// user, any holder of the name counts.
    /// </summary>
    public static bool UsernameTaken(DbSession db, string username, string? exceptUserId = null) =>
        db.Scalar("SELECT 1 FROM users WHERE username = $name AND id IS NOT $except", ("$name", username), ("$except", exceptUserId)) is not null;
}
