/*
 * Maps the social routes and translates between HTTP and the friend, notification, leaderboard and
 * chat services. Each handler requires a session first, reads its query parameters, calls one
 * service method and writes the result as JSON, so the rules of each feature live in the services.
 * The friend changes share ChangeFriendsAsync and the leaderboard routes share RecordJson. Channel
 * history needs its own reading of the id, because the routed value has lost part of the client's
 * escaping.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Zorvan.LocalServer.Realtime;
using Zorvan.LocalServer.Social;

namespace Zorvan.LocalServer.Http;

/// <summary>Friends, notifications, leaderboards and chat history routes.</summary>
public static class SocialEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/v2/friend", ListFriendsAsync);
        // The three change routes differ only in the service method they pass in. Add also takes
        // the caller's name; delete and block discard it.
        routes.MapPost("/v2/friend", (HttpContext c) => ChangeFriendsAsync(c, (f, me, name, ids, names) => f.Add(me, name, ids, names)));
        routes.MapDelete("/v2/friend", (HttpContext c) => ChangeFriendsAsync(c, (f, me, _, ids, names) => f.Delete(me, ids, names)));
        routes.MapPost("/v2/friend/block", (HttpContext c) => ChangeFriendsAsync(c, (f, me, _, ids, names) => f.Block(me, ids, names)));
        routes.MapGet("/v2/notification", ListNotificationsAsync);
        routes.MapDelete("/v2/notification", DeleteNotificationsAsync);
        routes.MapGet("/v2/leaderboard/{id}", ListLeaderboardAsync);
        routes.MapGet("/v2/leaderboard/{id}/owner/{ownerId}", ListAroundOwnerAsync);
        routes.MapGet("/v2/channel/{channelId}", ListChannelMessagesAsync);
    }

    private static async Task ListFriendsAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var stateText = context.Query("state");
        // A missing or empty state is passed on as null, which stays distinct from the valid state
        // 0. Text that is not an integer, such as "abc", is refused here, before the service is
        // called.
        int? state = string.IsNullOrEmpty(stateText) ? null
            : int.TryParse(stateText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s) ? s
            : throw ApiException.BadInput("Invalid state - state must be between 0 and 3.");
        // Online status is not part of the friend record; it is looked up per friend in the socket
        // registry while the answer is built.
        var sockets = context.RequestServices.GetRequiredService<SocketRegistry>();
        var (friends, cursor) = context.RequestServices.GetRequiredService<FriendService>()
            .List(caller.UserId, state, context.QueryInt("limit", 100), context.Query("cursor"));
        await ApiResults.WriteAsync(context, new JsonObject()
            .Put("friends", ApiJson.Array(friends.Select(f => (JsonNode)new JsonObject { ["user"] = ApiJson.User(f.User, sockets.IsOnline(f.User.Id)) }
                .Put("state", f.State)
                .Put("update_time", ApiJson.Time(f.UpdateTime)))))
            .Put("cursor", cursor));
    }

    /// <summary>
    /// Runs one friend change for the session's player and answers an empty object. The change
    /// returns nothing, so a refusal has to come as an exception, which skips the answer below.
    /// </summary>
    private static async Task ChangeFriendsAsync(HttpContext context, Action<FriendService, string, string, IEnumerable<string>, IEnumerable<string>> change)
    {
        var caller = ApiRequest.RequireSession(context);
        // Both lists are built before the change runs, so the service can go through them more
        // than once without reading the query again.
        change(context.RequestServices.GetRequiredService<FriendService>(), caller.UserId, caller.Username,
            context.QueryList("ids").ToList(), context.QueryList("usernames").ToList());
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    private static async Task ListNotificationsAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        // The cursor is read and answered under the same name, "cacheable_cursor", so a client can
        // send back the value it was given.
        var (items, cursor) = context.RequestServices.GetRequiredService<NotificationService>()
            .List(caller.UserId, context.QueryInt("limit", 1), context.Query("cacheable_cursor"));
        await ApiResults.WriteAsync(context, new JsonObject()
            .Put("notifications", ApiJson.Array(items.Select(n => (JsonNode)NotificationService.ToJson(n))))
            .Put("cacheable_cursor", cursor));
    }

    private static async Task DeleteNotificationsAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        context.RequestServices.GetRequiredService<NotificationService>().Delete(caller.UserId, context.QueryList("ids"));
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    private static async Task ListLeaderboardAsync(HttpContext context, string id)
    {
        // The session is only a gate here: its result is dropped because the caller's id plays no
        // part in the listing.
        ApiRequest.RequireSession(context);
        // A set, so an owner id repeated in the query counts once. The records for these owners
        // are answered in "owner_records", apart from the page in "records".
        var ownerIds = context.QueryList("owner_ids").ToHashSet();
        var (records, owners, next, prev, count) = context.RequestServices.GetRequiredService<LeaderboardService>()
            .List(id, ownerIds, context.QueryInt("limit", 1), context.Query("cursor"));
        await ApiResults.WriteAsync(context, new JsonObject()
            .Put("records", ApiJson.Array(records.Select(r => (JsonNode)RecordJson(r))))
            .Put("owner_records", ApiJson.Array(owners.Select(r => (JsonNode)RecordJson(r))))
            .Put("next_cursor", next)
            .Put("prev_cursor", prev)
            .Put("rank_count", count.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Answers the same record shape as the full listing but without cursors, as AroundOwner
    /// returns just the records and the count.
    /// </summary>
    private static async Task ListAroundOwnerAsync(HttpContext context, string id, string ownerId)
    {
        ApiRequest.RequireSession(context);
        var (records, count) = context.RequestServices.GetRequiredService<LeaderboardService>().AroundOwner(id, ownerId, context.QueryInt("limit", 1));
        await ApiResults.WriteAsync(context, new JsonObject()
            .Put("records", ApiJson.Array(records.Select(r => (JsonNode)RecordJson(r))))
            .Put("rank_count", count.ToString(CultureInfo.InvariantCulture)));
    }

    private static async Task ListChannelMessagesAsync(HttpContext context, string channelId)
    {
        var caller = ApiRequest.RequireSession(context);
        // The id taken from the request line wins; the routed one is the fallback when no raw
        // target is available. The caller's id goes along, and the service's result is written as
        // it stands.
        var history = context.RequestServices.GetRequiredService<ChatService>()
            .History(caller.UserId, RawChannelId(context) ?? channelId, context.QueryInt("limit", 1), context.QueryBool("forward", true), context.Query("cursor"));
        await ApiResults.WriteAsync(context, history);
    }

    /// <summary>
    /// The channel id as the client escaped it. The server decodes every escape of the path but "%2F", so a room
    /// named "a/b" and one named "a%2Fb" would both arrive as "a%2Fb"; the id is decoded here from the request line,
    /// in which the last segment is the whole escaped id.
    /// </summary>
    private static string? RawChannelId(HttpContext context)
    {
        // Null here tells the caller to use the routed id instead.
        if (context.Features.Get<IHttpRequestFeature>()?.RawTarget is not { Length: > 0 } target) return null;
        // The query is cut off while the text is still escaped, so a "?" within the id, sent as
        // "%3F", is not mistaken for the start of the query.
        var query = target.IndexOfAny(['?', '#']);
        // Routing lets a trailing slash through; the id is the segment before it.
        var path = (query < 0 ? target : target[..query]).TrimEnd('/');
        // The segment is split off before decoding, so an escaped slash cannot act as a separator.
        // "/v2/channel/a%2Fb?limit=5" gives "a%2Fb" and then "a/b", while "a%252Fb" gives "a%2Fb".
        // Decoding a second time would make the two ids equal again.
        return Uri.UnescapeDataString(path[(path.LastIndexOf('/') + 1)..]);
    }

    // int64 members travel as strings, as protojson writes them.
    private static JsonObject RecordJson(LeaderboardService.Record r) => new JsonObject()
        .Put("leaderboard_id", r.LeaderboardId)
        .Put("owner_id", r.OwnerId)
        .Put("username", r.Username)
        .Put("score", r.Score.ToString(CultureInfo.InvariantCulture))
        .Put("subscore", r.Subscore.ToString(CultureInfo.InvariantCulture))
        .Put("num_score", r.NumScore)
        .Put("metadata", r.Metadata)
        .Put("create_time", ApiJson.Time(r.CreateTime))
        .Put("update_time", ApiJson.Time(r.UpdateTime))
        .Put("rank", r.Rank.ToString(CultureInfo.InvariantCulture));
}
