/*
 * Maps the storage routes and converts between their JSON and the types of StorageService. Each
 * handler requires a session before it reads anything else and passes the caller's id to the
 * service along with the request. Items and Permission check the shape of the body and refuse bad
 * input; both run to the end before the service is called, so a malformed entry stops the whole
 * request.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Storage;

namespace Zorvan.LocalServer.Http;

/// <summary>Storage read, list and write routes.</summary>
public static class StorageEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v2/storage", ReadAsync);
        // Without a user in the path the owner comes from the query and may be null; both list
        // routes then share ListAsync.
        routes.MapGet("/v2/storage/{collection}", (HttpContext context, string collection) => ListAsync(context, collection, context.Query("user_id")));
        // ListAsync is bound by parameter name, so its userId must keep matching the name in the
        // route. Under another name it would be looked up in the query instead.
        routes.MapGet("/v2/storage/{collection}/{userId}", ListAsync);
        routes.MapPut("/v2/storage", WriteAsync);
    }

    private static async Task ReadAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        // A missing collection or key becomes an empty string, while a missing user_id stays null
        // so that the service can tell it from a given one.
        var ids = Items(body, "object_ids").Select(id => new StorageService.ObjectId(
            id.String("collection") ?? "", id.String("key") ?? "", id.String("user_id"))).ToList();
        var objects = context.RequestServices.GetRequiredService<StorageService>().Read(caller.UserId, ids);
        await ApiResults.WriteAsync(context, new JsonObject().Put("objects", ApiJson.Array(objects.Select(o => (JsonNode)ToJson(o)))));
    }

    private static async Task ListAsync(HttpContext context, string collection, string? userId)
    {
        var caller = ApiRequest.RequireSession(context);
        var (objects, cursor) = context.RequestServices.GetRequiredService<StorageService>()
            .List(caller.UserId, collection, userId, context.QueryInt("limit", 1), context.Query("cursor"));
        await ApiResults.WriteAsync(context, new JsonObject()
            .Put("objects", ApiJson.Array(objects.Select(o => (JsonNode)ToJson(o))))
            .Put("cursor", cursor));
    }

    private static async Task WriteAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        // ToList converts the whole batch now, so a bad permission in the last object is refused
        // before the first one is written. Omitted permissions fall back to owner read and owner
        // write.
        var requests = Items(body, "objects").Select(o => new StorageService.WriteRequest(
            o.String("collection") ?? "", o.String("key") ?? "", o.String("value") ?? "", o.String("version"),
            Permission(o, "permission_read", StoragePermissions.OwnerRead), Permission(o, "permission_write", StoragePermissions.OwnerWrite))).ToList();
        // An ack leaves out the value and the permissions; it carries the version and times of the
        // stored object.
        var written = context.RequestServices.GetRequiredService<StorageService>().WriteOwn(caller.UserId, requests);
        await ApiResults.WriteAsync(context, new JsonObject().Put("acks", ApiJson.Array(written.Select(o => (JsonNode)new JsonObject()
            .Put("collection", o.Collection).Put("key", o.Key).Put("version", o.Version).Put("user_id", o.UserId)
            .Put("create_time", ApiJson.Time(o.CreateTime)).Put("update_time", ApiJson.Time(o.UpdateTime))))));
    }

    public static JsonObject ToJson(StorageObject o) => new JsonObject()
        .Put("collection", o.Collection)
        .Put("key", o.Key)
        .Put("user_id", o.UserId)
        .Put("value", o.Value)
        .Put("version", o.Version)
        .Put("permission_read", o.PermissionRead)
        .Put("permission_write", o.PermissionWrite)
        .Put("create_time", ApiJson.Time(o.CreateTime))
        .Put("update_time", ApiJson.Time(o.UpdateTime));

    /// <summary>
    /// Reads an array of objects from the body, which must itself be an object. An absent or null
    /// member counts as an empty list; another kind of value is refused.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var items) || items.ValueKind == JsonValueKind.Null) return [];
        if (items.ValueKind != JsonValueKind.Array) throw ApiException.BadInput($"Invalid value for field '{name}': an array is required.");
        // ToList forces the check of the elements here, so callers receive a list in which each
        // one is an object.
        return items.EnumerateArray().Select(item => item.ValueKind == JsonValueKind.Object
            ? item
            : throw ApiException.BadInput($"Invalid value in '{name}': objects are required.")).ToList();
    }

    private static int Permission(JsonElement item, string name, int fallback)
    {
        if (!item.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return fallback;
        // The kind is tested first because TryGetInt32 throws on anything but a number. A fraction
        // such as 1.5 or a value beyond 32 bits, such as 3000000000, is refused rather than
        // rounded or cut.
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : throw ApiException.BadInput($"Invalid value for field '{name}': a number is required.");
    }
}
