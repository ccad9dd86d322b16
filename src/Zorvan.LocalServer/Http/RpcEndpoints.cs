/*
 * Maps the HTTP routes that run a registered server function, with POST and GET sharing one path
 * through CallAsync. The caller is established first, then the function is looked up, and the body
 * is read and unwrapped last, so a refused caller or an unknown id fails before the payload is
 * touched. A GET call has an empty payload.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorvan.LocalServer.Hosting;
using Zorvan.LocalServer.Rpc;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// Server calls over HTTP. The client sends the payload as a JSON string literal (its JSON wrapped in quotes), so the
/// body is unwrapped first unless the query asks for a raw body with <c>unwrap</c>.
/// </summary>
public static class RpcEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v2/rpc/{id}", (HttpContext context, string id) => CallAsync(context, id, hasBody: true));
        routes.MapGet("/v2/rpc/{id}", (HttpContext context, string id) => CallAsync(context, id, hasBody: false));
        routes.MapPost("/v2/rpc", () => { throw ApiException.BadInput(RpcRegistry.IdRequired); });
    }

    private static async Task CallAsync(HttpContext context, string id, bool hasBody)
    {
        var caller = Authorize(context);
        if (string.IsNullOrWhiteSpace(id)) throw ApiException.BadInput(RpcRegistry.IdRequired);
        var function = context.RequestServices.GetRequiredService<RpcRegistry>().Find(id)
            ?? throw new ApiException(GrpcCode.NotFound, RpcRegistry.NotFound);
        var payload = hasBody ? Unwrap(await ApiRequest.ReadBodyAsync(context), context.Request.Query.ContainsKey("unwrap")) : "";
        await ApiResults.WritePayloadAsync(context, function.Invoke(caller, payload));
    }

    /// <summary>
    /// A bearer token takes precedence: when one is present the key in the query is not consulted.
    /// </summary>
    private static RpcCaller Authorize(HttpContext context)
    {
        if (ApiRequest.BearerToken(context) is { } token)
        {
            var claims = context.RequestServices.GetRequiredService<Auth.SessionService>().Authenticate(token);
            return new RpcCaller(claims.UserId, claims.Username);
        }
        var httpKey = context.Query("http_key");
        if (string.IsNullOrEmpty(httpKey)) throw ApiException.Unauthenticated("Auth token or HTTP key required");
        // Compared in constant time, so the answer's timing tells nothing about how much of a guess was right.
        var expected = Encoding.UTF8.GetBytes(context.RequestServices.GetRequiredService<LocalBackendOptions>().HttpKey);
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(httpKey), expected)) throw ApiException.Unauthenticated("HTTP key invalid");
        // A call admitted by key belongs to no user, so the function receives null for both the
        // user id and the name.
        return new RpcCaller(null, null);
    }

    /// <summary>
    /// Turns the body "{\"a\":1}", quotes included, into the payload {"a":1}. With raw set the body
    /// passes through unchanged, even when blank; otherwise a blank body means an empty payload,
    /// not an error.
    /// </summary>
    private static string Unwrap(string body, bool raw)
    {
        if (raw || string.IsNullOrWhiteSpace(body)) return raw ? body : "";
        // RootKind fills text when the root is a string, which is why the null-forgiving use is
        // sound in that arm.
        return StrictJson.RootKind(body, out var text) switch
        {
            null => throw ApiException.BadInput("Invalid JSON in request body."),
            JsonValueKind.String => text!,
            JsonValueKind.Object => throw ApiException.BadInput("json: cannot unmarshal object into Go value of type string"),
            JsonValueKind.Array => throw ApiException.BadInput("json: cannot unmarshal array into Go value of type string"),
            _ => throw ApiException.BadInput("json: cannot unmarshal number into Go value of type string"),
        };
    }
}
