using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// Answers in protojson style: snake_case, defaults omitted, never null, int64 as strings, times as RFC 3339 UTC;
/// non-ASCII written raw because the client's parser handles it either way and it keeps bodies small.
/// </summary>
public static class ApiJson
{
    public static readonly JsonSerializerOptions WriteOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Time(long unixSeconds) =>
        DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>Adds a member only when it carries a value, as protojson omits empty ones.</summary>
    public static JsonObject Put(this JsonObject target, string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) target[name] = value;
        return target;
    }

    public static JsonObject Put(this JsonObject target, string name, long value)
    {
        if (value != 0) target[name] = value;
        return target;
    }

    public static JsonObject Put(this JsonObject target, string name, bool value)
    {
        if (value) target[name] = true;
        return target;
    }

    public static JsonObject Put(this JsonObject target, string name, JsonArray items)
    {
        if (items.Count > 0) target[name] = items;
        return target;
    }

    public static JsonObject User(UserRecord user, bool online = false) => new JsonObject()
        .Put("id", user.Id)
        .Put("username", user.Username)
        .Put("display_name", user.DisplayName)
        .Put("avatar_url", user.AvatarUrl)
        .Put("lang_tag", user.LangTag)
        .Put("location", user.Location)
        .Put("timezone", user.Timezone)
        .Put("metadata", user.Metadata)
        .Put("facebook_id", user.FacebookId)
        .Put("google_id", user.GoogleId)
        .Put("apple_id", user.AppleId)
        .Put("online", online)
        .Put("create_time", Time(user.CreateTime))
        .Put("update_time", Time(user.UpdateTime));

    public static JsonObject Session(IssuedSession session) => new JsonObject()
        .Put("token", session.Token)
        .Put("refresh_token", session.RefreshToken)
        .Put("created", session.Created);

    public static JsonArray Array(IEnumerable<JsonNode> items) => new(items.ToArray());
}
