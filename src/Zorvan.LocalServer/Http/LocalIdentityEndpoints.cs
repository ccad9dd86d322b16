/*
 * Maps one GET route that trades a provider name and a display name for a locally issued identity
 * token, answered together with the subject id it was issued for.
 */
using System.Text.Json.Nodes;
using Zorvan.LocalServer.Auth;

namespace Zorvan.LocalServer.Http;

/// <summary>
/// The local identity stand-in: <c>GET /local-identity/{provider}?name=..&amp;id=..</c> answers
/// <c>{"token":".."}</c>, an identity token that this server alone accepts for that provider.
/// </summary>
public static class LocalIdentityEndpoints
{
    public static void Map(IEndpointRouteBuilder routes) => routes.MapGet("/local-identity/{provider}", IssueAsync);

    private static Task IssueAsync(HttpContext context, string provider)
    {
        if (!IdentityProviderNames.TryParse(provider, out var kind)) throw new ApiException(GrpcCode.NotFound, "Unknown identity provider.");
        var name = context.Query("name");
        if (string.IsNullOrWhiteSpace(name)) throw ApiException.BadInput("A name is required.");
        var subject = context.Query("id");
        // Without an id the subject is derived from the provider and the name. The answer returns
        // it as "id", so a client that sent none learns which subject its token stands for.
        if (string.IsNullOrEmpty(subject)) subject = LocalIdentityIssuer.SubjectFor(kind, name);
        var token = context.RequestServices.GetRequiredService<LocalIdentityIssuer>().Issue(kind, subject, name);
        return ApiResults.WriteAsync(context, new JsonObject { ["token"] = token, ["id"] = subject });
    }
}
