using System.Text.Json.Nodes;

namespace Zorvan.LocalServer.Http;

public static class ApiResults
{
    public static readonly JsonObject Empty = new();

    public static Task WriteAsync(HttpContext context, JsonNode body)
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body.ToJsonString(ApiJson.WriteOptions));
    }
}
