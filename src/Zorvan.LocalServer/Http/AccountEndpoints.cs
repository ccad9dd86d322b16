/*
 * Binds the account, session and user routes under /v2 to handlers that turn a request into one or
 * more service calls and a JSON answer. Each handler checks authorisation before anything else:
 * the server key for sign-in and refresh, a bearer session for the rest. Input then comes through
 * the ApiRequest helpers, the work is done by AccountService or SessionService, and ApiResults
 * writes the reply. Refusals are thrown as ApiException, which ApiErrorMiddleware turns into error
 * bodies, so no handler writes an error itself. The class keeps no state; services are resolved
 * per request.
 */
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Http;

/// <summary>Sign-in, session, account, link and user look-up routes.</summary>
public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v2/account/authenticate/{kind}", AuthenticateAsync);
        routes.MapPost("/v2/account/session/refresh", RefreshAsync);
        routes.MapPost("/v2/session/logout", LogoutAsync);
        routes.MapGet("/v2/account", GetAccountAsync);
        routes.MapPut("/v2/account", UpdateAccountAsync);
        routes.MapDelete("/v2/account", DeleteAccountAsync);
        // The lambdas fix the link flag per route, so it is never bound from the request.
        routes.MapPost("/v2/account/link/{kind}", (HttpContext context, string kind) => LinkAsync(context, kind, link: true));
        routes.MapPost("/v2/account/unlink/{kind}", (HttpContext context, string kind) => LinkAsync(context, kind, link: false));
        routes.MapGet("/v2/user", GetUsersAsync);
    }

    private static async Task AuthenticateAsync(HttpContext context, string kind)
    {
        ApiRequest.RequireServerKey(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        var accounts = context.RequestServices.GetRequiredService<AccountService>();
        var username = context.Query("username");
        // A query such as "?username=&create=true" yields an empty string, which must count as no
        // name given.
        if (username == "") username = null;
        var create = context.QueryBool("create", true);
        var vars = body.Vars(Limits(context));
        IssuedSession session;
        // Device and custom sign-in read "id" from the body, identity providers read "token". A
        // field that is missing arrives as null and is left to the service to judge; a kind
        // outside the three groups gets a 404.
        if (kind == "device") session = accounts.AuthenticateDevice(body.String("id"), username, create, vars);
        else if (kind == "custom") session = accounts.AuthenticateCustom(body.String("id"), username, create, vars);
        else if (IdentityProviderNames.TryParse(kind, out var provider))
            session = accounts.AuthenticateProvider(provider, body.String("token"), username, create, vars);
        else throw new ApiException(GrpcCode.NotFound, "Not Found");
        await ApiResults.WriteAsync(context, ApiJson.Session(session));
    }

    private static async Task RefreshAsync(HttpContext context)
    {
        ApiRequest.RequireServerKey(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        var token = body.String("token");
        // String gives null for a missing or null field, so this covers a body without a token as
        // well as an empty one.
        if (string.IsNullOrEmpty(token)) throw ApiException.BadInput("Refresh token is required.");
        var session = context.RequestServices.GetRequiredService<SessionService>().Refresh(token, body.Vars(Limits(context)));
        await ApiResults.WriteAsync(context, ApiJson.Session(session));
    }

    private static async Task LogoutAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        // Either token may be null here, since neither field is required by this handler.
        context.RequestServices.GetRequiredService<SessionService>().Logout(caller, body.String("token"), body.String("refresh_token"));
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    private static async Task GetAccountAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var accounts = context.RequestServices.GetRequiredService<AccountService>();
        var user = accounts.GetUser(caller.UserId);
        var online = context.RequestServices.GetRequiredService<Realtime.SocketRegistry>().IsOnline(user.Id);
        // The wallet is set in the initialiser, so its member is present whatever its value.
        // Devices and custom_id go through Put, which leaves them out when there are none.
        var account = new JsonObject { ["user"] = ApiJson.User(user, online), ["wallet"] = user.Wallet }
            .Put("devices", ApiJson.Array(accounts.Devices(user.Id).Select(id => (JsonNode)new JsonObject { ["id"] = id })))
            .Put("custom_id", user.CustomId);
        await ApiResults.WriteAsync(context, account);
    }

    private static async Task UpdateAccountAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        // A field left out of the body arrives as null and one sent as "" arrives as "", so the
        // service can tell the two apart.
        context.RequestServices.GetRequiredService<AccountService>().UpdateAccount(caller.UserId,
            body.String("username"), body.String("display_name"), body.String("avatar_url"),
            body.String("lang_tag"), body.String("location"), body.String("timezone"));
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    private static async Task DeleteAccountAsync(HttpContext context)
    {
        var caller = ApiRequest.RequireSession(context);
        // The id comes from the session's claims, so a caller can name no account but its own.
        context.RequestServices.GetRequiredService<AccountService>().DeleteAccount(caller.UserId);
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    /// <summary>
    /// Serves both link and unlink. The session and body checks run before the kind is looked at,
    /// so an unknown kind without a session is answered 401, not 404.
    /// </summary>
    private static async Task LinkAsync(HttpContext context, string kind, bool link)
    {
        var caller = ApiRequest.RequireSession(context);
        var body = await ApiRequest.ReadJsonAsync(context);
        var accounts = context.RequestServices.GetRequiredService<AccountService>();
        switch (kind)
        {
            // The guarded case must stand before the plain one of the same name, which then takes
            // only the unlink calls.
            case "device" when link: accounts.LinkDevice(caller.UserId, body.String("id")); break;
            case "device": accounts.UnlinkDevice(caller.UserId, body.String("id")); break;
            case "custom" when link: accounts.LinkCustom(caller.UserId, body.String("id")); break;
            case "custom": accounts.UnlinkCustom(caller.UserId, body.String("id")); break;
            default:
                if (!IdentityProviderNames.TryParse(kind, out var provider)) throw new ApiException(GrpcCode.NotFound, "Not Found");
                if (link) accounts.LinkProvider(caller.UserId, provider, body.String("token"));
                else accounts.UnlinkProvider(caller.UserId, provider, body.String("token"));
                break;
        }
        await ApiResults.WriteAsync(context, ApiResults.Empty);
    }

    /// <summary>
    /// Passed to Vars, which reads the bounds on the number and length of session vars from it.
    /// </summary>
    private static Hosting.LocalBackendOptions Limits(HttpContext context) => context.RequestServices.GetRequiredService<Hosting.LocalBackendOptions>();

    private static async Task GetUsersAsync(HttpContext context)
    {
        // The claims are not used; the call is here because it throws when there is no valid
        // session.
        ApiRequest.RequireSession(context);
        var registry = context.RequestServices.GetRequiredService<Realtime.SocketRegistry>();
        var users = context.RequestServices.GetRequiredService<AccountService>()
            .GetUsers(context.QueryList("ids"), context.QueryList("usernames"), context.QueryList("facebook_ids"));
        // With no matching users Put drops the member, so the answer is {} and not an empty array.
        await ApiResults.WriteAsync(context, new JsonObject().Put("users", ApiJson.Array(users.Select(u => (JsonNode)ApiJson.User(u, registry.IsOnline(u.Id))))));
    }
}
