/*
 * Writes JSON answers: WriteAsync serialises a node tree to a string, while WritePayloadAsync
 * writes its one field into the response pipe without a tree. Both set the content type first,
 * since headers are fixed once the response starts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvan.LocalServer.Http;

public static class ApiResults
{
    /// <summary>
    /// Shared by all requests, so it must never be changed.
    /// </summary>
    public static readonly JsonObject Empty = new();

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = ApiJson.WriteOptions.Encoder };

    public static Task WriteAsync(HttpContext context, JsonNode body)
    {
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(body.ToJsonString(ApiJson.WriteOptions));
    }

    /// <summary>A server call's answer, <c>{"payload": "..."}</c> (no member when empty), written straight into the response.</summary>
    public static async Task WritePayloadAsync(HttpContext context, string? payload)
    {
        context.Response.ContentType = "application/json";
        // Disposing the writer pushes its buffered JSON into the pipe, so the block must end
        // before the flush below.
        using (var writer = new Utf8JsonWriter(context.Response.BodyWriter, WriterOptions))
        {
            writer.WriteStartObject();
            if (!string.IsNullOrEmpty(payload)) writer.WriteString("payload", payload);
            writer.WriteEndObject();
        }
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }
}
